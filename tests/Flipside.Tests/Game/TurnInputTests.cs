using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>
/// Taps that come in while the game is not the player's: during the enemies' turn, through its win
/// check, and during the target checks after a delete. Each is tried at the first frame it could land.
/// </summary>
public class TurnInputTests
{
    /// <summary>Runs frames until input is back (at most <paramref name="frames"/>); the frames it took, or -1.</summary>
    private static int UntilInput(LevelSession s, int frames = 300)
    {
        for (int f = 0; f <= frames; f++)
        {
            if (s.Engine.canClick) return f;
            s.Host.RunFrames(1);
        }
        return -1;
    }

    private static string Log(LevelSession s) => string.Join(" ", s.Engine.turnsActs);

    [Fact]
    public void InputComesBackAfterTheOtherEnemiesMoveWhenOneGetsStuck()
    {
        // Tapping 1,0 leaves enemy 0 no way to its gem: it is stuck in its search, and the win check
        // finds the two-step enemy still live while it walks. Row 2 is free taps.
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            T . E
            T . . . . D
            . . .
            """);
        var gm = s.Engine;
        var walker = gm.enemys[1];

        s.Tap(1, 0);
        Assert.True(UntilInput(s) >= 0, "input never came back");
        Assert.False(walker.IsBusy, $"input came back while enemy 1 was still moving (log {Log(s)})");
        Assert.False(gm.enemys[0].dline);

        s.Tap(0, 2);
        Assert.True(s.WaitForPlayer());
        Assert.Equal("0 0", Log(s));
        Assert.Equal("1,1", s.TileOf(walker)); // two tiles a turn, one turn after the other
    }

    // The enemy walks to the nearer gem at 7,0; the far one at 0,0 can be deleted. Row 1 is free taps.
    private const string Lane = """
        next: Lvls
        freeze: 1
        delete: 1
        buttons: delete
        map:
        T . . . E . . T
        . . . . . . . .
        """;

    [Fact]
    public void ATileTappedRightAfterADeleteWaitsForTheEnemiesTargetChecks()
    {
        using var s = LevelPlayKit.Play(Lane);
        var gm = s.Engine;
        s.Play(Move.Use(Powers.Delete));
        s.Tap(0, 0);
        Assert.Equal("8", Log(s));

        s.Tap(1, 1); // refused while the checks run
        Assert.Equal("8", Log(s));
        Assert.True(UntilInput(s) >= 0);
        Assert.True(gm.enemys.All(e => e.PendingChecks == 0), "input came back before the target checks were done");

        s.Tap(1, 1);
        Assert.True(s.WaitForPlayer());
        Assert.Equal("8 0", Log(s));
        Assert.Equal("5,0", s.TileOf(gm.enemys[0]));
        Assert.Single(gm.enemys[0].targets); // the deleted gem left its list
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AnEnemyTappedWithFreezeArmedDuringTheEnemiesTurnIsRefused(int frames)
    {
        using var s = LevelPlayKit.Play(Lane);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        s.Play(Move.Use(Powers.Freeze));

        s.Tap(1, 1);
        s.Host.RunFrames(frames);
        s.Host.TapObject(enemy.Owner);

        Assert.True(s.WaitForPlayer(), $"the turn never ended (log {Log(s)})");
        Assert.Equal("0", Log(s));
        Assert.False(enemy.freezed);
        Assert.True(gm.canFreeze); // still armed for the player's turn
        Assert.Equal("5,0", s.TileOf(enemy));

        s.Play(new Move(MoveKind.Enemy, 0));
        Assert.Equal("0 2", Log(s));
    }

    [Theory]
    [InlineData("1.6", "extra:1 extra:2 undo undo")]  // a second extra use while the first stands
    [InlineData("1.1", "extra:1")]                    // a level without the extra button
    public void TheExtraPowerByItsMoveKeepsTheButtonsGuards(string level, string moves)
    {
        using var s = LevelSession.Start(LevelPlayKit.Example(level));
        var start = LevelSnapshot.Take(s);

        s.Play(Move.ParseList(moves));
        s.Host.RunFor(1f);

        var diffs = start.Differences(LevelSnapshot.Take(s));
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }

    [Fact]
    public void UndoIsRefusedWhileTheWinIsBeingRecordedAndOnceItIs()
    {
        // Closing 1,0 leaves the enemy no way: the win check and the recording follow.
        using var s = LevelPlayKit.Play("next: Lvls\nmap:\nT . E\n. . .");
        var gm = s.Engine;
        s.Tap(1, 0);
        Assert.True(s.Host.RunUntil(() => gm.IsInvoking(gm.LvlCont), 5f));
        gm.Undo(); // in the wait before the win is recorded
        Assert.True(s.Host.RunUntil(() => gm.Completed, 5f));
        Assert.Equal("0", Log(s));
        Assert.Equal(1, gm.turned);

        gm.Undo();
        s.Host.RunFrames(1);
        Assert.Equal("0", Log(s));
        Assert.False(s.Tile(1, 0).walkable);
        Assert.False(gm.enemys[0].dline);
    }

    [Fact]
    public void AFreezeTappedWhileLostIsRefusedAndUndoLeavesTheLossWhole()
    {
        using var s = LevelPlayKit.Play("""
            next: Lvls
            freeze: 1
            map:
            T . E
            . . .
            """);
        var gm = s.Engine;
        s.Play(Move.ParseList("freeze 0,1 1,1"));
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.True(gm.canFreeze); // armed before the loss, it survived the taps

        s.Play(new Move(MoveKind.Enemy, 0));
        Assert.Equal("0 0", Log(s));
        Assert.False(gm.enemys[0].freezed);

        s.Play(Move.ParseList("undo 2,1"));
        Assert.Equal(Outcome.Playing, s.Outcome);
        Assert.Equal("0", Log(s));
        Assert.Equal("1,0", s.TileOf(gm.enemys[0]));
        Assert.True(gm.targs[0].ActiveSelf);
        Assert.Equal(1, gm.FreezePwr);
    }

    [Fact]
    public void UndoingADeleteRevivesTheEnemyItsCheckStopped()
    {
        // Three lanes that do not touch: enemy 0 can only reach 0,0, enemy 1 only 0,2; row 1 is free taps.
        const string Del = """
            next: Lvls
            delete: 1
            buttons: delete
            map:
            T . . . . E
            . . . . . .
            T . . . . E
            """;
        using var s = LevelPlayKit.Play(Del);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        s.Play(Move.ParseList("1,1 delete 0,0"));
        Assert.False(enemy.dline); // its only gem went

        s.Play(Move.ParseList("undo"));
        Assert.True(enemy.dline);
        Assert.Equal(0, enemy.afterTurns);
        Assert.Equal(Color32.White, enemy.sr!.Color);

        // As without the delete: closing the other lane leaves enemy 0 going.
        s.Play(Move.ParseList("3,2"));
        Assert.Equal(Outcome.Playing, s.Outcome);
        Assert.Equal("3,0", s.TileOf(enemy));
    }
}
