using Flipside.Game.Level;
using Flipside.Game.Moves;

namespace Flipside.Tests.Game;

/// <summary>
/// The turn phase: what each kind of move passes through, that input is on exactly while the player
/// may act, and the taps that came in while a turn or its checks were still running.
/// </summary>
public class TurnPhaseTests
{
    // The enemy walks the top lane to the nearer gem, 7,0, and reaches it in the third turn; deleting
    // the far one leaves it going. The second row is free taps.
    private const string Lane = """
        next: Lvls
        freeze: 1
        delete: 1
        buttons: delete
        map:
        T . . . E . . T
        . . . . . . . .
        """;

    /// <summary>Plays one move and records the phases it passes through, checking <c>canClick</c> against each frame's phase.</summary>
    private static List<TurnPhase> Phases(LevelSession s, string move, out int began)
    {
        var gm = s.Engine;
        int count = 0;
        void Count(TurnPhase _) => count++;
        gm.PlayerTurnBegan += Count;
        var seen = new List<TurnPhase>();
        void Note()
        {
            if (seen.Count == 0 || seen[^1] != gm.Phase) seen.Add(gm.Phase);
            Assert.Equal(gm.Phase is TurnPhase.WaitingForPlayer or TurnPhase.Lost, gm.canClick);
        }
        Note();
        foreach (var m in Move.ParseList(move))
        {
            switch (m.Kind)
            {
                case MoveKind.Tap: s.Tap(m.A, m.B); break;
                case MoveKind.Enemy: s.Host.TapObject(gm.enemys[m.A].Owner); break;
                default: s.Play(m); break;
            }
            Note();
        }
        for (int frame = 0; frame < 300 && !gm.Completed; frame++)
        {
            s.Host.RunFrames(1);
            Note();
            if (s.IsWaiting && gm.Phase != TurnPhase.Won) break;
        }
        gm.PlayerTurnBegan -= Count;
        began = count;
        return seen;
    }

    [Theory]
    [InlineData(Lane, "", "1,1", "WaitingForPlayer Searching Moving WaitingForPlayer", 1)]
    [InlineData(Lane, "", "delete 0,0", "WaitingForPlayer Checking WaitingForPlayer", 1)]
    [InlineData(Lane, "", "freeze enemy:0", "WaitingForPlayer", 0)]
    [InlineData(Lane, "0,1 1,1", "2,1", "WaitingForPlayer Searching Moving Lost", 1)]
    [InlineData("next: Lvls\nmap:\nT . E", "", "1,0", "WaitingForPlayer Searching Moving Won", 0)]
    public void EachMovePassesThroughItsPhasesAndHandsBackOnce(string level, string before, string move, string phases, int began)
    {
        using var s = LevelPlayKit.Play(level);
        s.Play(Move.ParseList(before));
        Assert.Equal(TurnPhase.WaitingForPlayer, s.Engine.Phase);

        var seen = Phases(s, move, out int count);

        Assert.Equal(phases, string.Join(" ", seen));
        Assert.Equal(began, count);
    }

    [Fact]
    public void UndoOutOfALossHandsBack()
    {
        using var s = LevelPlayKit.Play(Lane);
        s.Play(Move.ParseList("0,1 1,1 2,1"));
        Assert.Equal(TurnPhase.Lost, s.Engine.Phase);

        Assert.Equal("Lost WaitingForPlayer", string.Join(" ", Phases(s, "undo", out int began)));
        Assert.Equal(1, began);
    }
}
