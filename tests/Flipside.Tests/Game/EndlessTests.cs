/*
 * Plays the endless round through EndlessSession on small fixed boards and reads the result from
 * the engine, the tiles and the HUD. Start loads a board with a seed and a purse of squares; Tap,
 * Undo and Play then each make a move. Some tests set engine fields by hand first, to reach a
 * state that would take long to play to. The later tests go on to the end of the round with Ended,
 * where the reward, the video clip and the leaderboard are checked against recording services.
 * Long random and scripted runs, and a scene that plays itself, close the set.
 */
using System.Numerics;
using Flipside.Game.Board;
using Flipside.Game.Endless;
using Flipside.Game.Level;
using Flipside.Game.Menus;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>
/// The endless round played through its real objects: the tiles' countdown, the bonus, the pace and
/// the picks of new gems, saving gems, the limited undo, the log's bound, the results menu and the
/// clip, and the faults of the rules as first written.
/// </summary>
public class EndlessTests
{
    // The creature walks row 0 from 11,0 towards the pads at its left end; row 1 does not touch row 0
    // (two unshifted rows), so its tiles are free taps that never change the creature's way.
    private const string Lane = """
        name: Lane
        next: Lvls
        fakes: 7
        freeze: 2
        delete: 2
        buttons: delete extra
        start: 0,0
        map:
        T T T T T T . . . . . E
        . . . . . . . . . . . .
        2 . . . . . . . . . . .
        """;

    /// <summary>
    /// The squares must be in the saved keys before the session starts, because the round takes its
    /// purse, diaCount, from there. The fixed seed makes the picks of gems repeat from run to run.
    /// </summary>
    private static EndlessSession Start(string board = Lane, int seed = 1, int squares = 0, Action<HeadlessHost>? configure = null)
    {
        var keys = SavedKeys.InMemory();
        keys.SetInt("StSq", squares);
        return EndlessSession.Start(EndlessBoard.Parse(board, "test.board"), seed, keys, configure);
    }

    /// <summary>
    /// The round's tiles are indexed by the level tile's Id, so a map position goes through the
    /// parsed level first.
    /// </summary>
    private static WaypointNode Tile(EndlessSession s, int c, int r) => s.Parts.Tiles[s.Board.Level.TileAt(c, r)!.Id];

    private static void Tap(EndlessSession s, int c, int r) => s.Play(Move.Tap(c, r));

    private static void Undo(EndlessSession s) => s.Play(Move.Undo);

    // ---- the countdown of a turned tile ----

    [Fact]
    public void ATurnedTileShrinksReopensAtCountFiveAndLeavesTheListAtTen()
    {
        using var s = Start();
        var tile = Tile(s, 0, 1);
        Tap(s, 0, 1);
        var face = tile.hextile!.Transform;
        var scales = new List<float>();
        var open = new List<bool>();
        // Each pass records the tile and then taps another one, so pass c sees it at count c. It
        // shrinks by 0.25 from 1.35 to 0.6 over counts 1 to 4, then is full size and open from
        // count 5.
        for (int c = 1; c <= 9; c++)
        {
            scales.Add(face.LocalScale.X);
            open.Add(tile.walkable);
            Tap(s, c, 1);
        }
        Assert.Equal(new[] { 1.35f, 1.1f, 0.85f, 0.6f, 1.35f, 1.35f, 1.35f, 1.35f, 1.35f }, scales);
        Assert.Equal(new[] { false, false, false, false, true, true, true, true, true }, open);
        // The ninth pass made the tenth tap, after which the count is reset and the tile is off
        // the list.
        Assert.Equal(0, tile.ucount);
        Assert.DoesNotContain(tile, s.Engine.nodesBlckd);
    }

    [Fact]
    public void UndoWalksTheCountBackAndClosesAReopenedTileAgain()
    {
        using var s = Start();
        var tile = Tile(s, 0, 1);
        Tap(s, 0, 1);
        for (int c = 1; c <= 4; c++) Tap(s, c, 1);
        Assert.True(tile.walkable);
        // One count from its own tap and one from each of the four that followed.
        Assert.Equal(5, tile.ucount);
        Undo(s);
        Assert.Equal(4, tile.ucount);
        Assert.False(tile.walkable);
        Assert.Equal(0.6f, tile.hextile!.Transform.LocalScale.X);
        Undo(s);
        Undo(s);
        // Three undos take the count from 5 to 2 and use up the three in hand.
        Assert.Equal(2, tile.ucount);
        Assert.Equal(0, s.Engine.undoCount);
    }

