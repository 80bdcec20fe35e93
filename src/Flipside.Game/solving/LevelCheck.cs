using System.Globalization;
using System.Text;
using Flipside.Game.Content;

namespace Flipside.Game.Solving;

/// <summary>One level checked: parsed, solved, its plan replayed through the game.</summary>
public sealed class LevelReport
{
    public required string Name { get; init; }
    public LevelData? Level { get; init; }
    public SolveResult? Result { get; init; }
    public List<string> Problems { get; } = new();
    public TimeSpan Time { get; init; }
    /// <summary>Plan positions the replays passed through.</summary>
    public int Reached { get; init; }
    public bool Ok => Problems.Count == 0;
}

/// <summary>The checks the level tool's verify runs, and the table it prints.</summary>
public static class LevelCheck
{
    /// <summary>Seeds each plan is replayed with, at the least.</summary>
    public const int DefaultSeeds = 4;

    /// <summary>Level names in play order: package, then number ("1.2" before "1.10").</summary>
    public static int Compare(string a, string b)
    {
        static (int, int) Parts(string s)
        {
            var dot = s.IndexOf('.');
            if (dot > 0 && int.TryParse(s.AsSpan(0, dot), out int p) && int.TryParse(s.AsSpan(dot + 1), out int n)) return (p, n);
            return (int.MaxValue, int.MaxValue);
        }
        int c = Parts(a).CompareTo(Parts(b));
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    public static List<string> LevelFiles(string dir)
    {
        var files = Directory.GetFiles(dir, "*" + LevelParser.Extension).ToList();
        files.Sort((x, y) => Compare(Path.GetFileNameWithoutExtension(x), Path.GetFileNameWithoutExtension(y)));
        return files;
    }

    public static LevelReport Check(string path, int seeds = DefaultSeeds, long budget = 2_000_000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string name = Path.GetFileNameWithoutExtension(path);
        LevelData data;
        try { data = LevelParser.Load(path); }
        catch (LevelFormatException e)
        {
            var bad = new LevelReport { Name = name };
            bad.Problems.Add(e.Message);
            return bad;
        }
        SolveResult result;
        try { result = Solver.Solve(data, budget); }
        catch (NotSupportedException e)
        {
            var bad = new LevelReport { Name = name, Level = data };
            bad.Problems.Add(e.Message);
            return bad;
        }
        var problems = new List<string>();
        int reachedCount = 0;
        if (result.Status != SolveStatus.Winnable)
            problems.Add(result.Status == SolveStatus.Unwinnable ? "no win holds against every coin flip" : "undecided within the search budget");
        else
        {
            // The stored plan is the one the game replays (tests and --autoplay); it must be the solver's.
            string solution = SolutionFile.PathFor(path);
            if (!File.Exists(solution)) problems.Add($"no {Path.GetFileName(solution)} (solve --write)");
            else if (File.ReadAllText(solution).ReplaceLineEndings("\n") != SolutionFile.Format(result)) problems.Add($"{Path.GetFileName(solution)} is stale (solve --write)");
            if (data.Teaches is { } element && NeedProblem(path, data, result, element, budget) is { } need) problems.Add(need);
            // Every seed must win, and between them the replays must pass through every plan position.
            var (failures, reached) = PlanReplay.Cover(data, result.Plan, seeds);
            problems.AddRange(failures);
            reachedCount = reached.Count;
            if (reachedCount < result.Plan.Count) problems.Add($"the replays reached {reachedCount} of the plan's {result.Plan.Count} positions");
        }
        watch.Stop();
        var report = new LevelReport { Name = name, Level = data, Result = result, Time = watch.Elapsed, Reached = reachedCount };
        report.Problems.AddRange(problems);
        return report;
    }

    /// <summary>
    /// Whether the level needs the element it teaches: a power, the pre-turned tiles or the two-tap tiles
    /// taken away leave it unwinnable; a two-step enemy, links, tile costs or own gems taken away change its answer.
    /// Null when it does (or the element has no check).
    /// </summary>
    public static string? NeedProblem(string path, LevelData data, SolveResult result, string element, long budget = 2_000_000)
    {
        string text = File.ReadAllText(path);
        string? variant = element switch
        {
            "lure" => LevelText.WithCount(text, Level.Powers.Fake.LevelKey, 0),
            _ when Level.Powers.ByMoveText(element) is { } power => LevelText.WithCount(text, power.LevelKey, 0),
            "turned" => LevelText.ReplaceInMap(text, '#', '.'),
            "twostep" => LevelText.ReplaceInMap(text, 'D', 'E'),
            "links" => LevelText.Without(text, "link "),
            "teleport" => LevelText.Without(text, "tp:"),
            "cost" => LevelText.Without(text, "cost "),
            // Own gems: every enemy goes for every gem again (an enemy line otherwise only sets a facing, which changes no rule).
            "shared" => LevelText.Without(text, "enemy "),
            _ => null,
        };
        SolveResult without;
        if (element == "twotap") without = Solver.Solve(data, budget, lockLayers: true);
        else if (variant is null) return null;
        else without = Solver.Solve(LevelParser.Parse(variant, Path.GetFileName(path)), budget);
        bool mustFail = element is "lure" or "turned" or "twotap" || Level.Powers.ByMoveText(element) is not null;
        if (mustFail)
            return without.Status == SolveStatus.Unwinnable ? null : $"teaches {element}, but is {(without.Status == SolveStatus.Winnable ? "winnable" : "undecided")} without it";
        if (without.Status != SolveStatus.Winnable) return null;
        bool same = without.Depth == result.Depth && without.WinningFirst.Select(d => d.ToText(data)).OrderBy(x => x).SequenceEqual(result.WinningFirst.Select(d => d.ToText(data)).OrderBy(x => x));
        return same ? $"teaches {element}, but plays the same without it" : null;
    }

    public static string Header =>
        "| level | teaches | tiles | enemies | targets | powers | D | turns | first moves | W | C | S | F | R | A | tier | greedy | chooser | difficulty | replayed | status |\n" +
        "|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|";

    public static string Row(LevelReport r)
    {
        var d = r.Level;
        var s = r.Result;
        string powers = d is null ? "" : PowerText(d);
        string status = r.Ok ? "ok" : "FAIL: " + string.Join("; ", r.Problems);
        if (d is null || s is null || s.Status != SolveStatus.Winnable)
            return $"| {r.Name} | {d?.Teaches} | {d?.Tiles.Count} | {d?.Enemies.Count} | {d?.TargetTileIds.Count} | {powers} | | | | | | | | | | | | | | | {status} |";
        return string.Create(CultureInfo.InvariantCulture,
            $"| {r.Name} | {d.Teaches ?? ""} | {d.Tiles.Count} | {d.Enemies.Count} | {d.TargetTileIds.Count} | {powers} | {s.Depth} | {s.Turns} | {s.FirstMovesWinning}/{s.FirstMovesLegal} | {s.KeepShare:0.00} | {s.Critical} | {s.CriticalShare:0.00} | {s.FlipBranches} | {(s.Powers.Length == 0 ? "-" : s.Powers)} | {s.Anticipation} | {s.Tier} | {(s.GreedyWins ? "wins" : "no")} | {(s.ChooserWins ? "wins" : "no")} | {s.Difficulty:0.0} | {r.Reached}/{s.Plan.Count} | {status} |");
    }

    public static string PowerText(LevelData d)
    {
        var parts = new List<string>();
        foreach (var p in Level.Powers.All)
            if (d.CountOf(p) > 0) parts.Add($"{p.Letter}{d.CountOf(p)}");
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }

    /// <summary>Spearman's rank correlation of the sequence with its order (ties share their mean rank).</summary>
    public static double RankCorrelation(IReadOnlyList<double> values)
    {
        int n = values.Count;
        if (n < 2) return 1;
        var order = Ranks(Enumerable.Range(0, n).Select(i => (double)i).ToList());
        var ranks = Ranks(values);
        double mo = order.Average(), mr = ranks.Average();
        double num = 0, a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            num += (order[i] - mo) * (ranks[i] - mr);
            a += (order[i] - mo) * (order[i] - mo);
            b += (ranks[i] - mr) * (ranks[i] - mr);
        }
        return a == 0 || b == 0 ? 0 : num / Math.Sqrt(a * b);
    }

