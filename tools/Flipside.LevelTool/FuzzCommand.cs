/*
 * Feeds mutated level files to the parser and plays the ones that parse. The action checks its
 * numbers and the folder first, reads all the level files into memory, and hands them to
 * LevelFuzzer.Run with a callback that prints and, if asked, saves each reported case. Exit code 2
 * means the run never began, 1 that the report did not pass.
 */
using System.CommandLine;
using System.Diagnostics;
using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>fuzz: hostile variants of the level files, through the parser and a short play.</summary>
public static class FuzzCommand
{
    public static Command Make()
    {
        var dir = new Argument<string>("DIR") { Description = "A folder of level files to mutate (content/levels)." };
        var count = new Option<int>("--count") { Description = "How many mutated files to try.", HelpName = "N", DefaultValueFactory = _ => 10_000 };
        var seed = new Option<int>("--seed") { Description = "Seed of the mutations; a file's number and the seed make it again.", HelpName = "S", DefaultValueFactory = _ => 1 };
        var moves = new Option<int>("--moves") { Description = "Moves played on each file that parses.", HelpName = "N", DefaultValueFactory = _ => 6 };
        var bound = new Option<double>("--bound") { Description = "Seconds one file may take (parse, build and play) before it counts as a time-out.", HelpName = "SECONDS", DefaultValueFactory = _ => 10 };
        var save = new Option<string?>("--save") { Description = "Write every file that crashed, hung or was refused without its line here.", HelpName = "DIR" };
        var cmd = new Command("fuzz", "Mutate level files, parse each and play the ones that parse; exit 1 on a crash, a time-out or a refusal without file and line.")
            { dir, count, seed, moves, bound, save };
        cmd.SetAction(r =>
        {
            string folder = r.GetValue(dir)!;
            int n = r.GetValue(count), m = r.GetValue(moves);
            double seconds = r.GetValue(bound);
            // Written as a negation so that NaN is refused as well, since every comparison with
            // NaN is false. Zero moves is allowed.
            if (n < 1 || m < 0 || !(seconds > 0))
            {
                Console.Error.WriteLine("fuzz: --count must be at least 1, --moves at least 0 and --bound above 0.");
                return 2;
            }
            if (!Directory.Exists(folder))
            {
                Console.Error.WriteLine($"fuzz: there is no folder '{folder}'.");
                return 2;
            }
            // Directory.GetFiles promises no order, so the names are sorted by ordinal value;
            // otherwise one seed could meet the files in a different order on another machine.
            var levels = Directory.GetFiles(folder, "*" + LevelParser.Extension).Order(StringComparer.Ordinal)
                .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
            if (levels.Count == 0)
            {
                Console.Error.WriteLine($"fuzz: '{folder}' holds no {LevelParser.Extension} files.");
                return 2;
            }
            string? saveDir = r.GetValue(save);
            // Made before the run because the callback writes into it; a folder that already
            // exists is left as it is.
            if (saveDir is not null) Directory.CreateDirectory(saveDir);

            var clock = Stopwatch.StartNew();
            var report = LevelFuzzer.Run(levels, new FuzzOptions { Count = n, Seed = r.GetValue(seed), Moves = m, FileBound = TimeSpan.FromSeconds(seconds) }, c =>
            {
                Console.Error.WriteLine($"{c.Verdict}: {c.Name} ({c.Mutations}): {c.Detail}");
                // The bytes are written unchanged under the case's own name, replacing a file of
                // that name from an earlier run.
                if (saveDir is not null) File.WriteAllBytes(Path.Combine(saveDir, c.Name), c.Bytes);
            });
            Console.WriteLine($"{report.Summary()}; {clock.Elapsed.TotalSeconds:0.0} s");
            return report.Passed ? 0 : 1;
        });
        return cmd;
    }
}