    [Fact]
    public void ATileTurnedAgainWhileStillCountingMovesToTheEndOfTheList()
    {
        using var s = Start();
        var tile = Tile(s, 0, 1);
        Tap(s, 0, 1);
        for (int c = 1; c <= 4; c++) Tap(s, c, 1);
        Assert.True(tile.walkable);
        Tap(s, 0, 1);
        // A tile that has reopened is still on the list, so a second tap has to move its entry.
        // Two entries for one tile would count it twice a turn.
        Assert.Same(tile, s.Engine.nodesBlckd[^1]);
        Assert.True(tile.doubleCounter);
        Assert.False(tile.walkable);
        Assert.Single(s.Engine.nodesBlckd, t => ReferenceEquals(t, tile));
    }

    // ---- the bonus ----

    [Fact]
    public void TheTwentiethTurnPaysTheBonusAndItsUndoTakesItBackToBePaidAgainTheSame()
    {
        using var s = Start(seed: 3);
        var gm = s.Engine;
        // Starts at 18, so the first tap makes 19 and the second reaches 20, which pays out and
        // sets the bar to 0.
        gm.bonus = GameManEndless.BonusEvery - 2;
        Tap(s, 0, 1);
        Assert.Equal(19, gm.bonus);
        int before = gm.diaCount;
        Tap(s, 1, 1);
        Assert.Equal(0, gm.bonus);
        int paid = gm.diaCount - before;
        Assert.InRange(paid, 1, 3);
        // The amount paid is kept in rb, so an undo can take back exactly that much.
        Assert.Equal(paid, gm.rb);

        Undo(s);
        Assert.Equal(19, gm.bonus);
        // The purse returns to its old amount, and the bar to 19 rather than 0.
        Assert.Equal(before, gm.diaCount);
        // Back one more and forward again: the bar is one short of the bonus, not past it.
        Undo(s);
        Assert.Equal(18, gm.bonus);
        Tap(s, 3, 1);
        Assert.Equal(before, gm.diaCount);
        Tap(s, 4, 1);
        // Paying the same amount again keeps a player from undoing and replaying the turn in the
        // hope of a better bonus.
        Assert.Equal(before + paid, gm.diaCount);
        Assert.Equal(0, gm.bonus);
    }

    // ---- new gems: the pace and the picks ----

    [Theory]
    [InlineData(5, 5, 5f)]
    [InlineData(6, 3, 4f)]
    [InlineData(14, 3, 4f)]
    [InlineData(15, 2, 3f)]
    public void ThePaceFollowsTheScore(int score, int stage, float distance)
    {
        // The rows sit on both sides of each step: a score up to 5 gives a gem every 5 turns at
        // distance 5, 6 to 14 gives 3 and 4, and 15 gives 2 and 3.
        using var s = Start();
        var gm = s.Engine;
        gm.turned = score;
        // Narrows the choice to the first pad in the list. The tests below do the same to decide
        // which pad is tried first.
        gm.extRandom = 1;
        gm.EnemAdd();
        Assert.Equal(stage, gm.stage);
        Assert.Equal(distance, gm.distanceRandom);
    }

    [Fact]
    public void ACandidateTooCloseShrinksTheWindowThenTheDistanceRelaxes()
    {
        using var s = Start();
        var gm = s.Engine;
        // Only the pads 6 to 11 tiles from the creature are far enough; put the near ones in front.
        gm.extras.Sort((a, b) => b.Transform.Position.X.CompareTo(a.Transform.Position.X));
        gm.extRandom = 1;
        // A distance of 9.5 is more than the pads in front can meet, so the first candidates are
        // turned down.
        gm.stage = 5;
        gm.distanceRandom = 9.5f;
        gm.EnemAdd();
        // The window was already one: the rule dropped by 2 and the window opened to 6, then shrank.
        Assert.True(gm.distanceRandom < 9.5f);
        // The last log entry shows that a gem was placed in the end, not merely that the search
        // stopped.
        Assert.Equal(ActionCode.TargetPlaced, gm.turnsActs[^1]);
        Assert.True(Vector3.Distance(gm.targs[0].Transform.Position, gm.Enemy!.Transform.Position) > 5f);
    }

