/*
 * Turns level checks and solver results into text for the command line. Verify picks the level
 * files of a folder, has LevelCheck check each one, prints the table and the chain's complaints,
 * and reduces all of it to an exit code. Metrics and MarkedLine each describe one SolveResult: the
 * first formats its figures, the second replays its plan on a fresh BoardModel.
 */
using System.Diagnostics;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>verify: every level checked, one table row each.</summary>
public static class LevelTable
{
    public static string Metrics(SolveResult r) =>
        FormattableString.Invariant($"D {r.Depth}  turns {r.Turns}  first moves {r.FirstMovesWinning}/{r.FirstMovesLegal}  W {r.KeepShare:0.00}  C {r.Critical}  S {r.CriticalShare:0.00}  F {r.FlipBranches}  R {(r.Powers.Length == 0 ? "-" : r.Powers)}  A {r.Anticipation}  tier {r.Tier}  greedy {(r.GreedyWins ? "wins" : "no")}  chooser {(r.ChooserWins ? "wins" : "no")}  difficulty {r.Difficulty:0.0}");

    /// <summary>The plan's main line (first outcome at each flip), each decision marked by what it does to the creatures' paths.</summary>
    public static string MarkedLine(SolveResult r)
    {
        var model = new BoardModel(r.Level);
        var players = new NextStepPlayers(model);
        var s = model.Initial();
        var parts = new List<string>();
        var outs = new List<BoardState>();
        // Three things end the walk: the game is decided, the plan has no entry for this state, or
        // 100 decisions are written, which bounds a plan that comes back to an earlier state.
        while (s.Outcome == PlayOutcome.Playing && r.Plan.TryGetValue(s.Key, out var d) && parts.Count < 100)
        {
            // Only turns get a mark. Anticipates is asked first, so a turn that is also a next
            // step still shows "!", and "~" is left for a turn that is neither.
            string mark = !d.IsTurn ? "" : players.Anticipates(s, d) ? "!" : players.NextSteps(s).Contains(d.A) ? "=" : "~";
            parts.Add(d.ToText(r.Level) + mark);
            model.Outcomes(s, d, outs);
            s = outs[0];
        }
        return string.Join(' ', parts);
    }

    public static int Verify(string dir, int seeds, string? tablePath, string? only)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"{dir}: no such folder");
            return 2;
        }
        var watch = Stopwatch.StartNew();
        var files = LevelCheck.LevelFiles(dir).Where(f => only is null || Path.GetFileName(f).StartsWith(only, StringComparison.Ordinal)).ToList();
        var reports = new LevelReport[files.Count];
        // Each pass writes only its own slot i, so no lock is needed and the rows keep the order
        // of the files whichever check ends first. A seeds of 0 or less is raised to 1.
        Parallel.For(0, files.Count, i => reports[i] = LevelCheck.Check(files[i], Math.Max(1, seeds)));
        // The chain's rules only hold for the whole folder.
        var chain = only is null ? CurveRules.Check(reports) : new List<string>();
        Console.WriteLine(LevelCheck.Header);
        foreach (var r in reports) Console.WriteLine(LevelCheck.Row(r));
        Console.WriteLine();
        Console.Write(LevelCheck.Curve(reports));
        foreach (var p in chain) Console.WriteLine($"chain: {p}");
        int failed = reports.Count(r => !r.Ok);
        long hardest = reports.Max(r => r.Result?.StatesSearched ?? 0);
        watch.Stop();
        Console.WriteLine($"{reports.Length} levels, {failed} failed; most positions searched for one level: {hardest}; {watch.Elapsed.TotalSeconds:0.0} s");
        if (tablePath is not null) File.WriteAllText(tablePath, LevelCheck.Markdown(reports, chain));
        // One failed level or one chain complaint is enough for 1; a missing folder has already
        // returned 2.
        return failed == 0 && chain.Count == 0 && reports.Length > 0 ? 0 : 1;
    }
}
