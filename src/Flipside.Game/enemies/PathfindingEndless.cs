/*
 * Runs an enemy that gives up unreachable targets without dropping out of play for good.
 * FindTarget starts a search through the inherited target loop; when the finder flags a target for
 * deletion, ClearTarg hides and removes it, then either searches again or tells the round that the
 * list is empty. With nothing to search, StandStill ends the turn but still records a step. The
 * position, facing and step histories are trimmed together, so that undo reads matching entries.
 */
using System.Numerics;
using Flipside.Game.Endless;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Enemies;

/// <summary>The endless board's enemy: slower jumps, a short history, and abandoned targets saved.</summary>
public sealed class PathfindingEndless : Pathfinding
{
    public const int HistoryLimit = 6;
    public static readonly Color32 DarkTint = new(75, 75, 75);

    public SceneObject? diaAnim;
    /// <summary>
    /// Goes up when giving up a target empties the list, not for each target given up, and returns
    /// to 0 when a move starts. Values 0 to 3 still search; at 4 FindTarget stands still.
    /// </summary>
    public int noTarg;

    /// <summary>
    /// Scale units per second: the shrink from 0.5 to 0 takes about 0.25 s here, against about 0.17
    /// s at the base rate of 3.
    /// </summary>
    protected override float JumpRate => 2f;
    protected override float GrowEnd => 0.5f;
    protected override bool PauseBeforeSecondStep => false;

    /// <summary>The endless sprites are authored; only the tint follows the scheme.</summary>
    public override void StartColor(bool dark)
    {
        sr = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (dark && sr is not null) sr.Color = DarkTint;
    }

    public override void FindTarget()
    {
        // Shut in: four gems given up in one turn. It sits this turn out, or the turn would never end.
        if (noTarg > 3)
        {
            StandStill();
            return;
        }
        // StandStill, ClearTarg and OnTargetsChecked clear this flag, and MoveOn does nothing
        // while it is false, so each new search sets it again.
        dline = true;
        TargetInitialize();
    }

    public override void TargetChooser()
    {
        if (targets.Count > 0)
        {
            base.TargetChooser();
            return;
        }
        // The base method only logs on an empty list, which would leave the turn unreported.
        Host.Log.Debug("No target left");
        StandStill();
    }

    private void StandStill()
    {
        // Standing still is recorded as a step, so every undone turn has an entry.
        positions.Insert(0, Transform.Position);
        // Repeats the newest facing; with none recorded, a point one unit above the enemy stands
        // in.
        lookposs.Add(lookposs.Count > 0 ? lookposs[^1] : Transform.Position + Vector3.UnitY);
        RecordStandingStep();
        TrimHistory();
        dline = false;
        afterTurns++;
        gm?.EnemPathSw(false);
        ReportTurnDone();
    }

    public override void FindPath(Vector3 startPosition, Vector3 endPosition) =>
        Finder?.InsertInQueue(startPosition, endPosition, SetListCallback);

    public override void ClearTarg()
    {
        if (deletin)
        {
            canMove = false;
            if (n < targets.Count)
            {
                var t = targets[n];
                if (diaAnim is not null)
                {
                    diaAnim.Transform.Position = t.Transform.Position;
                    diaAnim.Transform.LocalScale = new Vector3(0.24f, 0.24f, 0f);
                }
                t.SetActive(false);
                StartCoroutine(DiaOut());
                targets.RemoveAt(n);
            }
            var round = gm as IEndlessRound;
            if (targets.Count == 0)
            {
                dline = false;
                noTarg++;
                round?.PreSavedSq(true);
            }
            else
            {
                round?.PreSavedSq(false);
                TargetInitialize();
            }
        }
        deletin = false;
    }

    private IEnumerator<Wait> DiaOut()
    {
        // Shrinks by elapsed time, so it lasts about 0.24 s at any frame rate: roughly 12 frames
        // of 0.02 s.
        float d = 0.24f;
        while (true)
        {
            d -= Time.DeltaTime;
            if (d <= 0f)
            {
                if (diaAnim is not null) diaAnim.Transform.LocalScale = Vector3.Zero;
                yield break;
            }
            if (diaAnim is not null) diaAnim.Transform.LocalScale = new Vector3(d, d, 0f);
            yield return Wait.Frame;
        }
    }

    protected override void OnTargetsChecked()
    {
        if (targets.Count == 0)
        {
            dline = false;
            Host.Log.Debug("ssss1");
            afterTurns++;
        }
        ReportTurnDone();
    }

    protected override void OnMoveStarted() => noTarg = 0;

    protected override void RecordStep(Vector3 position, Vector3 facing)
    {
        base.RecordStep(position, facing);
        TrimHistory();
    }

    private void TrimHistory()
    {
        // One removal is enough because each recorded step adds one entry: a seventh position
        // drops the last. Positions run newest first, facings and steps oldest first, hence the
        // opposite ends.
        if (positions.Count <= HistoryLimit) return;
        positions.RemoveAt(positions.Count - 1);
        if (lookposs.Count > 0) lookposs.RemoveAt(0);
        ForgetOldestStep();
    }

    protected override void LogRemoved() { }

    protected override void AddToFrozenOnTap()
    {
        gm!.TurnAction(ActionCode.EnemyFrozen);
        gm.NonFrzenemys.Add(this);
    }

    protected override void OnThawed()
    {
        gm?.enemsFreezed.Add(this);
        gm?.TurnAction(ActionCode.FreezeRanOut);
    }

    /// <summary>A stuck endless enemy steps back like a live one.</summary>
    public override void UndoPos() => StepBack();
}