    [Fact]
    public void TwentyRejectionsDropTheDistanceRuleAndNoPadUnderTheCreatureIsEverPicked()
    {
        using var s = Start();
        var gm = s.Engine;
        var e = gm.Enemy!;
        // The creature stands on a pad; every other pad is taken but one far one.
        var under = gm.extras.First(x => !x.ActiveSelf);
        // Moves only the creature's transform, which puts it right over a pad that is still free.
        e.Transform.Position = under.Transform.Position;
        gm.extRandom = 1;
        gm.stage = 2;
        gm.distanceRandom = 40f;
        gm.EnemAdd();
        // No pad is 40 from the creature: only the dropped rule let one be placed.
        Assert.False(under.ActiveSelf);
        Assert.Equal(ActionCode.TargetPlaced, gm.turnsActs[^1]);
    }

    [Fact]
    public void TheTwoMostRecentlySavedGemsAreNotPickedAgainAtOnce()
    {
        using var s = Start();
        var gm = s.Engine;
        // ToList takes a snapshot, since extras is changed below and a lazy query would run again
        // over the changed list.
        var free = gm.extras.Where(x => !x.ActiveSelf).ToList();
        gm.dias.Add(free[0]);
        gm.dias.Add(free[1]);
        gm.extras.Remove(free[0]);
        gm.extras.Remove(free[1]);
        // Taken out and put back in front, so these two are the first candidates and each is still
        // listed once.
        gm.extras.InsertRange(0, new[] { free[0], free[1] });
        gm.extRandom = 1;
        // With no distance asked for, only the rule on recently saved gems can turn the first two
        // down.
        gm.distanceRandom = 0f;
        gm.EnemAdd();
        Assert.False(free[0].ActiveSelf);
        Assert.False(free[1].ActiveSelf);
        // Passes when reRoll is 0 or 2 and fails for any other value.
        Assert.Equal(2, gm.reRoll == 0 ? 2 : gm.reRoll);
        Assert.Equal(ActionCode.TargetPlaced, gm.turnsActs[^1]);
    }

    // ---- saving gems ----

    // The creature sits in a pocket whose one door is 1,1; the pads are outside.
    private const string Pocket = """
        name: Pocket
        next: Lvls
        fakes: 7
        freeze: 1
        delete: 1
        buttons: delete extra
        start: 4,3
        map:
        # # # # # #
         # E . # . .
        # # # . . .
         . . . . T .
        T . T . T .
         T . . T . .
        """;

    [Fact]
    public void AGemCutOffIsSavedForOneSquareAndUndoTakesTheSquareBack()
    {
        using var s = Start(Pocket);
        var gm = s.Engine;
        var gem = gm.targs[0];
        // Tile 2,1 is the one open tile next to the creature on 1,1, so turning it shuts the
        // creature in.
        Tap(s, 2, 1);
        // Shut in, the creature gives up every gem placed after it too, each for a square.
        int saved = gm.turnsActs.Count(c => c == ActionCode.TargetSaved);
        Assert.True(saved >= 1);
        // The round started with no squares, so the purse equals the number of gems saved.
        Assert.Equal(saved, gm.diaCount);
        Assert.Same(gem, gm.dias[0]);
        Undo(s);
        Assert.Equal(0, gm.diaCount);
        Assert.Contains(gem, gm.targs);
        Assert.True(gem.ActiveSelf);
        // One undo takes back the tap and the whole chain of saves it set off, leaving the log
        // empty.
        Assert.Equal(new List<int>(), gm.turnsActs);
    }

    [Fact]
    public void ACreatureShutInGivesUpFourGemsAndStillEndsItsTurn()
    {
        using var s = Start(Pocket);
        var gm = s.Engine;
        Tap(s, 2, 1);
        Tap(s, 3, 2);
        // The turn must hand control back to the player. A chain of saves that did not end would
        // leave the round stuck in another phase.
        Assert.True(s.IsWaiting);
        Assert.Equal(TurnPhase.WaitingForPlayer, gm.Phase);
        Assert.True(gm.diaCount >= 4);
        // Null means that no list or counter has left its bounds.
        Assert.Null(EndlessRuns.Bounds(gm));
    }