    private static double[] Ranks(IReadOnlyList<double> v)
    {
        var idx = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var r = new double[v.Count];
        for (int i = 0; i < idx.Length;)
        {
            int j = i;
            while (j + 1 < idx.Length && v[idx[j + 1]] == v[idx[i]]) j++;
            double mean = (i + j) / 2.0 + 1;
            for (int k = i; k <= j; k++) r[idx[k]] = mean;
            i = j + 1;
        }
        return r;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The difficulty curve per package: rank correlation with level order, median, first level.</summary>
    public static string Curve(IReadOnlyList<LevelReport> reports)
    {
        var sb = new StringBuilder();
        sb.Append("| package | levels | rank correlation | median difficulty | first level |\n|---|---|---|---|---|\n");
        foreach (var g in reports.Where(r => r.Result?.Status == SolveStatus.Winnable).GroupBy(r => r.Name.Split('.')[0]).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var values = g.Select(r => r.Result!.Difficulty).ToList();
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {g.Key} | {values.Count} | {RankCorrelation(values):0.00} | {Median(values):0.0} | {values[0]:0.0} |\n"));
        }
        return sb.ToString();
    }

    public static string Markdown(IReadOnlyList<LevelReport> reports, IReadOnlyList<string> chainProblems) =>
        "# The levels\n\n" +
        "Written by `dotnet run --project tools/Flipside.LevelTool -- verify content/levels --table content/levels/LEVELS.md`; do not edit.\n\n" +
        "**teaches** names the element a level introduces; verify checks that the level needs it. " +
        "Every level is solved against every outcome of the enemies' coin flips, never with the extra power, and its plan\n" +
        "(`NAME.solution`) is replayed through the game itself. The creatures' paths below are the ones the game's own search\n" +
        "gives them, every coin flip included.\n\n" +
        "- **D** decisions in the longest line of the shortest plan; **turns** the enemies' turns in that line (a power used on its own takes no turn).\n" +
        "- **first moves** decisions that keep a win, out of the legal ones at the start.\n" +
        $"- **W** the mean share of legal decisions that keep a win (one at most {Solver.KeepSlack} decisions longer) along the plan; **C** plan decisions where only one decision wins;\n" +
        "  **S** their share of the plan's decisions.\n" +
        "- **F** coin-flip branches the plan covers; **R** powers it needs (f decoy, z freeze, d double, x delete; R counts them in the difficulty).\n" +
        "- **A** anticipation: plan decisions (each position once) that tap a tile on no live creature's current path, frozen ones included;\n" +
        "  a double move counts by its first tap. The solver tries blocks first, then taps on the paths, so a plan taps ahead only where nothing nearer wins as fast.\n" +
        "- **greedy**: a player who each turn taps the tile a creature steps onto next (over every coin flip), the first such tap in the board's tile order that\n" +
        "  wins now, else the first that loses in no outcome, and no power; **wins** when that holds against every flip.\n" +
        "- **chooser**: a player who also blocks only next steps, but chooses which one (which creature, which way); **wins** when some such choice\n" +
        "  at each position holds against every flip.\n" +
        "- **tier** the weakest player that wins it: 1 one-move lookahead, 2 greedy, 3 chooser, 4 a search of 4 decisions, 5 the full search.\n" +
        string.Create(CultureInfo.InvariantCulture,
            $"- **difficulty** D + 6(1 − W) + 0.8C + 0.5F + 3R + 1.5(tier − 1) + {SolveResult.AnticipationWeight:0.0}A + {SolveResult.CriticalShareWeight:0.0}S.\n") +
        "- **replayed** plan positions the game passed through when the plan was replayed with several seeds (out of all the plan's positions:\n" +
        "  each outcome of the coin flips it covers).\n\n" +
        "verify also holds the chain to its curve: past the tutorials (" + string.Join(' ', CurveRules.Tutorials) + ") greedy wins no level and chooser only\n" +
        "levels that introduce an element; from package 2 on every taps-only level that introduces nothing taps ahead at least once (A ≥ 1);\n" +
        $"each element is introduced alone, carried (a power: used by the plan) by at least {CurveRules.Beats} of the next {CurveRules.Window} levels and met again in package 4;\n" +
        string.Create(CultureInfo.InvariantCulture, $"within each package the rank correlation of difficulty with order is at least {CurveRules.MinRankCorrelation:0.0}, and each package opens below the previous one's median.\n\n") +
        Header + "\n" + string.Join("\n", reports.Select(Row)) + "\n\n## Difficulty by package\n\n" + Curve(reports) +
        (chainProblems.Count == 0 ? "" : "\n## Broken rules of the chain\n\n" + string.Concat(chainProblems.Select(p => $"- {p}\n")));
}
