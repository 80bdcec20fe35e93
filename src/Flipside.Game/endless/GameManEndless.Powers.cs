/*
 * Runs the four powers of the round: decoy, freeze, double move and delete. A press sets a flag
 * (canFake, canFreeze, doubleMove or delSq) and a button state, and the power is used up later, by
 * a move. Payment differs: the double move costs squares when armed, the decoy when FakeTar places
 * it, while freeze and delete need a use in their counts. ExtraPwr adds one use and arms it
 * through Arm(Power), and UndoExtra reverses that from the choice kept in eu. Buttons may be null,
 * and the rules then run without them.
 */
using Flipside.Game.Board;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Endless;

public sealed partial class GameManEndless
{
    private static void Arm(Button? b, Color32 colour)
    {
        if (b is null) return;
        b.Interactable = false;
        SetImage(b, colour);
    }

    /// <summary>Arms the decoy: 3 squares, one decoy on the board at a time.</summary>
    public void FakeTarPwr()
    {
        // A tile in nodesFaked means that a decoy is still on the board, so a second one is
        // refused before the squares are looked at.
        if (gameOverUndo || nodesFaked.Count > 0)
        {
            mc?.DoShake();
            return;
        }
        if (diaCount >= FakeCost)
        {
            // Nothing is paid yet; FakeTar takes the squares when the decoy lands.
            canFake = true;
            Arm(Ftarbutton, Armed);
            return;
        }
        Message("you need 3 squares");
        mc?.DoShake();
    }

    /// <summary>Puts the next decoy of the pool on the tile and pays for it.</summary>
    public override void FakeTar(WaypointNode pos)
    {
        // Disarmed before the checks, so a refused placement does not leave the power armed.
        canFake = false;
        if (Ftarbutton is not null) Ftarbutton.Interactable = true;
        // The cost is checked again because squares can go between arming and placing: with 3 in
        // hand, arming the double move takes 2 and leaves 1.
        if (faketargs.Count == 0 || diaCount < FakeCost)
        {
            PaintSquarePowers();
            mc?.DoShake();
            return;
        }
        var fake = faketargs[^1];
        fake.Transform.Position = pos.position;
        fake.SetActive(true);
        nodesFaked.Add(pos);
        targs.Add(fake);
        // Enemies keep their own target lists, so adding the decoy to targs alone would not reach
        // them.
        foreach (var e in enemys) e.targets.Add(fake);
        faketargs.RemoveAt(faketargs.Count - 1);
        AddSquares(-FakeCost);
        PaintSquarePowers();
        TurnAction(ActionCode.FakePlaced);
        PlayClick();
    }

