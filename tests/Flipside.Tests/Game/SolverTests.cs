using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.Tests.Game;

/// <summary>The solver's model against the real engine, and the solver on boards whose answer is known by hand.</summary>
public class SolverTests
{
    private static LevelData Level(string text, string name = "fixture") => LevelParser.Parse(text, name);

    // Boards that reach every rule the model has: ties, decoys, freezes, deletes, double moves,
    // two-tap tiles, two-step enemies, several enemies, links and even-cost steps.
    public static TheoryData<string> ModelBoards => new()
    {
        """
        next: Lvls
        map:
        T . . T
         . . .
        . . E .
         . . .
        T . . T
        """,
        """
        next: Lvls
        fakes: 2
        freeze: 1
        double: 1
        delete: 1
        buttons: delete
        map:
        T . 2 . T
         . # . .
        . E . D .
         2 . . .
        T . . . T
        """,
        """
        next: Lvls
        fakes: 1
        freeze: 2
        tp: yes
        enemy 1: targets 4,0
        map:
        T . . . T
         . - - .
        E . . . E
        link 0,0 4,2
        link 4,0 0,2
        """,
        """
        next: Lvls
        double: 2
        delete: 2
        buttons: delete
        cost 2,1: 0.5
        map:
        T . . . T
         . 2 . .
        . . D . .
         . . . .
        . T . T .
        """,
    };

    [Theory]
    [MemberData(nameof(ModelBoards))]
    public void EveryRandomGamePlaysAsTheModelPredicts(string text)
    {
        var data = Level(text);
        for (int seed = 1; seed <= 12; seed++)
        {
            var r = PlanReplay.Wander(data, seed);
            Assert.True(r.Failure is null, $"seed {seed}: {r.Failure}");
        }
    }

    [Fact]
    public void EveryLevelFilePlaysAsTheModelPredictsOnRandomGames()
    {
        foreach (var file in LevelCheck.LevelFiles(LevelFolder))
        {
            var data = LevelParser.Load(file);
            for (int seed = 1; seed <= 3; seed++)
            {
                var r = PlanReplay.Wander(data, seed);
                Assert.True(r.Failure is null, $"{data.Name} seed {seed}: {r.Failure}");
            }
        }
    }

