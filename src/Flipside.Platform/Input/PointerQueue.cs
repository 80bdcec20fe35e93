using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The pointer's presses and releases, in order, handed to the frames one edge at a time (a press and
/// its release on two frames, as a tap needs). A window that reads the button once a frame misses a
/// click released before it looks; a second source that counts presses as they happen fills the gap:
/// a press it counted and the held state never showed becomes a tap of its own.
/// </summary>
public sealed class PointerQueue
{
    /// <summary>Frames a counted press is given for the held state to show it before it counts as missed.</summary>
    public const int SettleFrames = 2;

    // The two sources never drift far: past this, or after a quiet second, the difference is forgotten.
    private const int MaxCredit = 4;
    private const double QuietSeconds = 1.0;

    private readonly Queue<bool> _edges = new();
    private bool _queuedDown;
    private bool _held;
    private bool _applied;
    private int _credit;
    private int _positiveFrames;
    private double _lastActivity = double.NegativeInfinity;

    /// <summary>Edges waiting for their frame.</summary>
    public int Pending => _edges.Count;

    /// <summary>
    /// Takes one frame's look at the pointer: whether the button is <paramref name="held"/> now, and how
    /// many presses the counting source saw since the last look (0 when there is none); <paramref name="now"/>
    /// in seconds on any steady clock.
    /// </summary>
    public void Observe(bool held, int countedPresses, double now)
    {
        if (held != _held)
        {
            _held = held;
            if (held) _credit--;
            Enqueue(held);
            _lastActivity = now;
        }
        if (countedPresses > 0)
        {
            _credit += countedPresses;
            _lastActivity = now;
        }
        if (now - _lastActivity > QuietSeconds) _credit = 0;
        _credit = Math.Clamp(_credit, -MaxCredit, MaxCredit);

        // The counting source may run a frame ahead of the held state: give the held state time to catch up.
        _positiveFrames = _credit > 0 ? _positiveFrames + 1 : 0;
        if (_positiveFrames >= SettleFrames && !held)
        {
            _credit--;
            _positiveFrames = 0;
            Enqueue(true);
            Enqueue(false);
        }
    }

    /// <summary>Puts this frame's pointer into <paramref name="state"/>: the next waiting edge, if any.</summary>
    public void Apply(InputState state, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_edges.Count > 0) _applied = _edges.Dequeue();
        state.SetPointer(position, _applied);
    }

    private void Enqueue(bool down)
    {
        if (down == _queuedDown) return;
        _queuedDown = down;
        _edges.Enqueue(down);
    }
}
