/*
 * Turns a LevelData into level text, or throws an ArgumentException where the text could not give
 * the same level back. Write starts by building a MapLayout, which checks the board and settles
 * how many rows the map has, which are shifted and how long each is. Settings, hints, costs and
 * enemy lines are then appended to one StringBuilder, followed by the map rows and last the link
 * lines. WriteEnemies asks the same layout which cell a facing point names, so the map drawn later
 * is sure to contain that cell.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Flipside.Game.Level;

namespace Flipside.Game.Content;

/// <summary>
/// Writes a level as level text, the inverse of <see cref="LevelParser"/>: parsing what it writes gives
/// the same board, enemies, settings and texts. Only the defaults are left out; the map is written with
/// unshifted rows unindented and shifted rows one space in.
/// </summary>
public static class LevelWriter
{
    /// <summary>The level as level text, lines ending in \n.</summary>
    /// <exception cref="ArgumentException">The level holds something the format cannot say (named in the message).</exception>
    public static string Write(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        // Must come before anything that uses tile IDs: the constructor throws unless every ID
        // equals its index and each enemy stands alone on an existing open tile. WriteEnemies
        // indexes level.Tiles by enemy tile without checking again.
        var map = new MapLayout(level);
        var sb = new StringBuilder();

        if (level.Title is { } title) Line(sb, "name", OneLine("name", title, allowEmpty: false));
        if (level.Teaches is { } teaches)
        {
            if (LevelData.Elements.IndexOf(teaches) < 0) throw Unwritable($"teaches '{teaches}' is not an element the format knows");
            Line(sb, "teaches", teaches);
        }
        Line(sb, "next", Word("next", level.Next));
        var buttons = new List<string>();
        foreach (var p in Powers.All)
        {
            int n = level.CountOf(p);
            Count(sb, p.LevelKey, n);
            // Powers without an optional button never appear on the buttons line. For the others a
            // shown button is listed even when the count is 0, while a count above 0 with the
            // button hidden is refused.
            if (!p.OptionalButton) continue;
            if (level.ShowsButton(p)) buttons.Add(p.MoveText);
            else if (n > 0) throw Unwritable($"{p.LevelKey} powers need the {p.MoveText} button");
        }
        if (level.HasExtraButton) buttons.Add(Powers.ExtraButtonWord);
        if (buttons.Count > 0) Line(sb, "buttons", string.Join(' ', buttons));
        if (level.Teleport) Line(sb, "tp", "yes");
        if (level.SearchClosest) Line(sb, "search", "closest");
        if (level.DisallowedTags.Count > 0)
        {
            var tags = new HashSet<string>(StringComparer.Ordinal);
            foreach (var tag in level.DisallowedTags)
                if (!tags.Add(Word("disallow", tag))) throw Unwritable($"disallow names '{tag}' twice");
            Line(sb, "disallow", string.Join(' ', level.DisallowedTags));
        }
        // Only the presence of both languages is compared; they may differ in their number of
        // lines.
        if ((level.HintEnglish.Count == 0) != (level.HintTurkish.Count == 0)) throw Unwritable("a hint needs both languages or neither");
        foreach (var l in level.HintEnglish) Line(sb, "hint.en", OneLine("hint.en", l, allowEmpty: true));
        foreach (var l in level.HintTurkish) Line(sb, "hint.tr", OneLine("hint.tr", l, allowEmpty: true));
        foreach (var t in level.Tiles)
        {
            // Zero is the default and gets no line. NaN is not equal to zero, so it falls through
            // to the next check and is refused there.
            if (t.Cost == 0f) continue;
            if (!float.IsFinite(t.Cost) || t.Cost < 0f) throw Unwritable($"tile {t.Column},{t.Row} costs {t.Cost}; a cost is a number ≥ 0");
            // "R" gives digits that parse back to the same float, and the invariant culture keeps
            // the decimal point a dot on every machine.
            Line(sb, $"cost {t.Column},{t.Row}", t.Cost.ToString("R", CultureInfo.InvariantCulture));
        }
        WriteEnemies(sb, level, map);

        sb.Append("\nmap:\n");
        map.WriteRows(sb);
        WriteLinks(sb, level, map);
        return sb.ToString();
    }

    /// <summary>Writes the level to a file, atomically: a reader never sees half a level.</summary>
    public static void Save(LevelData level, string path)
    {
        // The text is built before any file is touched, so a level that cannot be written leaves
        // the existing file as it was.
        string text = Write(level);
        string full = Path.GetFullPath(path);
        // The temporary file sits in the same folder as the target, so the move is a rename within
        // one volume and not a copy.
        string temp = full + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, full, overwrite: true);
    }

    private static void WriteEnemies(StringBuilder sb, LevelData level, MapLayout map)
    {
        // Enemies are numbered in reading order in the file; the level lists them in search order.
        int n = level.Enemies.Count;
        // Two inverse tables: readingOrder maps a file number to an index in level.Enemies,
        // numberOf maps that index back to the file number. Enemies on tiles 7, 3 and 5 give
        // readingOrder 1 2 0 and numberOf 2 0 1. No two share a tile, so the sort has no ties.
        var readingOrder = new int[n];
        for (int i = 0; i < n; i++) readingOrder[i] = i;
        Array.Sort(readingOrder, (a, b) => level.Enemies[a].TileId.CompareTo(level.Enemies[b].TileId));
        var numberOf = new int[n];
        for (int k = 0; k < n; k++) numberOf[readingOrder[k]] = k;

        for (int k = 0; k < n; k++)
        {
            var e = level.Enemies[readingOrder[k]];
            var parts = new List<string>();
            // A null target list means the enemy has none of its own and writes nothing. An empty
            // list is a different state that the line cannot express, so it is refused.
            if (e.TargetTileIds is { } own)
            {
                if (own.Count == 0) throw Unwritable($"enemy {k} has an empty target list");
                var seen = new HashSet<int>();
                var names = new List<string>(own.Count);
                foreach (int id in own)
                {
                    // The cast to uint turns a negative ID into a huge number, so one comparison
                    // covers both ends of the range.
                    if ((uint)id >= (uint)level.Tiles.Count || level.Tiles[id].Kind != TileKind.Target)
                        throw Unwritable($"enemy {k} goes for tile {id}, which is not a target");
                    if (!seen.Add(id)) throw Unwritable($"enemy {k} names target {level.NameOf(id)} twice");
                    names.Add(level.NameOf(id));
                }
                parts.Add("targets " + string.Join(' ', names));
            }
            // Facing one unit straight up from its own tile is the default and is left out. The
            // comparison is exact, so a point that is off by a rounding error counts as a facing
            // of its own and has to match a map cell.
            if (e.Facing != level.Tiles[e.TileId].Position + Vector3.UnitY)
            {
                var (c, r) = map.CellAt(e.Facing) ?? throw Unwritable($"enemy {k} faces {e.Facing}, which is not a cell of the map");
                parts.Add($"faces {c},{r}");
            }
            if (parts.Count > 0) Line(sb, $"enemy {k}", string.Join(' ', parts));
        }

        // The order line lists file numbers in search order, such as "order: 2 0 1" for enemies on
        // tiles 7, 3 and 5. It is needed only when search order differs from reading order.
        bool inReadingOrder = true;
        for (int i = 0; i < n; i++) inReadingOrder &= numberOf[i] == i;
        if (!inReadingOrder) Line(sb, "order", string.Join(' ', numberOf));
    }

    private static void WriteLinks(StringBuilder sb, LevelData level, MapLayout map)
    {
        // Each tile lists its geometric neighbours, then its links in file order: find an order of the
        // link lines that gives every tile its own order back.
        int n = level.Tiles.Count;
        // Geometric neighbours follow from the tile positions, so only what comes after them in a
        // tile's list needs link lines. That works only if the list begins with exactly these
        // neighbours in the same order, which the loop below checks.
        var geometric = LevelGeometry.BuildNeighbours(level.Tiles);
        var extra = new Queue<int>[n];
        int pending = 0;
        for (int i = 0; i < n; i++)
        {
            var all = level.Neighbours[i];
            var geo = geometric[i];
            if (all.Count < geo.Count) throw Unwritable($"tile {level.NameOf(i)} lacks some of its geometric neighbours");
            for (int j = 0; j < geo.Count; j++)
                if (all[j] != geo[j]) throw Unwritable($"tile {level.NameOf(i)} does not list its geometric neighbours first, in direction order");
            extra[i] = new Queue<int>();
            for (int j = geo.Count; j < all.Count; j++)
            {
                int other = all[j];
                // Refuses an ID out of range, a link from a tile to itself, and a link that
                // repeats a geometric neighbour.
                if ((uint)other >= (uint)n || other == i || geo.Contains(other)) throw Unwritable($"tile {level.NameOf(i)} links to tile {other}, which a link line cannot say");
                extra[i].Enqueue(other);
                // Counts link ends, not links: each line written below uses up two.
                pending++;
            }
        }
        if (pending == 0) return;
        sb.Append('\n');
        // A link line adds to the lists of both its tiles, so it may be written only when each
        // tile is at the front of the other's queue. With queues 0:[2], 1:[2], 2:[1,0], the pair 0
        // 2 must wait, "link 1 2" goes first and "link 0 2" follows. Taking any ready pair is
        // fine: a queue has one front, so ready pairs share no tile and cannot block each other.
        while (pending > 0)
        {
            bool found = false;
            for (int a = 0; a < n && !found; a++)
            {
                if (extra[a].Count == 0) continue;
                int b = extra[a].Peek();
                // Looking only from the lower tile finds each pair once and puts the lower tile
                // first on the line.
                if (b < a || extra[b].Count == 0 || extra[b].Peek() != a) continue;
                extra[a].Dequeue();
                extra[b].Dequeue();
                pending -= 2;
                sb.Append("link ").Append(level.NameOf(a)).Append(' ').Append(level.NameOf(b)).Append('\n');
                found = true;
            }
            // Reached when a link is listed at one end only, or when the queues wait on each other
            // in a circle.
            if (!found) throw Unwritable("the links are not listed alike at both ends, so no order of link lines gives them");
        }
    }

    private static void Line(StringBuilder sb, string key, string value)
    {
        sb.Append(key).Append(':');
        // An empty value, which a blank hint line has, leaves the bare key and colon with no
        // trailing space.
        if (value.Length > 0) sb.Append(' ').Append(value);
        sb.Append('\n');
    }

    /// <summary>
    /// Writes nothing for zero, the default, and refuses negative counts.
    /// </summary>
    private static void Count(StringBuilder sb, string key, int n)
    {
        if (n < 0) throw Unwritable($"{key} is negative ({n})");
        if (n > 0) Line(sb, key, n.ToString(CultureInfo.InvariantCulture));
    }

    // The parser trims values and reads one line each.
    private static string OneLine(string key, string text, bool allowEmpty)
    {
        if (!allowEmpty && text.Length == 0) throw Unwritable($"{key} is empty");
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0) throw Unwritable($"{key} holds a line break");
        if (text.Length > 0 && (char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1])))
            throw Unwritable($"{key} '{text}' starts or ends with a space, which the file cannot keep");
        return text;
    }

    /// <summary>
    /// For values that share a line with others or stand as a single token: whitespace inside one
    /// would split it when read back.
    /// </summary>
    private static string Word(string key, string text)
    {
        if (text.Length == 0) throw Unwritable($"{key} is empty");
        foreach (char ch in text)
            if (char.IsWhiteSpace(ch)) throw Unwritable($"{key} '{text}' holds a space; it takes one word");
        return text;
    }

    private static ArgumentException Unwritable(string reason) => new($"The level cannot be written: {reason}.");

    /// <summary>The map's rows as the file will hold them: which are shifted and how many cells each has.</summary>
    private sealed class MapLayout
    {
        private readonly LevelData _level;
        private readonly bool[] _shifted;
        /// <summary>
        /// Whether a row's shift is settled, by a tile in it or, for a row without tiles, by a
        /// facing point.
        /// </summary>
        private readonly bool[] _known;
        private readonly int[] _length;
        /// <summary>
        /// The map character, E or D, of each tile an enemy stands on, by tile ID.
        /// </summary>
        private readonly Dictionary<int, char> _enemyCell = new();

        public MapLayout(LevelData level)
        {
            _level = level;
            if (level.Tiles.Count == 0) throw Unwritable("the board has no tiles");
            int rows = 0;
            foreach (var t in level.Tiles)
            {
                if (t.Column < 0 || t.Row < 0) throw Unwritable($"tile {t.Id} is at {t.Column},{t.Row}");
                rows = Math.Max(rows, t.Row + 1);
            }
            foreach (var e in level.Enemies)
            {
                // A facing point may lie below the last tile, so the map grows down to reach it.
                // The MaxRows limit stops a far-off point from inflating the arrays; CellAt then
                // finds no cell for it.
                if (FacingRow(e.Facing) is int fr && fr >= rows && fr < LevelLimits.MaxRows) rows = fr + 1;
            }
            _shifted = new bool[rows];
            _known = new bool[rows];
            _length = new int[rows];

            for (int i = 0; i < level.Tiles.Count; i++)
            {
                var t = level.Tiles[i];
                if (t.Id != i) throw Unwritable($"tile {i} carries ID {t.Id}");
                if (i > 0)
                {
                    var p = level.Tiles[i - 1];
                    // Requires strictly rising row, then column. This also rules out two tiles in
                    // one cell.
                    if (p.Row > t.Row || (p.Row == t.Row && p.Column >= t.Column))
                        throw Unwritable("the tiles are not numbered in reading order");
                }
                // A tile whose X is not its column is taken to be in a shifted row, and the exact
                // position check then confirms or refuses the guess. Column 2 at X 2.5 passes as
                // shifted; X 2.3 fails.
                bool shifted = t.Position.X != t.Column;
                if (t.Position != LevelGeometry.Position(t.Column, t.Row, shifted))
                    throw Unwritable($"tile {t.Column},{t.Row} stands at {t.Position}, off its map cell");
                if (_known[t.Row] && _shifted[t.Row] != shifted) throw Unwritable($"row {t.Row} mixes shifted and unshifted tiles");
                _known[t.Row] = true;
                _shifted[t.Row] = shifted;
                _length[t.Row] = Math.Max(_length[t.Row], t.Column + 1);
            }
            if (_shifted[0]) throw Unwritable("the first row is shifted; the format starts with an unshifted row");

            var targets = new List<int>();
            foreach (var t in level.Tiles) if (t.Kind == TileKind.Target) targets.Add(t.Id);
            // The map holds only T cells and no order for them, so a target list in any other
            // order would be lost.
            if (!targets.SequenceEqual(level.TargetTileIds)) throw Unwritable("the target list is not the target tiles in reading order");

            foreach (var e in level.Enemies)
            {
                if ((uint)e.TileId >= (uint)level.Tiles.Count) throw Unwritable($"an enemy stands on tile {e.TileId}, which does not exist");
                var tile = level.Tiles[e.TileId];
                // The enemy's character replaces the tile's own in the map, so any kind but Open
                // would be lost.
                if (tile.Kind != TileKind.Open) throw Unwritable($"an enemy stands on {tile.Column},{tile.Row}, which is not an open tile");
                if (!_enemyCell.TryAdd(e.TileId, e.TwoStep ? 'D' : 'E')) throw Unwritable($"two enemies stand on {tile.Column},{tile.Row}");
            }

            // Rows without tiles take whatever a facing point needs; the cell must exist in the map.
            foreach (var e in level.Enemies)
            {
                if (FacingRow(e.Facing) is not int r || r >= rows || !float.IsFinite(e.Facing.X)) continue;
                bool shifted = e.Facing.X != MathF.Floor(e.Facing.X);
                // The first facing point to land in a row without tiles settles its shift; row 0
                // stays unshifted whatever the point. Later points that disagree add no cell.
                if (!_known[r])
                {
                    _known[r] = true;
                    _shifted[r] = shifted && r > 0;
                }
                if (_shifted[r] != shifted) continue;
                float x = shifted ? e.Facing.X - 0.5f : e.Facing.X;
                // Lengthens the row to take in the faced cell: X 4.5 in a shifted row gives x = 4
                // and a length of at least 5. The range is tested before the cast to int, and the
                // position must match exactly.
                if (x >= 0f && x < LevelLimits.MaxCells && LevelGeometry.Position((int)x, r, shifted) == e.Facing)
                    _length[r] = Math.Max(_length[r], (int)x + 1);
            }
            // A row with nothing in it still gets one "-" cell, so it prints as a row and not as
            // an empty line.
            for (int r = 0; r < rows; r++) _length[r] = Math.Max(_length[r], 1);
        }

        /// <summary>
        /// Rows run downward from Y 0, so a point above that or off the Z plane has no row.
        /// Rounding gives only the nearest row, and callers compare the exact position afterwards.
        /// The upper limit keeps the cast, and the +1 done on the result, from overflowing.
        /// </summary>
        private static int? FacingRow(Vector3 facing)
        {
            if (facing.Z != 0f || !float.IsFinite(facing.Y) || facing.Y > 0f) return null;
            float r = MathF.Round(-facing.Y / LevelGeometry.RowHeight);
            return r <= int.MaxValue / 2 ? (int)r : null;
        }

        /// <summary>The map cell whose position is <paramref name="point"/>, if there is one.</summary>
        public (int C, int R)? CellAt(Vector3 point)
        {
            if (FacingRow(point) is not int r || r >= _shifted.Length || !float.IsFinite(point.X)) return null;
            bool shifted = _shifted[r];
            float x = shifted ? point.X - 0.5f : point.X;
            if (x < 0f || x != MathF.Floor(x) || x >= _length[r]) return null;
            int c = (int)x;
            // The file keeps only column and row, so a point merely close to the cell's position
            // would not come back the same.
            return LevelGeometry.Position(c, r, shifted) == point ? (c, r) : null;
        }

        public void WriteRows(StringBuilder sb)
        {
            var cells = new char[_shifted.Length][];
            // Every cell starts as a gap; the tiles then overwrite theirs, and cells that exist
            // only to be faced stay "-".
            for (int r = 0; r < cells.Length; r++) Array.Fill(cells[r] = new char[_length[r]], '-');
            foreach (var t in _level.Tiles)
                cells[t.Row][t.Column] = _enemyCell.TryGetValue(t.Id, out char e) ? e : t.Kind switch
                {
                    TileKind.Turned => '#',
                    TileKind.TwoTap => '2',
                    TileKind.Target => 'T',
                    _ => '.',
                };
            for (int r = 0; r < cells.Length; r++)
            {
                if (_shifted[r]) sb.Append(' ');
                for (int c = 0; c < cells[r].Length; c++)
                {
                    if (c > 0) sb.Append(' ');
                    sb.Append(cells[r][c]);
                }
                sb.Append('\n');
            }
        }
    }
}
