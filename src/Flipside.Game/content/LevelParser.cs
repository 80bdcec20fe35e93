/*
 * Turns the text of a level file into a checked LevelData, or throws a LevelFormatException that
 * names the file and line of the first problem. Load and ParseUtf8 bound the size and decode the
 * bytes strictly, then hand the string to Parse, which gives each call its own Reader. Reader.Read
 * walks the lines once: map rows become tiles at once, while cost, link, enemy and order lines are
 * kept as numbers with their line. Build then checks what the lines say together, resolves the
 * kept ones against the finished map and assembles the result. The Reader's lists and its set of
 * seen keys are not reset, so a Reader serves one text.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Level;

namespace Flipside.Game.Content;

/// <summary>Reads level files (the format is described in content/levels/README.md) and checks them.</summary>
public static class LevelParser
{
    /// <summary>Extension of level files.</summary>
    public const string Extension = ".level";

    /// <summary>Where the level files are copied next to the program.</summary>
    public static string LevelsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Path of the file for a scene name in <see cref="LevelsFolder"/>.</summary>
    public static string PathFor(string name) => Path.Combine(LevelsFolder, name + Extension);

    /// <summary>
    /// Reads and parses a level file; errors name the path as given. A file larger than
    /// <see cref="LevelLimits.MaxFileBytes"/> or not UTF-8 is refused with the line where it goes wrong.
    /// </summary>
    public static LevelData Load(string path) => Parse(ReadText(path), path);

    /// <summary>Parses level text as the bytes of a file (UTF-8, within the size limit); errors name <paramref name="fileName"/>.</summary>
    public static LevelData ParseUtf8(ReadOnlySpan<byte> bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        // Checked before Decode, which allocates a char array as long as the input.
        if (bytes.Length > LevelLimits.MaxFileBytes) throw TooLarge(fileName);
        return Parse(Decode(bytes, fileName), fileName);
    }

    /// <summary>
    /// Failures to open or read the file, such as a missing path, leave here as the stream's own
    /// exceptions, not as LevelFormatException.
    /// </summary>
    private static string ReadText(string path)
    {
        // A buffer size of 1 turns off FileStream's own buffering, which would add nothing to
        // reads into one large array. FileShare.Read lets others read the file meanwhile but not
        // open it for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // Read one byte past the limit rather than trusting the length (a device or a growing file has none).
        var bytes = new byte[LevelLimits.MaxFileBytes + 1];
        int n = 0;
        // Read may return fewer bytes than asked for, so the loop goes on until it returns 0 or
        // the array is full. A file of 65,536 bytes ends with n = 65536 and passes; any longer one
        // stops at n = 65537 and is refused, however long it is.
        for (int got; n < bytes.Length && (got = stream.Read(bytes, n, bytes.Length - n)) > 0;) n += got;
        if (n > LevelLimits.MaxFileBytes) throw TooLarge(path);
        return Decode(bytes.AsSpan(0, n), path);
    }

    private static LevelFormatException TooLarge(string file) =>
        new(file, 1, $"the file is larger than {LevelLimits.MaxFileBytes / 1024} KiB; a level is a few hundred bytes");

    private static string Decode(ReadOnlySpan<byte> data, string file)
    {
        // One char per byte is enough room: UTF-8 sequences of one, two or three bytes give one
        // char, and those of four bytes give two. The conversion therefore cannot run out of
        // space.
        var chars = new char[data.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(data, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new LevelFormatException(file, LineAt(data[..read]), read < data.Length
                ? $"not UTF-8 text (byte 0x{data[read]:X2} at offset {read})"
                : "not UTF-8 text (a character cut short at the end)");
        return new string(chars, 0, written);
    }

    // Lines end at \n only; a \r before it belongs to the line end.
    private static int LineAt(ReadOnlySpan<byte> before) => before.Count((byte)'\n') + 1;

    /// <summary>
    /// Parses level text. <paramref name="fileName"/> gives the scene name (without <c>.level</c>) and is
    /// quoted in errors. Throws <see cref="LevelFormatException"/> on the first problem found.
    /// </summary>
    public static LevelData Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(fileName);
        // This bounds callers that pass a string directly. It counts chars, not bytes; text that
        // came through Decode has at most as many chars as bytes and has already met the limit.
        if (text.Length > LevelLimits.MaxFileBytes)
            throw new LevelFormatException(fileName, 1, $"the text is longer than {LevelLimits.MaxFileBytes / 1024} KiB; a level is a few hundred bytes");
        return new Reader(fileName).Read(text);
    }

    /// <summary>Reads a tile name "column,row" (two whole numbers, no spaces).</summary>
    public static bool TryParseTile(string text, out int column, out int row) => TryParseTileSpan(text, out column, out row);

    internal static bool TryParseTileSpan(ReadOnlySpan<char> text, out int column, out int row)
    {
        // Both out values must be set on every path, so they are 0 when there is no comma.
        row = 0;
        int comma = text.IndexOf(',');
        if (comma < 0)
        {
            column = 0;
            return false;
        }
        // The single & runs both parses even if the first fails, so that row is assigned too.
        // NumberStyles.None refuses signs, spaces and separators: "-1,2", "1, 2" and "1,2,3" all
        // fail. Coordinates are thus zero or more, which TileId relies on.
        return int.TryParse(text[..comma], NumberStyles.None, CultureInfo.InvariantCulture, out column)
            & int.TryParse(text[(comma + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out row);
    }

    /// <summary>
    /// Cuts off the .level ending and nothing else, because scene names may hold dots themselves:
    /// "levels/1.2.level" gives "1.2", and "1.2" stays "1.2".
    /// </summary>
    internal static string SceneName(string fileName)
    {
        var name = Path.GetFileName(fileName);
        return name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name[..^Extension.Length] : name;
    }

    /// <summary>
    /// Both markers are negative so that they cannot collide with tile IDs, which count up from 0.
    /// Test for them before using the result of TileId as an index.
    /// </summary>
    private const int Hole = -1;
    /// <summary>
    /// TileId returns this for a cell outside the map; unlike Hole it is not stored in rowIds.
    /// </summary>
    private const int OffBoard = -2;

    /// <summary>
    /// One enemy line as read, kept with its line number until BuildEnemies knows how many enemies
    /// the board has.
    /// </summary>
    private sealed class EnemyLine(int line, int index)
    {
        public readonly int Line = line;
        public readonly int Index = index;
        /// <summary>
        /// Null means the line gave no targets. An empty list does not get past ReadEnemy.
        /// </summary>
        public List<(int C, int R)>? Targets;
        public (int C, int R)? Faces;
    }

    private sealed class Reader(string file)
    {
        /// <summary>
        /// Holds plain keys and also keys with their argument, such as "cost 3,2" or "enemy 0".
        /// These are rebuilt from the parsed numbers, so "cost 03,2" counts as a duplicate of "cost
        /// 3,2".
        /// </summary>
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);

        // Map
        private int mapLine;
        /// <summary>
        /// Leading spaces of the first row. Later rows are measured against it, so the whole map
        /// may be indented.
        /// </summary>
        private int baseIndent;
        private readonly List<int[]> rowIds = new();     // tile ID per cell, Hole for '-'
        /// <summary>
        /// Runs parallel to rowIds: one entry for each row, added at the same time.
        /// </summary>
        private readonly List<bool> rowShifted = new();
        /// <summary>
        /// A tile's index here equals its ID, so the order must not change and nothing may be
        /// removed.
        /// </summary>
        private readonly List<TileData> tiles = new();
        private readonly List<int> targets = new();
        /// <summary>
        /// The index in this list is the enemy number that enemy and order lines use, counted from
        /// 0 in reading order.
        /// </summary>
        private readonly List<(int TileId, bool TwoStep)> enemies = new();

        // Header
        private string? title;
        private string? teaches;
        private string? next;
        private readonly int[] powerCounts = new int[Powers.All.Count];
        /// <summary>
        /// Line of each power's count, kept because Build can only check it against the buttons
        /// once the whole file is read.
        /// </summary>
        private readonly int[] powerLines = new int[Powers.All.Count];
        private readonly bool[] powerButtons = new bool[Powers.All.Count];
        private bool extraButton, teleport, closest;
        private readonly List<string> disallow = new();
        private readonly List<string> hintEnglish = new();
        private readonly List<string> hintTurkish = new();
        /// <summary>
        /// Line of the first hint in each language, for the error when the other language is
        /// missing. Lines count from 1, so 0 means none yet.
        /// </summary>
        private int hintEnglishLine, hintTurkishLine;

        // Lines that refer to the map; resolved once the whole file is read, since they may come first.
        private readonly List<(int Line, int C, int R, float Cost)> costs = new();
        private readonly List<(int Line, int AC, int AR, int BC, int BR)> links = new();
        private readonly List<EnemyLine> enemyLines = new();
        /// <summary>
        /// Null when the file has no order line; the enemies then stay in reading order.
        /// </summary>
        private int[]? order;
        private int orderLine;

        public LevelData Read(string text)
        {
            int lineNo = 0;
            bool inMap = false;
            // Only \n (or \r\n) ends a line: form feeds and Unicode separators are characters of the
            // line, so the line numbers agree with every editor's.
            for (var rest = text.AsSpan(); !rest.IsEmpty || lineNo == 0;)
            {
                int end = rest.IndexOf('\n');
                var line = end < 0 ? rest : rest[..end];
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
                // Takes off a single \r. A second one stays in the line and is refused as a
                // control character unless the line is a comment.
                if (line.EndsWith("\r")) line = line[..^1];
                lineNo++;
                // A byte order mark survives decoding and Trim does not count it as white space,
                // so left in place it would become part of the first key.
                if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
                // Keys are read from the trimmed text, but map rows need the untrimmed line, since
                // their indent tells whether they are shifted.
                var trimmed = line.Trim();
                if (!IsComment(trimmed)) RefuseControl(line, lineNo);

                if (inMap)
                {
                    if (trimmed.IsEmpty)
                    {
                        // Blank lines between "map:" and the first row are allowed; after a row, one ends the map.
                        if (rowIds.Count > 0) inMap = false;
                        continue;
                    }
                    // A comment between rows neither ends the map nor counts as a row.
                    if (IsComment(trimmed)) continue;
                    if (!EndsMap(trimmed))
                    {
                        ReadRow(line, lineNo);
                        continue;
                    }
                    // A key or link line ends the map without a blank line before it. There is no
                    // continue here: the same line goes on below to be read as a key or link.
                    inMap = false;
                    RequireRows();
                }

                if (trimmed.IsEmpty || IsComment(trimmed)) continue;
                // Link lines have no colon, so they must be picked out before the search for one.
                if (FirstWord(trimmed) is "link")
                {
                    ReadLink(trimmed, lineNo);
                    continue;
                }
                // The first colon splits the line, so a value may hold more of them: "hint.en:
                // Note: jump" has the value "Note: jump".
                int colon = trimmed.IndexOf(':');
                // Either way the line is an error; LooksLikeRow just picks the more helpful
                // message.
                if (colon < 0)
                    throw Error(lineNo, LooksLikeRow(trimmed)
                        ? "a map row outside the map (the map ends at its first blank line)"
                        : "expected 'key: value', a link line or a // comment");
                var key = trimmed[..colon].TrimEnd();
                var value = trimmed[(colon + 1)..].Trim();
                if (key is "map")
                {
                    // Since a second map: is refused, all rows come from one block, and a blank
                    // line after a row closes it for good.
                    Once("map", lineNo);
                    if (!value.IsEmpty) throw Error(lineNo, "map: takes no value; the rows follow on the next lines");
                    mapLine = lineNo;
                    inMap = true;
                    continue;
                }
                ReadKey(key, value, lineNo);
            }
            // Covers a text that ends while still in the map, where no blank line or key has
            // triggered the check.
            if (inMap) RequireRows();
            return Build();
        }

        /// <summary>
        /// Tests the start of the line, so // after a value is part of that value, not a comment.
        /// </summary>
        private static bool IsComment(ReadOnlySpan<char> trimmed) => trimmed.StartsWith("//");

        // A value with a stray \r or an escape in it cannot be written back as one line of text; only
        // comments may hold such bytes. Tabs are refused where they matter (map rows, names).
        private void RefuseControl(ReadOnlySpan<char> line, int lineNo)
        {
            // Tabs pass here and are refused by ReadRow and other readers where they do not fit.
            // The column in the message counts from 1.
            for (int i = 0; i < line.Length; i++)
                if (char.IsControl(line[i]) && line[i] != '\t')
                    throw Error(lineNo, $"control character '{line[i]}' in column {i + 1}; a level file holds plain text");
        }

        // Rows hold only cells and spaces, so a colon (any key line) or a link line cannot be a row.
        private static bool EndsMap(ReadOnlySpan<char> trimmed) => trimmed.Contains(':') || FirstWord(trimmed) is "link";

        /// <summary>
        /// A loose test that ignores spacing and serves the wording of an error; ReadRow is what
        /// really checks a row.
        /// </summary>
        private static bool LooksLikeRow(ReadOnlySpan<char> trimmed)
        {
            foreach (char ch in trimmed)
                if (ch != ' ' && CellKind(ch, out _, out _) == null && ch != '-') return false;
            return true;
        }

        private static ReadOnlySpan<char> FirstWord(ReadOnlySpan<char> trimmed)
        {
            int end = 0;
            while (end < trimmed.Length && !char.IsWhiteSpace(trimmed[end])) end++;
            return trimmed[..end];
        }

        /// <summary>
        /// Takes the next word off the front of rest and returns false once nothing but white space
        /// is left, so it can drive a loop. The white space after the word stays in rest for the
        /// next call to trim.
        /// </summary>
        private static bool NextWord(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> word)
        {
            rest = rest.TrimStart();
            int end = 0;
            while (end < rest.Length && !char.IsWhiteSpace(rest[end])) end++;
            word = rest[..end];
            rest = rest[end..];
            return !word.IsEmpty;
        }

        /// <summary>
        /// Returns null for a character that is no tile. That includes '-', so callers must handle
        /// holes themselves. E and D are open tiles with an enemy on them.
        /// </summary>
        private static TileKind? CellKind(char ch, out bool enemy, out bool twoStep)
        {
            enemy = ch is 'E' or 'D';
            twoStep = ch == 'D';
            return ch switch
            {
                '.' or 'E' or 'D' => TileKind.Open,
                '#' => TileKind.Turned,
                '2' => TileKind.TwoTap,
                'T' => TileKind.Target,
                _ => null,
            };
        }

        private void RequireRows()
        {
            if (rowIds.Count == 0) throw Error(mapLine, "the map has no rows");
        }

        private void ReadRow(ReadOnlySpan<char> line, int lineNo)
        {
            // These loops need no bounds check, because Read passes no blank lines: some character
            // other than a space always stops them.
            int indent = 0;
            while (line[indent] == ' ') indent++;
            if (line[indent] == '\t') throw Error(lineNo, "indent map rows with spaces, not tabs");

            // The row is added to rowIds at the end of this method, so the count is the index of
            // the row now being read.
            int row = rowIds.Count;
            if (row >= LevelLimits.MaxRows) throw Error(lineNo, $"the map has more than {LevelLimits.MaxRows} rows");
            bool shifted;
            // The first row is unshifted by definition, whatever its indent. If it has 2 spaces,
            // later rows may have 2 (unshifted) or 3 (shifted), and any other indent is an error.
            if (row == 0)
            {
                baseIndent = indent;
                shifted = false;
            }
            else if (indent == baseIndent) shifted = false;
            else if (indent == baseIndent + 1) shifted = true;
            else
                throw Error(lineNo, $"row indented by {indent} spaces; the first row sets {baseIndent} (unshifted), "
                    + $"so rows take {baseIndent} or {baseIndent + 1} (shifted half a tile right)");

            // Cells sit at even offsets with one space between them, so 16 cells take at most 2 *
            // 16 - 1 = 31 characters. Trailing spaces are cut first so that they do not count.
            var cells = line[indent..].TrimEnd();
            if (cells.Length > 2 * LevelLimits.MaxCells - 1)
                throw Error(lineNo, $"a row has at most {LevelLimits.MaxCells} cells, holes included");
            // Rounds up because the last cell has no space after it: ". # -" has 5 characters and
            // (5 + 1) / 2 = 3 cells.
            var ids = new int[(cells.Length + 1) / 2];
            for (int i = 0; i < cells.Length; i++)
            {
                char ch = cells[i];
                int column = i / 2;
                // Odd offsets hold the separators. In ".#" the '#' is at offset 1, so the error
                // says "after column 0".
                if ((i & 1) == 1)
                {
                    if (ch != ' ') throw Error(lineNo, $"cells must be separated by one space (after column {column})");
                    continue;
                }
                if (ch == ' ') throw Error(lineNo, $"cells must be separated by one space (two spaces before column {column})");
                if (ch == '-')
                {
                    // A hole takes up a column but gets no tile, so IDs skip it and cannot be
                    // worked out from column and row.
                    ids[column] = Hole;
                    continue;
                }
                var kind = CellKind(ch, out bool enemy, out bool twoStep)
                    ?? throw Error(lineNo, $"unknown cell '{ch}' in column {column} (cells are . # 2 T E D -)");
                // Taken before the Add below, so the ID equals the index in tiles. The cost starts
                // at 0 and Build puts in the value from a cost line, if there is one.
                int id = tiles.Count;
                ids[column] = id;
                tiles.Add(new TileData(id, column, row, kind, LevelGeometry.Position(column, row, shifted), 0f));
                // Tested before adding: the twelfth target finds a count of 11 and passes, the
                // thirteenth finds 12 and is refused. Enemies work the same way with their own
                // limit.
                if (kind == TileKind.Target && targets.Count == LevelLimits.MaxTargets)
                    throw Error(lineNo, $"more than {LevelLimits.MaxTargets} targets");
                if (enemy && enemies.Count == LevelLimits.MaxEnemies)
                    throw Error(lineNo, $"more than {LevelLimits.MaxEnemies} enemies");
                if (kind == TileKind.Target) targets.Add(id);
                if (enemy) enemies.Add((id, twoStep));
            }
            rowIds.Add(ids);
            rowShifted.Add(shifted);
        }

        private void ReadKey(ReadOnlySpan<char> key, ReadOnlySpan<char> value, int line)
        {
            // Keys with an argument, like "cost 3,2" or "enemy 0", are split at the first space.
            // Keys of one word go on to the switch.
            int space = key.IndexOf(' ');
            if (space >= 0)
            {
                var head = key[..space];
                var arg = key[(space + 1)..].Trim();
                if (head is "cost")
                {
                    ReadCost(arg, value, line);
                    return;
                }
                if (head is "enemy")
                {
                    ReadEnemy(arg, value, line);
                    return;
                }
                throw Error(line, $"unknown key '{key}'");
            }

            switch (key)
            {
                case "hint.en":
                    // Hint keys may repeat, each adding a line, so they do not go through Once. An
                    // empty value is accepted and gives an empty hint line.
                    if (hintEnglishLine == 0) hintEnglishLine = line;
                    hintEnglish.Add(HintLine("hint.en", hintEnglish.Count, value, line));
                    break;
                case "hint.tr":
                    if (hintTurkishLine == 0) hintTurkishLine = line;
                    hintTurkish.Add(HintLine("hint.tr", hintTurkish.Count, value, line));
                    break;
                case "name":
                    Once("name", line);
                    title = Text("name", NeedValue("name", value, line), line);
                    break;
                case "teaches":
                    Once("teaches", line);
                    var word = NeedValue("teaches", value, line).ToString();
                    if (LevelData.Elements.IndexOf(word) < 0)
                        throw Error(line, $"teaches: '{word}' is not one of {string.Join(' ', LevelData.Elements)}");
                    teaches = word;
                    break;
                case "next":
                    Once("next", line);
                    var scene = NeedValue("next", value, line);
                    // The first word is as long as the value just when there is no white space
                    // inside it. Whether such a scene exists is not checked here.
                    if (FirstWord(scene).Length != scene.Length) throw Error(line, "next: takes one scene name, like 1.2 or Lvls");
                    next = scene.ToString();
                    break;
                case "buttons":
                    Once("buttons", line);
                    ReadButtons(value, line);
                    break;
                case "tp":
                    Once("tp", line);
                    // Without this line teleport stays false; an empty value is an error, not a
                    // no.
                    teleport = value switch
                    {
                        "yes" => true,
                        "no" => false,
                        _ => throw Error(line, $"tp: takes yes or no, not '{value}'"),
                    };
                    break;
                case "search":
                    Once("search", line);
                    closest = value switch
                    {
                        "exact" => false,
                        "closest" => true,
                        _ => throw Error(line, $"search: takes exact or closest, not '{value}'"),
                    };
                    break;
                case "disallow":
                    Once("disallow", line);
                    // An empty value is allowed and leaves the list empty.
                    for (var rest = value; NextWord(ref rest, out var tag);)
                    {
                        var name = tag.ToString();
                        if (disallow.Contains(name)) throw Error(line, $"disallow: tag '{name}' is named twice");
                        disallow.Add(name);
                    }
                    break;
                case "order":
                    Once("order", line);
                    ReadOrder(value, line);
                    break;
                default:
                    // Power keys come from the Powers table, so they need no case of their own.
                    // The fixed keys above are matched first and would hide a power with the same
                    // key.
                    if (Powers.ByLevelKey(key.ToString()) is { } power)
                    {
                        Once(power.LevelKey, line);
                        powerCounts[power.Index] = Count(power.LevelKey, value, line);
                        powerLines[power.Index] = line;
                        break;
                    }
                    throw Error(line, $"unknown key '{key}'");
            }
        }

        private string HintLine(string key, int count, ReadOnlySpan<char> value, int line)
        {
            // count is the number of lines already stored, so the ninth one is refused.
            if (count == LevelLimits.MaxHintLines) throw Error(line, $"{key}: a hint has at most {LevelLimits.MaxHintLines} lines");
            return Text(key, value, line);
        }

        private string Text(string key, ReadOnlySpan<char> value, int line) =>
            value.Length > LevelLimits.MaxTextLength
                ? throw Error(line, $"{key}: longer than {LevelLimits.MaxTextLength} characters")
                : value.ToString();

        private void ReadButtons(ReadOnlySpan<char> value, int line)
        {
            for (var rest = value; NextWord(ref rest, out var word);)
            {
                var power = Powers.ByMoveText(word.ToString());
                // flag refers to the field itself, so the duplicate test and the assignment below
                // act on whichever button the word names. It starts at the extra button and is
                // moved if the word names a power with an optional button. A power without one is
                // reported as an unknown button.
                ref bool flag = ref extraButton;
                if (power is { OptionalButton: true }) flag = ref powerButtons[power.Index];
                else if (!word.SequenceEqual(Powers.ExtraButtonWord))
                {
                    var names = Powers.All.Where(p => p.OptionalButton).Select(p => p.MoveText).Append(Powers.ExtraButtonWord);
                    throw Error(line, $"unknown button '{word}' (buttons are {string.Join(" and ", names)})");
                }
                if (flag) throw Error(line, $"buttons: '{word}' is named twice");
                flag = true;
            }
        }

        /// <summary>
        /// Checks just that the words are whole numbers. Range, repeats and length wait for
        /// BuildEnemies, as the map may come later in the file.
        /// </summary>
        private void ReadOrder(ReadOnlySpan<char> value, int line)
        {
            var list = new List<int>();
            for (var rest = value; NextWord(ref rest, out var word);)
            {
                if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int k))
                    throw Error(line, $"order: bad number '{word}'");
                list.Add(k);
            }
            if (list.Count == 0) throw Error(line, "order: needs the enemy numbers in search order");
            order = list.ToArray();
            orderLine = line;
        }

        private void ReadCost(ReadOnlySpan<char> tile, ReadOnlySpan<char> value, int line)
        {
            var (c, r) = Tile(tile, line);
            Once($"cost {c},{r}", line);
            // NumberStyles.Float takes signs, decimals and exponents, so "1e2" is read as 100, the
            // highest cost allowed. The IsFinite test matters for NaN, which would slip through
            // both comparisons below, since they are false for it.
            if (!float.TryParse(NeedValue("cost", value, line), NumberStyles.Float, CultureInfo.InvariantCulture, out float cost)
                || !float.IsFinite(cost))
                throw Error(line, $"cost {c},{r}: bad number '{value}'");
            if (cost < 0f) throw Error(line, $"cost {c},{r}: a cost cannot be negative ({value})");
            if (cost > LevelLimits.MaxCost) throw Error(line, $"cost {c},{r}: at most {LevelLimits.MaxCost} ({value})");
            costs.Add((line, c, r, cost));
        }

        private void ReadEnemy(ReadOnlySpan<char> arg, ReadOnlySpan<char> value, int line)
        {
            if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int k))
                throw Error(line, $"enemy: bad number '{arg}'");
            Once($"enemy {k}", line);

            var entry = new EnemyLine(line, k);
            // inTargets tells where a tile belongs. In "targets 1,0 3,2 faces 0,4" the first two
            // tiles go to Targets, faces switches it off, and 0,4 becomes Faces. A further tile
            // after that is an error, because faces takes one. The two parts may come in either
            // order.
            bool sawTargets = false, sawFaces = false, inTargets = false;
            for (var rest = value; NextWord(ref rest, out var word);)
            {
                if (word is "targets")
                {
                    if (sawTargets) throw Error(line, $"enemy {k}: targets is given twice");
                    sawTargets = inTargets = true;
                    entry.Targets = new();
                }
                else if (word is "faces")
                {
                    if (sawFaces) throw Error(line, $"enemy {k}: faces is given twice");
                    sawFaces = true;
                    inTargets = false;
                }
                else if (inTargets) entry.Targets!.Add(Tile(word, line));
                else if (sawFaces && entry.Faces == null) entry.Faces = Tile(word, line);
                else throw Error(line, $"enemy {k}: expected targets or faces, not '{word}'");
            }
            if (!sawTargets && !sawFaces) throw Error(line, $"enemy {k}: expected targets or faces");
            if (sawTargets && entry.Targets!.Count == 0) throw Error(line, $"enemy {k}: targets needs at least one tile");
            // Also catches "faces targets 1,0", where targets claims the tile and faces is left
            // without one.
            if (sawFaces && entry.Faces == null) throw Error(line, $"enemy {k}: faces needs a tile");
            enemyLines.Add(entry);
        }

        private void ReadLink(ReadOnlySpan<char> trimmed, int line)
        {
            // Skips the word "link", which Read has already matched as the first word.
            var rest = trimmed[4..];
            // The third NextWord has to fail, which makes it exactly two words.
            if (!NextWord(ref rest, out var first) || !NextWord(ref rest, out var second) || NextWord(ref rest, out _))
                throw Error(line, "link takes two tiles, like link 0,0 3,2");
            var (ac, ar) = Tile(first, line);
            var (bc, br) = Tile(second, line);
            if (links.Count == LevelLimits.MaxLinks) throw Error(line, $"more than {LevelLimits.MaxLinks} links");
            links.Add((line, ac, ar, bc, br));
        }

        private (int C, int R) Tile(ReadOnlySpan<char> word, int line)
        {
            if (!TryParseTileSpan(word, out int c, out int r))
                throw Error(line, $"bad tile name '{word}' (write column,row, like 3,2)");
            return (c, r);
        }

        private int Count(string key, ReadOnlySpan<char> value, int line)
        {
            // A leading sign is allowed so that "-1" gets the message about negative counts
            // instead of "bad number".
            if (!int.TryParse(NeedValue(key, value, line), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                throw Error(line, $"{key}: bad number '{value}'");
            if (n < 0) throw Error(line, $"{key}: a count cannot be negative ({n})");
            if (n > LevelLimits.MaxPowerCount) throw Error(line, $"{key}: at most {LevelLimits.MaxPowerCount} ({n})");
            return n;
        }

        private ReadOnlySpan<char> NeedValue(string key, ReadOnlySpan<char> value, int line) =>
            value.IsEmpty ? throw Error(line, $"{key}: needs a value") : value;

        private void Once(string key, int line)
        {
            if (!seen.Add(key)) throw Error(line, $"duplicate key '{key}'");
        }

        /// <summary>
        /// Returns a tile ID, Hole or OffBoard. Rows differ in length, so the column is checked
        /// against its own row. Lower bounds need no test, because tile names parse without a sign.
        /// </summary>
        private int TileId(int c, int r) =>
            r < rowIds.Count && c < rowIds[r].Length ? rowIds[r][c] : OffBoard;

        private LevelData Build()
        {
            if (mapLine == 0) throw Error(1, "map: is missing");
            if (next == null) throw Error(1, "next: is missing (the scene after a win, like next: 1.2 or next: Lvls)");
            if (hintEnglish.Count > 0 && hintTurkish.Count == 0) throw Error(hintEnglishLine, "hint.en without hint.tr (give both or neither)");
            if (hintTurkish.Count > 0 && hintEnglish.Count == 0) throw Error(hintTurkishLine, "hint.tr without hint.en (give both or neither)");
            foreach (var p in Powers.All)
                if (p.OptionalButton && powerCounts[p.Index] > 0 && !powerButtons[p.Index])
                    throw Error(powerLines[p.Index], $"{p.LevelKey}: {powerCounts[p.Index]} needs the {p.MoveText} button (buttons: {p.MoveText})");
            if (targets.Count == 0) throw Error(mapLine, "no target (T) on the board");
            if (enemies.Count == 0) throw Error(mapLine, "no enemy (E or D) on the board");

            foreach (var (line, c, r, cost) in costs)
            {
                int id = NeedTile(c, r, line, "cost");
                // The tile is replaced by a copy at the same index, so its ID still matches. Once
                // has already refused a second cost for the same tile.
                tiles[id] = tiles[id] with { Cost = cost };
            }

            var neighbours = LevelGeometry.BuildNeighbours(tiles);
            foreach (var (line, ac, ar, bc, br) in links)
            {
                int a = NeedTile(ac, ar, line, "link");
                int b = NeedTile(bc, br, line, "link");
                if (a == b) throw Error(line, $"link {ac},{ar} {bc},{br}: a tile cannot link to itself");
                // Earlier links are already in these lists in both directions, so this also
                // refuses a repeated link: after "link 0,0 3,2", "link 3,2 0,0" fails here.
                if (neighbours[a].Contains(b)) throw Error(line, $"link {ac},{ar} {bc},{br}: the tiles are already neighbours");
                // Entered on both sides, so a link works in both directions.
                neighbours[a].Add(b);
                neighbours[b].Add(a);
            }
            // Copied into arrays after the links are in; a link added later would not reach the
            // result.
            var neighbourIds = new int[tiles.Count][];
            for (int i = 0; i < neighbourIds.Length; i++) neighbourIds[i] = neighbours[i].ToArray();

            return new LevelData
            {
                Name = SceneName(file),
                Title = title,
                Teaches = teaches,
                SourceFile = file,
                Tiles = tiles.ToArray(),
                Neighbours = neighbourIds,
                TargetTileIds = targets.ToArray(),
                Enemies = BuildEnemies(),
                Next = next,
                PowerCounts = powerCounts,
                PowerButtons = powerButtons,
                HasExtraButton = extraButton,
                Teleport = teleport,
                SearchClosest = closest,
                DisallowedTags = disallow.ToArray(),
                HintEnglish = hintEnglish.ToArray(),
                HintTurkish = hintTurkish.ToArray(),
            };
        }

        private EnemyData[] BuildEnemies()
        {
            int n = enemies.Count;
            var inReadingOrder = new EnemyData[n];
            for (int i = 0; i < n; i++)
            {
                var (id, twoStep) = enemies[i];
                // What an enemy gets when no enemy line changes it: null for its targets, and a
                // point one unit along +Y from its own tile to face.
                inReadingOrder[i] = new EnemyData(id, twoStep, null, tiles[id].Position + Vector3.UnitY);
            }

            foreach (var entry in enemyLines)
            {
                int k = entry.Index;
                // Just the upper bound needs a test, since ReadEnemy accepts no sign. Once has
                // refused a second line for the same enemy, so no entry overwrites another.
                if (k >= n) throw Error(entry.Line, $"enemy {k}: out of range; the board has {n} {(n == 1 ? "enemy" : "enemies")}, numbered from 0 in reading order");
                var enemy = inReadingOrder[k];
                if (entry.Targets != null)
                {
                    var ids = new int[entry.Targets.Count];
                    for (int i = 0; i < ids.Length; i++)
                    {
                        var (c, r) = entry.Targets[i];
                        int id = TileId(c, r);
                        if (id == OffBoard) throw Error(entry.Line, $"enemy {k}: {c},{r} is off the board");
                        // The hole test must come first, because Hole is -1 and would fail as an
                        // index into tiles.
                        if (id == Hole || tiles[id].Kind != TileKind.Target) throw Error(entry.Line, $"enemy {k}: {c},{r} is not a target");
                        // Searches just the i entries filled so far. The rest of the array still
                        // holds 0, which is a valid tile ID, so searching all of it would report
                        // tile 0 as named twice at its first mention.
                        if (Array.IndexOf(ids, id, 0, i) >= 0) throw Error(entry.Line, $"enemy {k}: target {c},{r} is named twice");
                        ids[i] = id;
                    }
                    enemy = enemy with { TargetTileIds = ids };
                }
                if (entry.Faces is { } faces)
                {
                    var (fc, fr) = faces;
                    // Any cell of the map will do, holes included: it is only a point to look at.
                    if (fr >= rowIds.Count || fc >= rowIds[fr].Length) throw Error(entry.Line, $"enemy {k}: faces {fc},{fr} is not a cell of the map");
                    // Worked out from column, row and the row's shift, just as ReadRow places
                    // tiles, because a hole has no tile to take a position from.
                    enemy = enemy with { Facing = LevelGeometry.Position(fc, fr, rowShifted[fr]) };
                }
                // The with expressions above made copies, so the changed enemy has to be stored
                // back.
                inReadingOrder[k] = enemy;
            }

            if (order == null) return inReadingOrder;
            // With the length equal to n, and each number below n and used once, the list must
            // name every enemy exactly once, so no slot of the result stays empty.
            if (order.Length != n)
                throw Error(orderLine, $"order: lists {order.Length} {(order.Length == 1 ? "enemy" : "enemies")} but the board has {n}");
            var result = new EnemyData[n];
            var used = new bool[n];
            for (int i = 0; i < n; i++)
            {
                int k = order[i];
                if (k >= n) throw Error(orderLine, $"order: there is no enemy {k} (they are numbered from 0)");
                if (used[k]) throw Error(orderLine, $"order: enemy {k} is listed twice");
                used[k] = true;
                // The list gives who comes at each place: "order: 2 0 1" puts enemy 2 first. Enemy
                // lines still use the reading-order numbers, which is why they are applied before
                // this step.
                result[i] = inReadingOrder[k];
            }
            return result;
        }

        /// <summary>
        /// For lines that need a real tile; it turns both markers into errors, so the result can be
        /// used as an index into tiles.
        /// </summary>
        private int NeedTile(int c, int r, int line, string what)
        {
            int id = TileId(c, r);
            if (id == OffBoard) throw Error(line, $"{what}: no tile at {c},{r} (off the board)");
            if (id == Hole) throw Error(line, $"{what}: no tile at {c},{r} (a hole)");
            return id;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw inside
        /// expressions and the compiler sees that the path ends there.
        /// </summary>
        private LevelFormatException Error(int line, string reason) => new(file, line, reason);
    }
}
