/*
 * Runs the player's powers (decoy, freeze, delete, double move and the one-time extra use) from
 * button press to undo. A press only arms a power by setting a flag, except that the double move
 * is logged and paid for at once. Later the action reaches the turn log, and the Logged methods
 * react to its code by spending the use and refreshing the button. Undo works from the end of the
 * log: the matching TakenBack method drops the entry, reverses the lists and counts, and returns
 * whether undo should carry on to the entry before. Lists are popped newest first, so they must
 * stay in step with the log.
 */
using System.Numerics;
using Flipside.Game.Board;
using Flipside.Platform;

namespace Flipside.Game.Level;

public sealed partial class GameManager
{
    /// <summary>
    /// True means the caller must stop: while a loss waits for undo, a press shakes instead of
    /// arming.
    /// </summary>
    private bool RefuseWhileLost()
    {
        if (!gameOverUndo) return false;
        mc?.DoShake();
        return true;
    }

    private static void Arm(Button? b)
    {
        if (b is null) return;
        b.Interactable = false;
        SetImage(b, Armed);
    }

    /// <summary>
    /// Sets the flag without spending anything; the use is paid in FakeTar when the decoy lands.
    /// The loss check precedes the count check, so a lost board shakes even with no uses left.
    /// </summary>
    public void FakeTarPwr()
    {
        if (RefuseWhileLost()) return;
        if (FaketarPwr <= 0) return;
        canFake = true;
        Arm(Ftarbutton);
    }

    /// <summary>
    /// An already armed freeze returns before the loss check, so a repeated press neither shakes
    /// nor changes anything.
    /// </summary>
    public void FreezeEnPwr()
    {
        if (canFreeze) return;
        if (RefuseWhileLost()) return;
        if (FreezePwr <= 0) return;
        canFreeze = true;
        Arm(Freezebutton);
    }

    public void DeleteSqPwr()
    {
        if (delSq) return;
        if (RefuseWhileLost()) return;
        if (deletePwr <= 0) return;
        delSq = true;
        Arm(Deletebutton);
    }

    public void DoubleMPwr()
    {
        if (RefuseWhileLost()) return;
        if (doubleMove || DoublePwr <= 0) return;
        doubleMove = true;
        // Logging runs DoubleLogged, which takes the use and locks the button, so only the picture
        // is left to set here.
        TurnAction(ActionCode.DoubleArmed);
        if (DoubleMbutton is not null) SetImage(DoubleMbutton, Armed);
    }

    /// <summary>Places the next fake target of the pool on the tile.</summary>
    public override void FakeTar(WaypointNode pos)
    {
        // With an empty pool nothing is placed, logged or spent, and canFake stays set.
        if (faketargs.Count == 0) return;
        var fake = faketargs[^1];
        fake.Transform.Position = pos.position;
        fake.SetActive(true);
        nodesFaked.Add(pos);
        targs.Add(fake);
        // Enemies keep target lists of their own, so the decoy must join each one as well as
        // targs.
        foreach (var e in enemys) e.targets.Add(fake);
        canFake = false;
        faketargs.RemoveAt(faketargs.Count - 1);
        // The use is spent here because FakeLogged does nothing for a placement. Going from 1 to 0
        // shows the button as used up.
        FaketarPwr--;
        if (Ftarbutton is not null)
        {
            SetCountLabel(Ftarbutton, FaketarPwr);
            SetImage(Ftarbutton, FaketarPwr >= 1 ? Available : UsedUp);
            Ftarbutton.Interactable = true;
        }
        TurnAction(ActionCode.FakePlaced);
        PlayClick();
    }

