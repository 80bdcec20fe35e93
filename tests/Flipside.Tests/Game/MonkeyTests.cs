/*
 * Plays random and deliberately badly timed inputs against the game and checks that nothing
 * breaks. MonkeyRuns plans and runs the games, a Monkey plays one of them, and its Line holds the
 * start, seed, window size and inputs, from which Monkey.Replay plays it again. The remaining
 * tests use small boards through LevelPlayKit and compare LevelSnapshots, so a leftover change in
 * the state shows up by name.
 */
using Flipside.Game.Level;
using Flipside.Game.Moves;

namespace Flipside.Tests.Game;

/// <summary>
/// The monkey's short seeded run over every level and menu, its replay lines, and the faults it found,
/// each on a small board.
/// </summary>
public class MonkeyTests
{
    [Fact]
    public void TwentyThousandRandomAndRacingInputsBreakNothing()
    {
        // The fixed seed repeats the same inputs on each run, so a break found here can be found
        // again.
        var rep = MonkeyRuns.Run(20_000, seed: 1);
        Assert.True(rep.Breaks.Count == 0, string.Join("\n", rep.Breaks.Select(b => $"{b.Reason}\n  --replay \"{b.Line}\"")));
        Assert.True(rep.Inputs >= 20_000);
        // At least a third of the inputs must aim at races; of 20,000 that is 6,667.
        Assert.True(rep.RaceInputs * 3 >= rep.Inputs, $"only {rep.RaceInputs} of {rep.Inputs} inputs aimed at races");
        Assert.Equal(96, rep.LevelsPlayed);
        Assert.True(rep.MenusSeen >= MonkeyRuns.MenuScreens.Length, $"{rep.MenusSeen} other screens played");
        Assert.True(rep.UndoChecks > 50, $"only {rep.UndoChecks} undos to the start");
    }

    [Fact]
    public void ALinePlaysTheSameGameAgain()
    {
        var (start, seed, w, h) = MonkeyRuns.Plan(MonkeyRuns.Starts(), 7, 3);
        string line;
        int inputs, races;
        // The first monkey is disposed before the replay starts, so its results are copied out of
        // the block.
        using (var m = new Monkey(start, seed, w, h))
        {
            m.Run(150);
            Assert.Null(m.Break);
            (line, inputs, races) = (m.Line, m.Inputs, m.RaceInputs);
        }
        using var again = Monkey.Replay(line);
        Assert.Null(again.Break);
        Assert.Equal(inputs, again.Inputs);
        // Compares the part before the colon first, so a wrong start, seed or window shows up
        // apart from a wrong input.
        Assert.Equal(line[..line.IndexOf(':')], again.Line[..again.Line.IndexOf(':')]);
        Assert.Equal(line, again.Line);
        Assert.True(races > 0);
    }

    [Fact]
    public void AReplayLineThatDoesNotParseIsRefused()
    {
        // The first line has words where the seed and window size belong; the second has a proper
        // head but an unknown input.
        Assert.Throws<FormatException>(() => Monkey.Replay("1.1 no window: t1,1"));
        Assert.Throws<FormatException>(() => Monkey.Replay("1.1 1 540x960: q"));
    }

    // Enemy 0 hunts only the far gem and walks over the near one, which enemy 1 hunts.
    private const string Crossing = """
        next: Lvls
        fakes: 1
        enemy 0: targets 4,0
        enemy 1: targets 1,0
        map:
        E T . . T
         . . . . .
        . . . . E
        """;

    [Fact]
    public void AGemAnEnemyWalkedOverIsStillThere()
    {
        using var s = LevelPlayKit.Play(Crossing);
        var start = LevelSnapshot.Take(s);
        s.Play(Move.ParseList("0,1 1,1"));
        // Two turns have taken enemy 0 from 0,0 across the gem at 1,0 to 2,0.
        Assert.Equal("2,0", s.TileOf(s.Engine.enemys[0]));

        Assert.True(s.Tile(1, 0).onEnem);
        s.Play(Move.ParseList("fake 1,0")); // no decoy on a gem
        // Only the two taps are recorded; the refused decoy adds no turn and is not used up.
        Assert.Equal("0 0", string.Join(" ", s.Engine.turnsActs));
        Assert.Equal(1, s.Engine.FaketarPwr);

        // One undo more than there are turns: the extra one must change nothing either.
        s.Play(Move.ParseList("undo undo undo"));
        s.Host.RunFor(1.2f);
        Assert.Empty(start.Differences(LevelSnapshot.Take(s)));
    }

    // A decoy far behind the enemy, which walks to the gem at 7,0; row 1 is free taps.
    private const string Lane = """
        next: Lvls
        fakes: 1
        map:
        T . . . E . . T
        . . . . . . . .
        """;

    [Fact]
    public void AnUndoRefusedInTheEnemiesTurnLeavesAUsedUpButtonUsedUp()
    {
        using var s = LevelPlayKit.Play(Lane);
        // Spends the only decoy, so the button takes its used-up colour before the tap.
        s.Play(Move.ParseList("fake 0,1"));
        string usedUp = LevelSnapshot.Take(s)["fake button colour"];
        Assert.Equal($"({GameManager.UsedUp.R},{GameManager.UsedUp.G},{GameManager.UsedUp.B},255)", usedUp);

        s.Tap(2, 1);
        // A single frame after the tap the enemies are still moving, which is the moment when an
        // undo is refused.
        s.Host.RunFrames(1);
        s.Engine.Undo(); // refused: the enemies are moving
        Assert.True(s.WaitForPlayer());
        s.Host.RunFor(1f);

        // The decoy is recorded as 4 and the tap as 0. Both are still there, so the undo took
        // nothing back.
        Assert.Equal("4 0", string.Join(" ", s.Engine.turnsActs));
        Assert.Equal(0, s.Engine.FaketarPwr);
        Assert.Equal(usedUp, LevelSnapshot.Take(s)["fake button colour"]);
    }
}
