using Flipside.Game.Board;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Endless;

public sealed partial class GameManEndless
{
    private static void Arm(Button? b, Color32 colour)
    {
        if (b is null) return;
        b.interactable = false;
        SetImage(b, colour);
    }

    /// <summary>Arms the decoy: 3 squares, one decoy on the board at a time.</summary>
    public void FakeTarPwr()
    {
        if (gameOverUndo || nodesFaked.Count > 0)
        {
            mc?.DoShake();
            return;
        }
        if (diaCount >= FakeCost)
        {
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
        canFake = false;
        if (Ftarbutton is not null) Ftarbutton.interactable = true;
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
        foreach (var e in enemys) e.targets.Add(fake);
        faketargs.RemoveAt(faketargs.Count - 1);
        AddSquares(-FakeCost);
        PaintSquarePowers();
        TurnAction(4);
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
        if (doubleMove || secDouble) return;
        if (diaCount >= DoubleCost)
        {
            AddSquares(-DoubleCost);
            doubleMove = true;
            TurnAction(6);
            if (DoubleMbutton is not null) SetImage(DoubleMbutton, Armed);
            if (Ftarbutton is not null && Ftarbutton.interactable && diaCount < FakeCost) SetImage(Ftarbutton, NotAffordableNow);
            return;
        }
        Message("you need 2 squares");
        mc?.DoShake();
    }

    /// <summary>One more use of a power, armed at once: 0 double move, 1 freeze, 2 decoy, 3 delete.</summary>
    public void ExtraPwr(int w)
    {
        if ((w == 0 && DoubleMbutton is not null && !DoubleMbutton.interactable) || gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        if (Extrabutton is not null) Extrabutton.interactable = false;
        TurnAction(9);
        eu = w;
        usedExtra = true;
        switch (w)
        {
            case 0:
                DoublePwr++;
                ShowButton(DoubleMbutton);
                DoubleMPwr();
                break;
            case 1:
                FreezePwr++;
                ShowButton(Freezebutton);
                if (Freezebutton is not null) GameManager.SetCountLabel(Freezebutton, FreezePwr);
                FreezeEnPwr();
                break;
            case 2:
                FaketarPwr++;
                ShowButton(Ftarbutton);
                FakeTarPwr();
                break;
            default:
                deletePwr++;
                ShowButton(Deletebutton);
                if (Deletebutton is not null) GameManager.SetCountLabel(Deletebutton, deletePwr);
                DeleteSqPwr();
                break;
        }
    }

    private static void ShowButton(Button? b) => b?.Owner.SetActive(true);

    /// <summary>Takes the extra use back (undo of its entry).</summary>
    public void UndoExtra()
    {
        if (Extrabutton is not null) Extrabutton.interactable = true;
        usedExtra = false;
        switch (eu)
        {
            case 0:
                DoublePwr = Math.Max(0, DoublePwr - 1);
                break;
            case 1:
                FreezePwr--;
                canFreeze = false;
                RefreshCount(Freezebutton, FreezePwr);
                break;
            case 2:
                FaketarPwr = Math.Max(0, FaketarPwr - 1);
                canFake = false;
                if (Ftarbutton is not null) Ftarbutton.interactable = true;
                break;
            default:
                deletePwr--;
                delSq = false;
                RefreshCount(Deletebutton, deletePwr);
                break;
        }
        PaintSquarePowers();
    }

    private static void RefreshCount(Button? b, int count)
    {
        if (b is null) return;
        b.interactable = true;
        if (count <= 0)
        {
            if (LabelOf(b) is { } text) text.text = "";
            SetImage(b, CountUsedUp);
        }
        else
        {
            GameManager.SetCountLabel(b, count);
            SetImage(b, CountAvailable);
        }
    }
}