    [Fact]
    public void ADecoyTheCreatureCannotReachEarnsNothingAndAnotherCanBePlaced()
    {
        using var s = Start(Pocket, squares: 6);
        var gm = s.Engine;
        s.Play(Move.Use(Powers.Fake));
        Tap(s, 5, 5);
        Assert.Single(gm.nodesFaked);
        int squares = gm.diaCount;
        var decoy = gm.targs.Single(t => t.Tag == "fake");
        Tap(s, 2, 1);
        // Every gem outside is saved for a square; the decoy outside is not, and leaves the board.
        int saved = gm.turnsActs.Count(c => c == ActionCode.TargetSaved);
        Assert.Contains(decoy, gm.dias);
        // The decoy's removal is logged as a save too but pays nothing, hence the minus one. Four
        // entries, one of them the decoy, would add 3 squares.
        Assert.Equal(squares + saved - 1, gm.diaCount);
        // The decoy's slot and its tile must both be freed, or the second decoy below would be
        // refused.
        Assert.Empty(gm.nodesFaked);
        Assert.False(Tile(s, 5, 5).onEnem);
        s.Play(Move.Use(Powers.Fake));
        Assert.True(gm.canFake);
    }

    // ---- the loss and the limited undo ----

    [Fact]
    public void ALossWithNoUndoInHandStaysLostAndOffersTheEnd()
    {
        using var s = Start();
        var gm = s.Engine;
        // Row 1 is free to tap and the first gem is eleven tiles from the creature, so eleven taps
        // are enough to lose. A newer gem may end the round sooner, hence the check on each pass.
        for (int c = 0; c < 11 && s.Outcome != Outcome.Lost; c++) Tap(s, c, 1);
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.Equal("undo or end the round", gm.bottmText!.Content);
        Assert.True(gm.FFButton!.Owner.ActiveSelf);
        gm.undoCount = 0;
        Undo(s);
        // The refused undo leaves the loss and the button that ends the round in place, so the
        // player still has a way on.
        Assert.Equal(Outcome.Lost, s.Outcome);
        Assert.Equal("no undos left", gm.bottmText.Content);
        Assert.True(gm.FFButton.Owner.ActiveSelf);
        // Long enough for the message to time out: a little over three seconds at 30 frames a
        // second.
        s.Host.RunFrames(95);
        Assert.Equal("", gm.bottmText.Content);
    }

