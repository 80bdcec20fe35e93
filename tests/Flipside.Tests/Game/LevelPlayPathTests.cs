using System.Numerics;
using Flipside.Game.Moves;

namespace Flipside.Tests.Game;

/// <summary>The path search on small boards, and how an enemy picks its target from the answers.</summary>
public class LevelPlayPathTests
{
    private static string Names(LevelSession s, List<Vector3>? path, Vector3 end)
    {
        Assert.NotNull(path);
        // Only the last point can be the exact end point; the others are tiles, named as in level files.
        var parts = new List<string>();
        for (int i = 0; i < path.Count; i++)
            parts.Add(i == path.Count - 1 && Vector3.Distance(path[i], end) < 1e-4f ? "end" : s.NameAt(path[i]));
        return string.Join(" ", parts);
    }

    // Two routes of length 2 from 1,2 to 1,0: through 1,1 (north-east of the start, examined first)
    // or through 0,1 (north-west, examined next).
    //   T . E
    //    . .
    //   . . .
    [Theory]
    [InlineData("", "1,1 1,0 end", 0f)]
    [InlineData("cost 1,0: 0.01", "0,1 1,0 end", 0.01f)]
    [InlineData("cost 1,0: 0.5", "0,1 1,0 end", 0.5f)]
    public void EqualRoutesIntoACostlyTileTakeTheLaterOne(string cost, string expected, float pathCost)
    {
        using var s = LevelPlayKit.Play($"""
            next: Lvls
            {cost}
            map:
            T . E
             . .
            . . .
            """);
        var f = s.Finder();
        var end = s.At(1, 0);

        var path = f.FindPath(s.At(1, 2), end);

        Assert.Equal(expected, Names(s, path, end));
        Assert.False(f.deleteTar);
        Assert.Equal(pathCost, f.currentCost, 5);
        // The same board gives the same answer every time.
        Assert.Equal(expected, Names(s, f.FindPath(s.At(1, 2), end), end));
    }

    // Only links join these tiles: 0,0 to 2,0 (examined first) and 4,0, both of them to 6,0. Every
    // step costs 1, so each route into 6,0 costs 2 plus the tile costs on the way. A route met later
    // takes over 6,0 while it costs less than twice 6,0's own cost more than the first one.
    [Theory]
    [InlineData("", "2,0 6,0 end")]
    [InlineData("cost 6,0: 0.5", "4,0 6,0 end")]
    [InlineData("cost 6,0: 0.5\ncost 4,0: 0.7", "4,0 6,0 end")]
    [InlineData("cost 6,0: 0.5\ncost 4,0: 1.2", "2,0 6,0 end")]
    [InlineData("cost 4,0: 0.7", "2,0 6,0 end")]
    public void ALaterRouteTakesOverWhileItCostsLessThanTwiceTheTileCostMore(string costs, string expected)
    {
        using var s = LevelPlayKit.Play($"""
            next: Lvls
            tp: yes
            {costs}
            map:
            . - . - . - . - T - E

            link 0,0 2,0
            link 0,0 4,0
            link 2,0 6,0
            link 4,0 6,0
            """);
        var end = s.At(6, 0);
        Assert.Equal(expected, Names(s, s.Finder().FindPath(s.At(0, 0), end), end));
    }

    // From 0,0 to 3,0: three steps along the row, or two through the far tile 8,0 (linked both ways).
    // Row 1 does not touch row 0 (both unshifted).
    [Theory]
    [InlineData("no", "", "1,0 2,0 3,0 end")]
    [InlineData("yes", "", "8,0 3,0 end")]
    [InlineData("yes", "cost 8,0: 0.5", "8,0 3,0 end")]
    [InlineData("yes", "cost 8,0: 1.5", "1,0 2,0 3,0 end")]
    public void WithTeleportScoringEveryStepCostsOnePlusTheTileCost(string tp, string cost, string expected)
    {
        using var s = LevelPlayKit.Play($"""
            next: Lvls
            tp: {tp}
            {cost}
            map:
            . . . . - - - - .
            T - - - - - - - E

            link 0,0 8,0
            link 8,0 3,0
            """);
        var end = s.At(3, 0);
        Assert.Equal(expected, Names(s, s.Finder().FindPath(s.At(0, 0), end), end));
    }

