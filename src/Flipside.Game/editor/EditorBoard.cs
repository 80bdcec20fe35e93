using System.Globalization;
using System.Text;
using Flipside.Game.Content;
using Flipside.Game.Level;

namespace Flipside.Game.Editor;

/// <summary>
/// The level being made: a grid of up to 6 × 9 cells (odd rows sit half a tile to the right), with the
/// tile costs, the creatures' own gem lists, the links and the power counts. A plain value, copied for
/// undo; it becomes level text the parser reads, and from that a level the game plays.
/// </summary>
public sealed class EditorBoard
{
    public const int Columns = 6, Rows = 9;

    /// <summary>Cell characters of the level format: . # 2 T E D and - for a hole.</summary>
    public readonly char[,] Cells = new char[Rows, Columns];
    public readonly Dictionary<(int C, int R), float> Costs = new();
    /// <summary>A creature's own gems, by the creature's cell; creatures without an entry go for every gem.</summary>
    public readonly Dictionary<(int C, int R), List<(int C, int R)>> OwnGems = new();
    public readonly List<((int C, int R) A, (int C, int R) B)> Links = new();
    /// <summary>Uses of each power, by its row in <see cref="Powers.All"/>.</summary>
    public readonly int[] PowerCounts = new int[Powers.All.Count];

    public string Title = "";