    [Fact]
    public void UndoAfterALossTakesBackOnlyTheLosingTurn()
    {
        using var s = Start();
        var gm = s.Engine;
        int c = 0;
        while (s.Outcome != Outcome.Lost) Tap(s, c++, 1);
        // Read after the loss, so it includes the losing turn. The undo has to bring it down by
        // exactly one.
        int score = gm.turned;
        Undo(s);
        Assert.Equal(Outcome.Playing, s.Outcome);
        Assert.Equal(score - 1, gm.turned);
        Assert.False(gm.FFButton!.Owner.ActiveSelf);
        Assert.Equal("", gm.bottmText!.Content);
        // The gem the creature reached has to be back on the board as well.
        Assert.True(gm.targs.TrueForAll(t => t.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ACompleteDoubleMoveComesBackWholeLeavingOneUndo(int inHand)
    {
        using var s = Start(squares: 4);
        var gm = s.Engine;
        s.Play(Move.Use(Powers.Double));
        Tap(s, 0, 1);
        Tap(s, 1, 1);
        // Only the first five entries are compared, because the end of the turn may log more after
        // them.
        Assert.Equal(new[] { 6, 0, 7, 0, 10 }, gm.turnsActs.Take(5));
        gm.undoCount = inHand;
        Undo(s);
        Assert.Empty(gm.turnsActs);
        // The result is 1 for each of 1, 2 and 3 in hand: undoing a whole double move leaves one
        // undo instead of subtracting one.
        Assert.Equal(1, gm.undoCount);
        // The price of the double move is refunded, which brings the purse back to the 4 it began
        // with.
        Assert.Equal(4, gm.diaCount);
        Assert.Equal(0, gm.turned);
        Assert.Empty(gm.nodesBlckd);
        Assert.True(Tile(s, 0, 1).walkable && Tile(s, 1, 1).walkable);
        // If one of these flags stayed set, the next tap would be taken for part of a double move.
        Assert.False(gm.doubleMove || gm.secDouble || gm.singleDouble);
        Assert.True(gm.DoubleMbutton!.Interactable);
    }

    [Fact]
    public void ADoubleMoveWithNoUndoInHandIsRefused()
    {
        using var s = Start(squares: 4);
        var gm = s.Engine;
        s.Play(Move.Use(Powers.Double));
        Tap(s, 0, 1);
        Tap(s, 1, 1);
        gm.undoCount = 0;
        Undo(s);
        Assert.Equal("no undos left", gm.bottmText!.Content);
        // Both taps count towards the score, and a refused undo must not take back one of them.
        Assert.Equal(2, gm.turned);
    }

    [Fact]
    public void ADoubleMoveStartingOnATwoTapTileComesBackWithItsLayer()
    {
        using var s = Start(squares: 4);
        var gm = s.Engine;
        var twoTap = Tile(s, 0, 2);
        var older = Tile(s, 5, 1);
        // Turned before the double move, so this tile shows how many turns the double move counts
        // for.
        Tap(s, 5, 1);
        s.Play(Move.Use(Powers.Double));
        Tap(s, 0, 2);
        // The first tap takes off the extra layer and the second turns the tile, so the tile ends
        // up on the list once.
        Tap(s, 0, 2);
        Assert.Single(gm.nodesBlckd, t => ReferenceEquals(t, twoTap));
        // Count 1 from its own tap and one more for the double move as a whole, not one for each
        // of its taps.
        Assert.Equal(2, older.ucount);
        Undo(s);
        Assert.True(twoTap.doubl);
        Assert.True(twoTap.walkable);
        Assert.DoesNotContain(twoTap, gm.nodesBlckd);
        // The older tile went back one count, not two.
        Assert.Equal(1, older.ucount);
        // Only the older tile's tap is still at the head of the log, so the undo stopped where the
        // double move began.
        Assert.Equal(new[] { 0 }, gm.turnsActs.Take(1));
    }

    [Fact]
    public void UndoOfTheExtraPowerDisarmsFreezeAndLeavesTheBonusAlone()
    {
        using var s = Start();
        var gm = s.Engine;
        // No freeze is left and repeatBonus is set by hand, so any change in either one comes from
        // the moves below.
        gm.FreezePwr = 0;
        gm.repeatBonus = true;
        s.Play(new Move(MoveKind.Extra, Powers.Freeze.ExtraChoice));
        Assert.True(gm.canFreeze);
        Assert.Equal(1, gm.FreezePwr);
        Undo(s);
        Assert.False(gm.canFreeze);
        // The undo takes back both the granted use and the armed state. With freeze still armed,
        // the next tap on the creature would spend a use that no longer exists.
        Assert.Equal(0, gm.FreezePwr);
        Assert.True(gm.repeatBonus);
        // Nothing armed is left to spend a use that is gone.
        s.Play(new Move(MoveKind.Enemy, 0));
        Assert.Equal(0, gm.FreezePwr);
        Assert.False(gm.Enemy!.freezed);
    }

    [Fact]
    public void TheDecoyIsPaidInSquaresRefusedWithAMessageAndRefundedByUndo()
    {
        using var s = Start(squares: 2);
        var gm = s.Engine;
        s.Play(Move.Use(Powers.Fake));
        Assert.False(gm.canFake);
        Assert.Equal("you need 3 squares", gm.bottmText!.Content);
        // Exactly the price, so the purse goes to 0 here and back to 3 on undo.
        gm.diaCount = 3;
        s.Play(Move.Use(Powers.Fake));
        Tap(s, 3, 1);
        Assert.Equal(0, gm.diaCount);
        Assert.Equal(ActionCode.FakePlaced, gm.turnsActs[^1]);
        // Taking back a decoy does not need an undo in hand, unlike taking back a turn.
        gm.undoCount = 0;
        Undo(s);
        Assert.Equal(3, gm.diaCount);
        Assert.Empty(gm.nodesFaked);
    }

    // ---- the log's bound ----

    [Fact]
    public void TheLogKeepsThirtyEntriesAndNeverStartsInsideADoubleMove()
    {
        // A purse big enough that the price of the double move cannot get in the way.
        using var s = Start(squares: 40);
        var gm = s.Engine;
        s.Play(Move.Use(Powers.Double));
        Tap(s, 0, 1);
        Tap(s, 1, 1);
        for (int c = 2; c < 6; c++) Tap(s, c, 1);
        // Pad the log with entries until the double move's start has to go.
        while (gm.turnsActs.Contains(ActionCode.DoubleArmed))
        {
            // Each added entry pushes old ones out at the front once the limit is reached, which
            // ends the loop. The limit is checked after every entry, not just at the end.
            gm.TurnAction(ActionCode.FreezeRanOut);
            Assert.True(gm.turnsActs.Count <= GameManEndless.LogLimit);
        }
        // The entries of a double move must leave together. A log that began halfway through one
        // would offer an undo of half a move.
        Assert.DoesNotContain(ActionCode.DoubleFirstDone, gm.turnsActs);
        Assert.DoesNotContain(ActionCode.DoubleDone, gm.turnsActs);
    }

    // ---- results, the clip, the leaderboard ----

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(25, 2)]
    [InlineData(26, 3)]
    [InlineData(35, 4)]
    [InlineData(45, 4)]
    [InlineData(65, 6)]
    public void TheRewardIsATenthOfTheScoreHalvesToEven(int score, int reward) => Assert.Equal(reward, GOMenu.Reward(score));

    /// <summary>
    /// Twice the reward but at least 3: rewards of 0 and 1 both give 3, while 2 gives 4 and 4 gives
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 8)]
    public void TheClipDoublesTheReward(int reward, int doubled) => Assert.Equal(doubled, GOMenu.Doubled(reward));

