using Flipside.Game.Endless;
using Flipside.Game.Hints;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The endless round's hint: its three-turn search on small boards, and its square in the round.</summary>
public class EndlessHintTests
{
    // A lane 0–5 with the gem on 0 and the creature on 5, and a side tile 6 beside the creature.
    private static readonly int[][] Lane = [[1], [0, 2], [1, 3], [2, 4], [3, 5, 6], [4, 6], [4, 5]];

    public static TheoryData<bool[], int, int, int> Searches => new()
    {
        // tappable tiles, the creature's steps per turn → the tile chosen and its score
        { [false, false, true, false, false, false, true], 1, 2, 1003 },   // cutting the lane off beats the side tile
        { [false, false, false, false, false, false, true], 1, 6, 2 },     // only the side tile: three steps later 2 from the gem
        { [false, false, false, false, false, false, true], 2, 6, -1001 }, // a two-step creature reaches the gem in the third turn
        { [false, false, false, false, false, false, false], 1, -1, int.MinValue },
    };

    [Theory, MemberData(nameof(Searches))]
    public void TheSearchKeepsTheCreatureFarthestOverThreeTurns(bool[] tappable, int steps, int tile, int score)
    {
        var open = Enumerable.Repeat(true, Lane.Length).ToArray();
        var gem = new bool[Lane.Length];
        gem[0] = true;
        int best = new EndlessHintSearch(Lane, open, tappable, gem, steps).Best(5, out int got);
        Assert.Equal((tile, score), (best, got));
    }

    private static (EndlessSession Session, EndlessHint Hint) Start(IHintRunner runner, int squares)
    {
        var keys = SavedKeys.InMemory();
        keys.SetInt("StSq", squares);
        var s = EndlessSession.Start(keys: keys, configure: host => host.SetService(runner));
        s.Host.RunFor(1f);
        return (s, s.Host.ActiveScene!.FindComponent<EndlessHint>()!);
    }

    [Fact]
    public void AHintCostsASquareAndThePressAfterTurnsItsTile()
    {
        var (s, hint) = Start(new HintTests.HeldRunner { Immediate = true }, squares: 5);
        using var _ = s;
        int squares = s.Engine.diaCount;
        hint.Press();
        s.Host.RunFrames(1);
        int tile = hint.Shown;
        Assert.True(tile >= 0);
        Assert.Equal(squares - 1, s.Engine.diaCount);
        s.Host.RunFrames(5);
        Assert.Equal((tile, squares - 1), (hint.Shown, s.Engine.diaCount));

        hint.Press();
        s.Host.RunFrames(1);
        s.WaitForPlayer();
        Assert.False(s.Parts.Tiles[tile].walkable);
        Assert.Equal(-1, hint.Shown);
    }

    [Fact]
    public void WithoutASquareOrForABoardThatMovedOnThereIsNoHint()
    {
        var runner = new HintTests.HeldRunner();
        var (s, hint) = Start(runner, squares: 0);
        using var _ = s;
        s.Engine.diaCount = 0;
        s.Host.RunFrames(1);
        Assert.False(hint.button!.Interactable);

        s.Engine.diaCount = 3;
        hint.Press();
        var free = s.Parts.Tiles.First(t => t.walkable && !t.onEnem && !t.nonBlock && !t.enemd && !t.doubl);
        s.Host.TapObject(free.Owner);
        s.Host.RunFrames(1);
        s.WaitForPlayer();
        int squares = s.Engine.diaCount;
        runner.Finish();
        s.Host.RunFrames(1);
        Assert.Equal((1, -1, squares), (hint.Dropped, hint.Shown, s.Engine.diaCount));
    }
}
