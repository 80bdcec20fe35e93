/*
 * Builds the command that draws boards and keeps those whose solution has the wanted shape. The
 * action parses the size and the two ranges, gathers the options into one GenerateOptions, and
 * collects what is known of the levels in the --against folder. LevelGenerator.Run gets all of
 * this with a callback that writes each kept board to the output folder. Bad text in a size or
 * range ends with exit code 2 before a folder is made or a board is drawn.
 */
using System.CommandLine;
using Flipside.Game.Content;
using Flipside.Game.Level;
using Flipside.Game.Solving;

namespace Flipside.LevelTool;

/// <summary>generate: candidate boards for a person to curate.</summary>
public static class Generator
{
    public static Command Command()
    {
        var size = new Option<string>("--size") { Description = "Board size COLSxROWS (at most 6x9).", DefaultValueFactory = _ => "5x5" };
        var enemies = new Option<int>("--enemies") { DefaultValueFactory = _ => 1, Description = "Enemies." };
        // Number and flag options without a default factory read as 0 or false when left out, so a
        // plain run asks for none of these extras.
        var twoStep = new Option<int>("--two-step") { Description = "How many of the enemies take two steps a turn." };
        var targets = new Option<int>("--targets") { DefaultValueFactory = _ => 2, Description = "Gems." };
        var turned = new Option<int>("--turned") { Description = "Tiles that start turned over." };
        var twoTap = new Option<int>("--two-tap") { Description = "Two-tap tiles." };
        var holes = new Option<double>("--holes") { Description = "Share of cells left out (irregular boards), 0 to 0.5." };
        var links = new Option<int>("--links") { Description = "Links between distant tiles." };
        var costs = new Option<int>("--costs") { Description = "Tiles with an entry cost of their own." };
        var tp = new Option<bool>("--tp") { Description = "Every step costs the same (for links)." };
        var own = new Option<bool>("--own-targets") { Description = "Each enemy gets its own gems." };
        // One option per power, named by its level key.
        var powers = Powers.All.Select(p => new Option<int>("--" + p.LevelKey)
        {
            Description = $"{p.ButtonName} uses to start from (taken away while it stays winnable).",
        }).ToArray();
        var depth = new Option<string>("--depth") { Description = "Decisions of the shortest plan, MIN-MAX.", DefaultValueFactory = _ => "2-8" };
        var tier = new Option<int>("--tier") { Description = "The exact tier wanted (1-5, as in LEVELS.md); 0 for any." };
        var firstWins = new Option<int>("--max-first-wins") { Description = "At most this many first moves may keep a win." };
        var needs = new Option<string>("--needs") { Description = $"What it must need: power letters {string.Join(' ', Powers.All.Select(p => p.Letter))}, t for tapping the two-tap tiles, # for pre-turned tiles it cannot do without.", DefaultValueFactory = _ => "" };
        var noGreedy = new Option<bool>("--no-greedy") { Description = "Tapping each enemy's next step must not win." };
        var noChooser = new Option<bool>("--no-chooser") { Description = "Choosing which next step to block must not win." };
        var difficulty = new Option<string>("--difficulty") { Description = "The difficulty wanted, MIN-MAX.", DefaultValueFactory = _ => "0-1000" };
        var anticipate = new Option<int>("--anticipate") { Description = "At least this many plan decisions must tap ahead of the creatures." };
        var tries = new Option<int>("--tries") { DefaultValueFactory = _ => 400, Description = "Boards to draw." };
        var keep = new Option<int>("--keep") { DefaultValueFactory = _ => 5, Description = "Stop after keeping this many." };
        var seed = new Option<int>("--seed") { DefaultValueFactory = _ => 1, Description = "Seed of the draw." };
        var outDir = new Option<string>("--out") { DefaultValueFactory = _ => "candidates", Description = "Where the kept boards are written." };
        var against = new Option<string?>("--against") { Description = "A folder of levels the candidates must differ from.", DefaultValueFactory = _ => "content/levels" };
        var cmd = new Command("generate", "Propose boards whose solution has the wanted shape, written as level files to curate.")
        {
            size, enemies, twoStep, targets, turned, twoTap, holes, links, costs, tp, own,
        };
        // The power options depend on Powers.All, so they can't stand in the initializer with the
        // fixed ones and are added here.
        foreach (var p in powers) cmd.Options.Add(p);
        foreach (var o in new Option[] { depth, tier, firstWins, needs, noGreedy, noChooser, anticipate, difficulty, tries, keep, seed, outDir, against }) cmd.Options.Add(o);
        cmd.SetAction(r =>
        {
            // TryParseSize has already printed the reason when it gives false.
            if (!LevelCommands.TryParseSize(r.GetValue(size)!, out int cols, out int rows)) return 2;
            // The text must split into exactly two whole numbers: "2-8" gives 2 and 8. A lone "5"
            // gives one part and "-1-3" gives three, so both are refused and a negative bound
            // can't be written.
            var dp = r.GetValue(depth)!.Split('-');
            if (dp.Length != 2 || !int.TryParse(dp[0], out int minD) || !int.TryParse(dp[1], out int maxD))
            {
                Console.Error.WriteLine("--depth: expected MIN-MAX");
                return 2;
            }
            // Split like the depth but read as decimals in the invariant culture, so "0.5-3" means
            // the same whatever the machine's locale. A minus inside an exponent, as in "1e-3-5",
            // makes a third part and is refused.
            var df = r.GetValue(difficulty)!.Split('-');
            if (df.Length != 2 || !double.TryParse(df[0], System.Globalization.CultureInfo.InvariantCulture, out double minDf) || !double.TryParse(df[1], System.Globalization.CultureInfo.InvariantCulture, out double maxDf))
            {
                Console.Error.WriteLine("--difficulty: expected MIN-MAX");
                return 2;
            }
            // PowerCounts is filled in the order of the powers array, which is that of Powers.All;
            // position is all that ties a count to its power.
            var o = new GenerateOptions
            {
                Columns = cols, Rows = rows, Enemies = r.GetValue(enemies), TwoStep = r.GetValue(twoStep), Targets = r.GetValue(targets),
                Turned = r.GetValue(turned), TwoTap = r.GetValue(twoTap), Holes = r.GetValue(holes), Links = r.GetValue(links), Costs = r.GetValue(costs), Teleport = r.GetValue(tp),
                OwnTargets = r.GetValue(own), PowerCounts = powers.Select(p => r.GetValue(p)).ToArray(),
                MinDepth = minD, MaxDepth = maxD, Tier = r.GetValue(tier), MaxFirstWins = r.GetValue(firstWins), Needs = r.GetValue(needs)!,
                NoGreedy = r.GetValue(noGreedy), NoChooser = r.GetValue(noChooser), MinAnticipation = r.GetValue(anticipate), MinDifficulty = minDf, MaxDifficulty = maxDf, Tries = r.GetValue(tries), Keep = r.GetValue(keep), Seed = r.GetValue(seed),
            };
            // Holds the canonical form of every level in the folder that parses, while the list of
            // lines gets an entry only for a level with a readable solution file beside it.
            var known = new List<string>();
            var lines = new List<string>();
            // A missing folder is no error: both lists stay empty and the candidates have nothing
            // to differ from.
            if (r.GetValue(against) is { } dir && Directory.Exists(dir))
                foreach (var f in LevelCheck.LevelFiles(dir))
                {
                    // A level or solution that is malformed is passed over so that one bad file
                    // doesn't stop the run. An I/O error is not caught here and ends the command.
                    try
                    {
                        var d = LevelParser.Load(f);
                        // Added before the solution is looked at, so a level whose solution file
                        // is malformed still counts as known.
                        known.Add(LevelGenerator.Canonical(d));
                        var sol = SolutionFile.PathFor(f);
                        if (File.Exists(sol)) lines.Add(SolutionFile.Load(sol, d).Line);
                    }
                    catch (Exception e) when (e is LevelFormatException or FormatException) { }
                }
            string outPath = r.GetValue(outDir)!;
            // Must exist before the run starts, as the callback writes into it while boards are
            // still being drawn.
            Directory.CreateDirectory(outPath);
            // Captured and raised by the callback, so it numbers the kept boards and not the drawn
            // ones.
            int n = 0;
            // Each board is written as soon as it is kept, so a long run can be stopped without losing any.
            var kept = LevelGenerator.Run(o, known, lines, Console.WriteLine, c =>
            {
                // With seed 1 the first two kept boards become gen-1-1.level and gen-1-2.level. A
                // second run with the same seed and folder writes over these names.
                string file = Path.Combine(outPath, $"gen-{o.Seed}-{++n}.level");
                // The metrics and the winning line go ahead of the board as // lines, so whoever
                // curates the file can read them without solving it again.
                File.WriteAllText(file, $"// {LevelTable.Metrics(c.Result)}\n// line: {c.Result.Line}\n" + c.Text);
                Console.WriteLine($"wrote {file}");
            });
            Console.WriteLine($"kept {kept.Count} of at most {o.Tries} boards drawn");
            // Keeping nothing gives exit code 1, which lets a script tell a fruitless search from
            // bad arguments.
            return kept.Count > 0 ? 0 : 1;
        });
        return cmd;
    }
}
