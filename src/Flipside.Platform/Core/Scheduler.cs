/*
 * Holds three queues against one GameTime: delayed operations, routines that step through Wait
 * values, and delayed destroys. Invoke and DestroyLater only store an entry, while Start also runs
 * the routine up to its first wait before returning. RunDue executes what is due and ends with the
 * destroys. Cancelling a run or stopping a routine just changes its state, so it can happen while
 * the lists are being walked; RunDue removes finished and cancelled entries afterwards.
 */
namespace Flipside.Platform;

/// <summary>
/// Delayed runs and timed sequences of every behaviour of the host. Due work runs once per frame,
/// after the updates: delayed runs first (by due time, then by request order), then sequences
/// in the order they were started.
/// </summary>
public sealed class Scheduler
{
    private const double Epsilon = 1e-6; // 0.4 s at 1/30 s frames must land on frame 12, not 13.

    private readonly GameTime _time;
    private readonly List<ScheduledRun> _runs = new();
    private readonly List<ScheduledRun> _dueRuns = new();
    // A routine started again by its owner has a newer generation; its older entry is skipped and dropped.
    private readonly List<(Routine Routine, int Generation)> _routines = new();
    private readonly List<(SceneObject Obj, double Due)> _destroys = new();
    private long _order;

    internal Scheduler(GameTime time) => _time = time;

    public int PendingRuns
    {
        get
        {
            int n = 0;
            foreach (var r in _runs) if (r.State == RunState.Waiting) n++;
            return n;
        }
    }

    public int ActiveRoutines
    {
        get
        {
            int n = 0;
            // A restarted routine can still have its stale entry in the list; the generation test
            // keeps it from being counted twice.
            foreach (var (r, g) in _routines) if (g == r.Generation && r.IsRunning) n++;
            return n;
        }
    }

    internal ScheduledRun Invoke(Behaviour? owner, Action op, float seconds)
    {
        // A negative delay counts as zero. The operation still waits for RunDue, and one requested
        // by a running delayed operation misses the current batch.
        var run = new ScheduledRun(owner, op, _time.Now + Math.Max(0f, seconds), _order++);
        _runs.Add(run);
        return run;
    }

    internal void CancelInvoke(Behaviour owner, Action? op)
    {
        // A null op matches each waiting run of the owner. A run already executing is no longer
        // Waiting, so an operation that cancels itself still ends as Done.
        foreach (var r in _runs)
            if (r.State == RunState.Waiting && r.Owner == owner && (op is null || SameOperation(r.Operation, op)))
                r.State = RunState.Cancelled;
    }

    internal bool IsInvoking(Behaviour owner, Action op)
    {
        foreach (var r in _runs)
            if (r.State == RunState.Waiting && r.Owner == owner && SameOperation(r.Operation, op)) return true;
        return false;
    }

    // Delegates made from the same method group are distinct objects; the operation is the method.
    private static bool SameOperation(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        Routine routine;
        // Only a routine of the same owner that is no longer running is reused; a running one
        // keeps its body and a new object is made.
        if (reuse is not null && reuse.Owner == owner && !reuse.IsRunning)
        {
            routine = reuse;
            routine.Rearm(body);
        }
        else routine = new Routine(owner, body);
        _routines.Add((routine, routine.Generation));
        Step(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var (r, g) in _routines)
            if (g == r.Generation && r.Owner == owner) r.Stop();
    }

    internal void StopRoutinesUnder(SceneObject root)
    {
        foreach (var (r, g) in _routines)
        {
            if (g != r.Generation || !r.IsRunning) continue;
            // Climbs from the routine's owner to the top, so routines on root itself and at any
            // depth below it are stopped.
            for (var t = r.Owner.Owner.Transform; t is not null; t = t.Parent)
                if (t.Owner == root) { r.Stop(); break; }
        }
    }

    internal void CancelAllOf(Behaviour owner)
    {
        CancelInvoke(owner, null);
        StopAll(owner);
    }

