using System.Globalization;
using System.Text;
using Flipside.Game.Content;
using Flipside.Game.Level;

namespace Flipside.Game.Solving;

/// <summary>What the generator is asked for: the board to draw and the shape the solution must have.</summary>
public sealed record GenerateOptions
{
    public int Columns { get; init; } = 5;
    public int Rows { get; init; } = 5;
    public int Enemies { get; init; } = 1;
    public int TwoStep { get; init; }
    public int Targets { get; init; } = 2;
    public int Turned { get; init; }
    public int TwoTap { get; init; }
    /// <summary>Share of cells left as holes (irregular boards).</summary>
    public double Holes { get; init; }
    public int Links { get; init; }
    /// <summary>Tiles given an entry cost of their own (0.5 to 3).</summary>
    public int Costs { get; init; }
    public bool Teleport { get; init; }
    /// <summary>Each enemy gets its own target list (a random subset, shared in part).</summary>
    public bool OwnTargets { get; init; }
    /// <summary>Uses of each power to start from, by its row in <see cref="Powers.All"/> (taken away while the board stays winnable).</summary>
    public IReadOnlyList<int> PowerCounts { get; init; } = [];

    public int CountOf(Power p) => p.Index < PowerCounts.Count ? PowerCounts[p.Index] : 0;
    public int MinDepth { get; init; } = 2;
    public int MaxDepth { get; init; } = 8;
    /// <summary>The tier wanted exactly; 0 takes any.</summary>
    public int Tier { get; init; }
    /// <summary>The most first moves that may keep a win; 0 for no limit.</summary>
    public int MaxFirstWins { get; init; }
    /// <summary>Power letters (<see cref="Power.Letter"/>) the level must need: without one of them it is unwinnable; t for the two-tap tiles, # for pre-turned ones.</summary>
    public string Needs { get; init; } = "";
    /// <summary>Tapping each enemy's next step must not win.</summary>
    public bool NoGreedy { get; init; }
    /// <summary>Choosing which next step to block must not win either.</summary>
    public bool NoChooser { get; init; }
    /// <summary>The fewest plan decisions that must tap ahead of the creatures.</summary>
    public int MinAnticipation { get; init; }
    /// <summary>The difficulty wanted, for a place in the curve.</summary>
    public double MinDifficulty { get; init; }
    public double MaxDifficulty { get; init; } = double.PositiveInfinity;
    public int Tries { get; init; } = 400;
    public int Keep { get; init; } = 5;
    public int Seed { get; init; } = 1;
    public long Budget { get; init; } = 300_000;
}

public sealed record Candidate(string Text, SolveResult Result, string Canonical);

/// <summary>
/// Generate and test: random boards of the asked size, kept when the solver proves them and the proof
/// has the wanted shape. Powers are given generously, then taken away one at a time while the board
/// stays winnable; boards that are the same puzzle under a mirror or a half turn are kept once.
/// </summary>
public static class LevelGenerator
{
    public static List<Candidate> Run(GenerateOptions o, IEnumerable<string>? knownCanonical = null, IEnumerable<string>? knownLines = null, Action<string>? progress = null, Action<Candidate>? onKept = null)
    {
        var rng = new Random(o.Seed);
        var kept = new List<Candidate>();
        var seen = new HashSet<string>(knownCanonical ?? []);
        var lines = new List<string>(knownLines ?? []);
        for (int attempt = 0; attempt < o.Tries && kept.Count < o.Keep; attempt++)
        {
            var text = Draw(o, rng);
            if (text is null) continue;
            LevelData data;
            try { data = LevelParser.Parse(text, "candidate"); }
            catch (LevelFormatException) { continue; }
            string canon = Canonical(data);
            if (seen.Contains(canon)) continue;

            var r = Solver.Solve(data, o.Budget);
            if (r.Status != SolveStatus.Winnable) continue;
            // Take powers and pre-turned tiles away while it stays winnable.
            (data, r) = Reduce(data, r, o.Budget);
            if (!Fits(o, r)) continue;
            if (!NeedsWhatItShould(data, o)) continue;
            canon = Canonical(r.Level);
            if (!seen.Add(canon)) continue;
            if (lines.Any(l => Similarity(l, r.Line) > 0.8)) continue;
            lines.Add(r.Line);
            kept.Add(new Candidate(LevelWriter.Write(data), r, canon));
            progress?.Invoke($"kept {kept.Count}: D {r.Depth} tier {r.Tier} difficulty {r.Difficulty:0.0}: {r.Line}");
            onKept?.Invoke(kept[^1]);
        }
        return kept;
    }

