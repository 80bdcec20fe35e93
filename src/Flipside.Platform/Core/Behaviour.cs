namespace Flipside.Platform;

/// <summary>
/// A component with a lifecycle. The order, once for the whole engine:
/// <list type="number">
/// <item><c>Awake</c> once, when the object is first active in a scene: after the scene's builder
/// has finished wiring fields, or at once for objects added during play.</item>
/// <item><c>Start</c> once, just before the behaviour's first <c>Update</c>.</item>
/// <item>Each frame: input (taps are dispatched on release), <c>Update</c> of every active and enabled
/// behaviour in creation order, then due delayed runs and timed sequences, then contact events, then drawing.</item>
/// <item><c>OnDestroy</c> when the object is destroyed or its scene unloads; its delayed runs and
/// timed sequences are cancelled with it.</item>
/// </list>
/// Objects created or destroyed during a frame join or leave the update list between frames.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;
    internal int CreationIndex;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && Owner.ActiveInHierarchy && !Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A press and release over this object's touch area (or UI rectangle).</summary>
    protected internal virtual void OnTap() { }

    /// <summary>Overlap with another contact area began; <paramref name="other"/> carries the other object and its tag.</summary>
    protected internal virtual void OnContactBegin(BoxArea other) { }

    /// <summary>Overlap with another contact area ended.</summary>
    protected internal virtual void OnContactEnd(BoxArea other) { }

    // Clock, random numbers and saved keys belong to the host, reached through the scene.
    protected GameTime Time => Host.Time;
    protected GameRandom Random => Host.Random;
    protected SavedKeys Keys => Host.Keys;
    protected InputState Input => Host.Input;

    /// <summary>Runs <paramref name="op"/> after <paramref name="seconds"/> of game time.</summary>
    public ScheduledRun Invoke(Action op, float seconds) => Host.Scheduler.Invoke(this, op, seconds);

    /// <summary>Cancels every pending run of <paramref name="op"/> on this behaviour.</summary>
    public void CancelInvoke(Action op) => Host.Scheduler.CancelInvoke(this, op);

    /// <summary>Cancels every pending run on this behaviour.</summary>
    public void CancelInvoke() => Host.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(Action op) => Host.Scheduler.IsInvoking(this, op);

    /// <summary>Starts a timed sequence; it runs up to its first wait at once.</summary>
    public Routine StartCoroutine(IEnumerator<Wait> routine) => Host.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a timed sequence in a routine this behaviour kept from an earlier start: a finished one is
    /// used again (a running one is left alone and a new one made), so a sequence started every turn
    /// makes no garbage for its routine.
    /// </summary>
    public Routine StartCoroutine(IEnumerator<Wait> routine, Routine? reuse) => Host.Scheduler.Start(this, routine, reuse);

    /// <summary>A routine to start later sequences in (see the overload with reuse), made now, at set-up, instead of at the first start.</summary>
    public Routine KeepRoutine() => new(this);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Host.Scheduler.StopAll(this);
}
