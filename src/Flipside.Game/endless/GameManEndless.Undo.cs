/*
 * Takes decisions back by reading action codes from the end of turnsActs. Undo repeats UndoStep
 * while it returns true: an entry that merely followed from a move ends in Continue, which goes on
 * to the entry below, and a player's decision usually ends in Close, which stops. Each code
 * restores its own state from side lists such as dias, sqNums, savedNum, dif and _stageWas, which
 * are popped from the end in step with the log. A new kind of entry must therefore push and pop
 * the same number of items. Tile taps spend undoCount, and canClick is shut during a step and
 * opened again by Continue or Close.
 */
using Flipside.Game.Board;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Endless;

public sealed partial class GameManEndless
{
    /// <summary>Takes back one decision, within the undos in hand (tile taps cost one each).</summary>
    public void Undo()
    {
        if (Phase is not (TurnPhase.WaitingForPlayer or TurnPhase.Lost))
        {
            Host.Log.Debug("no move left");
            return;
        }
        // One press may unwind several entries, such as a gem that was placed after a tap and then
        // the tap itself.
        while (UndoStep()) { }
        SettleAfterUndo();
    }

    // One pass of the undo; true when it must run again.
    private bool UndoStep()
    {
        // Continue must open canClick before the next pass, or this check would end the run
        // halfway.
        if (turnsActs.Count == 0 || !canClick || !EnemiesAtRest())
        {
            Host.Log.Debug("no move left");
            return false;
        }

        // Leaving a loss removes no entry. It restores the board and returns true, so the next
        // pass takes back the entry that was on top.
        if (gameOverUndo)
        {
            // The budget is looked at before the loss is left: leaving it with nothing to take back
            // would put the enemy on a live gem it can never reach again.
            if (!MayTakeBack(turnsActs[^1])) return Refuse();
            foreach (var t in targs)
            {
                // Decoys stay as they are here, since their own log entries bring them back.
                if (t.ActiveSelf || t.Tag == "fake") continue;
                t.SetActive(true);
                t.GetComponentInParent<WaypointNode>()?.OnDia();
            }
            undoAnim?.Stop();
            ClearMessageNow();
            FFButton?.Owner.SetActive(false);
            mc?.CamCol(darkMode);
            gameOverUndo = false;
            return true;
        }

        int c = turnsActs[^1];
        if (!MayTakeBack(c)) return Refuse();
        // With DoubleFirstDone on top and no undos left, the count becomes 1, because the first
        // tap below it would be refused at 0 and the double move would stay half undone. UndoTap
        // then spends that one.
        if (undoCount == 0 && c is ActionCode.DoubleArmed or ActionCode.DoubleFirstDone) undoCount = 1;
        canClick = false;
        switch (c)
        {
            case ActionCode.TileTurned:
            case ActionCode.LayerRemoved:
                return UndoTap(c);
            case ActionCode.EnemyFrozen:
                RemoveLast();
                FreezePwr++;
                if (Freezebutton is not null)
                {
                    SetImage(Freezebutton, CountAvailable);
                    Level.GameManager.SetCountLabel(Freezebutton, FreezePwr);
                }
                // The last enemy in the list is the last one frozen, in step with the log entry
                // just removed.
                if (NonFrzenemys.Count > 0)
                {
                    NonFrzenemys[^1].UndoFreeze();
                    NonFrzenemys.RemoveAt(NonFrzenemys.Count - 1);
                }
                return Close();
            case ActionCode.FreezeRanOut:
                RemoveLast();
                if (enemsFreezed.Count > 0)
                {
                    enemsFreezed[^1].UndoFreeze();
                    enemsFreezed.RemoveAt(enemsFreezed.Count - 1);
                }
                // A freeze running out is not a decision, so the run goes on to the entry before
                // it.
                return Continue();
            case ActionCode.FakePlaced:
            {
                RemoveLast();
                canFake = false;
                // Walked backwards because RemoveAt shifts the later items. The decoy goes to the
                // end of the pool, where FakeTar picks first.
                for (int i = targs.Count - 1; i >= 0; i--)
                {
                    var t = targs[i];
                    if (t.Tag != "fake") continue;
                    t.SetActive(false);
                    faketargs.Add(t);
                    targs.RemoveAt(i);
                }
                if (nodesFaked.Count > 0)
                {
                    var tile = nodesFaked[^1];
                    tile.undon = false;
                    tile.OutFakeColor();
                    nodesFaked.RemoveAt(nodesFaked.Count - 1);
                }
                AddSquares(FakeCost);
                PaintSquarePowers();
                RefillTargets();
                // With a double move armed, the run carries on to the entries beneath; otherwise
                // the decoy alone is taken back.
                return doubleMove ? Continue() : Close();
            }
            case ActionCode.FakeConsumed:
            {
                RemoveLast();
                undOnE = true;
                if (nodesFakedDone.Count > 0)
                {
                    var tile = nodesFakedDone[^1];
                    // The tile and the decoy return from their done lists to the live ones. With
                    // one decoy at a time, index 0 is the tile just added.
                    nodesFaked.Add(tile);
                    nodesFaked[0].undon = true;
                    if (overUndon)
                    {
                        tile.OnEnColor();
                        tile.OutEnColor();
                        overUndon = false;
                    }
                    nodesFakedDone.RemoveAt(nodesFakedDone.Count - 1);
                }
                if (faketargsDone.Count > 0)
                {
                    var fake = faketargsDone[^1];
                    fake.SetActive(true);
                    targs.Add(fake);
                    faketargsDone.RemoveAt(faketargsDone.Count - 1);
                }
                return Continue();
            }
            case ActionCode.DoubleArmed:
                RemoveLast();
                doubleMove = false;
                AddSquares(DoubleCost);
                if (DoubleMbutton is not null) DoubleMbutton.Interactable = true;
                PaintSquarePowers();
                // ExtraPwr logs the extra use and arms the double move in the same press, so an
                // ExtraUsed entry right below goes back along with it.
                return turnsActs.Count > 0 && turnsActs[^1] == ActionCode.ExtraUsed ? Continue() : Close();
            case ActionCode.DoubleFirstDone:
                RemoveLast();
                doubleMove = true;
                secDouble = false;
                return Continue();
            case ActionCode.TargetDeleted:
            {
                RemoveLast();
                deletePwr++;
                // A delete left two items in dias, the tile's object and then the gem on top, so
                // they come off in reverse. TargetSaved uses the same list with one item each, and
                // popping a wrong number would hand later undos the wrong object.
                if (dias.Count >= 2)
                {
                    var target = dias[^1];
                    target.SetActive(true);
                    // sqNums keeps the place the gem had in targs: a gem deleted from index 1 goes
                    // back to index 1, clamped in case the list is now shorter.
                    int at = sqNums.Count > 0 ? sqNums[^1] : 0;
                    targs.Insert(Math.Clamp(at, 0, targs.Count), target);
                    if (sqNums.Count > 0) sqNums.RemoveAt(sqNums.Count - 1);
                    dias.RemoveAt(dias.Count - 1);
                    dias[^1].GetComponent<WaypointNode>()?.UndoDelete();
                    dias.RemoveAt(dias.Count - 1);
                }
                RefillTargets();
                if (Deletebutton is not null)
                {
                    Level.GameManager.SetCountLabel(Deletebutton, deletePwr);
                    SetImage(Deletebutton, CountAvailable);
                }
                return Close();
            }
            case ActionCode.ExtraUsed:
                RemoveLast();
                UndoExtra();
                return Close();
            case ActionCode.DoubleDone:
                RemoveLast();
                if (DoubleMbutton is not null)
                {
                    DoubleMbutton.Interactable = false;
                    SetImage(DoubleMbutton, CountArmed);
                }
                secDouble = true;
                // Tells UndoTap that the second tap's undo also covers the first tap's tiles. A
                // log ending DoubleArmed, TileTurned, DoubleFirstDone, TileTurned, DoubleDone
                // unwinds in one press down to and including DoubleArmed.
                singleDouble = true;
                return Continue();
            case ActionCode.TargetPlaced:
            {
                RemoveLast();
                // The newest gem is taken from the front of targs, or from index 1 when a decoy
                // holds the front.
                int at = targs.Count > 0 && targs[0].Tag == "fake" ? 1 : 0;
                if (at < targs.Count)
                {
                    var placed = targs[at];
                    placed.SetActive(false);
                    targs.RemoveAt(at);
                    Enemy?.targets.Remove(placed);
                    if (ReferenceEquals(_growing, placed))
                    {
                        // The growth is cut short, so the scale is put back to full; otherwise the
                        // hidden gem would keep a partial size and still count as growing.
                        placed.Transform.LocalScale = System.Numerics.Vector3.One;
                        _growing = null;
                    }
                }
                undotarget++;
                if (dif.Count > 0)
                {
                    tcount -= dif[^1];
                    dif.RemoveAt(dif.Count - 1);
                }
                if (_stageWas.Count > 0)
                {
                    stage = _stageWas[^1];
                    _stageWas.RemoveAt(_stageWas.Count - 1);
                }
                return Continue();
            }
            case ActionCode.TargetSaved:
            {
                RemoveLast();
                if (dias.Count > 0)
                {
                    var saved = dias[^1];
                    dias.RemoveAt(dias.Count - 1);
                    int at = savedNum.Count > 0 ? savedNum[^1] : 0;
                    if (savedNum.Count > 0) savedNum.RemoveAt(savedNum.Count - 1);
                    at = Math.Clamp(at, 0, targs.Count);
                    targs.Insert(at, saved);
                    // The enemy's own list gets the gem too, with the index clamped separately
                    // because the two lists can differ in length.
                    Enemy?.targets.Insert(Math.Clamp(at, 0, Enemy.targets.Count), saved);
                    saved.SetActive(true);
                    if (saved.Tag == "fake") TakeBackLostDecoy(saved);
                    else
                    {
                        // Saving a gem had earned one square, which goes back; a decoy earned none
                        // and needs its tile restored instead.
                        AddSquares(-1);
                        PaintSquarePowers();
                    }
                }
                return Continue();
            }
            default:
                return Close();
        }
    }

