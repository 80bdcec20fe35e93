using System.Numerics;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Enemies;

public partial class Pathfinding
{
    private static readonly Vector3 FrozenCentre = new(0f, 0f, 0.5f);

    private void SetAreaCentre(Vector3 c)
    {
        var area = GetComponent<BoxArea>();
        if (area is not null) area.Center = c;
    }

    /// <summary>The player's tap on the enemy: freezes it while the freeze power is armed.</summary>
    protected override void OnTap()
    {
        if (gm is null) return;
        if (!gm.canFreeze)
        {
            gm.CamShake();
            return;
        }
        // Only at the player's turn: frozen mid-turn, the enemy would never report its turn done.
        if (!gm.IsPlayersTurn) return;
        if (!dline || canMove || freezed) return;
        freezeTurn = Rules.FreezeTurns;
        freezed = true;
        AddToFrozenOnTap();
        ShowSprite(freezeTurn);
        SetAreaCentre(FrozenCentre);
    }

    /// <summary>Logs the freeze and lists the enemy for undo (the engine's order: log first).</summary>
    protected virtual void AddToFrozenOnTap()
    {
        gm!.TurnAction(ActionCode.EnemyFrozen);
        gm.NonFrzenemys.Add(this);
    }

    /// <summary>The freeze countdown at the start of the enemy's turn.</summary>
    public void FreezeTimer()
    {
        freezeTurn--;
        ShowSprite(freezeTurn);
        if (freezeTurn > 0)
        {
            ReportTurnDone();
            gm?.EnemPathSw(false);
            return;
        }
        freezed = false;
        OnThawed();
        SetAreaCentre(Vector3.Zero);
        TargetInitialize();
    }

    protected virtual void OnThawed()
    {
        gm?.TurnAction(ActionCode.FreezeRanOut);
        gm?.enemsFreezed.Add(this);
    }

    /// <summary>Takes back one freeze event: a thaw (<see cref="ActionCode.FreezeRanOut"/>) or the tap (<see cref="ActionCode.EnemyFrozen"/>).</summary>
    public void UndoFreeze()
    {
        if (freezeTurn == 0)
        {
            freezed = true;
            SetAreaCentre(FrozenCentre);
            refreezing = true;
            freezeTurn = 1;
        }
        else if (freezeTurn == Rules.FreezeTurns)
        {
            freezed = false;
            freezeTurn = 0;
            SetAreaCentre(Vector3.Zero);
        }
        ShowSprite(freezeTurn);
    }

    /// <summary>Takes back one turn of movement.</summary>
    public virtual void UndoPos()
    {
        if (!dline)
        {
            if (afterTurns > 0)
            {
                afterTurns--;
                if (afterTurns == 0)
                {
                    ComeAlive();
                    // Stuck after moving in that turn (its last decoy eaten): the move goes back too.
                    if (_stuckAfterMove)
                    {
                        _stuckAfterMove = false;
                        StepBack();
                    }
                }
            }
            return;
        }
        StepBack();
    }

    /// <summary>Takes back becoming stuck outside a turn (a delete's target check): live again where it stands.</summary>
    public void UndoStuck()
    {
        if (dline) return;
        if (afterTurns > 0) afterTurns--;
        _stuckAfterMove = false;
        ComeAlive();
    }

    private void ComeAlive()
    {
        // A tint still fading in would otherwise turn the live enemy grey again.
        StopGray();
        if (sr is not null) sr.Color = Color32.White;
        dline = true;
        refreezing = false;
    }

    protected void StepBack()
    {
        if (positions.Count == 0) return;
        if (freezeTurn == 1)
        {
            if (!refreezing)
            {
                freezeTurn = Rules.FreezeTurns;
                ShowSprite(freezeTurn);
                SetAreaCentre(FrozenCentre);
                Host.Log.Debug("refreezed");
                return;
            }
            refreezing = false;
        }
        if (positions.Count < 2) return;
        positions.RemoveAt(0);
        Transform.Position = positions[0];
        if (lookposs.Count > 0) lookposs.RemoveAt(lookposs.Count - 1);
        // The step's own record puts the facing back exactly; without one, face the previous point.
        if (!RestoreStep() && lookposs.Count > 0) Face(lookposs[^1]);
        foreach (var d in diaParts) d?.SetActive(false);
    }
}
