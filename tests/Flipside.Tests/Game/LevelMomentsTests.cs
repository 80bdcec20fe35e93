/*
 * Checks what the level screen shows at the moment of a loss or a win. Tiny boards are decided by
 * one tap, and the tests run a few frames before reading the Moments part, so that it can react to
 * the engine.
 */
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Tests.Game;

public class LevelMomentsTests
{
    [Fact]
    public void ALossSaysWhatHappenedUntilUndoLeavesIt()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            T E
            . .
            """);
        var m = s.Parts.Moments!;
        Assert.False(m.LossShown);
        // The creature already stands beside the gem, and closing 0,1 blocks nothing, so its next
        // step loses the level.
        s.PlayTap(0, 1);
        s.Host.RunFrames(2);
        Assert.True(m.LossShown);
        var line = m.lossLine!.Owner.GetComponentInChildren<Text>()!;
        Assert.Equal(Texts.LostEng, line.Content);

        s.Engine.Undo();
        s.Host.RunFrames(2);
        Assert.False(m.LossShown);
    }

    [Fact]
    public void AWinGlowsTheGemsAndDroopsTheCreaturesWithoutALossLine()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            T . E
            """);
        var m = s.Parts.Moments!;
        Assert.All(m.glows, g => Assert.False(g.IsPlaying));
        s.Tap(1, 0);
        // The win arrives some simulated time after the tap, so the test waits for the phase, for
        // 5 seconds at most.
        Assert.True(s.Host.RunUntil(() => s.Engine.Phase == Flipside.Game.Level.TurnPhase.Won, 5f));
        s.Host.RunFrames(2);
        Assert.True(m.glows[0].IsPlaying);
        Assert.True(m.droops[0].IsPlaying);
        Assert.False(m.LossShown);
        // Well before the chime and the slide-out: the beat comes first.
        Assert.False(s.Engine.Completed);
    }
}