    /// <summary>
    /// A zero or negative delay is due as soon as RunDue next reaches its destroy step.
    /// </summary>
    internal void DestroyLater(SceneObject obj, float delay) => _destroys.Add((obj, _time.Now + delay));

    /// <summary>Cancels everything that belongs to objects of an unloaded scene.</summary>
    internal void DropDestroyed()
    {
        foreach (var r in _runs)
            if (r.Owner is not null && r.Owner.Destroyed) r.Cancel();
        foreach (var (r, g) in _routines)
            if (g == r.Generation && r.Owner.Destroyed) r.Stop();
        _destroys.RemoveAll(static d => d.Obj.IsDestroyed);
    }

    internal void RunDue()
    {
        double now = _time.Now + Epsilon;

        // The batch is copied first because operations may call Invoke, which adds to _runs and
        // would break an enumeration of it.
        _dueRuns.Clear();
        foreach (var r in _runs)
            if (r.State == RunState.Waiting && r.Due <= now) _dueRuns.Add(r);
        // List.Sort is not stable, so Order settles ties: two runs requested in one frame with the
        // same delay keep their request order.
        if (_dueRuns.Count > 1) _dueRuns.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var r in _dueRuns)
        {
            // An earlier run in this batch may have cancelled it.
            if (r.State != RunState.Waiting) continue;
            if (r.Owner is not null && (r.Owner.Destroyed || !r.Owner.IsAttached)) { r.State = RunState.Cancelled; continue; }
            r.State = RunState.Running;
            r.Operation();
            r.State = RunState.Done;
        }
        _runs.RemoveAll(static r => r.State is RunState.Done or RunState.Cancelled);

        // Steps can start routines, which append here. Those have already taken their first step
        // in Start, so the count is fixed beforehand and they wait for the next pass.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var (routine, generation) = _routines[i];
            if (generation != routine.Generation || !routine.IsRunning) continue;
            // Both conditions must hold. A routine that yields in frame 10 gets ResumeFrame 11, so
            // even Wait.Seconds(0) cannot resume within frame 10.
            if (routine.ResumeFrame > _time.FrameCount || routine.ResumeAt > now) continue;
            Step(routine);
        }
        _routines.RemoveAll(static e => e.Generation != e.Routine.Generation || !e.Routine.IsRunning);

        // Walking backwards keeps the remaining indices valid after RemoveAt.
        for (int i = _destroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _destroys[i];
            if (due > now) continue;
            _destroys.RemoveAt(i);
            obj.Scene?.Destroy(obj);
        }
    }

    private void Step(Routine routine)
    {
        if (routine.Owner.Destroyed) { routine.State = RunState.Cancelled; return; }
        routine.State = RunState.Running;
        while (routine.Depth > 0)
        {
            var top = routine.Top;
            bool more = top.MoveNext();
            if (routine.State == RunState.Cancelled) return; // stopped itself
            if (!more)
            {
                // The outer sequence continues in this same step, so the end of a nested one costs
                // no extra frame.
                routine.Pop();
                continue;
            }
            var wait = top.Current;
            switch (wait.Kind)
            {
                case Wait.WaitKind.Routine when wait.Nested is not null:
                    // The nested sequence starts at once, and only its own first wait suspends the
                    // routine.
                    routine.Push(wait.Nested);
                    continue;
                case Wait.WaitKind.Seconds:
                    routine.ResumeAt = _time.Now + wait.Duration;
                    routine.ResumeFrame = _time.FrameCount + 1;
                    break;
                default:
                    // Zero leaves the frame test as the only gate. A Routine wait without a nested
                    // sequence also lands here and waits one frame.
                    routine.ResumeAt = 0;
                    routine.ResumeFrame = _time.FrameCount + 1;
                    break;
            }
            routine.State = RunState.Waiting;
            return;
        }
        routine.State = RunState.Done;
    }
}