    /// <summary>Undo of a tile tap: the tiles' counts go back one turn, then the tap itself.</summary>
    private bool UndoTap(int c)
    {
        if (doubleMove)
        {
            // The first tap of a double move: its tiles went back with the second tap's undo.
            if (singleDouble) singleDouble = false;
            else if (nodesBlckd.Count > 0)
            {
                var tile = nodesBlckd[^1];
                if (!tile.doubleCounter && tile.ucount <= 1)
                {
                    tile.UndoNode();
                    nodesBlckd.RemoveAt(nodesBlckd.Count - 1);
                }
                else
                {
                    if (tile.postDoubleCounter) tile.Counter();
                    tile.UndoNode();
                }
            }
        }
        else
        {
            for (int i = 0; i < nodesBlckd.Count; i++)
            {
                var tile = nodesBlckd[i];
                // Read before UndoNode runs. With counts 3 and 1, both tiles step back, but only
                // the one at 1 was turned by this tap and leaves the list.
                bool turnedThisTurn = !tile.doubleCounter && tile.ucount == 1;
                tile.UndoNode();
                if (!turnedThisTurn) continue;
                nodesBlckd.RemoveAt(i);
                // Removal moves the next tile into this slot, so the index steps back to avoid
                // skipping it.
                i--;
            }
        }
        if (c == ActionCode.LayerRemoved) GiveLayerBack();

        undoCount = Math.Max(0, undoCount - 1);
        ShowUndos();
        // A removed layer costs an undo like a turn does, but it leaves the score and the bonus
        // bar alone.
        if (c == ActionCode.TileTurned)
        {
            turned--;
            ShowScore();
            if (bonus > 0) bonus--;
            else
            {
                // Back before the paying turn: the bar is one short again and the next turn pays the same.
                bonus = BonusEvery - 1;
                AddSquares(-rb);
                repeatBonus = true;
            }
            ShowBonus();
            PaintSquarePowers();
        }
        RemoveLast();
        // The enemy's position and targets are left alone here; they go back in the branch below,
        // where doubleMove is off.
        if (doubleMove) return Continue();
        RefillTargets();
        Enemy?.UndoPos();
        return turnsActs.Count > 0 && turnsActs[^1] is ActionCode.DoubleArmed or ActionCode.DoubleFirstDone ? Continue() : Close();
    }

