using System.Numerics;
using System.Text.RegularExpressions;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>
/// The powers, the enemy freeze and undo, move by move: what each leaves in the action log, the
/// counts, the buttons and the board, and what one press of undo takes back.
/// </summary>
public class PowersUndoTests
{
    // One enemy walks the top lane towards the gem at 0,0, a tile a turn; it reaches it on the 7th
    // turn. Row 1 does not touch row 0 (unshifted rows), so its tiles are free taps; 0,1 is a
    // two-tap tile.
    private const string Lane = """
        name: Lane
        next: Lvls
        fakes: 2
        freeze: 2
        double: 2
        delete: 2
        buttons: delete extra
        map:
        T . . . . . . E
        2 . . . . . . .
        """;

    // Two enemies in two lanes; row 2 is free taps. Enemy 0 stands next to its gem, enemy 1 (two
    // steps a turn) is six tiles from its own.
    private const string TwoLanes = """
        next: Lvls
        fakes: 1
        freeze: 1
        map:
        T E . . . . .
        T . . . . . D
        . . . . . . .
        """;

    // Three gems and two enemies that can reach all of them.
    private const string Gems = """
        next: Lvls
        fakes: 1
        delete: 2
        buttons: delete
        map:
        T . . T . . T
         . E . . . E
        . . . . . . .
        """;

    private static LevelSession Start(string level, int seed = 1)
    {
        var s = LevelPlayKit.Play(level, seed);
        Settle(s);
        return s;
    }

    /// <summary>The player's pause: flips, fades and shakes run out.</summary>
    private static void Settle(LevelSession s) => s.Host.RunFor(UndoPropertyTests.Pause);

    private static void Play(LevelSession s, string moves)
    {
        foreach (var m in Move.ParseList(moves))
        {
            s.Play(m);
            Assert.True(s.IsWaiting, $"after {m} the game did not hand back: {s.ReportJson()}");
            Settle(s);
        }
    }

    private static string Log(LevelSession s) => string.Join(" ", s.Engine.turnsActs);

    private static void AssertSame(LevelSnapshot expected, LevelSnapshot actual, params string[] except)
    {
        var diffs = expected.Differences(actual);
        diffs.RemoveAll(d => except.Any(e => d.StartsWith(e, StringComparison.Ordinal)));
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }

    // ---- The double move ----

    [Theory]
    [InlineData("1,1 2,1", "6 0 7 0 10", 2)]   // two plain tiles
    [InlineData("0,1 1,1", "6 1 7 0 10", 1)]   // the first tap only takes the second layer off
    public void ADoubleMoveLogsBothTapsAndTheEnemiesMoveOnceAfterTheSecond(string taps, string log, int turned)
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        var parts = taps.Split(' ');

        Play(s, "double " + parts[0]);
        Assert.Equal(log[..5], Log(s));
        Assert.Equal("7,0", s.TileOf(enemy));
        Assert.True(gm.canClick && gm.secDouble && !gm.doubleMove);
        Assert.Equal(turned - 1, gm.turned);

