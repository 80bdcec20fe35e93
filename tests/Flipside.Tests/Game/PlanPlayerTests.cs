/*
 * Plays levels to their end by asking a PlanPlayer for one move at a time and tapping it into a
 * running LevelSession. The player works from a stored plan or, through PlanPlayer.Solving, from
 * solutions found for the current position. Other tests read the running engine with RealState and
 * hand that position to Solver.SolveFrom, to check its verdict in open, doomed and ended levels.
 */
using Flipside.Game.Content;
using Flipside.Game.Moves;
using Flipside.Game.Solving;

namespace Flipside.Tests.Game;

/// <summary>The plan player on the running game, and the solver started from a position of a running level.</summary>
public class PlanPlayerTests
{
    /// <summary>Feeds the player's moves to the session as scripted taps until the level ends; the step it ended with.</summary>
    private static PlanStep PlayOut(LevelSession s, PlanPlayer player)
    {
        // The limit turns an endless game into a failed step. Waiting for the player uses up a
        // round as well.
        for (int i = 0; i < 200; i++)
        {
            var step = player.Next(s.Engine, s.Parts.Tiles);
            switch (step.Status)
            {
                case PlanStatus.Move:
                    s.Play(step.Move);
                    // Reported only after the session has played the move, so that the next call
                    // to Next goes on from there.
                    player.Played();
                    break;
                case PlanStatus.Waiting:
                    Assert.True(s.WaitForPlayer(), "the game never waited for the player");
                    break;
                default:
                    // Won, lost and positions without a decision all end here; the caller judges
                    // which one it expected.
                    return step;
            }
        }
        return new PlanStep(PlanStatus.NoDecision, Problem: "no end within 200 moves");
    }

    private static LevelData Stored(string level) => LevelParser.Load(LevelParser.PathFor(level));

    [Theory]
    [InlineData("1.1", 2)]
    [InlineData("4.22", 3)] // freeze, double move and delete, one move of a decision at a time
    public void AStoredPlanPlayedMoveByMoveWins(string level, int seed)
    {
        var data = Stored(level);
        var plan = SolutionFile.Load(SolutionFile.PathFor(data.SourceFile), data).Plan;
        using var s = LevelSession.Start(data, seed);
        var player = new PlanPlayer(data, plan);

        var end = PlayOut(s, player);

        Assert.True(end.Status == PlanStatus.Won, $"{level}: {end.Status} {end.Problem}");
        Assert.Equal(Outcome.Won, s.Outcome);
        Assert.True(player.Decisions > 0);
    }

    [Fact]
    public void APositionOutsideThePlanIsNamed()
    {
        var data = Stored("1.1");
        using var s = LevelSession.Start(data);
        // With an empty plan the very first position is already unknown, and the message must name
        // it by its key.
        var player = new PlanPlayer(data, new Dictionary<ulong, Decision>());

        var end = PlayOut(s, player);

        Assert.Equal(PlanStatus.NoDecision, end.Status);
        Assert.Contains("has no decision in its plan", end.Problem);
        Assert.Contains(player.Position!.KeyText, end.Problem);
    }

    [Theory]
    [InlineData("2.12", "0,1")]
    [InlineData("3.14", "5,2 3,2")]
    public void TheSolverStartedFromARunningLevelWinsFromThere(string level, string before)
    {
        var data = Stored(level);
        using var s = LevelSession.Start(data, seed: 2);
        s.Play(Move.ParseList(before));
        // The moves played first must leave the level undecided, or there would be nothing left to
        // solve.
        Assert.Equal(Outcome.Playing, s.Outcome);

        var advice = Solver.SolveFrom(data, RealState.Read(s.Engine, s.Parts.Tiles));
        Assert.Equal(SolveStatus.Winnable, advice.Status);
        Assert.NotNull(advice.Decision);

        // The player gets no plan and starts in the middle of the level, so a win shows that
        // solving from a running position holds up to the end.
        var end = PlayOut(s, PlanPlayer.Solving(data));
        Assert.True(end.Status == PlanStatus.Won, $"{level}: {end.Status} {end.Problem}");
    }

    [Fact]
    public void FromADoomedOrEndedPositionTheSolverSaysSo()
    {
        // After 0,1 the enemy stands next to its gem and nothing can stop it.
        using var s = LevelPlayKit.Play("""
            next: Lvls
            map:
            T . E
            . . .
            """);
        // The same level is winnable before the tap, so the verdict below is due to the tap at 0,1
        // alone.
        Assert.Equal(SolveStatus.Winnable, Solver.SolveFrom(s.Data, RealState.Read(s.Engine, s.Parts.Tiles)).Status);

        s.PlayTap(0, 1);
        var doomed = Solver.SolveFrom(s.Data, RealState.Read(s.Engine, s.Parts.Tiles));
        Assert.Equal((SolveStatus.Unwinnable, (Decision?)null), (doomed.Status, doomed.Decision));

        s.PlayTap(2, 1);
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.Equal(SolveStatus.Unwinnable, Solver.SolveFrom(s.Data, RealState.Read(s.Engine, s.Parts.Tiles)).Status);
        // Once the level is over, the player reports the loss itself and not a missing decision.
        Assert.Equal(PlanStatus.Lost, PlanPlayer.Solving(s.Data).Next(s.Engine, s.Parts.Tiles).Status);
    }
}