    private void GiveLayerBack()
    {
        if (_layerTiles.Count == 0) return;
        var tile = _layerTiles[^1];
        _layerTiles.RemoveAt(_layerTiles.Count - 1);
        tile.UndoDouble();
        // The tile leaves the turned list with its counters cleared, so later undos do not step it
        // back again.
        nodesBlckd.Remove(tile);
        tile.ucount = 0;
        tile.ducount = 0;
        tile.doubleCounter = false;
        tile.postDoubleCounter = false;
    }

    private void TakeBackLostDecoy(SceneObject decoy)
    {
        // The lost decoy had gone back to the pool. Left there, the same object would be both on
        // the board and on offer to FakeTar.
        faketargs.Remove(decoy);
        if (_lostDecoyTiles.Count == 0) return;
        var tile = _lostDecoyTiles[^1];
        _lostDecoyTiles.RemoveAt(_lostDecoyTiles.Count - 1);
        nodesFaked.Add(tile);
        tile.onEnem = true;
        var table = Enemies.WaypointPathfinder.InstanceOf(Host)?.rSprites;
        if (tile.hextileSpr is not null && table is { Length: > 0 } && !tile.nonBlock) tile.hextileSpr.Sprite = table[0];
    }

    /// <summary>Whether undo may take this entry back: tile taps and what followed them need an undo in hand.</summary>
    private bool MayTakeBack(int code) => undoCount > 0 || code is ActionCode.EnemyFrozen or ActionCode.FakePlaced or ActionCode.DoubleArmed
        or ActionCode.DoubleFirstDone or ActionCode.TargetDeleted or ActionCode.ExtraUsed;