    public EditorBoard()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++) Cells[r, c] = '-';
    }

    public static bool IsTile(char ch) => ch != '-';
    public static bool IsCreature(char ch) => ch is 'E' or 'D';
    public static bool InBoard(int c, int r) => (uint)c < Columns && (uint)r < Rows;

    public EditorBoard Copy()
    {
        var b = new EditorBoard { Title = Title };
        Array.Copy(Cells, b.Cells, Cells.Length);
        foreach (var (k, v) in Costs) b.Costs[k] = v;
        foreach (var (k, v) in OwnGems) b.OwnGems[k] = new List<(int, int)>(v);
        b.Links.AddRange(Links);
        Array.Copy(PowerCounts, b.PowerCounts, PowerCounts.Length);
        return b;
    }

    /// <summary>Puts a cell, dropping what no longer fits it (a cost on a hole, links to a hole, a creature's list).</summary>
    public void SetCell(int c, int r, char ch)
    {
        if (!InBoard(c, r)) return;
        char was = Cells[r, c];
        Cells[r, c] = ch;
        if (!IsTile(ch) || ch == 'T' || IsCreature(ch) || ch == '#') Costs.Remove((c, r));
        if (!IsTile(ch)) Links.RemoveAll(l => l.A == (c, r) || l.B == (c, r));
        if (IsCreature(was) && !IsCreature(ch)) OwnGems.Remove((c, r));
        if (was == 'T' && ch != 'T')
            foreach (var list in OwnGems.Values) list.Remove((c, r));
    }

    /// <summary>The next authored cost of a plain tile: 0, 0.5, 1, 2, 3, then 0 again.</summary>
    public void CycleCost(int c, int r)
    {
        if (!InBoard(c, r) || Cells[r, c] is not ('.' or '2')) return;
        float now = Costs.GetValueOrDefault((c, r));
        float next = now switch { 0f => 0.5f, 0.5f => 1f, 1f => 2f, 2f => 3f, _ => 0f };
        if (next == 0f) Costs.Remove((c, r));
        else Costs[(c, r)] = next;
    }

    /// <summary>Adds the gem to the creature's own list, or takes it out.</summary>
    public void ToggleOwnGem((int C, int R) creature, (int C, int R) gem)
    {
        if (!InBoard(creature.C, creature.R) || !InBoard(gem.C, gem.R)) return;
        if (!IsCreature(Cells[creature.R, creature.C]) || Cells[gem.R, gem.C] != 'T') return;
        if (!OwnGems.TryGetValue(creature, out var list)) OwnGems[creature] = list = new();
        if (!list.Remove(gem)) list.Add(gem);
        if (list.Count == 0) OwnGems.Remove(creature);
    }

    /// <summary>Links two tiles, or unlinks them. False when they cannot be linked (a hole, the same tile, neighbours, too many links).</summary>
    public bool ToggleLink((int C, int R) a, (int C, int R) b)
    {
        int i = Links.FindIndex(l => (l.A == a && l.B == b) || (l.A == b && l.B == a));
        if (i >= 0) { Links.RemoveAt(i); return true; }
        if (a == b || !InBoard(a.C, a.R) || !InBoard(b.C, b.R) || !IsTile(Cells[a.R, a.C]) || !IsTile(Cells[b.R, b.C])) return false;
        if (Neighbours(a, b) || Links.Count >= LevelLimits.MaxLinks) return false;
        Links.Add((a, b));
        return true;
    }

    public static bool Neighbours((int C, int R) a, (int C, int R) b) =>
        Math.Abs(a.R - b.R) <= 1 && Solving.LevelGenerator.HexDistance(a, b) == 1;

    public void SetPower(Power p, int count) => PowerCounts[p.Index] = Math.Clamp(count, 0, LevelLimits.MaxPowerCount);

    public int CountOf(char ch)
    {
        int n = 0;
        foreach (char x in Cells) if (x == ch) n++;
        return n;
    }

    /// <summary>What keeps the board from being a level, in the player's words (English, Turkish); null when it is one.</summary>
    public (string En, string Tr)? Problem()
    {
        int gems = CountOf('T'), creatures = CountOf('E') + CountOf('D');
        if (gems == 0) return ("Put at least one gem on the board.", "Tahtaya en az bir mücevher koy.");
        if (creatures == 0) return ("Put at least one creature on the board.", "Tahtaya en az bir yaratık koy.");
        if (gems > LevelLimits.MaxTargets) return ($"At most {LevelLimits.MaxTargets} gems.", $"En çok {LevelLimits.MaxTargets} mücevher.");
        if (creatures > LevelLimits.MaxEnemies) return ($"At most {LevelLimits.MaxEnemies} creatures.", $"En çok {LevelLimits.MaxEnemies} yaratık.");
        return null;
    }

    /// <summary>The board as level text. Empty rows at the top (in pairs, so the first row stays unshifted) and at the bottom are left out.</summary>
    /// <param name="trim">False keeps the board where it is on the grid (drafts, which come back to the same place).</param>
    public string ToText(string next, bool trim = true)
    {
        int first = 0;
        while (trim && first + 1 < Rows && RowEmpty(first) && RowEmpty(first + 1)) first += 2;
        return (first == 0 ? this : ShiftedUp(first)).Write(next);
    }

    private string Write(string next)
    {
        var sb = new StringBuilder();
        if (Title.Length > 0) sb.Append("name: ").Append(Title).Append('\n');
        sb.Append("next: ").Append(next).Append('\n');
        var buttons = new List<string>();
        foreach (var p in Powers.All)
        {
            if (PowerCounts[p.Index] <= 0) continue;
            sb.Append(p.LevelKey).Append(": ").Append(PowerCounts[p.Index].ToString(CultureInfo.InvariantCulture)).Append('\n');
            if (p.OptionalButton) buttons.Add(p.MoveText);
        }
        if (buttons.Count > 0) sb.Append("buttons: ").Append(string.Join(' ', buttons)).Append('\n');
        foreach (var ((c, r), cost) in Costs.OrderBy(k => k.Key.R).ThenBy(k => k.Key.C))
            sb.Append(CultureInfo.InvariantCulture, $"cost {c},{r}: ").Append(cost.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        int enemy = 0;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                if (!IsCreature(Cells[r, c])) continue;
                if (OwnGems.TryGetValue((c, r), out var own) && own.Count > 0)
                    sb.Append(CultureInfo.InvariantCulture, $"enemy {enemy}: targets ").Append(string.Join(' ', own.Select(g => $"{g.C},{g.R}"))).Append('\n');
                enemy++;
            }
        sb.Append("\nmap:\n");
        int last = Rows - 1;
        while (last > 0 && RowEmpty(last)) last--;
        for (int r = 0; r <= last; r++)
        {
            if (r % 2 == 1) sb.Append(' ');
            for (int c = 0; c < Columns; c++)
            {
                if (c > 0) sb.Append(' ');
                sb.Append(Cells[r, c]);
            }
            sb.Append('\n');
        }
        foreach (var (a, b) in Links) sb.Append(CultureInfo.InvariantCulture, $"link {a.C},{a.R} {b.C},{b.R}\n");
        return sb.ToString();
    }

    private bool RowEmpty(int r)
    {
        for (int c = 0; c < Columns; c++) if (IsTile(Cells[r, c])) return false;
        return true;
    }

    private EditorBoard ShiftedUp(int by)
    {
        var moved = new EditorBoard { Title = Title };
        for (int r = by; r < Rows; r++)
            for (int c = 0; c < Columns; c++) moved.Cells[r - by, c] = Cells[r, c];
        foreach (var ((c, r), v) in Costs) moved.Costs[(c, r - by)] = v;
        foreach (var ((c, r), v) in OwnGems) moved.OwnGems[(c, r - by)] = v.Select(g => (g.C, g.R - by)).ToList();
        moved.Links.AddRange(Links.Select(l => ((l.A.C, l.A.R - by), (l.B.C, l.B.R - by))));
        Array.Copy(PowerCounts, moved.PowerCounts, PowerCounts.Length);
        return moved;
    }

    /// <summary>The board as a level the game plays.</summary>
    /// <exception cref="LevelFormatException">The board is not a level yet (see <see cref="Problem"/>).</exception>
    public LevelData ToLevel(string sceneName, string next) => LevelParser.Parse(ToText(next), sceneName + LevelParser.Extension);

    /// <summary>A level on the editor's grid; false when it does not fit (more than 6 × 9, or rows laid out otherwise).</summary>
    public static bool TryFrom(LevelData level, out EditorBoard board)
    {
        board = new EditorBoard { Title = level.Title ?? "" };
        // The editor's odd rows are shifted: a level whose first row is shifted does not fit as it stands.
        if (level.Columns > Columns || level.Rows > Rows) return false;
        var enemyAt = new Dictionary<int, EnemyData>();
        foreach (var e in level.Enemies) enemyAt[e.TileId] = e;
        foreach (var t in level.Tiles)
        {
            bool shifted = MathF.Abs(t.Position.X - t.Column) > 0.25f;
            if (shifted != (t.Row % 2 == 1)) return false;
            char ch = t.Kind switch { TileKind.Turned => '#', TileKind.TwoTap => '2', TileKind.Target => 'T', _ => '.' };
            if (enemyAt.TryGetValue(t.Id, out var e)) ch = e.TwoStep ? 'D' : 'E';
            board.Cells[t.Row, t.Column] = ch;
            if (t.Cost != 0f) board.Costs[(t.Column, t.Row)] = t.Cost;
            if (e?.TargetTileIds is { } own)
                board.OwnGems[(t.Column, t.Row)] = own.Select(id => (level.Tiles[id].Column, level.Tiles[id].Row)).ToList();
        }
        for (int a = 0; a < level.Tiles.Count; a++)
            foreach (int b in level.Neighbours[a])
            {
                if (b < a) continue;
                var ta = level.Tiles[a];
                var tb = level.Tiles[b];
                if (!Neighbours((ta.Column, ta.Row), (tb.Column, tb.Row))) board.Links.Add(((ta.Column, ta.Row), (tb.Column, tb.Row)));
            }
        foreach (var p in Powers.All) board.PowerCounts[p.Index] = level.CountOf(p);
        return true;
    }

    /// <summary>Same board, settings and lists.</summary>
    public bool SameAs(EditorBoard o)
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++) if (Cells[r, c] != o.Cells[r, c]) return false;
        if (Title != o.Title || !PowerCounts.SequenceEqual(o.PowerCounts) || Costs.Count != o.Costs.Count || OwnGems.Count != o.OwnGems.Count) return false;
        foreach (var (k, v) in Costs) if (!o.Costs.TryGetValue(k, out var w) || w != v) return false;
        foreach (var (k, v) in OwnGems) if (!o.OwnGems.TryGetValue(k, out var w) || !v.SequenceEqual(w)) return false;
        return Links.Count == o.Links.Count && Links.All(l => o.Links.Any(m => (m.A == l.A && m.B == l.B) || (m.A == l.B && m.B == l.A)));
    }
}

/// <summary>Undo and redo of edits: each edit keeps the board as it was.</summary>
public sealed class EditHistory
{
    private readonly List<EditorBoard> _undo = new();
    private readonly List<EditorBoard> _redo = new();
    private const int Most = 200;

    public EditorBoard Board { get; private set; }

    public EditHistory(EditorBoard board) => Board = board;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Runs one edit; an edit that changes nothing leaves no step to undo.</summary>
    public void Edit(Action<EditorBoard> edit)
    {
        var before = Board.Copy();
        edit(Board);
        if (Board.SameAs(before)) return;
        _undo.Add(before);
        if (_undo.Count > Most) _undo.RemoveAt(0);
        _redo.Clear();
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Add(Board);
        Board = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Add(Board);
        Board = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        return true;
    }
}
