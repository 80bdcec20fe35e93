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
        {
            """
            next: Lvls
            map:
            - - T
             - .
            - . -
             E -
            """, SolveStatus.Winnable, 1
        },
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

    [Fact]
    public void TheStoredPlansWinThroughTheGame()
    {
        foreach (var file in LevelCheck.LevelFiles(LevelFolder))
        {
            var report = LevelCheck.Check(file, LevelCheck.DefaultSeeds);
            Assert.True(report.Ok, $"{report.Name}: {string.Join("; ", report.Problems)}");
        }
    }
}
