using System.CommandLine;
using System.Diagnostics;
using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>solve, verify and generate.</summary>
public static class LevelCommands
{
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
            if (result.Status != SolveStatus.Winnable)
            {
                Console.WriteLine($"{data.Name}: {(result.Status == SolveStatus.Unwinnable ? $"no win that holds against every flip within {Solver.MaxDepth} decisions" : "undecided: the search ran out of budget")} ({result.StatesSearched} positions, {sw.ElapsedMilliseconds} ms)");
                return 1;
            }
            Console.WriteLine($"{data.Name}: won in {result.Depth} decisions, {result.Turns} turns of the enemies at most: {result.Line}");
            Console.WriteLine(LevelTable.Metrics(result));
            Console.WriteLine($"plan: {result.Plan.Count} positions; searched {result.StatesSearched} positions in {sw.ElapsedMilliseconds} ms");
            if (r.GetValue(write))
            {
                File.WriteAllText(SolutionFile.PathFor(path), SolutionFile.Format(result));
                Console.WriteLine($"wrote {SolutionFile.PathFor(path)}");
            }
            return 0;
        });
        return cmd;
    }

    public static Command Verify()
    {
        var dir = new Argument<string>("DIR") { Description = "The folder of level files.", DefaultValueFactory = _ => "content/levels" };
        var seeds = new Option<int>("--seeds") { Description = "Seeds each plan is replayed with.", DefaultValueFactory = _ => 4 };
        var table = new Option<string?>("--table") { Description = "Also write the table as Markdown to this file (LEVELS.md)." };
        var only = new Option<string?>("--only") { Description = "Only the levels whose names start with this." };
        var cmd = new Command("verify", "Parse, solve and replay every level; print a table; fail if any level fails.") { dir, seeds, table, only };
        cmd.SetAction(r => LevelTable.Verify(r.GetValue(dir)!, r.GetValue(seeds), r.GetValue(table), r.GetValue(only)));
        return cmd;
    }

    public static Command Generate() => Generator.Command();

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
            if (!LevelCommands.TryLoad(r.GetValue(file)!, out var data)) return 2;
            int bad = 0;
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
    public static Command Make()
    {
        var size = new Option<string>("--size") { DefaultValueFactory = _ => "4x3" };
        var tries = new Option<int>("--tries") { DefaultValueFactory = _ => 2000 };
        var enemies = new Option<int>("--enemies") { DefaultValueFactory = _ => 1 };
        var targets = new Option<int>("--targets") { DefaultValueFactory = _ => 2 };
        var cmd = new Command("luck", "Search small random boards for one that only luck wins.") { size, tries, enemies, targets };
        cmd.SetAction(r =>
        {
            var sz = r.GetValue(size)!.Split('x');
            var o = new GenerateOptions { Columns = int.Parse(sz[0]), Rows = int.Parse(sz[1]), Targets = r.GetValue(targets), Enemies = r.GetValue(enemies), Holes = 0.1 };
            var rng = new Random(5);
            for (int i = 0; i < r.GetValue(tries); i++)
            {
                var text = LevelGenerator.Draw(o, rng);
                if (text is null) continue;
                Flipside.Game.Content.LevelData data;
                try { data = Flipside.Game.Content.LevelParser.Parse(text, "luck"); } catch (Flipside.Game.Content.LevelFormatException) { continue; }
                if (data.Tiles.Count > 16) continue;
                if (Solver.Solve(data, 100_000).Status != SolveStatus.Unwinnable) continue;
                if (!Solver.WinnableWithLuck(data, 8, 100_000)) continue;
                Console.WriteLine(text);
                return 0;
            }
            return 1;
        });
        return cmd;
    }
}
