/*
 * Builds the monkey command, which has two ways to run. Normally it hands the input count, seed,
 * run length and worker count to MonkeyRuns.Run, then prints each break with a line that replays
 * it, and a summary. With --replay it plays one such line again through Monkey.Replay. Both ways
 * return 0 for no break, 1 for a break and 2 for input that can't be used.
 */
using System.CommandLine;
using System.Diagnostics;
using Flipside.Game.Probes;

namespace Flipside.LevelTool;

/// <summary>monkey: random and race-seeking input over every level and menu, with the engine's rules checked after each.</summary>
public static class MonkeyCommand
{
    public static Command Make()
    {
        var inputs = new Option<int>("--inputs") { Description = "Taps and key presses in all.", HelpName = "N", DefaultValueFactory = _ => 100_000 };
        var seed = new Option<int>("--seed") { Description = "Seed; the same seed plays the same runs.", HelpName = "S", DefaultValueFactory = _ => 1 };
        var perRun = new Option<int>("--per-run") { Description = "Inputs in one run (a fresh game from one start screen).", HelpName = "N", DefaultValueFactory = _ => 100 };
        var workers = new Option<int>("--workers") { Description = "Runs played at once (default: one per core).", HelpName = "N", DefaultValueFactory = _ => 0 };
        var replay = new Option<string?>("--replay") { Description = "Play one line printed for a break again and say what breaks.", HelpName = "LINE" };
        var trace = new Option<bool>("--trace") { Description = "With --replay: print where the game stands after every word." };
        var cmd = new Command("monkey", "Random taps, keys and race-seeking input in the headless game; exit 1 on any break, with a line that replays it.")
            { inputs, seed, perRun, workers, replay, trace };
        cmd.SetAction(r =>
        {
            // A replay is decided first, so the run options are neither read nor range-checked
            // beside it, and --trace has an effect only here.
            if (r.GetValue(replay) is { } line) return Replay(line, r.GetValue(trace));
            int n = r.GetValue(inputs), per = r.GetValue(perRun);
            // 0 is let through for --workers because it is that option's default, one run per
            // core; for the other two it ends the command.
            if (n < 1 || per < 1 || r.GetValue(workers) < 0)
            {
                Console.Error.WriteLine("monkey: --inputs and --per-run must be at least 1, --workers at least 0.");
                return 2;
            }
            var clock = Stopwatch.StartNew();
            // Progress goes to the error stream, which leaves standard output to the breaks and
            // the summary.
            var rep = MonkeyRuns.Run(n, r.GetValue(seed), per, r.GetValue(workers), Console.Error.WriteLine);
            foreach (var (reason, broken) in rep.Breaks)
            {
                Console.WriteLine("break: " + reason);
                // The quotes let a shell hand the whole line back to --replay as one argument,
                // spaces included.
                Console.WriteLine("  replay: --replay \"" + broken + "\"");
            }
            Console.WriteLine(Summary(rep) + $"; {clock.Elapsed.TotalSeconds:0.0} s; slowest {rep.SlowestRun}, {rep.SlowestSeconds:0.0} s");
            return rep.Breaks.Count == 0 ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>
    /// The share is worked out in floating point: 250 race inputs of 1000 give 25%. Math.Max keeps
    /// the divisor at 1 or more, so a report with no inputs shows 0% instead of dividing 0 by 0.
    /// </summary>
    public static string Summary(MonkeyReport r) =>
        $"{r.Inputs} inputs in {r.Runs} runs, {r.RaceInputs} aimed at races ({100.0 * r.RaceInputs / Math.Max(1, r.Inputs):0}%), " +
        $"{r.LevelsPlayed} levels and {r.MenusSeen} other screens played, {r.UndoChecks} undos to the start, " +
        $"longest turn {r.LongestTurnFrames} frames, {r.Frames} frames in all, {r.Breaks.Count} breaks";

    private static int Replay(string line, bool trace)
    {
        // Declared outside the try so that only a malformed line is caught and turned into 2; the
        // using below then disposes the monkey on both results.
        Monkey m;
        try
        {
            m = Monkey.Replay(line, trace ? Console.WriteLine : null);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("monkey: " + e.Message);
            return 2;
        }
        using (m)
        {
            Console.WriteLine(m.Break is null ? $"no break in {m.Inputs} inputs" : $"break after {m.Inputs} inputs: {m.Break}");
            return m.Break is null ? 0 : 1;
        }
    }
}
