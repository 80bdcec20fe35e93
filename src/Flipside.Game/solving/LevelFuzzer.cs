using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Moves;

namespace Flipside.Game.Solving;

/// <summary>How a fuzz run is made.</summary>
public sealed record FuzzOptions
{
    public int Count { get; init; } = 10_000;
    public int Seed { get; init; } = 1;

    /// <summary>Moves played on each file that parses.</summary>
    public int Moves { get; init; } = 6;

    /// <summary>Wall-clock bound on one file (parse, build and play); a file past it is a time-out.</summary>
    public TimeSpan FileBound { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Files handled at once; each runs in its own headless host.</summary>
    public int Parallelism { get; init; } = Environment.ProcessorCount;
}

public enum FuzzVerdict { Refused, Played, RefusedWithoutLine, Crash, TimeOut }

/// <summary>What became of one mutated file.</summary>
public sealed record FuzzCase(int Index, string Name, string Mutations, byte[] Bytes, FuzzVerdict Verdict, string Detail, double Milliseconds);

/// <summary>The figures of a run; <see cref="Passed"/> when nothing crashed, hung or was refused without its line.</summary>
public sealed class FuzzReport
{
    public int Tried { get; set; }
    public int Refused { get; set; }
    public int Played { get; set; }
    public int Crashes { get; set; }
    public int TimeOuts { get; set; }
    public int RefusedWithoutLine { get; set; }
    public FuzzCase? Slowest { get; set; }
    public List<FuzzCase> Failures { get; } = new();

    public bool Passed => Crashes == 0 && TimeOuts == 0 && RefusedWithoutLine == 0;

    public string Summary() =>
        $"fuzz: {Tried} files tried, {Refused} refused with file:line: reason, {Played} played, {Crashes} crashes, " +
        $"{TimeOuts} time-outs, {RefusedWithoutLine} refused without file and line" +
        (Slowest is { } s ? $", slowest {s.Name} ({s.Mutations}) {s.Milliseconds:0} ms" : "");
}

/// <summary>
/// Hostile variants of level files: each file is a real level mutated by one to three of byte flips,
/// truncations, duplicated, dropped and swapped lines, huge and negative numbers, unknown keys, links
/// to missing tiles, enemies on holes, empty and giant maps, NUL bytes, invalid UTF-8 and control
/// characters. Each goes through the parser; one that parses is built and played for a few moves in
/// a headless host. A file's mutations depend only on the seed and its number, so any case can be
/// made again alone.
/// </summary>
public static class LevelFuzzer
{
    public static FuzzReport Run(IReadOnlyList<(string Name, byte[] Bytes)> levels, FuzzOptions o, Action<FuzzCase>? failed = null)
    {
        if (levels.Count == 0) throw new ArgumentException("There are no level files to mutate.", nameof(levels));
        var cases = RunAll(levels, o);

        var report = new FuzzReport { Tried = o.Count };
        foreach (var c in cases)
        {
            switch (c.Verdict)
            {
                case FuzzVerdict.Refused: report.Refused++; break;
                case FuzzVerdict.Played: report.Played++; break;
                case FuzzVerdict.Crash: report.Crashes++; break;
                case FuzzVerdict.TimeOut: report.TimeOuts++; break;
                case FuzzVerdict.RefusedWithoutLine: report.RefusedWithoutLine++; break;
            }
            if (c.Verdict is not (FuzzVerdict.Refused or FuzzVerdict.Played))
            {
                report.Failures.Add(c);
                failed?.Invoke(c);
            }
            if (report.Slowest is null || c.Milliseconds > report.Slowest.Milliseconds) report.Slowest = c;
        }
        return report;
    }

