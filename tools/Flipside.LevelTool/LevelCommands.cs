/*
 * Builds the commands that solve, verify, generate and wander levels, and the search for boards
 * that only luck wins. Each Make or builder method declares options and an action that runs later,
 * when the command line is parsed. TryLoad and TryParseSize are shared with the other commands:
 * they print their own error and give false, and the caller answers with exit code 2. Exit code 1
 * stands for a run that was carried out without the wished result.
 */
using System.CommandLine;
using System.Diagnostics;
using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>solve, verify and generate.</summary>
public static class LevelCommands
{
    /// <summary>
    /// Exit code 0 means a winning plan was found, 1 that none was found within the depth and
    /// budget, and 2 that the level could not be loaded.
    /// </summary>
    public static Command Solve()
    {
        var file = new Argument<string>("FILE") { Description = "A level file." };
        var write = new Option<bool>("--write") { Description = "Store the plan beside the level (NAME.solution)." };
        var budget = new Option<long>("--budget") { Description = "Positions the search may expand before it gives up.", DefaultValueFactory = _ => 2_000_000 };
        var cmd = new Command("solve", "Search for a plan that wins against every coin flip and print it.") { file, write, budget };
        cmd.SetAction(r =>
        {
            string path = r.GetValue(file)!;
            if (!TryLoad(path, out var data)) return 2;
            var sw = Stopwatch.StartNew();
            var result = Solver.Solve(data, r.GetValue(budget));
            sw.Stop();
            // Two outcomes end here, and the message keeps them apart: Unwinnable speaks only for
            // plans of up to Solver.MaxDepth decisions, while an exhausted budget leaves the
            // question open.
            if (result.Status != SolveStatus.Winnable)
            {
                Console.WriteLine($"{data.Name}: {(result.Status == SolveStatus.Unwinnable ? $"no win that holds against every flip within {Solver.MaxDepth} decisions" : "undecided: the search ran out of budget")} ({result.StatesSearched} positions, {sw.ElapsedMilliseconds} ms)");
                return 1;
            }
            Console.WriteLine($"{data.Name}: won in {result.Depth} decisions, {result.Turns} turns of the enemies at most: {result.Line}");
            Console.WriteLine(LevelTable.Metrics(result));
            Console.WriteLine($"the line, each decision marked (= blocks a next step, ~ taps a path further on, ! taps ahead of every path): {LevelTable.MarkedLine(result)}");
            Console.WriteLine($"plan: {result.Plan.Count} positions; searched {result.StatesSearched} positions in {sw.ElapsedMilliseconds} ms");
            // Reached only with a winning result, so a failed search leaves an older solution file
            // untouched. A successful one replaces it.
            if (r.GetValue(write))
            {
                File.WriteAllText(SolutionFile.PathFor(path), SolutionFile.Format(result));
                Console.WriteLine($"wrote {SolutionFile.PathFor(path)}");
            }
            return 0;
        });
        return cmd;
    }

    /// <summary>
    /// Only passes the options on; LevelTable.Verify does the work and its result is the exit code.
    /// Without --table and --only it receives null for both.
    /// </summary>
    public static Command Verify()
    {
        var dir = new Argument<string>("DIR") { Description = "The folder of level files.", DefaultValueFactory = _ => "content/levels" };
        var seeds = new Option<int>("--seeds") { Description = "Seeds each plan is replayed with, at the least.", DefaultValueFactory = _ => LevelCheck.DefaultSeeds };
        var table = new Option<string?>("--table") { Description = "Also write the table as Markdown to this file (LEVELS.md)." };
        var only = new Option<string?>("--only") { Description = "Only the levels whose names start with this." };
        var cmd = new Command("verify", "Parse, solve and replay every level; print a table; fail if any level fails.") { dir, seeds, table, only };
        cmd.SetAction(r => LevelTable.Verify(r.GetValue(dir)!, r.GetValue(seeds), r.GetValue(table), r.GetValue(only)));
        return cmd;
    }

    public static Command Generate() => Generator.Command();

    /// <summary>COLSxROWS within the largest board a level may have (6x9); says why on stderr when not.</summary>
    internal static bool TryParseSize(string text, out int cols, out int rows)
    {
        // Splits on a lower-case x only. "5x5" and "6x9" pass; "5X5" stays in one part, "1x5" has
        // too few columns and "7x3" too many, so these are refused.
        var sz = text.Split('x');
        rows = 0;
        if (sz.Length == 2 && int.TryParse(sz[0], out cols) && int.TryParse(sz[1], out rows) && cols is >= 2 and <= 6 && rows is >= 1 and <= 9) return true;
        // Cleared so that a refused size such as "7x3" doesn't leave its parsed numbers with the
        // caller.
        cols = rows = 0;
        Console.Error.WriteLine($"--size '{text}': expected COLSxROWS within 6x9");
        return false;
    }