    // The exact end point follows the end tile, unless it lies closer to the tile before than the end
    // tile does: then the end tile is dropped.
    [Theory]
    [InlineData(0, 0.3f, 0f, "1,0 2,0 end")]
    [InlineData(0, 0f, -0.1f, "1,0 2,0 end")]
    [InlineData(0, -0.3f, 0f, "1,0 end")]
    [InlineData(1, -0.3f, 0f, "end")]
    public void ThePathEndsWithTheEndTileAndTheExactPoint(int startColumn, float dx, float dz, string expected)
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            . . . . T
            E
            """);
        var end = s.At(2, 0) + new Vector3(dx, 0f, dz);
        Assert.Equal(expected, Names(s, s.Finder().FindPath(s.At(startColumn, 0), end), end));
    }

    [Fact]
    public void ThePathToARealTargetEndsOnItsTileThenTheGem()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            E . . T
            """);
        var gem = s.Engine.targs[0].Transform.Position;
        Assert.NotEqual(s.At(3, 0), gem);
        Assert.Equal("1,0 2,0 3,0 end", Names(s, s.Finder().FindPath(s.At(0, 0), gem), gem));
    }

    // 1,0 is the start; the target at 5,0 is cut off by the turned 4,0. The dead end 0,0 has the
    // worst estimate, so it is expanded last and the path leads there.
    [Fact]
    public void AnEnclosedTargetIsReportedAndThePathLeadsToTheLastTileExpanded()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            . E . . # T
            """);
        var f = s.Finder();
        var end = s.Engine.targs[0].Transform.Position;

        var path = f.FindPath(s.At(1, 0), end);

        Assert.True(f.deleteTar);
        Assert.Equal("0,0 end", Names(s, path, end));

        f.FindPath(s.At(1, 0), s.At(3, 0));
        Assert.False(f.deleteTar);
    }

    [Theory]
    [InlineData("", "end")]
    [InlineData("search: closest", "1,0")]
    [InlineData("disallow: Player", "1,0")]
    public void StartAndEndOnOneTile(string setting, string expected)
    {
        using var s = LevelPlayKit.Play($"""
            next: Lvls
            {setting}
            map:
            T E .
            """);
        var end = s.At(1, 0) + new Vector3(0.1f, 0f, 0f);
        Assert.Equal(expected, Names(s, s.Finder().FindPath(s.At(1, 0), end), end));
    }

    [Fact]
    public void ARequestPostedByACallbackIsServedAfterTheWaitingOnesInTheSameFrame()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            . E . . # T
            """);
        var f = s.Finder();
        var order = new List<string>();
        var blocked = s.Engine.targs[0].Transform.Position;
        var open = s.At(3, 0);
        f.InsertInQueue(s.At(1, 0), blocked, path =>
        {
            order.Add($"A {f.deleteTar} {path!.Count}");
            f.InsertInQueue(s.At(1, 0), open, p => order.Add($"D {f.deleteTar} {p!.Count}"));
        });
        f.InsertInQueue(s.At(1, 0), open, p => order.Add($"B {f.deleteTar} {p!.Count}"));
        f.InsertInQueue(s.At(1, 0), blocked, p => order.Add($"C {f.deleteTar} {p!.Count}"));
        Assert.Empty(order); // posting computes nothing

        s.Host.RunFrames(1);

        // Each callback sees the state of its own search.
        Assert.Equal(["A True 2", "B False 3", "C True 2", "D False 3"], order);
        Assert.Empty(f.queue);
    }

    // One enemy, two targets; a lone tile in row 1 (touching nothing) is tapped to start a turn.
    [Theory]
    [InlineData("T . . E . T", "", "4,0")]          // fewer points wins, also when evaluated second
    [InlineData("T . E . . T", "", "1,0")]          // and a longer path later does not replace it
    [InlineData("T . E . T", "cost 1,0: 0.5", "3,0")] // equal points: the cheaper path
    [InlineData("T . E . T", "cost 3,0: 0.5", "1,0")]
    [InlineData("T . E . T", "cost 0,0: 0.02", "3,0")] // the target tile's own cost counts too
    public void TheEnemyHeadsForTheShortestThenTheCheapestPath(string row, string cost, string expected)
    {
        using var s = LevelPlayKit.Play($"""
            next: Lvls
            {cost}
            map:
            {row}
            .
            """);
        s.PlayTap(0, 1);
        Assert.Equal(Outcome.Playing, s.Outcome);
        Assert.Equal(expected, s.TileOf(s.Engine.enemys[0]));
    }

    private const string Tie = """
        next: Lvls
        map:
        T . E . T
        .
        """;

    private static string TieChoice(int seed)
    {
        using var s = LevelPlayKit.Play(Tie, seed);
        s.PlayTap(0, 1);
        return s.TileOf(s.Engine.enemys[0]);
    }

    [Fact]
    public void AnExactTieIsACoinFlipThatDependsOnlyOnTheSeed()
    {
        int west = 0, east = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var choice = TieChoice(seed);
            if (choice == "1,0") west++;
            else if (choice == "3,0") east++;
            else Assert.Fail($"seed {seed}: the enemy went to {choice}");
            if (seed <= 5) Assert.Equal(choice, TieChoice(seed));
        }
        Assert.True(west >= 10 && east >= 10, $"west {west}, east {east} of 40");
    }
}