    /// <summary>
    /// Workers of their own take the files in turn; a watchdog gives up on a file past the bound,
    /// counts it as a time-out and puts a fresh worker in its place (the stuck one is left behind: game
    /// code cannot be stopped from outside).
    /// </summary>
    private static FuzzCase[] RunAll(IReadOnlyList<(string Name, byte[] Bytes)> levels, FuzzOptions o)
    {
        var cases = new FuzzCase?[o.Count];
        int next = -1, finished = 0;
        var gate = new object();
        var running = new Dictionary<Thread, (int Index, long Started)>();

        void Work()
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= o.Count) return;
                lock (gate) running[Thread.CurrentThread] = (i, Stopwatch.GetTimestamp());
                var c = Try(levels, o, i);
                lock (gate)
                {
                    // A worker the watchdog gave up on has already been counted.
                    if (!running.Remove(Thread.CurrentThread)) return;
                    cases[i] = c;
                    finished++;
                }
            }
        }

        void Spawn() => new Thread(Work) { IsBackground = true, Name = "fuzz" }.Start();
        for (int w = Math.Clamp(o.Parallelism, 1, Math.Max(1, o.Count)); w > 0; w--) Spawn();
        while (true)
        {
            lock (gate)
            {
                if (finished >= o.Count) break;
                long now = Stopwatch.GetTimestamp();
                foreach (var (thread, (index, started)) in running.ToList())
                {
                    var took = Stopwatch.GetElapsedTime(started, now);
                    if (took <= o.FileBound) continue;
                    running.Remove(thread);
                    cases[index] = TimedOut(levels, o, index, took);
                    finished++;
                    Spawn();
                }
            }
            Thread.Sleep(20);
        }
        return cases!;
    }

    private static FuzzCase TimedOut(IReadOnlyList<(string Name, byte[] Bytes)> levels, FuzzOptions o, int index, TimeSpan took)
    {
        var (name, bytes, mutations, _) = Make(levels, o, index);
        return new FuzzCase(index, name, mutations, bytes, FuzzVerdict.TimeOut, $"still running after {o.FileBound.TotalSeconds:0.#} s", took.TotalMilliseconds);
    }

    private static (string Name, byte[] Bytes, string Mutations, int PlaySeed) Make(IReadOnlyList<(string Name, byte[] Bytes)> levels, FuzzOptions o, int index)
    {
        var rng = new Random(CaseSeed(o.Seed, index));
        var (baseName, bytes) = levels[rng.Next(levels.Count)];
        var (mutated, mutations) = Mutate(bytes, rng);
        string name = $"{Path.GetFileNameWithoutExtension(baseName)}~{index}{LevelParser.Extension}";
        return (name, mutated, mutations, rng.Next(1, int.MaxValue));
    }

    /// <summary>Makes file number <paramref name="index"/> of a run and tries it, on the calling thread.</summary>
    public static FuzzCase Try(IReadOnlyList<(string Name, byte[] Bytes)> levels, FuzzOptions o, int index)
    {
        var (name, bytes, mutations, playSeed) = Make(levels, o, index);
        var clock = Stopwatch.StartNew();
        var (verdict, detail) = Judge(bytes, name, playSeed, o.Moves, new Random(playSeed));
        return new FuzzCase(index, name, mutations, bytes, verdict, detail, clock.Elapsed.TotalMilliseconds);
    }

    private static int CaseSeed(int seed, int index)
    {
        // SplitMix64 of (seed, index): neighbouring numbers give unrelated files.
        ulong z = ((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    private static (FuzzVerdict, string) Judge(byte[] bytes, string name, int seed, int moves, Random rng)
    {
        LevelData data;
        try
        {
            data = LevelParser.ParseUtf8(bytes, name);
        }
        catch (LevelFormatException e)
        {
            int lines = bytes.Count((byte)'\n') + 1;
            bool placed = e.FileName == name && e.Line >= 1 && e.Line <= lines && e.Message.StartsWith($"{name}:{e.Line}: ", StringComparison.Ordinal)
                && e.Reason.Length > 0 && !e.Message.Any(char.IsControl);
            return placed ? (FuzzVerdict.Refused, e.Message) : (FuzzVerdict.RefusedWithoutLine, e.Message);
        }
        catch (Exception e)
        {
            return (FuzzVerdict.Crash, "parse: " + Describe(e));
        }

        // Whatever parses must also survive the level writer unchanged.
        try
        {
            var again = LevelParser.Parse(LevelWriter.Write(data), name);
            if (FirstDifference(data, again) is { } diff) return (FuzzVerdict.Crash, "writer: the written level reads back with another " + diff);
        }
        catch (Exception e)
        {
            return (FuzzVerdict.Crash, "writer: " + Describe(e));
        }

        try
        {
            using var session = LevelSession.Start(data, seed);
            if (!session.IsWaiting) return (FuzzVerdict.TimeOut, $"the game did not wait for the player within {LevelSession.MoveTimeout} s after the start");
            var played = new List<Move>();
            for (int i = 0; i < moves && session.Outcome != Outcome.Won; i++)
            {
                var move = RandomMove(session, rng);
                played.Add(move);
                session.Play(move);
                if (!session.IsWaiting)
                    return (FuzzVerdict.TimeOut, $"the game did not give control back within {LevelSession.MoveTimeout} s after {string.Join(' ', played)} (seed {seed})");
            }
            return (FuzzVerdict.Played, string.Join(' ', played));
        }
        catch (Exception e)
        {
            return (FuzzVerdict.Crash, $"play (seed {seed}): " + Describe(e));
        }
    }

    /// <summary>The first property in which two levels differ, or null when they are the same level.</summary>
    public static string? FirstDifference(LevelData a, LevelData b)
    {
        static bool Same<T>(IReadOnlyList<T> x, IReadOnlyList<T> y) => x.SequenceEqual(y);
        if (a.Title != b.Title || a.Teaches != b.Teaches || a.Next != b.Next) return "title, teaches or next";
        if (!Same(a.Tiles, b.Tiles)) return "board";
        if (a.Neighbours.Count != b.Neighbours.Count) return "board";
        for (int i = 0; i < a.Neighbours.Count; i++) if (!Same(a.Neighbours[i], b.Neighbours[i])) return $"neighbour list of tile {i}";
        if (!Same(a.TargetTileIds, b.TargetTileIds)) return "target list";
        if (a.Enemies.Count != b.Enemies.Count) return "enemy count";
        for (int i = 0; i < a.Enemies.Count; i++)
        {
            var (x, y) = (a.Enemies[i], b.Enemies[i]);
            if (x.TileId != y.TileId || x.TwoStep != y.TwoStep || x.Facing != y.Facing
                || (x.TargetTileIds is null) != (y.TargetTileIds is null) || !Same(x.TargetTileIds ?? [], y.TargetTileIds ?? []))
                return $"enemy {i}";
        }
        foreach (var p in Powers.All)
            if (a.CountOf(p) != b.CountOf(p) || a.ShowsButton(p) != b.ShowsButton(p)) return $"{p.LevelKey} setting";
        if (a.HasExtraButton != b.HasExtraButton || a.Teleport != b.Teleport || a.SearchClosest != b.SearchClosest) return "buttons or flags";
        if (!Same(a.DisallowedTags, b.DisallowedTags) || !Same(a.HintEnglish, b.HintEnglish) || !Same(a.HintTurkish, b.HintTurkish))
            return "tags or hints";
        return null;
    }

    private static string Describe(Exception e) => $"{e.GetType().Name}: {LevelFormatException.Printable(e.Message)}";

    private static Move RandomMove(LevelSession s, Random rng)
    {
        var tiles = s.Data.Tiles;
        int roll = rng.Next(100);
        if (roll < 70 && tiles.Count > 0)
        {
            var t = tiles[rng.Next(tiles.Count)];
            return Move.Tap(t.Column, t.Row);
        }
        if (roll < 80) return Move.Undo;
        if (roll < 85 && s.Engine.enemys.Count > 0) return new Move(MoveKind.Enemy, rng.Next(s.Engine.enemys.Count));
        int pick = rng.Next(Powers.All.Count + 1);
        return pick < Powers.All.Count ? Move.Use(Powers.All[pick]) : new Move(MoveKind.Extra, rng.Next(4));
    }

    // ---- mutations ----

    private delegate byte[]? Mutation(byte[] file, Random rng);

    private static readonly (string Name, Mutation Apply)[] Mutations =
    [
        ("byte flip", FlipBytes),
        ("truncation", Truncate),
        ("duplicated line", DuplicateLine),
        ("dropped line", DropLine),
        ("swapped lines", SwapLines),
        ("odd number", OddNumber),
        ("power count", PowerCount),
        ("unknown key", UnknownKey),
        ("link to a missing tile", MissingLink),
        ("enemy on a hole", EnemyOnHole),
        ("changed cell", ChangeCell),
        ("empty map", EmptyMap),
        ("giant map", GiantMap),
        ("NUL byte", Nul),
        ("invalid UTF-8", BadUtf8),
        ("control character", ControlCharacter),
        ("giant file", GiantFile),
    ];

    /// <summary>The file changed by one to three mutations, and their names.</summary>
    public static (byte[] Bytes, string Mutations) Mutate(byte[] file, Random rng)
    {
        int n = 1 + rng.Next(3);
        var names = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            var (name, apply) = Mutations[rng.Next(Mutations.Length)];
            if (apply(file, rng) is not { } changed) continue;
            file = changed;
            names.Add(name);
        }
        return (file, names.Count == 0 ? "none" : string.Join(", ", names));
    }

    private static List<byte[]> Lines(byte[] file)
    {
        var lines = new List<byte[]>();
        int start = 0;
        for (int i = 0; i <= file.Length; i++)
        {
            if (i < file.Length && file[i] != '\n') continue;
            lines.Add(file[start..i]);
            start = i + 1;
        }
        return lines;
    }

    private static byte[] Join(List<byte[]> lines)
    {
        var ms = new MemoryStream();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) ms.WriteByte((byte)'\n');
            ms.Write(lines[i]);
        }
        return ms.ToArray();
    }

    private static byte[] Insert(byte[] file, int at, ReadOnlySpan<byte> what) => [.. file.AsSpan(0, at), .. what, .. file.AsSpan(at)];

    private static byte[] InsertLine(byte[] file, Random rng, string line)
    {
        var lines = Lines(file);
        lines.Insert(rng.Next(lines.Count + 1), Encoding.UTF8.GetBytes(line));
        return Join(lines);
    }

    private static int MapStart(List<byte[]> lines) => lines.FindIndex(l => Encoding.UTF8.GetString(l).Trim() == "map:");

    /// <summary>The line numbers of the map rows (after <c>map:</c>, up to the first blank line, key or link line).</summary>
    private static List<int> MapRows(List<byte[]> lines)
    {
        var rows = new List<int>();
        int start = MapStart(lines);
        if (start < 0) return rows;
        for (int i = start + 1; i < lines.Count; i++)
        {
            var t = Encoding.UTF8.GetString(lines[i]).Trim();
            if (t.Length == 0) { if (rows.Count > 0) break; continue; }
            if (t.StartsWith("//", StringComparison.Ordinal)) continue;
            if (t.Contains(':') || t.StartsWith("link", StringComparison.Ordinal)) break;
            rows.Add(i);
        }
        return rows;
    }

    private static byte[]? FlipBytes(byte[] file, Random rng)
    {
        if (file.Length == 0) return null;
        var copy = (byte[])file.Clone();
        for (int k = 1 + rng.Next(4); k > 0; k--) copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
        return copy;
    }

    private static byte[]? Truncate(byte[] file, Random rng) => file.Length == 0 ? null : file[..rng.Next(file.Length)];

    private static byte[]? DuplicateLine(byte[] file, Random rng)
    {
        var lines = Lines(file);
        var line = lines[rng.Next(lines.Count)];
        lines.Insert(rng.Next(lines.Count + 1), line);
        return Join(lines);
    }

    private static byte[]? DropLine(byte[] file, Random rng)
    {
        var lines = Lines(file);
        if (lines.Count < 2) return null;
        lines.RemoveAt(rng.Next(lines.Count));
        return Join(lines);
    }

    private static byte[]? SwapLines(byte[] file, Random rng)
    {
        var lines = Lines(file);
        if (lines.Count < 2) return null;
        int a = rng.Next(lines.Count), b = rng.Next(lines.Count);
        (lines[a], lines[b]) = (lines[b], lines[a]);
        return Join(lines);
    }

    private static readonly string[] OddNumbers =
        ["2147483647", "2147483648", "-1", "-2147483648", "99999999999999999999", "1e38", "-0", "0x10", "NaN", "Infinity", "1.5", "0", "16", "17", "9", "10"];

    private static readonly Regex Number = new(@"\d+", RegexOptions.CultureInvariant);

    private static byte[]? OddNumber(byte[] file, Random rng)
    {
        var text = Encoding.Latin1.GetString(file);
        var matches = Number.Matches(text);
        if (matches.Count == 0) return null;
        var m = matches[rng.Next(matches.Count)];
        return Encoding.Latin1.GetBytes(text[..m.Index] + OddNumbers[rng.Next(OddNumbers.Length)] + text[(m.Index + m.Length)..]);
    }

    private static byte[]? PowerCount(byte[] file, Random rng)
    {
        string[] keys = ["fakes", "freeze", "double", "delete"];
        var line = $"{keys[rng.Next(keys.Length)]}: {(rng.Next(3) == 0 ? OddNumbers[rng.Next(OddNumbers.Length)] : rng.Next(12).ToString(System.Globalization.CultureInfo.InvariantCulture))}";
        var lines = Lines(file);
        int at = lines.FindIndex(l => Encoding.Latin1.GetString(l).StartsWith(line[..line.IndexOf(':')], StringComparison.Ordinal));
        if (at >= 0) lines[at] = Encoding.UTF8.GetBytes(line);
        else lines.Insert(0, Encoding.UTF8.GetBytes(line));
        if (rng.Next(3) == 0) lines.Insert(0, Encoding.UTF8.GetBytes(rng.Next(2) == 0 ? "buttons: delete extra" : "buttons: delete"));
        return Join(lines);
    }

    private static readonly string[] OddKeys =
    [
        "colour: red", "Fakes: 1", "enemy x: faces 0,0", "cost: 1", "link", ":", "next:", "map: 1", "hint.de: Hallo",
        "enemy 0:", "order:", "order: 0 0 0", "buttons: delete delete", "teaches: swimming", "tp: maybe", "search:",
        "disallow: Player Player", "name:", "enemy 7: targets 0,0", "cost 0,0: 1e40", "cost 99,99: 1", "enemy 0: targets 0,0 0,0",
        "enemy 0: faces", "next: two words", "hint.en: only English", "order: 9", "enemy -1: faces 0,0", "=: =",
    ];

    private static byte[]? UnknownKey(byte[] file, Random rng) => InsertLine(file, rng, OddKeys[rng.Next(OddKeys.Length)]);

    private static byte[]? MissingLink(byte[] file, Random rng)
    {
        int Coord() => rng.Next(4) == 0 ? rng.Next(2) == 0 ? int.MaxValue : 1000 : rng.Next(20);
        return InsertLine(file, rng, $"link {rng.Next(8)},{rng.Next(8)} {Coord()},{Coord()}");
    }

    private static byte[]? EnemyOnHole(byte[] file, Random rng)
    {
        var lines = Lines(file);
        var rows = MapRows(lines);
        if (rows.Count == 0) return null;
        // Swap an enemy into a hole's cell (the board loses a tile and gains one), or send one at a hole.
        int r = rows[rng.Next(rows.Count)];
        var row = (byte[])lines[r].Clone();
        int hole = Array.IndexOf(row, (byte)'-');
        int enemy = Array.FindIndex(row, b => b is (byte)'E' or (byte)'D');
        if (rng.Next(2) == 0 && hole >= 0 && enemy >= 0)
        {
            (row[hole], row[enemy]) = (row[enemy], row[hole]);
            lines[r] = row;
            return Join(lines);
        }
        if (hole >= 0)
        {
            row[hole] = (byte)'E';
            lines[r] = row;
            if (rng.Next(2) == 0) return Join(lines);
        }
        int col = hole >= 0 ? hole / 2 : rng.Next(8);
        lines.Add(Encoding.UTF8.GetBytes($"enemy {rng.Next(4)}: targets {col},{r - rows[0]}"));
        return Join(lines);
    }

    private static byte[]? ChangeCell(byte[] file, Random rng)
    {
        var lines = Lines(file);
        var rows = MapRows(lines);
        if (rows.Count == 0) return null;
        int r = rows[rng.Next(rows.Count)];
        var row = (byte[])lines[r].Clone();
        var cells = Enumerable.Range(0, row.Length).Where(i => row[i] != ' ').ToList();
        if (cells.Count == 0) return null;
        row[cells[rng.Next(cells.Count)]] = (byte)".#2TED-"[rng.Next(7)];
        lines[r] = row;
        return Join(lines);
    }

    private static byte[]? EmptyMap(byte[] file, Random rng)
    {
        var lines = Lines(file);
        var rows = MapRows(lines);
        if (rows.Count == 0) return null;
        for (int i = rows.Count - 1; i >= 0; i--) lines.RemoveAt(rows[i]);
        return Join(lines);
    }

    private static byte[]? GiantMap(byte[] file, Random rng)
    {
        var lines = Lines(file);
        var rows = MapRows(lines);
        int at = rows.Count > 0 ? rows[0] : lines.Count;
        for (int i = rows.Count - 1; i >= 0; i--) lines.RemoveAt(rows[i]);
        if (MapStart(lines) < 0) lines.Insert(at = Math.Min(at, lines.Count), "map:"u8.ToArray());
        // Wide, tall, or sparse and as long as a row can be written.
        var (height, width) = rng.Next(3) switch
        {
            0 => (1 + rng.Next(40), 1 + rng.Next(40)),
            1 => (rng.Next(2, 20), rng.Next(2, 20)),
            _ => (1, 1000 + rng.Next(20_000)),
        };
        bool sparse = width > 100;
        var made = new List<byte[]>();
        for (int r = 0; r < height; r++)
        {
            var sb = new StringBuilder(r % 2 == 1 ? " " : "");
            for (int c = 0; c < width; c++)
            {
                if (c > 0) sb.Append(' ');
                sb.Append(sparse && c > 1 && c < width - 1 ? '-' : ".......TE-#2D"[rng.Next(13)]);
            }
            made.Add(Encoding.UTF8.GetBytes(sb.ToString()));
        }
        lines.InsertRange(Math.Min(at, lines.Count), made);
        return Join(lines);
    }

    private static byte[]? Nul(byte[] file, Random rng)
    {
        for (int k = 1 + rng.Next(3); k > 0; k--) file = Insert(file, rng.Next(file.Length + 1), [0]);
        return file;
    }

    private static readonly byte[][] BadSequences =
        [[0xFF], [0xFE], [0xC3], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80], [0xF4, 0x90, 0x80, 0x80]];

    private static byte[]? BadUtf8(byte[] file, Random rng) => Insert(file, rng.Next(file.Length + 1), BadSequences[rng.Next(BadSequences.Length)]);

    private static readonly string[] Controls = ["\u001b[2J", "\u001b]0;title\u0007", "\f", "\u2028", "\u2029", "\r", "\t", "\u0085", "\v", "\u202E", "\u0008", "\uFEFF"];

    private static byte[]? ControlCharacter(byte[] file, Random rng) =>
        Insert(file, rng.Next(file.Length + 1), Encoding.UTF8.GetBytes(Controls[rng.Next(Controls.Length)]));

    private static byte[]? GiantFile(byte[] file, Random rng) =>
        Insert(file, file.Length, Encoding.UTF8.GetBytes("\n// " + new string('x', LevelLimits.MaxFileBytes + rng.Next(1000))));
}