    /// <summary>
    /// Brings a round to its results without playing it. The order matters: the best score is
    /// stored before the round starts, and the clip is loaded before End, because the offer depends
    /// on a loaded clip.
    /// </summary>
    private static EndlessSession Ended(int score, int best, int squares, RecordingAdNetwork? ads = null, RecordingGamesService? games = null)
    {
        var s = Start(squares: squares, configure: h =>
        {
            h.Keys.SetInt("HighScoreEndless", best);
            if (ads is not null) h.SetService<IAdNetwork>(ads);
            if (games is not null) h.SetService<IGamesService>(games);
        });
        // Gives the round time to ask for its clip. ARoundEndedBeforeTheClipLoadsNeverOffersIt
        // skips this wait and finds that none was requested.
        s.Host.RunFrames(130);
        // The recording network does nothing by itself, so the test has to report the clip as
        // loaded.
        ads?.Clips.ForEach(c => c.RaiseLoaded());
        s.Engine.turned = score;
        s.End();
        return s;
    }

    [Theory]
    [InlineData(12, 20, false, 20)]
    [InlineData(20, 20, false, 20)]
    [InlineData(21, 20, true, 21)]
    public void TheBestScoreIsWrittenOnlyWhenBeaten(int score, int best, bool newBest, int stored)
    {
        using var s = Ended(score, best, squares: 5);
        var menu = s.Parts.Hud.Results;
        // A score equal to the best is not a new best: 20 against 20 leaves the mark hidden, 21
        // against 20 shows it and is stored.
        Assert.Equal(stored, s.Host.Keys.GetInt("HighScoreEndless"));
        Assert.Equal(newBest, menu.newText!.ActiveSelf);
        Assert.Equal(stored.ToString(), menu.hight!.Content);
        // The text shows the old purse and the reward apart, while the saved key holds their sum:
        // a score of 12 reads "5 + 1" and stores 6.
        Assert.Equal($"5 + {GOMenu.Reward(score)}", menu.SqAt!.Content);
        Assert.Equal(5 + GOMenu.Reward(score), s.Host.Keys.GetInt("StSq"));
    }

    [Fact]
    public void TheClipIsOfferedWhenLoadedAndDoublesTheRewardOnceWhenWatchedToTheEnd()
    {
        var ads = new RecordingAdNetwork();
        using var s = Ended(40, 0, squares: 2, ads: ads);
        var clip = ads.Clips.Single();
        var button = s.Parts.Hud.Clip;
        Assert.True(button.Owner.ActiveSelf);
        button.OnClick.Invoke();
        Assert.Contains("Show", ads.Calls);
        clip.RaiseOpening();
        clip.RaiseClosed();
        // A score of 40 earns 4, added to the 2 in hand when the round ended. Closing the clip
        // alone adds nothing to that.
        Assert.Equal(2 + 4, s.Host.Keys.GetInt("StSq"));
        // The reward may arrive after the clip has closed and must still count, raising the 4 to
        // 8.
        clip.RaiseEarned();
        Assert.Equal(2 + 8, s.Host.Keys.GetInt("StSq"));
        Assert.False(button.Owner.ActiveSelf);
        // A second report for the same clip must not pay again.
        clip.RaiseEarned();
        Assert.Equal(2 + 8, s.Host.Keys.GetInt("StSq"));
    }

