namespace Flipside.Platform;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { Frame, Seconds, Routine }

    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly IEnumerator<Wait>? Nested;

    private Wait(WaitKind kind, float duration, IEnumerator<Wait>? nested)
    {
        Kind = kind;
        Duration = duration;
        Nested = nested;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Run another sequence to its end, then resume.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Routine, 0f, routine);
}

public enum RunState { Waiting, Running, Done, Cancelled }

/// <summary>A pending delayed run of an operation.</summary>
public sealed class ScheduledRun
{
    internal ScheduledRun(Behaviour? owner, Action op, double due, long order)
    {
        Owner = owner;
        Operation = op;
        Due = due;
        Order = order;
    }

    internal Behaviour? Owner { get; }
    internal Action Operation { get; }
    internal double Due { get; }
    internal long Order { get; }
    public RunState State { get; internal set; } = RunState.Waiting;

    public void Cancel()
    {
        if (State == RunState.Waiting) State = RunState.Cancelled;
    }
}

/// <summary>A running timed sequence.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Push(body);
    }

    /// <summary>A routine that has not run yet and counts as finished: kept for a later start.</summary>
    internal Routine(Behaviour owner)
    {
        Owner = owner;
        State = RunState.Done;
    }

    internal Behaviour Owner { get; }

    // The sequence and the ones it waits on, innermost last: a few held inline, so that starting a
    // routine makes one object, and deeper nesting in a stack made only when it happens.
    private IEnumerator<Wait>? _s0, _s1, _s2;
    private Stack<IEnumerator<Wait>>? _deeper;
    internal int Depth { get; private set; }

    /// <summary>Counts the runs of this object: a finished routine can be started again by its owner.</summary>
    internal int Generation { get; private set; }

    internal double ResumeAt;
    internal long ResumeFrame;
    public RunState State { get; internal set; } = RunState.Waiting;
    public bool IsRunning => State is RunState.Waiting or RunState.Running;

    internal IEnumerator<Wait> Top => Depth switch
    {
        1 => _s0!,
        2 => _s1!,
        3 => _s2!,
        _ => _deeper!.Peek(),
    };

    internal void Push(IEnumerator<Wait> e)
    {
        switch (Depth)
        {
            case 0: _s0 = e; break;
            case 1: _s1 = e; break;
            case 2: _s2 = e; break;
            default: (_deeper ??= new Stack<IEnumerator<Wait>>()).Push(e); break;
        }
        Depth++;
    }

    internal void Pop()
    {
        switch (Depth)
        {
            case 1: _s0 = null; break;
            case 2: _s1 = null; break;
            case 3: _s2 = null; break;
            default: _deeper!.Pop(); break;
        }
        Depth--;
    }

    /// <summary>Starts this finished routine again with a new body.</summary>
    internal void Rearm(IEnumerator<Wait> body)
    {
        while (Depth > 0) Pop();
        Generation++;
        ResumeAt = 0;
        ResumeFrame = 0;
        State = RunState.Waiting;
        Push(body);
    }

    public void Stop()
    {
        if (State is RunState.Waiting or RunState.Running) State = RunState.Cancelled;
    }
}
