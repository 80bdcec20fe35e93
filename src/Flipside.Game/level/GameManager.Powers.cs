using System.Numerics;
using Flipside.Game.Board;
using Flipside.Platform;

namespace Flipside.Game.Level;

public sealed partial class GameManager
{
    private bool RefuseWhileLost()
    {
        if (!gameOverUndo) return false;
        mc?.DoShake();
        return true;
    }

    private static void Arm(Button? b)
    {
        if (b is null) return;
        b.interactable = false;
        SetImage(b, Armed);
    }

    public void FakeTarPwr()
    {
        if (RefuseWhileLost()) return;
        if (FaketarPwr <= 0) return;
        canFake = true;
        Arm(Ftarbutton);
    }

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
        TurnAction(ActionCode.DoubleArmed);
        if (DoubleMbutton is not null) SetImage(DoubleMbutton, Armed);
    }

    /// <summary>Places the next fake target of the pool on the tile.</summary>
    public override void FakeTar(WaypointNode pos)
    {
        if (faketargs.Count == 0) return;
        var fake = faketargs[^1];
        fake.Transform.Position = pos.position;
        fake.SetActive(true);
        nodesFaked.Add(pos);
        targs.Add(fake);
        foreach (var e in enemys) e.targets.Add(fake);
        canFake = false;
        faketargs.RemoveAt(faketargs.Count - 1);
        FaketarPwr--;
        if (Ftarbutton is not null)
        {
            SetCountLabel(Ftarbutton, FaketarPwr);
            SetImage(Ftarbutton, FaketarPwr >= 1 ? Available : UsedUp);
            Ftarbutton.interactable = true;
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
        if (Extrabutton is not { interactable: true } || usedExtra) return;
        // Any other number is the delete, as the choices were first numbered.
        var power = Powers.ByExtraChoice(w) ?? Powers.Delete;
        if ((power == Powers.Double && DoubleMbutton is not null && !DoubleMbutton.interactable) || gameOverUndo)
        {
            mc?.DoShake();
            return;
        }
        if (Extrabutton is not null) Extrabutton.interactable = false;
        TurnAction(ActionCode.ExtraUsed);
        eu = w;
        usedExtra = true;
        if (power == Powers.Fake)
        {
            var template = FaketarPwr > 0 && faketargs.Count > 0 ? faketargs[0]
                : faketargsDone.Count > 0 ? faketargsDone[0]
                : targs.Count > 0 ? targs[^1] : null;
            if (template is not null)
            {
                var copy = Scene.Instantiate(template, new Vector3(0f, -7f, -1f), Quaternion.Identity);
                faketargs.Add(copy);
            }
        }
        GrantOne(power.Button(this), ref power.Count(this));
        power.Arm(this);
    }

    private static void GrantOne(Button? b, ref int count)
    {
        int before = count;
        count++;
        if (b is null) return;
        if (before == 0)
        {
            if (LabelOf(b) is { } text) text.text = "";
            SetImage(b, Available);
        }
        else SetCountLabel(b, count);
        b.Owner.SetActive(true);
    }

    /// <summary>Takes the extra use back, 0.1 s after undo removed its log entry.</summary>
    public void UndoExtra()
    {
        if (Extrabutton is not null) Extrabutton.interactable = true;
        usedExtra = false;
        var power = Powers.ByExtraChoice(eu) ?? Powers.Delete;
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
            if (turnsActs[^1] == ActionCode.DoubleArmed) DoubleMbutton.interactable = false;
            else if (turnsActs[^1] == ActionCode.DoubleFirstDone)
            {
                DoubleMbutton.interactable = false;
                secDouble = true;
            }
        }
        TakeBack(power.Button(this), count);
    }

    private static void TakeBack(Button? b, int count)
    {
        if (b is null) return;
        if (count <= 0)
        {
            if (LabelOf(b) is { } text) text.text = "";
            SetImage(b, UsedUp);
        }
        else SetCountLabel(b, count);
    }
}