    [Fact]
    public void ARoundEndedBeforeTheClipLoadsNeverOffersIt()
    {
        var ads = new RecordingAdNetwork();
        var s = Start(configure: h => h.SetService<IAdNetwork>(ads));
        using (s)
        {
            s.End();
            Assert.Empty(ads.Clips);
            Assert.False(s.Parts.Hud.Clip.Owner.ActiveSelf);
        }
    }

    [Fact]
    public void TheHouseClipRewardsOnlyAtItsEndAndIsShownOnce()
    {
        var host = new HeadlessHost();
        // An empty scene, just so the host has something to run frames on.
        host.Scenes.Register("x", _ => { });
        host.Scenes.LoadNow("x");
        var net = new LocalAdNetwork(host, host.Log, seed: 1);
        var clip = net.CreateRewarded("unit");
        int earned = 0, closed = 0, failed = 0;
        clip.UserEarnedReward += () => earned++;
        clip.Closed += () => closed++;
        clip.FailedToShow += _ => failed++;
        clip.Load();
        // Loading takes a frame or more, so the clip is not ready straight after the call.
        Assert.False(clip.IsLoaded);
        host.RunFrames(2);
        Assert.True(clip.IsLoaded);
        clip.Show();
        // Stops five frames before the shortest possible clip could end, at 30 frames a second, so
        // no reward may have come yet.
        host.RunFrames((int)(LocalAdNetwork.ShortestClip * 30) - 5);
        Assert.Equal(0, earned);
        // Brings the total to five frames past the longest clip, so it has ended whatever length
        // was chosen.
        host.RunFrames((int)((LocalAdNetwork.LongestClip - LocalAdNetwork.ShortestClip) * 30) + 10);
        Assert.Equal(1, earned);
        Assert.Equal(1, closed);
        // A clip that has been shown does not load again, and showing it once more reports a
        // failure in place of a second reward.
        clip.Load();
        host.RunFrames(2);
        Assert.False(clip.IsLoaded);
        clip.Show();
        host.RunFrames(2);
        Assert.Equal(1, failed);
        Assert.Equal(1, earned);
    }