    /// <summary>
    /// One more use of a power, armed at once: 0 double move, 1 freeze, 2 fake target, 3 delete. The
    /// one way in for the extra button's choices and the level tool alike, so both keep the button's
    /// guards: nothing happens without the button or once it is used.
    /// </summary>
    public void ExtraPwr(int w)
    {
        if (Extrabutton is not { Interactable: true } || usedExtra) return;
        // Any other number is the delete, as the choices were first numbered.
        var power = Powers.ByExtraChoice(w) ?? Powers.Delete;
        // The double button is locked from arming until the second tap, so an extra double is
        // refused during a double move. This comes before the log entry, so a refusal costs
        // nothing.
        if ((power == Powers.Double && DoubleMbutton is not null && !DoubleMbutton.Interactable) || gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        if (Extrabutton is not null) Extrabutton.Interactable = false;
        // Logged before the power is armed, so an extra double move leaves 9, 6 in the log;
        // DoubleTakenBack looks for that 9 to undo both together.
        TurnAction(ActionCode.ExtraUsed);
        // UndoExtra reads this choice back to know which power's count to lower.
        eu = w;
        usedExtra = true;
        if (power == Powers.Fake)
        {
            // A decoy to copy comes from the unused pool, else from the eaten ones, else from the
            // newest target on the board. The copy goes to the end of the pool, where FakeTar
            // takes its next decoy.
            var template = FaketarPwr > 0 && faketargs.Count > 0 ? faketargs[0]
                : faketargsDone.Count > 0 ? faketargsDone[0]
                : targs.Count > 0 ? targs[^1] : null;
            if (template is not null)
            {
                var copy = Scene.Instantiate(template, new Vector3(0f, -7f, -1f), Quaternion.Identity);
                faketargs.Add(copy);
            }
        }
        // The grant must come before arming, since the arming methods refuse a power whose count
        // is zero.
        GrantOne(power.Button(this), ref power.Count(this));
        power.Arm(this);
    }

    /// <summary>
    /// Raises the power's own counter through the reference, even without a button. From 0 to 1 the
    /// label is blanked and the picture becomes available; from 1 to 2 only the label is refreshed.
    /// </summary>
    private static void GrantOne(Button? b, ref int count)
    {
        int before = count;
        count++;
        if (b is null) return;
        if (before == 0)
        {
            if (LabelOf(b) is { } text) text.Content = "";
            SetImage(b, Available);
        }
        else SetCountLabel(b, count);
        b.Owner.SetActive(true);
    }

    /// <summary>Takes the extra use back, 0.1 s after undo removed its log entry.</summary>
    public void UndoExtra()
    {
        if (Extrabutton is not null) Extrabutton.Interactable = true;
        usedExtra = false;
        var power = Powers.ByExtraChoice(eu) ?? Powers.Delete;
        // A reference to the power's counter, so the decrement changes the field itself.
        ref int count = ref power.Count(this);
        count--;
        if (power == Powers.Fake && faketargs.Count > 0)
        {
            var last = faketargs[^1];
            faketargs.RemoveAt(faketargs.Count - 1);
            Scene.Destroy(last);
        }
        else if (power == Powers.Double && turnsActs.Count > 0 && DoubleMbutton is not null)
        {
            // If the log now ends in 6 or 7, a double move is still under way and its button must
            // stay locked; after 7 its second tap is also due.
            if (turnsActs[^1] == ActionCode.DoubleArmed) DoubleMbutton.Interactable = false;
            else if (turnsActs[^1] == ActionCode.DoubleFirstDone)
            {
                DoubleMbutton.Interactable = false;
                secDouble = true;
            }
        }
        TakeBack(power.Button(this), count);
    }

    /// <summary>
    /// Mirrors GrantOne once the count is lowered: from 1 to 0 blanks the label and shows the power
    /// as used up, from 2 to 1 only refreshes the label.
    /// </summary>
    private static void TakeBack(Button? b, int count)
    {
        if (b is null) return;
        if (count <= 0)
        {
            if (LabelOf(b) is { } text) text.Content = "";
            SetImage(b, UsedUp);
        }
        else SetCountLabel(b, count);
    }

    // ---- The powers' log codes: what each does when logged, and how undo takes it back. The table's
    // rows point here, so a power brings its codes' rules with it. Undo's answer: true when it goes on.

    internal void FreezeLogged(int code)
    {
        if (code != ActionCode.EnemyFrozen) return; // a thaw only logs
        canFreeze = false;
        FreezePwr--;
        if (Freezebutton is not null)
        {
            SetCountLabel(Freezebutton, FreezePwr);
            SetImage(Freezebutton, FreezePwr >= 1 ? Available : UsedUp);
            // Unlocked even at zero uses; FreezeEnPwr then stops on the count.
            Freezebutton.Interactable = true;
        }
        PlayClick();
    }

    /// <summary>
    /// Handles two codes with separate lists: a thaw pops enemsFreezed and lets undo go on, while a
    /// player's freeze pops NonFrzenemys and refunds the use.
    /// </summary>
    internal bool FreezeTakenBack(int code)
    {
        RemoveLast();
        if (code == ActionCode.FreezeRanOut)
        {
            if (enemsFreezed.Count > 0)
            {
                enemsFreezed[^1].UndoFreeze();
                enemsFreezed.RemoveAt(enemsFreezed.Count - 1);
            }
            return true;
        }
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
        return overCount;
    }

    internal void FakeLogged(int code)
    {
        if (code == ActionCode.FakeConsumed) ConsumeFakeTargets(); // placing one only logs
    }

    internal bool FakeTakenBack(int code)
    {
        RemoveLast();
        if (code == ActionCode.FakeConsumed)
        {
            undOnE = true;
            // The eaten decoy's place counted from the end, 1 being the newest. With decoys A and
            // B and A eaten, d is 2 and only B remains, so A goes in at 1 - 2 + 1 = 0, before B.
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
            var eaten = faketargsDone[^1];
            eaten.SetActive(true);
            // The same distance works here because decoys are appended to targs: with one gem and
            // B left, A goes in at 2 - 2 + 1 = 1, between them.
            targs.Insert(Math.Clamp(targs.Count - d + 1, 0, targs.Count), eaten);
            faketargsDone.RemoveAt(faketargsDone.Count - 1);
            ftarDones.RemoveAt(ftarDones.Count - 1);
            RestoreLookedBeforeEaten();
            return true;
        }
        canFake = false;
        // Undo runs newest first, so the decoy being lifted is the last of targs and its tile the
        // last of nodesFaked.
        var fake = targs[^1];
        fake.SetActive(false);
        faketargs.Add(fake);
        targs.RemoveAt(targs.Count - 1);
        var placedOn = nodesFaked[^1];
        placedOn.undon = false;
        placedOn.OutFakeColor();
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
        return doubleMove;
    }

    /// <summary>
    /// The use is paid on arming, and the button unlocks only on the second tap's code. The first
    /// tap's code changes nothing here.
    /// </summary>
    internal void DoubleLogged(int code)
    {
        switch (code)
        {
            case ActionCode.DoubleArmed:
                DoublePwr--;
                if (DoubleMbutton is not null)
                {
                    DoubleMbutton.Interactable = false;
                    SetCountLabel(DoubleMbutton, DoublePwr);
                }
                break;
            case ActionCode.DoubleDone:
                if (DoubleMbutton is not null)
                {
                    SetImage(DoubleMbutton, DoublePwr >= 1 ? Available : UsedUp);
                    DoubleMbutton.Interactable = true;
                }
                break;
        }
    }

    /// <summary>
    /// Steps back through the move's states: undoing 10 makes the second tap due again, undoing 7
    /// re-arms the first, and undoing 6 refunds the use and disarms.
    /// </summary>
    internal bool DoubleTakenBack(int code)
    {
        RemoveLast();
        switch (code)
        {
            case ActionCode.DoubleFirstDone:
                secDouble = false;
                doubleMove = true;
                return true;
            case ActionCode.DoubleDone:
                if (DoubleMbutton is not null)
                {
                    DoubleMbutton.Interactable = false;
                    SetImage(DoubleMbutton, Armed);
                }
                secDouble = true;
                return true;
        }
        DoublePwr++;
        if (DoubleMbutton is not null)
        {
            SetCountLabel(DoubleMbutton, DoublePwr);
            EnableAvailable(DoubleMbutton);
        }
        doubleMove = false;
        if (turnsActs.Count == 0) return false;
        // Armed during the losing turn: the turns the loss undo owes are still to come.
        if (overCount) return true;
        // An extra double was logged as 9, 6, so undo goes on to remove the 9 too.
        return turnsActs[^1] == ActionCode.ExtraUsed;
    }

    internal void DeleteLogged(int code) => DeleteTargets();

    internal bool DeleteTakenBack(int code)
    {
        RemoveLast();
        deletePwr++;
        // A delete leaves two entries in dias, the tile and then the target, so the target comes
        // off first and the tile second.
        var target = dias[^1];
        target.SetActive(true);
        int at = sqNums[^1];
        // Back at its saved index, so targs keeps its order; the enemies' lists are refilled only
        // after this.
        targs.Insert(Math.Clamp(at, 0, targs.Count), target);
        foreach (var e in enemys) RefillTargets(e);
        RestoreLookedBeforeDelete();
        ReviveStoppedByDelete();
        sqNums.RemoveAt(sqNums.Count - 1);
        dias.RemoveAt(dias.Count - 1);
        var tileObject = dias[^1];
        tileObject.GetComponent<WaypointNode>()?.UndoDelete();
        dias.RemoveAt(dias.Count - 1);
        if (Deletebutton is not null)
        {
            SetCountLabel(Deletebutton, deletePwr);
            SetImage(Deletebutton, Available);
        }
        // The delete was a whole player action, so undo stops here.
        return false;
    }
}