        Play(s, parts[1]);
        Assert.Equal(log, Log(s));
        Assert.Equal("6,0", s.TileOf(enemy));
        Assert.Equal(2, enemy.positions.Count); // one step recorded
        Assert.Equal(turned, gm.turned);
        Assert.Equal(1, gm.DoublePwr);
        Assert.False(gm.secDouble || gm.doubleMove);
    }

    [Theory]
    [InlineData("1,1")]
    [InlineData("0,1")]
    public void UndoAfterTheFirstTapOfADoubleMoveTakesBackTheTapAndTheArming(string tap)
    {
        using var s = Start(Lane);
        var start = LevelSnapshot.Take(s);

        Play(s, "double " + tap);
        Play(s, "undo");

        Assert.Equal("", Log(s));
        Assert.Equal(2, s.Engine.DoublePwr);
        AssertSame(start, LevelSnapshot.Take(s));
    }

    [Fact]
    public void ADecoyConsumedWhileTheDoubleMoveIsArmedMidTurnLogsFiveBeforeSix()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        var start = LevelSnapshot.Take(s);
        Play(s, "fake 6,0");

        // The enemy heads for the decoy next to it; the double move is armed while it is on its way.
        s.Tap(1, 1);
        Assert.True(s.Host.RunUntil(() => enemy.canMove, 5f));
        Assert.Equal("4 0", Log(s));
        gm.DoubleMPwr();
        Assert.Equal("4 0 6", Log(s));
        Assert.True(s.WaitForPlayer());
        Settle(s);

        Assert.Equal("4 0 5 6", Log(s));
        Assert.Equal("6,0", s.TileOf(enemy));
        Assert.True(gm.doubleMove);

        // Taking it back: the arming alone, then the turn with its decoy, then the placement.
        Play(s, "undo");
        Assert.Equal("4 0 5", Log(s));
        Assert.False(gm.doubleMove);
        Play(s, "undo");
        Assert.Equal("4", Log(s));
        Assert.Equal("7,0", s.TileOf(enemy));
        Assert.True(gm.targs[^1].ActiveSelf);
        Play(s, "undo");
        AssertSame(start, LevelSnapshot.Take(s), EatenDecoyFacing);
    }

    /// <summary>Checked by <see cref="UndoOfATurnAroundAnEatenDecoyRestoresTheEnemysFacing"/>.</summary>
    private const string EatenDecoyFacing = "enemy 0 lookedf";

    // ---- Freeze ----

    // moves, then: log, freezeTurn, freezed, picture entry, contact centre z, tile of the enemy
    private static readonly (string Moves, string Log, int FreezeTurn, bool Freezed, int Entry, float CentreZ, string Tile)[] FreezeSteps =
    {
        ("freeze enemy:0", "2", 2, true, 2, 0.5f, "7,0"),
        ("1,1", "2 0", 1, true, 1, 0.5f, "7,0"),         // sits this turn out
        ("2,1", "2 0 0 3", 0, false, 0, 0f, "6,0"),      // thaws and moves in the same turn
        ("undo", "2 0", 1, true, 1, 0.5f, "7,0"),        // frozen again, the move taken back
        ("undo", "2", 2, true, 2, 0.5f, "7,0"),          // "refreezed": the turn it sat out
        ("undo", "", 0, false, 0, 0f, "7,0"),            // the tap: free again, the use returned
    };

    [Fact]
    public void AFreezeAndItsUndoStepByStep()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        var start = LevelSnapshot.Take(s);

        foreach (var (moves, log, freezeTurn, freezed, entry, centreZ, tile) in FreezeSteps)
        {
            int refreezedBefore = s.Host.MemoryLog.Lines.Count(l => l.Message == "refreezed");
            Play(s, moves);
            string at = $"after '{moves}'";
            Assert.True(log == Log(s), $"{at}: log {Log(s)}");
            Assert.True(freezeTurn == enemy.freezeTurn, $"{at}: freezeTurn {enemy.freezeTurn}");
            Assert.True(freezed == enemy.freezed, $"{at}: freezed {enemy.freezed}");
            Assert.Equal($"entry {entry}", LevelSnapshot.PictureEntry(enemy));
            LevelPlayKit.Near(new Vector3(0f, 0f, centreZ), enemy.GetComponent<BoxArea>()!.Center);
            Assert.True(tile == s.TileOf(enemy), $"{at}: enemy on {s.TileOf(enemy)}");
            Assert.False(enemy.refreezing);
            int refreezed = s.Host.MemoryLog.Lines.Count(l => l.Message == "refreezed") - refreezedBefore;
            Assert.Equal(log == "2" && moves == "undo" ? 1 : 0, refreezed);
        }
        Assert.Equal(2, gm.FreezePwr);
        AssertSame(start, LevelSnapshot.Take(s));
    }

    // ---- Loss ----

    [Fact]
    public void UndoAfterALossTakesBackTheLosingTurnAndTheOneBefore()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        var gem = gm.targs[0];
        var background = gm.mc!.bgrs;
        Assert.NotNull(background);
        Play(s, "0,1 1,1 2,1 3,1 4,1");
        var twoTurnsBack = LevelSnapshot.Take(s);

        Play(s, "5,1 6,1");
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.Equal("0,0", s.TileOf(enemy));
        Assert.False(gem.ActiveSelf);
        Assert.Equal(MainCam.Grey, background!.Color);
        Assert.True(enemy.diaParts[0]!.ActiveSelf);

        Play(s, "undo");
        Assert.Equal(Outcome.Playing, s.Outcome);
        Assert.Equal("1 0 0 0 0", Log(s));
        Assert.Equal("2,0", s.TileOf(enemy));
        Assert.True(gem.ActiveSelf);
        var gemTile = s.Tile(0, 0);
        Assert.True(gemTile.onEnem && gemTile.nonBlock && !gemTile.enemd && !gemTile.diaon);
        Assert.Equal(0, s.FaceEntry(gemTile));
        Assert.Equal(Color32.White, gemTile.hextileSpr!.Color);
        Assert.Equal(Color32.White, background.Color);
        Assert.False(enemy.diaParts[0]!.ActiveSelf);
        Assert.False(gm.undoAnim!.IsPlaying);
        // The pulse has its own test below: it also plays before the first loss.
        AssertSame(twoTurnsBack, LevelSnapshot.Take(s), "undo pulse playing");
    }

    [Fact]
    public void UndoAfterALossInTheFirstTurnEmptiesTheLogAndDisarmsThePowers()
    {
        using var s = Start(TwoLanes);
        var gm = s.Engine;
        var start = LevelSnapshot.Take(s);
        Play(s, "freeze 0,2");
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.True(gm.canFreeze);
        int noMoveLeft = s.Host.MemoryLog.Lines.Count(l => l.Message == "no move left");

        Play(s, "undo");

        Assert.Equal("", Log(s));
        Assert.False(gm.canFreeze || gm.overCount || gm.gameOverUndo);
        Assert.Equal(noMoveLeft + 1, s.Host.MemoryLog.Lines.Count(l => l.Message == "no move left"));
        Assert.True(gm.targs[0].ActiveSelf);
        // The pulse and the enemies' report count have tests of their own below.
        AssertSame(start, LevelSnapshot.Take(s), "undo pulse playing", "enCont");
    }

    // ---- Delete ----

    [Fact]
    public void UndoOfADeletePutsTheGemBackAtItsPlaceInEveryList()
    {
        using var s = Start(Gems);
        var gm = s.Engine;
        var gems = gm.targs.ToList();
        Play(s, "fake 1,2"); // a decoy at the end of the list, so the gem goes back in the middle
        var decoy = gm.targs[^1];
        var beforeDelete = LevelSnapshot.Take(s);

        Play(s, "delete 3,0");
        Assert.Equal("4 8", Log(s));
        Assert.Equal(new[] { gems[0], gems[2], decoy }, gm.targs);
        Assert.Equal([1], gm.sqNums);
        Assert.Equal(new[] { s.Tile(3, 0).Owner, gems[1] }, gm.dias);
        foreach (var e in gm.enemys) Assert.DoesNotContain(gems[1], e.targets);
        Assert.Equal(1, gm.deletePwr);

        Play(s, "undo");
        Assert.Equal("4", Log(s));
        Assert.Equal(new[] { gems[0], gems[1], gems[2], decoy }, gm.targs);
        foreach (var e in gm.enemys) Assert.Equal(gm.targs, e.targets);
        Assert.Empty(gm.dias);
        Assert.Empty(gm.sqNums);
        var tile = s.Tile(3, 0);
        Assert.True(tile.nonBlock && tile.onEnem);
        Assert.Equal(0, s.FaceEntry(tile));
        AssertSame(beforeDelete, LevelSnapshot.Take(s));
    }

    // ---- Extra ----

    [Theory]
    [InlineData(0, "9 6")]
    [InlineData(1, "9")]
    [InlineData(2, "9")]
    [InlineData(3, "9")]
    public void UndoOfTheExtraPowerTakesItsUseBackATenthOfASecondLater(int w, string log)
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var before = LevelSnapshot.Take(s);
        string count = w switch { 0 => "DoublePwr", 1 => "FreezePwr", 2 => "FaketarPwr", _ => "deletePwr" };
        var pool = gm.faketargs.ToList();

        Play(s, $"extra:{w}");
        Assert.Equal(log, Log(s));
        Assert.True(gm.usedExtra);
        Assert.False(gm.Extrabutton!.Interactable);
        Assert.Equal(w == 0 ? "2" : "3", LevelSnapshot.Take(s)[count]);
        var copy = w == 2 ? gm.faketargs[^1] : null;
        if (copy is not null) Assert.DoesNotContain(copy, pool);

        gm.Undo();
        Assert.Equal("", Log(s));
        // Still the extra's until the delayed take-back runs.
        Assert.True(gm.usedExtra);
        Assert.Equal("3", LevelSnapshot.Take(s)[count]);
        s.Host.RunFor(0.1f - LevelPlayKit.Frame);
        Assert.True(gm.usedExtra);
        s.Host.RunFrames(2);
        Assert.False(gm.usedExtra);
        Assert.Equal("2", LevelSnapshot.Take(s)[count]);
        Assert.True(gm.Extrabutton.Interactable);
        if (copy is not null) Assert.True(copy.IsDestroyed);

        Settle(s);
        AssertSame(before, LevelSnapshot.Take(s));
    }

    [Fact]
    public void TheExtraDoubleMoveIsRefusedWhileADoubleMoveRuns()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        Play(s, "double 1,1");
        int shakes = s.Shakes();
        var before = LevelSnapshot.Take(s);

        Play(s, "extra:0");

        Assert.Equal(shakes + 1, s.Shakes());
        AssertSame(before, LevelSnapshot.Take(s));
        Play(s, "extra:1"); // the other choices are still open
        Assert.Equal("6 0 7 9", Log(s));
    }

    // ---- Undo during the enemies' turn ----

    [Fact]
    public void UndoDuringTheEnemiesTurnOnlyDisarmsThePowers()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        Play(s, "freeze delete");
        Assert.True(gm.canFreeze && gm.delSq);
        s.Tap(1, 1);
        s.Host.RunFrames(1);
        Assert.False(gm.canClick);
        var before = LevelSnapshot.Take(s);
        int lines = s.Host.MemoryLog.Lines.Count;

        gm.Undo();

        var changed = before.DifferentFields(LevelSnapshot.Take(s));
        Assert.Equal(new[] { "canFreeze", "delSq", "delete button colour", "delete button interactable", "freeze button colour", "freeze button interactable" }, changed);
        Assert.Contains(s.Host.MemoryLog.Lines.Skip(lines), l => l.Message == "no move left");
        Assert.Equal(GameManager.Available, Colour(gm.Freezebutton!));
        Assert.True(gm.Freezebutton!.Interactable);

        // The turn goes on as if nothing had been pressed.
        Assert.True(s.WaitForPlayer());
        Assert.Equal("0", Log(s));
        Assert.Equal("6,0", s.TileOf(gm.enemys[0]));
    }

    // ---- Arming and refusals ----

    [Theory]
    [InlineData("freeze", "", "canFreeze")]
    [InlineData("delete", "", "delSq")]
    [InlineData("double", "6", "doubleMove")]
    public void ArmingTwiceDoesNothingTheSecondTime(string power, string log, string flag)
    {
        using var s = Start(Lane);
        Play(s, power);
        var armed = LevelSnapshot.Take(s);
        Assert.Equal("true", armed[flag]);
        Assert.Equal(log, Log(s));

        Play(s, power);

        AssertSame(armed, LevelSnapshot.Take(s));
    }

    [Fact]
    public void TheArmedDecoyButtonCannotBePressedAgain()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var button = gm.Ftarbutton!;
        s.Host.Tap(button.Owner);
        Settle(s);
        Assert.True(gm.canFake);
        Assert.False(button.Interactable);
        var armed = LevelSnapshot.Take(s);

        s.Host.Tap(button.Owner);
        Settle(s);

        AssertSame(armed, LevelSnapshot.Take(s));
        Play(s, "1,1");
        Assert.Equal("4", Log(s));
        Assert.Equal(1, gm.FaketarPwr);
    }

    [Theory]
    [InlineData("fake")]
    [InlineData("freeze")]
    [InlineData("double")]
    [InlineData("delete")]
    [InlineData("extra:0")]
    [InlineData("extra:1")]
    [InlineData("extra:2")]
    [InlineData("extra:3")]
    public void PowersAreRefusedWithAShakeWhileTheLevelIsLost(string power)
    {
        using var s = Start(Lane);
        Play(s, "0,1 1,1 2,1 3,1 4,1 5,1 6,1");
        Assert.Equal(Outcome.Lost, s.Outcome);
        var lost = LevelSnapshot.Take(s);
        int shakes = s.Shakes();

        Play(s, power);

        Assert.Equal(shakes + 1, s.Shakes());
        AssertSame(lost, LevelSnapshot.Take(s));
    }

    // ---- Buttons ----

    // Each step: the moves, then the button's colour (available, armed, used), its label (- for
    // empty) and whether it can be pressed (on, off).
    [Theory]
    [InlineData("fake", "start: available 2 on; fake: armed 2 off; 1,1: available - on; fake: armed - off; 2,1: used - on; fake: used - on; undo: available - on; undo: available 2 on")]
    [InlineData("freeze", "start: available 2 on; freeze: armed 2 off; enemy:0: available - on; 1,1 2,1: available - on; freeze: armed - off; enemy:0: used - on; freeze: used - on; undo: available - on; undo: available - on; undo: available - on; undo: available 2 on")]
    [InlineData("double", "start: available 2 on; double: armed - off; 1,1: armed - off; 2,1: available - on; double 3,1: armed - off; 4,1: used - on; undo: available - on; undo: available 2 on")]
    [InlineData("delete", "start: available 2 on; delete: armed 2 off; 0,0: available - on; delete: armed - off; 6,0: used - on; undo: available - on; undo: available 2 on")]
    public void PowerButtonsShowTheirStateAndCountAfterEachStep(string power, string script)
    {
        using var s = Start(power == "delete" ? Gems : Lane);
        var gm = s.Engine;
        var button = power switch
        {
            "fake" => gm.Ftarbutton!,
            "freeze" => gm.Freezebutton!,
            "double" => gm.DoubleMbutton!,
            _ => gm.Deletebutton!,
        };
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var m = Regex.Match(step, @"^(.+): (\w+) (\S+) (on|off)$");
            Assert.True(m.Success, step);
            string moves = m.Groups[1].Value;
            if (moves != "start") Play(s, moves);
            var colour = m.Groups[2].Value switch { "available" => GameManager.Available, "armed" => GameManager.Armed, _ => GameManager.UsedUp };
            string label = m.Groups[3].Value == "-" ? "" : m.Groups[3].Value;
            string at = $"{power} after '{moves}' (log {Log(s)})";
            Assert.True(colour == Colour(button), $"{at}: colour {Colour(button)}");
            Assert.True(label == LevelSnapshot.Label(button), $"{at}: label '{LevelSnapshot.Label(button)}'");
            Assert.True((m.Groups[4].Value == "on") == button.Interactable, $"{at}: interactable {button.Interactable}");
        }
    }

    private static Color32 Colour(Button b) => ((Image)b.TargetGraphic!).Color;

    // ---- Faults found by the undo property, one test each ----

    [Fact]
    public void TheUndoButtonPulsesOnlyWhileTheLevelIsLost()
    {
        using var s = Start(Lane);
        var pulse = s.Engine.undoAnim!;
        Assert.False(pulse.IsPlaying, "the undo button pulses at the start of the level");
        Play(s, "0,1 1,1 2,1 3,1 4,1 5,1 6,1");
        Assert.True(pulse.IsPlaying);
        Play(s, "undo");
        Assert.False(pulse.IsPlaying);
    }

    [Theory]
    [InlineData("")]          // a plain start
    [InlineData("0,2 undo")]  // enemy 0 reached its gem: it never reported the end of that move
    public void InputStaysOffUntilEveryEnemyHasMovedInTheTurnAfterALoss(string before)
    {
        using var s = Start(TwoLanes);
        Play(s, before + " freeze enemy:0");
        AssertInputWaitsForEveryEnemy(s, 3, 2);
    }

    [Fact]
    public void InputStaysOffUntilEveryEnemyHasMovedInTheTurnAfterADecoyWasConsumed()
    {
        // Enemy 0 eats a decoy next to it; every enemy then re-checks its targets and reports once
        // more, on top of the reports of their moves.
        using var s = Start(TwoLanes.Replace("T E . . . . .", "T . . E . . ."));
        Play(s, "fake 2,0 0,2");
        Assert.Equal("4 0 5", Log(s));
        AssertInputWaitsForEveryEnemy(s, 1, 2);
    }

    /// <summary>Taps a free tile and checks that input comes back only with the last enemy's last jump.</summary>
    private static void AssertInputWaitsForEveryEnemy(LevelSession s, int c, int r)
    {
        var gm = s.Engine;
        var at = gm.enemys.Select(e => e.Transform.Position).ToArray();
        s.Tap(c, r);
        int inputBack = -1, lastJump = -1;
        for (int frame = 0; frame < 120; frame++)
        {
            s.Host.RunFrames(1);
            if (inputBack < 0 && gm.canClick) inputBack = frame;
            for (int i = 0; i < at.Length; i++)
            {
                if (gm.enemys[i].Transform.Position == at[i]) continue;
                at[i] = gm.enemys[i].Transform.Position;
                lastJump = frame;
            }
        }
        Assert.True(lastJump >= 0, "no enemy moved");
        Assert.True(inputBack >= lastJump, $"input came back at frame {inputBack}, before the last jump at frame {lastJump} (log {Log(s)})");
    }

    [Fact]
    public void ADecoyPlacedInADoubleMoveAndUndoneLeavesEveryEnemysTargets()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        Play(s, "double fake 6,0 1,1");
        Assert.Equal("6 4 0 7", Log(s));

        Play(s, "undo");
        Assert.Equal("", Log(s));
        foreach (var e in gm.enemys)
            foreach (var t in e.targets)
                Assert.True(gm.targs.Contains(t), $"enemy {gm.enemys.IndexOf(e)} still goes for {t.Name} (active {t.ActiveSelf}), which is no longer on the board");

        // An enemy walking onto the hidden decoy would never end its turn.
        s.PlayTap(2, 1);
        Assert.True(s.IsWaiting, $"the turn never ended: {s.ReportJson()}");
    }

    [Fact]
    public void ATileAnEnemyLeftAfterUndoingADecoyIsFreeAgain()
    {
        using var s = Start(Lane);
        var tile = s.Tile(6, 0);
        // The enemy eats the decoy on 6,0, then walks on and reaches the gem.
        Play(s, "fake 6,0 0,1 1,1 2,1 3,1 4,1 5,1 6,1");
        Assert.Equal(Outcome.Lost, s.Outcome);
        // Back to the decoy on its tile; the enemy steps off it with the last press.
        Play(s, "undo undo undo undo undo undo");
        Assert.Equal("4", Log(s));
        Assert.False(tile.SecEnemd, "the tile counts a second enemy on it");

        // Eat it again and step off.
        Play(s, "0,1 1,1");
        Assert.Equal("5,0", s.TileOf(s.Engine.enemys[0]));
        Assert.False(tile.enemd || tile.onEnem, "the tile is still occupied");
        Assert.Equal(1, s.FaceEntry(tile));
        Assert.Equal(Color32.White, tile.hextileSpr!.Color);
    }

    [Fact]
    public void UndoingALossPutsTheEatenDecoyBackWithoutClearingAnotherDecoysTile()
    {
        // Enemy 0 reaches its gem in the second turn while enemy 1 eats the first decoy; the second
        // decoy stands out of reach on 3,2.
        using var s = Start("""
            next: Lvls
            fakes: 2
            map:
            T . E . . . .
            T . . . . . E
            . . . . . . .
            """);
        var second = s.Tile(3, 2);
        Play(s, "fake 4,1 fake 3,2 0,2 1,2");
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.Equal("4 4 0 0 5", Log(s));

        Play(s, "undo");

        Assert.Equal("4 4", Log(s));
        Assert.True(s.Engine.targs[^1].ActiveSelf);
        Assert.True(second.onEnem, "the tile under the second decoy is no longer occupied");
        Assert.Equal(0, s.FaceEntry(second));
        Assert.True(s.Tile(4, 1).onEnem);
        Assert.Equal(0, s.FaceEntry(s.Tile(4, 1)));
    }

    [Fact]
    public void AnEnemyShutInBeforeADeleteComesBackWhenItsTurnIsUndone()
    {
        // The tap at 5,0 shuts enemy 1 in; enemy 0 walks on. The gem at 6,1 is out of everyone's reach.
        using var s = Start("""
            next: Lvls
            delete: 1
            buttons: delete
            map:
            T . . . E . E
            . . . . . . T
            """);
        var shutIn = s.Engine.enemys[1];
        Play(s, "5,0");
        Assert.False(shutIn.dline);
        Assert.Equal(1, shutIn.afterTurns);

        // Deleting a gem makes every enemy check its targets again; it must not count another turn.
        Play(s, "delete 6,1");
        Assert.True(shutIn.afterTurns == 1, $"the delete counted a second stuck turn (afterTurns {shutIn.afterTurns})");
        Play(s, "undo undo");

        Assert.Equal("", Log(s));
        Assert.True(shutIn.dline, $"the enemy is still stuck after its turn was undone (afterTurns {shutIn.afterTurns})");
    }

    [Fact]
    public void AnEnemyThatAteADecoyAndGotStuckStepsBackWhenTheTurnIsUndone()
    {
        // Enemy 0 is closed in with a decoy beside it: it eats it, then has no target left. Enemy 1
        // keeps the level going.
        using var s = Start("""
            next: Lvls
            fakes: 1
            map:
            T . . . # . E
            T . . E . . .
            """);
        var gm = s.Engine;
        var eater = gm.enemys[0];
        var start = LevelSnapshot.Take(s);
        Play(s, "fake 5,0 6,1");
        Assert.Equal("4 0 5", Log(s));
        Assert.Equal("5,0", s.TileOf(eater));
        Assert.False(eater.dline);

        Play(s, "undo undo");

        Assert.True(s.TileOf(eater) == "6,0", $"the enemy came back to life on {s.TileOf(eater)}");
        AssertSame(start, LevelSnapshot.Take(s), EatenDecoyFacing);
    }

    [Theory]
    [InlineData("fake 6,0", "0,1")]      // the turn the decoy was eaten
    [InlineData("fake 6,0 0,1", "1,1")]  // the turn after: it replaced its stale facing point
    public void UndoOfATurnAroundAnEatenDecoyRestoresTheEnemysFacing(string before, string turn)
    {
        using var s = Start(Lane);
        Play(s, before);
        var expected = LevelSnapshot.Take(s);

        Play(s, turn + " undo");

        AssertSame(expected, LevelSnapshot.Take(s), "undo pulse playing");
    }

    [Fact]
    public void ADoubleMoveArmedDuringTheLosingTurnIsTakenBackWithIt()
    {
        using var s = Start(Lane);
        var gm = s.Engine;
        var enemy = gm.enemys[0];
        Play(s, "0,1 1,1 2,1 3,1 4,1");
        var twoTurnsBack = LevelSnapshot.Take(s);
        Play(s, "5,1");

        s.Tap(6, 1);
        Assert.True(s.Host.RunUntil(() => enemy.canMove, 5f));
        gm.DoubleMPwr();
        Assert.True(s.WaitForPlayer());
        Settle(s);
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.Equal("1 0 0 0 0 0 0 6", Log(s));

        Play(s, "undo");

        Assert.True(s.TileOf(enemy) == "2,0", $"one undo left the enemy on {s.TileOf(enemy)}, the log {Log(s)}");
        AssertSame(twoTurnsBack, LevelSnapshot.Take(s), "undo pulse playing");
    }

    // ---- Undo pressed at once, before the tap's animations have ended ----

    [Theory]
    [InlineData("1,1", "face")]   // the flip swaps to the back side half-way through
    [InlineData("0,1", "layer")]  // the second layer shrinks away
    public void AQuickUndoOfTheFirstTapOfADoubleMoveLeavesTheTileAsItWas(string tap, string part)
    {
        using var s = Start(Lane);
        var start = LevelSnapshot.Take(s);
        Play(s, "double");
        var m = Move.ParseList(tap)[0];
        s.Tap(m.A, m.B);
        s.Host.RunFrames(1);
        s.Engine.Undo();
        Settle(s);

        var tile = s.Tile(m.A, m.B);
        if (part == "face") Assert.True(1 == s.FaceEntry(tile), $"the open tile shows entry {s.FaceEntry(tile)}");
        else LevelPlayKit.Near(Vector3.One, tile.Transform.GetChild(1).LocalScale);
        AssertSame(start, LevelSnapshot.Take(s));
    }

    [Fact]
    public void AQuickUndoOfTheTurnAnEnemyGotStuckInLeavesItWhite()
    {
        // Enemy 1 is shut in by the tap at 5,0; enemy 0 still has its way, so the level goes on.
        using var s = Start("""
            next: Lvls
            map:
            T . . . E . E
            . . . . . . .
            """);
        var gm = s.Engine;
        var stuck = gm.enemys[1];
        var before = LevelSnapshot.Take(s);
        s.PlayTap(5, 0);
        Assert.False(stuck.dline);

        gm.Undo();
        Settle(s);

        Assert.True(stuck.dline);
        Assert.True(stuck.sr!.Color == Color32.White, $"the live enemy keeps the stuck tint ({stuck.sr.Color.R},{stuck.sr.Color.G},{stuck.sr.Color.B})");
        AssertSame(before, LevelSnapshot.Take(s));
    }

    // ---- The lines documented with the level files ----

    private static readonly Regex DocumentedRow = new(@"^\|[^|]*\|\s*(\d+\.\d+)\s*\|\s*`([^`]*)`\s*\|\s*`\[([^\]]*)\]`\s*\|");

    public static TheoryData<string, string, string> DocumentedLines()
    {
        var data = new TheoryData<string, string, string>();
        bool inSection = false;
        foreach (var line in File.ReadAllLines(LevelPlayKit.RepoFile("content/levels/README.md")))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal)) inSection = line.Trim() == "## Powers and undo";
            else if (inSection && DocumentedRow.Match(line.Trim()) is { Success: true } m)
                data.Add(m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value);
        }
        return data;
    }

    /// <summary>Plays a line as the level tool does (seed 1, no pauses) and checks the log it documents.</summary>
    [Theory]
    [MemberData(nameof(DocumentedLines))]
    public void TheDocumentedLinesLeaveTheDocumentedLog(string level, string moves, string log)
    {
        using var s = LevelSession.Start(LevelPlayKit.Example(level), 1);
        s.Play(Move.ParseList(moves));
        Assert.Equal(log.Replace(",", " "), Log(s));
    }
}