    private bool Refuse()
    {
        Message("no undos left");
        mc?.DoShake();
        // Refusing also goes through Close, so canClick opens again and armed decoy, freeze and
        // delete powers are disarmed although nothing was taken back.
        return Close();
    }

    private void RemoveLast() => turnsActs.RemoveAt(turnsActs.Count - 1);

    private bool Continue()
    {
        canClick = true;
        return true;
    }

    private bool Close()
    {
        overUndon = false;
        if (canFake)
        {
            canFake = false;
            if (Ftarbutton is not null) Ftarbutton.Interactable = true;
        }
        // Freeze and delete are disarmed too: an armed power whose use was just taken back would
        // otherwise spend a use that is no longer there.
        if (canFreeze)
        {
            canFreeze = false;
            // Repaints the button from the current count, so a use given back a moment ago shows
            // as available.
            RefreshCount(Freezebutton, FreezePwr);
        }
        if (delSq)
        {
            delSq = false;
            RefreshCount(Deletebutton, deletePwr);
        }
        PaintSquarePowers();
        canClick = true;
        return false;
    }

    /// <summary>The enemy takes every gem on the board again, and forgets its path.</summary>
    private void RefillTargets()
    {
        var e = Enemy;
        if (e is null) return;
        // The enemy's list is a copy of targs, so it is rebuilt whole, and the path is dropped
        // because it may lead to a target that is gone.
        e.targets.Clear();
        e.targets.AddRange(targs);
        e.Path.Clear();
    }
}
