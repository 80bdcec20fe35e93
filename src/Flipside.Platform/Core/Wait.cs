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
        Stack.Push(body);
    }

    internal Behaviour Owner { get; }
    internal readonly Stack<IEnumerator<Wait>> Stack = new(2);
    internal double ResumeAt;
    internal long ResumeFrame;
    public RunState State { get; internal set; } = RunState.Waiting;
    public bool IsRunning => State is RunState.Waiting or RunState.Running;

    public void Stop()
    {
        if (State is RunState.Waiting or RunState.Running) State = RunState.Cancelled;
    }
}
