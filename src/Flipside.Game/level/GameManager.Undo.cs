using Flipside.Platform;

namespace Flipside.Game.Level;

public sealed partial class GameManager
{
    /// <summary>Takes back one player decision, walking the action log from its end.</summary>
    public void Undo()
    {
        bool took = false;
        while (UndoStep(ref took)) { }
        if (!took) return;
        // An extra use taken back finishes 0.1 s later; the player waits for it.
        EnterPhase(gameOverUndo ? TurnPhase.Lost : IsInvoking(UndoExtra) ? TurnPhase.Checking : TurnPhase.WaitingForPlayer);
    }

    private void EnableAvailable(Button? b)
    {
        if (b is null) return;
        b.interactable = true;
        SetImage(b, Available);
    }

    // One pass of the undo; true when it must run again (the log's rules say "continue").
    private bool UndoStep(ref bool took)
    {
        // Only at the player's turn or in a loss: never into a moving enemy or a pending check.
        if (turnsActs.Count == 0 || !canClick || Phase is not (TurnPhase.WaitingForPlayer or TurnPhase.Lost))
        {
            // The powers that wait for a tap are disarmed, whatever their counts.
            foreach (var p in Powers.All)
            {
                if (p.Armed is null) continue;
                p.Armed(this) = false;
                EnableAvailable(p.Button(this));
            }
            Host.Log.Debug("no move left");
            return false;
        }

        took = true;
        if (gameOverUndo)
        {
            foreach (var t in targs)
            {
                if (t.ActiveSelf || t.Tag == "fake") continue;
                t.SetActive(true);
                t.GetComponentInParent<Board.WaypointNode>()?.OnDia();
            }
            undoAnim?.Stop();
            mc?.CamCol(darkMode);
            // The losing turn never finished counting its enemies; the next turn must start from none.
            enCont = 0;
            gameOverUndo = false;
            overCount = true;
            return true;
        }

        canClick = false;
        int c = turnsActs[^1];
        switch (c)
        {
            case ActionCode.TileTurned:
            case ActionCode.LayerRemoved:
            {
                var tile = nodesBlckd[^1];
                if (c == ActionCode.LayerRemoved) tile.UndoDouble(); else tile.UndoNode();
                nodesBlckd.RemoveAt(nodesBlckd.Count - 1);
                if (c == ActionCode.TileTurned) turned--;
                RemoveLast();
                if (doubleMove) return Continue();
                foreach (var e in enemys)
                {
                    RefillTargets(e);
                    e.UndoPos();
                }
                if (overCount)
                {
                    overCount = false;
                    return Continue();
                }
                if (turnsActs.Count == 0) return Close();
                return turnsActs[^1] is ActionCode.DoubleArmed or ActionCode.DoubleFirstDone ? Continue() : Close();
            }
            case ActionCode.EnemyFrozen:
                RemoveLast();
                FreezePwr++;
                if (Freezebutton is not null)
                {
                    SetImage(Freezebutton, Available);
                    SetCountLabel(Freezebutton, FreezePwr);
                }
                if (NonFrzenemys.Count > 0)
                {
                    NonFrzenemys[^1].UndoFreeze();
                    NonFrzenemys.RemoveAt(NonFrzenemys.Count - 1);
                }
                // As a trailing 6: a freeze logged after the losing tap leaves the turns the loss undo owes.
                if (overCount) return Continue();
                return Close();
            case ActionCode.FreezeRanOut:
                RemoveLast();
                if (enemsFreezed.Count > 0)
                {
                    enemsFreezed[^1].UndoFreeze();
                    enemsFreezed.RemoveAt(enemsFreezed.Count - 1);
                }
                return Continue();
            case ActionCode.FakePlaced:
            {
                RemoveLast();
                canFake = false;
                var fake = targs[^1];
                fake.SetActive(false);
                faketargs.Add(fake);
                targs.RemoveAt(targs.Count - 1);
                var tile = nodesFaked[^1];
                tile.undon = false;
                tile.OutFakeColor();
                nodesFaked.RemoveAt(nodesFaked.Count - 1);
                FaketarPwr++;
                if (Ftarbutton is not null)
                {
                    SetCountLabel(Ftarbutton, FaketarPwr);
                    SetImage(Ftarbutton, Available);
                }
                // The hidden decoy leaves every enemy's list even inside a double move: an enemy that
                // walked to it later would never end its turn.
                foreach (var e in enemys) RefillTargets(e);
                if (doubleMove) return Continue();
                return Close();
            }
            case ActionCode.FakeConsumed:
            {
                RemoveLast();
                undOnE = true;
                int d = ftarDones[^1];
                var tile = nodesFakedDone[^1];
                nodesFaked.Insert(Math.Clamp(nodesFaked.Count - d + 1, 0, nodesFaked.Count), tile);
                int mark = nodesFaked.Count - d;
                if (mark >= 0 && mark < nodesFaked.Count) nodesFaked[mark].undon = true;
                if (overUndon)
                {
                    // Refresh the decoy's own tile, not merely the newest one: with two decoys they differ.
                    tile.OnEnColor();
                    tile.OutEnColor();
                    overUndon = false;
                }
                nodesFakedDone.RemoveAt(nodesFakedDone.Count - 1);
                var fake = faketargsDone[^1];
                fake.SetActive(true);
                targs.Insert(Math.Clamp(targs.Count - d + 1, 0, targs.Count), fake);
                faketargsDone.RemoveAt(faketargsDone.Count - 1);
                ftarDones.RemoveAt(ftarDones.Count - 1);
                RestoreLookedBeforeEaten();
                return Continue();
            }
            case ActionCode.DoubleArmed:
                RemoveLast();
                DoublePwr++;
                if (DoubleMbutton is not null)
                {
                    SetCountLabel(DoubleMbutton, DoublePwr);
                    EnableAvailable(DoubleMbutton);
                }
                doubleMove = false;
                if (turnsActs.Count == 0) return Close();
                // Armed during the losing turn: the turns the loss undo owes are still to come.
                if (overCount) return Continue();
                return turnsActs[^1] == ActionCode.ExtraUsed ? Continue() : Close();
            case ActionCode.DoubleFirstDone:
                RemoveLast();
                secDouble = false;
                doubleMove = true;
                return Continue();
            case ActionCode.TargetDeleted:
            {
                RemoveLast();
                deletePwr++;
                var target = dias[^1];
                target.SetActive(true);
                int at = sqNums[^1];
                targs.Insert(Math.Clamp(at, 0, targs.Count), target);
                foreach (var e in enemys) RefillTargets(e);
                RestoreLookedBeforeDelete();
                ReviveStoppedByDelete();
                sqNums.RemoveAt(sqNums.Count - 1);
                dias.RemoveAt(dias.Count - 1);
                var tileObject = dias[^1];
                tileObject.GetComponent<Board.WaypointNode>()?.UndoDelete();
                dias.RemoveAt(dias.Count - 1);
                if (Deletebutton is not null)
                {
                    SetCountLabel(Deletebutton, deletePwr);
                    SetImage(Deletebutton, Available);
                }
                return Close();
            }
            case ActionCode.ExtraUsed:
                RemoveLast();
                Invoke(UndoExtra, 0.1f);
                return Close();
            case ActionCode.DoubleDone:
                RemoveLast();
                if (DoubleMbutton is not null)
                {
                    DoubleMbutton.interactable = false;
                    SetImage(DoubleMbutton, Armed);
                }
                secDouble = true;
                return Continue();
            default:
                return Close();
        }
    }

    private void RemoveLast() => turnsActs.RemoveAt(turnsActs.Count - 1);

    private bool Continue()
    {
        canClick = true;
        return true;
    }

    private bool Close()
    {
        // A loss's refresh of a decoy tile belongs to the press that leaves the loss, no later one.
        overUndon = false;
        foreach (var p in Powers.All)
        {
            if (p.Armed is null || p.Count(this) <= 0) continue;
            p.Armed(this) = false;
            EnableAvailable(p.Button(this));
        }
        canClick = true;
        return false;
    }

    private void RefillTargets(Enemies.Pathfinding e)
    {
        e.targets.Clear();
        if (e.ownTargets is { } own)
        {
            // An enemy with gems of its own gets those back in its own order, then the decoys, which
            // every enemy goes for: refilled from all targets it would chase gems it never wanted.
            foreach (var t in own) if (targs.Contains(t)) e.targets.Add(t);
            foreach (var t in targs) if (t.Tag == "fake") e.targets.Add(t);
        }
        else e.targets.AddRange(targs);
        e.Path.Clear();
    }
}
