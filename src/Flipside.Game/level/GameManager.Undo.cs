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
        b.Interactable = true;
        SetImage(b, Available);
    }

    // One pass of the undo; true when it must run again (the log's rules say "continue").
    private bool UndoStep(ref bool took)
    {
        // Only at the player's turn or in a loss: never into a moving enemy or a pending check.
        if (turnsActs.Count == 0 || !canClick || Phase is not (TurnPhase.WaitingForPlayer or TurnPhase.Lost))
        {
            // The powers that wait for a tap are disarmed; the others keep their looks (a used-up
            // button must not light up as available).
            foreach (var p in Powers.All)
            {
                if (p.Armed is null || !p.Armed(this)) continue;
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
                // Only a tile an enemy stands on has someone to leave it; a fast enemy that lost
                // one step short would leave the mark behind for good.
                if (t.GetComponentInParent<Board.WaypointNode>() is { enemd: true } tile) tile.OnDia();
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
            case ActionCode.ExtraUsed:
                RemoveLast();
                Invoke(UndoExtra, 0.1f);
                return Close();
            default:
                // A power's codes are taken back by the power (GameManager.Powers.cs); any other stops,
                // left in the log (level play never logs one).
                if (Powers.ByCode(c) is not { } power) return Close();
                return power.TakeBack(this, c) ? Continue() : Close();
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