    private static bool Fits(GenerateOptions o, SolveResult r)
    {
        if (r.Depth < o.MinDepth || r.Depth > o.MaxDepth) return false;
        if (o.Tier != 0 && r.Tier != o.Tier) return false;
        if (o.MaxFirstWins > 0 && r.FirstMovesWinning > o.MaxFirstWins) return false;
        if (o.NoGreedy && r.GreedyWins) return false;
        if (o.NoChooser && r.ChooserWins) return false;
        if (r.Anticipation < o.MinAnticipation) return false;
        if (r.Difficulty < o.MinDifficulty || r.Difficulty > o.MaxDifficulty) return false;
        return true;
    }

    private static (LevelData, SolveResult) Reduce(LevelData data, SolveResult r, long budget)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var opened in EachTurnedOpened(data))
            {
                var s = Solver.Solve(opened, budget);
                if (s.Status != SolveStatus.Winnable) continue;
                data = opened;
                r = s;
                changed = true;
                break;
            }
            if (changed) continue;
            foreach (var power in Powers.All)
            {
                int count = data.CountOf(power);
                if (count <= 0) continue;
                var fewer = WithCount(data, power, count - 1);
                var s = Solver.Solve(fewer, budget);
                if (s.Status != SolveStatus.Winnable) continue;
                data = fewer;
                r = s;
                changed = true;
            }
        }
        return (data, r);
    }

    private static bool NeedsWhatItShould(LevelData data, GenerateOptions o)
    {
        // #: pre-turned tiles must be left after the ones it can do without were opened.
        if (o.Needs.Contains('#') && !data.Tiles.Any(t => t.Kind == TileKind.Turned)) return false;
        // t: the two-tap tiles must be tapped (the level is lost when they cannot be).
        if (o.Needs.Contains('t') && Solver.Solve(data, o.Budget, lockLayers: true).Status != SolveStatus.Unwinnable) return false;
        foreach (var power in Powers.All)
        {
            if (!o.Needs.Contains(power.Letter)) continue;
            if (data.CountOf(power) <= 0) return false;
            var without = Solver.Solve(WithCount(data, power, 0), o.Budget);
            if (without.Status != SolveStatus.Unwinnable) return false;
        }
        return true;
    }

    /// <summary>The level with <paramref name="n"/> uses of <paramref name="power"/>.</summary>
    public static LevelData WithCount(LevelData data, Power power, int n)
    {
        var counts = new int[Math.Max(data.PowerCounts.Count, power.Index + 1)];
        for (int i = 0; i < data.PowerCounts.Count; i++) counts[i] = data.PowerCounts[i];
        counts[power.Index] = n;
        return data with { PowerCounts = counts };
    }

    /// <summary>The level once for each pre-turned tile, with that tile open.</summary>
    public static IEnumerable<LevelData> EachTurnedOpened(LevelData data)
    {
        for (int i = 0; i < data.Tiles.Count; i++)
        {
            if (data.Tiles[i].Kind != TileKind.Turned) continue;
            var tiles = data.Tiles.ToArray();
            tiles[i] = tiles[i] with { Kind = TileKind.Open };
            yield return data with { Tiles = tiles };
        }
    }

    /// <summary>One random board as level text, or null when the draw left too little board.</summary>
    public static string? Draw(GenerateOptions o, Random rng)
    {
        int cols = o.Columns, rows = o.Rows;
        var cell = new char[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                cell[r, c] = rng.NextDouble() < o.Holes ? '-' : '.';
        KeepLargestPart(cell, rows, cols);
        var open = new List<(int C, int R)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (cell[r, c] == '.') open.Add((c, r));
        int need = o.Enemies + o.Targets + o.Turned + o.TwoTap + 2;
        if (open.Count < need) return null;
        Shuffle(open, rng);
        int k = 0;
        var targets = new List<(int C, int R)>();
        for (int i = 0; i < o.Targets; i++) { var p = open[k++]; cell[p.R, p.C] = 'T'; targets.Add(p); }
        var enemies = new List<(int C, int R)>();
        for (int i = 0; i < o.Enemies; i++)
        {
            // Not right next to a gem: a level must not be lost before the first tap.
            int tries = 0;
            while (k < open.Count && targets.Any(t => HexDistance(t, open[k]) < 2) && tries++ < 50) k++;
            if (k >= open.Count) return null;
            var p = open[k++];
            cell[p.R, p.C] = i < o.TwoStep ? 'D' : 'E';
            enemies.Add(p);
        }
        for (int i = 0; i < o.Turned && k < open.Count; i++) { var p = open[k++]; cell[p.R, p.C] = '#'; }
        for (int i = 0; i < o.TwoTap && k < open.Count; i++) { var p = open[k++]; cell[p.R, p.C] = '2'; }

        var sb = new StringBuilder();
        sb.Append("next: Lvls\n");
        var buttons = new List<string>();
        foreach (var p in Powers.All)
        {
            if (o.CountOf(p) <= 0) continue;
            sb.Append(p.LevelKey).Append(": ").Append(o.CountOf(p)).Append('\n');
            if (p.OptionalButton) buttons.Add(p.MoveText);
        }
        if (buttons.Count > 0) sb.Append("buttons: ").Append(string.Join(' ', buttons)).Append('\n');
        if (o.Teleport) sb.Append("tp: yes\n");
        if (o.OwnTargets && o.Enemies > 1 && targets.Count > 1)
        {
            for (int i = 0; i < o.Enemies; i++)
            {
                var own = targets.OrderBy(_ => rng.Next()).Take(Math.Max(1, rng.Next(1, targets.Count + 1))).ToList();
                sb.Append("enemy ").Append(i).Append(": targets ").Append(string.Join(' ', own.Select(t => $"{t.C},{t.R}"))).Append('\n');
            }
        }
        sb.Append("\nmap:\n");
        for (int r = 0; r < rows; r++)
        {
            sb.Append(r % 2 == 1 ? " " : "");
            for (int c = 0; c < cols; c++)
            {
                if (c > 0) sb.Append(' ');
                sb.Append(cell[r, c]);
            }
            sb.Append('\n');
        }
        var tiles = new List<(int C, int R)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (cell[r, c] != '-') tiles.Add((c, r));
        var plain = tiles.Where(t => cell[t.R, t.C] == '.').OrderBy(_ => rng.Next()).Take(o.Costs);
        foreach (var t in plain) sb.Append("cost ").Append($"{t.C},{t.R}: ").Append((0.5 * rng.Next(1, 7)).ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int i = 0; i < o.Links; i++)
        {
            for (int tries = 0; tries < 30; tries++)
            {
                var a = tiles[rng.Next(tiles.Count)];
                var b = tiles[rng.Next(tiles.Count)];
                if (HexDistance(a, b) < 3) continue;
                sb.Append("link ").Append($"{a.C},{a.R} {b.C},{b.R}").Append('\n');
                break;
            }
        }
        return sb.ToString();
    }

    // Rows alternate unshifted/shifted (odd rows sit half a tile to the right): offset coordinates.
    private static (int X, int Y, int Z) Cube((int C, int R) p)
    {
        int x = p.C - (p.R - (p.R & 1)) / 2;
        int z = p.R;
        return (x, -x - z, z);
    }

    public static int HexDistance((int C, int R) a, (int C, int R) b)
    {
        var p = Cube(a);
        var q = Cube(b);
        return (Math.Abs(p.X - q.X) + Math.Abs(p.Y - q.Y) + Math.Abs(p.Z - q.Z)) / 2;
    }

    private static void KeepLargestPart(char[,] cell, int rows, int cols)
    {
        var part = new int[rows, cols];
        int best = 0, bestSize = 0, id = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (cell[r, c] == '-' || part[r, c] != 0) continue;
                id++;
                int size = 0;
                var stack = new Stack<(int C, int R)>();
                stack.Push((c, r));
                part[r, c] = id;
                while (stack.Count > 0)
                {
                    var p = stack.Pop();
                    size++;
                    for (int dr = -1; dr <= 1; dr++)
                        for (int dc = -1; dc <= 1; dc++)
                        {
                            int nr = p.R + dr, nc = p.C + dc;
                            if ((dr == 0 && dc == 0) || nr < 0 || nc < 0 || nr >= rows || nc >= cols) continue;
                            if (HexDistance(p, (nc, nr)) != 1 || cell[nr, nc] == '-' || part[nr, nc] != 0) continue;
                            part[nr, nc] = id;
                            stack.Push((nc, nr));
                        }
                }
                if (size > bestSize) { bestSize = size; best = id; }
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (part[r, c] != best) cell[r, c] = '-';
    }

    private static void Shuffle<T>(List<T> list, Random rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// The board as one string that is the same for the same puzzle: only tiles an enemy can ever reach
    /// (with the gems among them), under the smallest of the mirrors and the half turn, plus the
    /// enemies' settings and the powers.
    /// </summary>
    public static string Canonical(LevelData d)
    {
        int n = d.Tiles.Count;
        var reach = new bool[n];
        var stack = new Stack<int>();
        foreach (var e in d.Enemies) { reach[e.TileId] = true; stack.Push(e.TileId); }
        while (stack.Count > 0)
        {
            int t = stack.Pop();
            foreach (var k in d.Neighbours[t])
                if (!reach[k] && d.Tiles[k].Kind != TileKind.Turned) { reach[k] = true; stack.Push(k); }
        }
        var enemyAt = new Dictionary<int, string>();
        for (int i = 0; i < d.Enemies.Count; i++)
        {
            var e = d.Enemies[i];
            string own = e.TargetTileIds is null ? "*" : string.Join('/', e.TargetTileIds.Select(t => d.TargetTileIds.ToList().IndexOf(t)));
            enemyAt[e.TileId] = (e.TwoStep ? "D" : "E") + i + own;
        }
        string best = "";
        foreach (var (mx, my) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            var items = new List<(int X, int Y, string What)>();
            for (int i = 0; i < n; i++)
            {
                if (!reach[i]) continue;
                var t = d.Tiles[i];
                int x2 = (int)MathF.Round(t.Position.X * 2) * mx;
                int y = t.Row * my;
                string what = t.Kind switch { TileKind.Target => "T", TileKind.TwoTap => "2", _ => "." } + (enemyAt.TryGetValue(i, out var e) ? e : "") +
                              (t.Cost != 0 ? "c" + t.Cost.ToString(CultureInfo.InvariantCulture) : "");
                items.Add((x2, y, what));
            }
            int minX = items.Min(p => p.X), minY = items.Min(p => p.Y);
            var sb = new StringBuilder();
            foreach (var p in items.Select(p => (X: p.X - minX, Y: p.Y - minY, p.What)).OrderBy(p => p.Y).ThenBy(p => p.X))
                sb.Append(p.X).Append(',').Append(p.Y).Append(p.What).Append(' ');
            string form = sb.ToString();
            if (best.Length == 0 || string.CompareOrdinal(form, best) < 0) best = form;
        }
        var links = new List<string>();
        for (int i = 0; i < n; i++)
            foreach (var k in d.Neighbours[i])
                if (k > i && !LevelGeometry.AreNeighbours(d.Tiles[i].Position, d.Tiles[k].Position)) links.Add($"{i}-{k}");
        return $"{best}| {string.Join(' ', Powers.All.Select(p => $"{p.Letter}{d.CountOf(p)}"))} tp{d.Teleport} links {links.Count}";
    }

    /// <summary>How alike two solution lines are: 1 − edit distance over moves / the longer length.</summary>
    public static double Similarity(string a, string b)
    {
        var x = a.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var y = b.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int m = Math.Max(x.Length, y.Length);
        if (m == 0) return 1;
        var dp = new int[x.Length + 1, y.Length + 1];
        for (int i = 0; i <= x.Length; i++) dp[i, 0] = i;
        for (int j = 0; j <= y.Length; j++) dp[0, j] = j;
        for (int i = 1; i <= x.Length; i++)
            for (int j = 1; j <= y.Length; j++)
                dp[i, j] = Math.Min(Math.Min(dp[i - 1, j] + 1, dp[i, j - 1] + 1), dp[i - 1, j - 1] + (x[i - 1] == y[j - 1] ? 0 : 1));
        return 1.0 - (double)dp[x.Length, y.Length] / m;
    }
}
