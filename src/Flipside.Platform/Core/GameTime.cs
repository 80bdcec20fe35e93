namespace Flipside.Platform;

/// <summary>The host's clock. Advanced once per frame; never read from the wall clock by game code.</summary>
public sealed class GameTime
{
    /// <summary>The longest frame the game logic sees, so a stalled window does not teleport animations.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>Seconds of the current frame (capped).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game seconds since the host started.</summary>
    public double Now { get; private set; }

    public float TimeSinceStart => (float)Now;

    /// <summary>Frames run since the host started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Milliseconds of game time since start, whole: the game's stopwatch.</summary>
    public long Milliseconds => (long)(Now * 1000.0);

    internal void Advance(float rawDelta)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        DeltaTime = MathF.Min(rawDelta, MaxDelta);
        Now += DeltaTime;
        FrameCount++;
    }
}

/// <summary>
/// Source of real elapsed time for budgets (how long a frame may spend on work). The desktop host uses
/// the system's high-resolution clock; the headless host uses the game clock so runs stay deterministic.
/// </summary>
public interface IWallClock
{
    long Ticks { get; }
    long TicksPerSecond { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public long Ticks => System.Diagnostics.Stopwatch.GetTimestamp();
    public long TicksPerSecond => System.Diagnostics.Stopwatch.Frequency;
}

/// <summary>Reads game time as wall time: work never appears to take time.</summary>
public sealed class GameWallClock : IWallClock
{
    private readonly GameTime _time;
    public GameWallClock(GameTime time) => _time = time;
    public long Ticks => (long)(_time.Now * 1_000_000.0);
    public long TicksPerSecond => 1_000_000;
}

/// <summary>A stopwatch in whole milliseconds; a struct, so timing costs no allocation.</summary>
public readonly struct MillisecondTimer
{
    private readonly IWallClock _clock;
    private readonly long _start;

    public MillisecondTimer(IWallClock clock)
    {
        _clock = clock;
        _start = clock.Ticks;
    }

    public long ElapsedMilliseconds => (_clock.Ticks - _start) * 1000 / _clock.TicksPerSecond;
}