    public static string LevelFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "levels");
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Flipside.slnx"))) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "content", "levels");
        }
    }

    // Known by hand:
    // 1. One way to the gem, two tiles long: turning either tile of it wins at once.
    // 2. The gems touch the enemy's tile: nothing can be closed.
    // 3. Two gems two steps away on either side: whichever way is closed, the enemy takes the other
    //    and stands next to its gem before the second tap.
    // 4. The same with a freeze: it sits out the turn in which the second way closes.
    public static TheoryData<string, SolveStatus, int> KnownBoards => new()
    {
        { NextStepPlayerTests.Corridor, SolveStatus.Winnable, 1 },
        {
            """
            next: Lvls
            map:
            T E T
            """, SolveStatus.Unwinnable, 0
        },
        {
            """
            next: Lvls
            map:
            T . E . T
            """, SolveStatus.Unwinnable, 0
        },
        {
            """
            next: Lvls
            freeze: 1
            map:
            T . E . T
            """, SolveStatus.Winnable, 3
        },
    };

    [Theory]
    [MemberData(nameof(KnownBoards))]
    public void TheSolverFindsWhatIsKnownByHand(string text, SolveStatus status, int depth)
    {
        var r = Solver.Solve(Level(text));
        Assert.Equal(status, r.Status);
        if (status != SolveStatus.Winnable) return;
        Assert.Equal(depth, r.Depth);
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var replay = PlanReplay.Run(r.Level, r.Plan, seed);
            Assert.True(replay.Won, replay.Failure);
        }
    }

    [Fact]
    public void ABoardOnlyLuckWinsIsUnwinnable()
    {
        // Two creatures, two gems: some runs of coin flips leave the player time to close both ways,
        // but no plan holds against all of them.
        var data = Level("""
            next: Lvls
            map:
            . E . .
             E . . T
            . . . T
            """);
        Assert.True(Solver.WinnableWithLuck(data));
        Assert.Equal(SolveStatus.Unwinnable, Solver.Solve(data).Status);
    }

    public static IEnumerable<TheoryDataRow<string>> LevelNames()
    {
        foreach (var f in LevelCheck.LevelFiles(LevelFolder)) yield return new TheoryDataRow<string>(Path.GetFileNameWithoutExtension(f));
    }

    /// <summary>
    /// Each level's stored plan, played through the real game: every seed wins, and seeds are added until
    /// the game has passed through every position of the plan, each outcome of the coin flips it covers.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelNames))]
    public void EveryLevelWinsByItsStoredPlan(string level)
    {
        string path = Path.Combine(LevelFolder, level + LevelParser.Extension);
        var data = LevelParser.Load(path);
        var plan = SolutionFile.Load(SolutionFile.PathFor(path), data).Plan;
        var (failures, reached) = PlanReplay.Cover(data, plan, LevelCheck.DefaultSeeds);
        Assert.True(failures.Count == 0, $"{level}: {string.Join("; ", failures)}");
        Assert.True(reached.SetEquals(plan.Keys), $"{level}: the replays reached {reached.Count} of the plan's {plan.Count} positions");
    }

    [Fact]
    public void NoTwoLevelsAreTheSamePuzzle()
    {
        var seen = new Dictionary<string, string>();
        foreach (var f in LevelCheck.LevelFiles(LevelFolder))
        {
            var data = LevelParser.Load(f);
            var form = LevelGenerator.Canonical(data);
            Assert.False(seen.TryGetValue(form, out var other), $"{data.Name} is the same puzzle as {other}");
            seen[form] = data.Name;
        }
    }

    [Fact]
    public void TheLevelTableShowsDifficultyRisingWithinAndAcrossPackages()
    {
        // LEVELS.md is the verifier's own table; its rows are the levels in play order.
        var lines = File.ReadAllLines(Path.Combine(LevelFolder, "LEVELS.md"));
        var header = lines.First(l => l.StartsWith("| level |", StringComparison.Ordinal)).Split('|').Select(c => c.Trim()).ToList();
        int greedy = header.IndexOf("greedy"), difficultyColumn = header.IndexOf("difficulty");
        var rows = lines
            .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\| \d+\.\d+ \|"))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray()).ToList();
        Assert.Equal(LevelCheck.LevelFiles(LevelFolder).Count, rows.Count);
        Assert.All(rows, r => Assert.Equal("ok", r[^2]));
        Assert.DoesNotContain("Broken rules", string.Join('\n', lines));
        // After the tutorials, tapping where the creatures step next never wins a level.
        Assert.All(rows.Where(r => !CurveRules.Tutorials.Contains(r[1])), r => Assert.True(r[greedy] == "no", $"{r[1]}: tapping next steps wins it"));
        double previousMedian = double.NegativeInfinity;
        foreach (var package in rows.GroupBy(r => r[1].Split('.')[0]))
        {
            var difficulty = package.Select(r => double.Parse(r[difficultyColumn], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.True(LevelCheck.RankCorrelation(difficulty) >= CurveRules.MinRankCorrelation, $"package {package.Key}: rank correlation {LevelCheck.RankCorrelation(difficulty):0.00}");
            double median = LevelCheck.Median(difficulty);
            Assert.True(median > previousMedian, $"package {package.Key}: median {median} not above the previous package's {previousMedian}");
            if (!double.IsNegativeInfinity(previousMedian)) Assert.True(difficulty[0] < previousMedian, $"package {package.Key} opens at {difficulty[0]}, not below {previousMedian}");
            previousMedian = median;
        }
    }

    [Fact]
    public void FourPackagesOf24ChainToTheLevelSelect()
    {
        var names = LevelCheck.LevelFiles(LevelFolder).Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        var expected = Enumerable.Range(1, 4).SelectMany(p => Enumerable.Range(1, 24).Select(n => $"{p}.{n}")).ToList();
        Assert.Equal(expected, names);
        foreach (var name in names)
        {
            var data = LevelParser.Load(Path.Combine(LevelFolder, name + LevelParser.Extension));
            int n = int.Parse(name.Split('.')[1]);
            string next = name switch
            {
                "1.3" => "Promo",
                "1.5" => "Rating",
                _ => n == 24 ? "Lvls" : $"{name.Split('.')[0]}.{n + 1}",
            };
            Assert.True(next == data.Next, $"{name} leads to {data.Next}, not {next}");
        }
    }

    [Fact]
    public void EveryBoardFitsTheViewOfATallAndAWideWindow()
    {
        // The camera frames 7 units across a 9:16 window and 12.4 up: six tiles a row (6.5 with a
        // shifted row) and nine rows, as the level format documents.
        foreach (var f in LevelCheck.LevelFiles(LevelFolder))
        {
            var d = LevelParser.Load(f);
            float width = d.Tiles.Max(t => t.Position.X) - d.Tiles.Min(t => t.Position.X) + 1f;
            Assert.True(width <= 6.5f && d.Rows <= 9, $"{d.Name}: {width} units wide, {d.Rows} rows");
        }
    }
}