    /// <summary>
    /// On false, data is null although its type doesn't say so, so a caller must test the result
    /// before using it. A malformed level, an I/O error or a denied read is reported on stderr;
    /// other exceptions pass through.
    /// </summary>
    internal static bool TryLoad(string path, out LevelData data)
    {
        try
        {
            data = LevelParser.Load(path);
            return true;
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            data = null!;
            return false;
        }
    }
}

/// <summary>wander: random games checked against the model, for finding where they part.</summary>
public static class WanderCommand
{
    public static Command Make()
    {
        var file = new Argument<string>("FILE") { Description = "A level file." };
        var seeds = new Option<int>("--seeds") { Description = "How many random games.", DefaultValueFactory = _ => 20 };
        var cmd = new Command("wander", "Play random legal games and check each position against the solver's model.") { file, seeds };
        cmd.SetAction(r =>
        {
            // Asked before TryLoad because an endless board is not a level file. The endless
            // version returns the same codes: 0, 1 and 2.
            if (EndlessCommands.IsEndless(r.GetValue(file)!)) return EndlessCommands.Wander(r.GetValue(file)!, r.GetValue(seeds));
            if (!LevelCommands.TryLoad(r.GetValue(file)!, out var data)) return 2;
            int bad = 0;
            // Each seed is one game, from 1 up to the given count. A game that parts from the
            // model is printed with its seed, and the others still run.
            for (int seed = 1; seed <= r.GetValue(seeds); seed++)
            {
                var res = PlanReplay.Wander(data, seed);
                if (res.Failure is null) continue;
                bad++;
                Console.WriteLine($"seed {seed}: {res.Failure}");
            }
            Console.WriteLine(bad == 0 ? "the model matched every game" : $"{bad} games parted from the model");
            return bad == 0 ? 0 : 1;
        });
        return cmd;
    }
}

/// <summary>luck: boards that some coin flips win and no plan does (for the solver's own tests).</summary>
public static class LuckCommand
{
    /// <summary>
    /// Prints the first board that passes all the tests and returns 0, or returns 1 when the tries
    /// run out.
    /// </summary>
    public static Command Make()
    {
        var size = new Option<string>("--size") { Description = "Board size COLSxROWS.", DefaultValueFactory = _ => "4x3" };
        var tries = new Option<int>("--tries") { Description = "Boards to draw.", DefaultValueFactory = _ => 2000 };
        var enemies = new Option<int>("--enemies") { Description = "Enemies.", DefaultValueFactory = _ => 1 };
        var targets = new Option<int>("--targets") { Description = "Gems.", DefaultValueFactory = _ => 2 };
        var cmd = new Command("luck", "Search small random boards for one that only luck wins (for the solver's own tests).") { size, tries, enemies, targets };
        cmd.SetAction(r =>
        {
            if (!LevelCommands.TryParseSize(r.GetValue(size)!, out int cols, out int rows)) return 2;
            var o = new GenerateOptions { Columns = cols, Rows = rows, Targets = r.GetValue(targets), Enemies = r.GetValue(enemies), Holes = 0.1 };
            // A fixed seed makes the same options draw the same boards in every run. The generator
            // is created once, outside the loop, because a new one per try would draw the same
            // board again and again.
            var rng = new Random(5);
            for (int i = 0; i < r.GetValue(tries); i++)
            {
                var text = LevelGenerator.Draw(o, rng);
                // A draw that fails or doesn't parse still uses up one of the tries.
                if (text is null) continue;
                LevelData data;
                try { data = LevelParser.Parse(text, "luck"); } catch (LevelFormatException) { continue; }
                // Keeps the searches below small, and comes before them because counting is cheap.
                // The default 4x3 has 12 cells and can't exceed it; a 5x4 board passes only with
                // at least four cells left out.
                if (data.Tiles.Count > 16) continue;
                // Only a board found Unwinnable goes on. One that ran out of budget is dropped
                // too, since a plan might still exist for it.
                if (Solver.Solve(data, 100_000).Status != SolveStatus.Unwinnable) continue;
                // The second half of the test: no plan wins, yet some run of coin flips must.
                if (!Solver.WinnableWithLuck(data, 8, 100_000)) continue;
                Console.WriteLine(text);
                return 0;
            }
            return 1;
        });
        return cmd;
    }
}
