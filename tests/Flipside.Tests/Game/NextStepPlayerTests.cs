using Flipside.Game.Content;
using Flipside.Game.Solving;

namespace Flipside.Tests.Game;

/// <summary>The players that only block next steps, the anticipation count, and the rules verify holds the chain to.</summary>
public class NextStepPlayerTests
{
    private static LevelData Level(string text, string name = "fixture") => LevelParser.Parse(text, name);

    /// <summary>One way to the gem, two tiles long.</summary>
    internal const string Corridor = """
        next: Lvls
        map:
        - - T
         - .
        - . -
         E -
        """;

    // 1. One way to the gem: blocking the creature's next step wins at once.
    // 2. Two creatures: blocking the first next step in tile order lets the other through; blocking
    //    the right one first wins, so only the chooser does.
    // 3. One creature, two gems: every block of its next step loses; the win taps off its path first.
    public static TheoryData<string, bool, bool, bool> Boards => new()
    {
        {
            Corridor, true, true, false
        },
        {
            """
            next: Lvls
            map:
            - - E .
             - . . -
            T - E .
             . . - T
            """, false, true, false
        },
        {
            """
            next: Lvls
            map:
            E . . T
             . . . -
            . . T -
             - . . -
            """, false, false, true
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void BlockersWinOnlyWhereBlockingNextStepsIsEnough(string text, bool greedy, bool chooser, bool anticipates)
    {
        var r = Solver.Solve(Level(text));
        Assert.Equal(SolveStatus.Winnable, r.Status);
        Assert.Equal(greedy, r.GreedyWins);
        Assert.Equal(chooser, r.ChooserWins);
        Assert.Equal(anticipates, r.Anticipation > 0);
        // A plan that taps ahead is still a plan the game wins by.
        var replay = PlanReplay.Run(r.Level, r.Plan, 1);
        Assert.True(replay.Won, replay.Failure);
    }

    [Fact]
    public void NextStepsAreTheStepsTheGameTakesNotEveryFirstStep()
    {
        // Two gems: the creature heads for the nearer one; the first step towards the far one is no next step.
        var data = Level("""
            next: Lvls
            map:
            T . E . . T
            """);
        var model = new BoardModel(data);
        var players = new NextStepPlayers(model);
        var s = model.Initial();
        Assert.Equal([data.TileAt(1, 0)!.Id], players.NextSteps(s));
        Assert.True(players.Anticipates(s, new Decision(DecisionKind.Tap, data.TileAt(3, 0)!.Id)));
        Assert.False(players.Anticipates(s, new Decision(DecisionKind.Tap, data.TileAt(1, 0)!.Id)));
    }

    private static LevelReport Report(string name, string text)
    {
        var data = Level(text, name);
        return new LevelReport { Name = name, Level = data, Result = Solver.Solve(data) };
    }

    [Fact]
    public void TheChainRulesCatchAnEasyLevelAndAnElementNeverPlayedAgain()
    {
        const string twoTap = """
            next: Lvls
            teaches: twotap
            map:
            T . 2 . . E
            """;
        var reports = new List<LevelReport> { Report("1.1", Corridor), Report("1.9", twoTap), Report("1.10", Corridor) };
        var chain = CurveRules.Check(reports);
        Assert.Empty(reports[0].Problems);
        Assert.Contains(reports[1].Problems, p => p.Contains("only 0 of the next 8", StringComparison.Ordinal));
        Assert.Contains(reports[2].Problems, p => p.Contains("next step wins it", StringComparison.Ordinal));
        Assert.Contains(chain, p => p.StartsWith("twotap: no level of package 4", StringComparison.Ordinal));
        Assert.Contains(chain, p => p.StartsWith("freeze: no level", StringComparison.Ordinal));
    }
}