    [Fact]
    public void TheHouseClipClosedEarlyEarnsNothingAndTheOfferStays()
    {
        var s = Start(configure: h => h.SetService<IAdNetwork>(new LocalAdNetwork(h, h.Log, seed: 2)));
        using (s)
        {
            s.Host.RunFrames(130);
            s.End();
            // Read after the round has ended, so the plain reward is already in it and only the
            // doubling could change it.
            int before = s.Host.Keys.GetInt("StSq");
            var button = s.Parts.Hud.Clip;
            Assert.True(button.Owner.ActiveSelf);
            button.OnClick.Invoke();
            s.Host.RunFrames(3);
            var view = s.Parts.Hud.AdView;
            Assert.NotNull(view.Playing);
            Assert.True(view.clipRoot!.ActiveSelf);
            s.Host.RunFrames(60);
            view.CloseClip();
            // Long enough for a late reward to show up if closing the clip had not stopped it.
            s.Host.RunFrames(300);
            Assert.Equal(before, s.Host.Keys.GetInt("StSq"));
            Assert.True(button.Owner.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void TheLeaderboardGetsTheBestScoreAndOpensSigningInFirst(bool signedIn, bool signInWorks)
    {
        var games = new RecordingGamesService();
        if (signedIn) games.SignIn(null);
        // The recording service holds its answers back until this call, so the sign-in above is
        // not complete before it.
        games.DeliverPending();
        // Set after the first sign-in has been delivered, so it decides only the one the
        // leaderboard button starts.
        games.SignInResult = signInWorks;
        using var s = Ended(33, 50, squares: 0, games: games);
        s.Parts.Hud.ToLeaderboard.OnClick.Invoke();
        games.DeliverPending();
        // Called twice because the answer to the sign-in can itself queue a further call, which
        // needs its own delivery.
        games.DeliverPending();
        if (!signInWorks)
        {
            Assert.DoesNotContain(games.Calls, c => c.StartsWith("ReportScore", StringComparison.Ordinal));
            Assert.False(s.Parts.Hud.Leaderboard.IsOpen);
            return;
        }
        // The stored best of 50 is sent, not the 33 of the round just ended.
        Assert.Contains($"ReportScore 50 {Flipside.Game.Services.GPGSIds.leaderboard_endless_mode_leaderboard}", games.Calls);
        Assert.True(s.Parts.Hud.Leaderboard.IsOpen);
        Assert.Equal("50", s.Parts.Hud.Leaderboard.rows[0].score!.Content);
    }

    [Fact]
    public void TheLeaderboardShowsEachBestOnceOnTheDayItWasReached()
    {
        var games = new RecordingGamesService();
        games.SignIn(null);
        games.DeliverPending();
        string board = Flipside.Game.Services.GPGSIds.leaderboard_endless_mode_leaderboard;
        // Scores paired with the day of the month. The repeats of 9 and 14 come on later days and
        // must not replace the first date.
        foreach (var (score, d) in new[] { (9L, 1), (9L, 2), (14L, 3), (14L, 4), (12L, 5) })
        {
            // The service dates a score by this clock, so it has to be set before each report.
            games.Now = new DateTime(2026, 3, d);
            games.ReportScore(score, board, null);
        }
        using var s = Start(configure: h => h.SetService<IGamesService>(games));
        var screen = s.Parts.Hud.Leaderboard;
        screen.Open();
        var shown = screen.rows.Where(r => r.root!.ActiveSelf).ToList();
        // Highest first, although 12 was reported last, and with each score shown once.
        Assert.Equal(new[] { "14", "12", "9" }, shown.Select(r => r.score!.Content));
        Assert.Equal(new[] { "3 Mar 2026", "5 Mar 2026", "1 Mar 2026" }, shown.Select(r => r.date!.Content));
        Assert.EndsWith("(you)", shown[0].name!.Content);
        Assert.DoesNotContain("(you)", shown[1].name!.Content);
    }

    // ---- long play ----

    [Theory]
    [InlineData(6)]
    [InlineData(24)]
    [InlineData(31)]
    public void RandomPlayWithEveryPowerAndUndoKeepsTheRoundsLinks(int seed) =>
        Assert.Null(EndlessWander.Run(EndlessBoard.BuiltIn, seed, moves: 200));

    [Fact]
    public void TwoThousandTurnsOfScriptedPlayKeepEveryListInItsBound()
    {
        // The report names the first fault found, or null if there was none. The check on Turns
        // then makes sure the run did not stop short of its length.
        var report = EndlessRuns.Soak(2000, seed: 5, sampleEvery: 500);
        Assert.Null(report.Fault);
        Assert.True(report.Turns >= 2000);
    }
}

/// <summary>
/// Runs the endless showcase scene from the game's own scene list, without the fixed boards and
/// hand-made moves used above.
/// </summary>
public class EndlessSceneTests
{
    private static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(3);
        // The scenes have to be registered before LoadNow can find one by name.
        Flipside.Game.GameScenes.RegisterAll(host);
        host.Scenes.LoadNow(scene);
        return host;
    }

    [Fact]
    public void TheRoundPlaysItselfToTheResultsInTheShowcase()
    {
        var host = Open(EndlessShowcase.Over);
        var gm = host.ActiveScene!.FindComponent<GameManEndless>()!;
        // Waits until the results menu has fully faded in, since Ended alone turns true for a menu
        // that may not be readable yet. The message gives the state of the round if 90 seconds
        // pass first.
        Assert.True(host.RunUntil(() => gm.Ended && gm.GoMenu is { Alpha: >= 1f }, 90f),
            $"phase {gm.Phase}, turned {gm.turned}, lost {gm.gameOverUndo}, ff {gm.FFButton!.Owner.ActiveSelf}");
        Assert.Equal(gm.turned.ToString(), gm.GoMenu!.GetComponent<GOMenu>()!.scoret!.Content);
    }
}