    public void FreezeEnPwr()
    {
        if (canFreeze) return;
        if (gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        // The use is not taken off here, only required; with none left the press is ignored
        // without a shake.
        if (FreezePwr <= 0) return;
        canFreeze = true;
        Arm(Freezebutton, CountArmed);
    }

    public void DeleteSqPwr()
    {
        if (delSq) return;
        if (gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        if (deletePwr <= 0) return;
        delSq = true;
        Arm(Deletebutton, CountArmed);
    }

    /// <summary>Arms the double move for 2 squares.</summary>
    public void DoubleMPwr()
    {
        if (gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        // Already armed, or between its two taps: a second press must not charge again.
        if (doubleMove || secDouble) return;
        if (diaCount >= DoubleCost)
        {
            AddSquares(-DoubleCost);
            doubleMove = true;
            TurnAction(ActionCode.DoubleArmed);
            if (DoubleMbutton is not null) SetImage(DoubleMbutton, Armed);
            // Tested after the payment: 4 squares less 2 leaves 2, too few for a decoy. A decoy
            // button that is already armed is not interactable and keeps its colour.
            if (Ftarbutton is not null && Ftarbutton.Interactable && diaCount < FakeCost) SetImage(Ftarbutton, NotAffordableNow);
            return;
        }
        Message("you need 2 squares");
        mc?.DoShake();
    }

    /// <summary>One more use of a power, armed at once: 0 double move, 1 freeze, 2 decoy, 3 delete.</summary>
    public void ExtraPwr(int w)
    {
        if ((w == 0 && DoubleMbutton is not null && !DoubleMbutton.Interactable) || gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        if (Extrabutton is not null) Extrabutton.Interactable = false;
        // Logged before the power is armed, so a double move's own entry lands on top of this one
        // and undo can take both back in one press.
        TurnAction(ActionCode.ExtraUsed);
        eu = w;
        usedExtra = true;
        var power = Powers.ByExtraChoice(w) ?? Powers.Delete;
        // One more use: for the square-cost powers only their labels count; arming still pays.
        if (ReferenceEquals(power, Powers.Double)) DoublePwr++;
        else if (ReferenceEquals(power, Powers.Freeze)) FreezePwr++;
        else if (ReferenceEquals(power, Powers.Fake)) FaketarPwr++;
        else deletePwr++;
        // The use was added above, so the label shows the new count and the arming below finds at
        // least one use: from 0, a freeze goes to 1 and can be armed.
        var button = ButtonOf(power);
        ShowButton(button);
        if (button is not null && (ReferenceEquals(power, Powers.Freeze) || ReferenceEquals(power, Powers.Delete)))
            GameManager.SetCountLabel(button, ReferenceEquals(power, Powers.Freeze) ? FreezePwr : deletePwr);
        Arm(power);
    }

    private Button? ButtonOf(Power power) =>
        ReferenceEquals(power, Powers.Fake) ? Ftarbutton
        : ReferenceEquals(power, Powers.Freeze) ? Freezebutton
        : ReferenceEquals(power, Powers.Double) ? DoubleMbutton
        : Deletebutton;

    /// <summary>Presses a power's button by its row of the table of powers.</summary>
    public void Arm(Power power)
    {
        // Unlike ButtonOf, which falls back to the delete button, a power outside these four does
        // nothing.
        if (ReferenceEquals(power, Powers.Fake)) FakeTarPwr();
        else if (ReferenceEquals(power, Powers.Freeze)) FreezeEnPwr();
        else if (ReferenceEquals(power, Powers.Double)) DoubleMPwr();
        else if (ReferenceEquals(power, Powers.Delete)) DeleteSqPwr();
    }

    private static void ShowButton(Button? b) => b?.Owner.SetActive(true);

    /// <summary>Takes the extra use back (undo of its entry).</summary>
    public void UndoExtra()
    {
        if (Extrabutton is not null) Extrabutton.Interactable = true;
        usedExtra = false;
        // eu holds the last extra choice, and an unknown one falls back to delete just as in
        // ExtraPwr, so the count that went up is the one that comes down.
        var power = Powers.ByExtraChoice(eu) ?? Powers.Delete;
        if (ReferenceEquals(power, Powers.Double)) DoublePwr = Math.Max(0, DoublePwr - 1);
        else if (ReferenceEquals(power, Powers.Fake))
        {
            FaketarPwr = Math.Max(0, FaketarPwr - 1);
            canFake = false;
            if (Ftarbutton is not null) Ftarbutton.Interactable = true;
        }
        else if (ReferenceEquals(power, Powers.Freeze))
        {
            FreezePwr--;
            canFreeze = false;
            RefreshCount(Freezebutton, FreezePwr);
        }
        else
        {
            deletePwr--;
            delSq = false;
            RefreshCount(Deletebutton, deletePwr);
        }
        PaintSquarePowers();
    }

    private static void RefreshCount(Button? b, int count)
    {
        if (b is null) return;
        // The button can be pressed again even at zero; the arming methods then stop at their own
        // count check.
        b.Interactable = true;
        if (count <= 0)
        {
            if (LabelOf(b) is { } text) text.Content = "";
            SetImage(b, CountUsedUp);
        }
        else
        {
            GameManager.SetCountLabel(b, count);
            SetImage(b, CountAvailable);
        }
    }
}
