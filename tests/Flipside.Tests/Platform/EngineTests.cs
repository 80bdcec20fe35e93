/*
 * Tests the engine's scheduling and scene handling frame by frame on a HeadlessHost. Probe turns
 * engine hooks into delegates and logs frame numbers, so the scheduling tests can compare exact
 * sequences of events. The scene tests cover loading, copying, lookup, reparenting and named
 * messages, with Holder as the component whose references and lists are copied. Most expectations
 * depend on a frame lasting 1/30 s and on the frame count being 0 right after LoadNow.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>A behaviour whose hooks are supplied by the test.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// A hook left null does nothing. The delegates are read when the hook fires, so a builder can
    /// set them after AddComponent.
    /// </summary>
    public Action<Probe>? OnAwake, OnStart, OnUpdate, OnDestroyed, Tapped;
    public Action<Probe, BoxArea, bool>? Contact;
    public List<string> Log = new();
    protected override void Awake() => OnAwake?.Invoke(this);
    protected override void Start() => OnStart?.Invoke(this);
    protected override void Update() => OnUpdate?.Invoke(this);
    protected override void OnDestroy() => OnDestroyed?.Invoke(this);
    protected override void OnTap() => Tapped?.Invoke(this);
    /// <summary>
    /// Begin and end share one delegate; the flag is true for begin.
    /// </summary>
    protected override void OnContactBegin(BoxArea other) => Contact?.Invoke(this, other, true);
    protected override void OnContactEnd(BoxArea other) => Contact?.Invoke(this, other, false);

    /// <summary>
    /// Named methods rather than lambdas, because a second delegate made from the same method and
    /// target compares equal, which IsInvoking and CancelInvoke are tested with.
    /// </summary>
    public void Ping() => Log.Add($"ping@{Host.Time.FrameCount}");
    public void Pong() => Log.Add($"pong@{Host.Time.FrameCount}");
}

public class SchedulingTests
{
    /// <summary>
    /// LoadNow builds the scene at once without running a frame, so the tests start at frame 0 with
    /// the probe already assigned by the builder.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Setup()
    {
        var host = new HeadlessHost();
        Probe? probe = null;
        host.Scenes.Register("T", s => probe = s.CreateObject("p").AddComponent<Probe>());
        host.Scenes.LoadNow("T");
        return (host, probe!);
    }

    [Fact]
    public void DelayedRunLandsOnTheFrameItIsDueAndCancelStopsOnlyThatOperation()
    {
        var (host, p) = Setup();
        p.Invoke(p.Ping, 0.4f);     // 12 frames of 1/30 s
        p.Invoke(p.Pong, 0.4f);
        Assert.True(p.IsInvoking(p.Ping));
        // Eleven frames make about 0.367 s, still short of 0.4.
        host.RunFrames(11);
        Assert.Empty(p.Log);
        p.CancelInvoke(p.Pong);    // a fresh delegate of the same method cancels it
        host.RunFrames(1);
        Assert.Equal(new[] { "ping@12" }, p.Log);
        Assert.False(p.IsInvoking(p.Ping));
        // Shows that the run happens once and does not repeat.
        host.RunFrames(30);
        Assert.Single(p.Log);
    }

    [Fact]
    public void RunsDueInTheSameFrameGoByDueTimeThenRequestOrder()
    {
        var (host, p) = Setup();
        // The first request is due last. Ordering by request alone would put a pong in front.
        p.Invoke(p.Pong, 0.1f);
        p.Invoke(p.Ping, 0.05f);
        p.Invoke(p.Pong, 0.05f);
        // This frame ends at about 0.033 s, before any of the three is due.
        host.RunFrames(1);
        host.Step(0.1f); // one long frame makes all three due together
        Assert.Equal(new[] { "ping@2", "pong@2", "pong@2" }, p.Log);
    }

    [Fact]
    public void TimedSequenceWaitsFramesAndSecondsAndCanBeStopped()
    {
        var (host, p) = Setup();
        IEnumerator<Wait> Body()
        {
            p.Log.Add($"a@{host.Time.FrameCount}");
            yield return Wait.Frame;
            p.Log.Add($"b@{host.Time.FrameCount}");
            // Half a second is 15 frames, so the wait begun in frame 1 ends in frame 16.
            yield return Wait.Seconds(0.5f);
            p.Log.Add($"c@{host.Time.FrameCount}");
            // Inner starts in frame 16 and ends in frame 17; the outer body goes on in that same
            // frame, so d and e share a number.
            yield return Wait.For(Inner());
            p.Log.Add($"e@{host.Time.FrameCount}");
        }
        IEnumerator<Wait> Inner()
        {
            yield return Wait.Frame;
            p.Log.Add($"d@{host.Time.FrameCount}");
        }
        var r = p.StartCoroutine(Body());
        Assert.Equal(new[] { "a@0" }, p.Log); // runs to its first wait at once
        host.RunFrames(40);
        Assert.Equal(new[] { "a@0", "b@1", "c@16", "d@17", "e@17" }, p.Log);
        Assert.Equal(RunState.Done, r.State);

        p.Log.Clear();
        var s = p.StartCoroutine(Body());
        // The routine is now inside its half-second wait. Left alone it would log c at frame 56,
        // well within the 30 frames that follow the stop.
        host.RunFrames(1);
        p.StopCoroutine(s);
        host.RunFrames(30);
        Assert.Equal(new[] { "a@40", "b@41" }, p.Log);
        Assert.Equal(RunState.Cancelled, s.State);
    }

    [Fact]
    public void AKeptRoutineIsUsedAgainOnlyOnceFinishedAndRunsOncePerFrame()
    {
        var (host, p) = Setup();
        // Logs n times on successive frames and ends one frame after its last line: with n = 2 it
        // logs in frames 0 and 1 and finishes in frame 2.
        IEnumerator<Wait> Ticks(string name, int n)
        {
            for (int i = 0; i < n; i++)
            {
                p.Log.Add($"{name}{i}@{host.Time.FrameCount}");
                yield return Wait.Frame;
            }
        }
        Routine? kept = null;
        // Started after the kept routine, so it runs after it in the frame the kept one ends, and
        // starts it again there, while the finished run is still listed.
        IEnumerator<Wait> Restarter()
        {
            yield return Wait.Frame;
            yield return Wait.Frame;
            // StartCoroutine runs the body to its first wait before returning, so c0 is logged
            // ahead of "same".
            var again = p.StartCoroutine(Ticks("c", 3), kept);
            p.Log.Add(ReferenceEquals(again, kept) ? "same" : "new");
        }
        // Nested deeper than a routine keeps inline.
        IEnumerator<Wait> Deep(int level)
        {
            // Deep(5) stacks six enumerators. Only the innermost waits a frame, and the five outer
            // ones then finish one after another in the frame it ends.
            if (level == 0) { p.Log.Add($"deep@{host.Time.FrameCount}"); yield return Wait.Frame; yield break; }
            yield return Wait.For(Deep(level - 1));
            p.Log.Add($"up{level}");
        }

        kept = p.StartCoroutine(Ticks("a", 2));
        // Still running: a new routine is made and both run.
        Assert.NotSame(kept, p.StartCoroutine(Ticks("b", 5), kept));
        p.StartCoroutine(Restarter());
        host.RunFrames(5);
        // Started again, it runs in the order of its new start: after b, once a frame.
        Assert.Equal(["a0@0", "b0@0", "a1@1", "b1@1", "b2@2", "c0@2", "same", "b3@3", "c1@3", "b4@4", "c2@4"], p.Log);

        p.Log.Clear();
        // The c run ended in frame 5, so the kept routine is free to be used again.
        var deep = p.StartCoroutine(Deep(5), kept);
        Assert.Same(kept, deep);
        host.RunFrames(2);
        Assert.Equal(["deep@5", "up1", "up2", "up3", "up4", "up5"], p.Log);
        // Finished routines must leave the scheduler's count, including the one that was reused.
        Assert.Equal(0, host.Scheduler.ActiveRoutines);
    }

    [Fact]
    public void DestroyingAnObjectCancelsItsRunsAndSequences()
    {
        var (host, p) = Setup();
        p.Invoke(p.Ping, 0.1f);
        IEnumerator<Wait> Forever() { while (true) { p.Log.Add("tick"); yield return Wait.Frame; } }
        p.StartCoroutine(Forever());
        // The first tick came from StartCoroutine itself. The second comes in the next frame,
        // before the destruction takes effect; the ping, due after three frames, never runs.
        host.ActiveScene!.Destroy(p.Owner);   // takes effect at the end of the frame
        host.RunFrames(10);
        Assert.Equal(new[] { "tick", "tick" }, p.Log);
    }

    [Fact]
    public void FrameOrderIsInputThenUpdatesThenDueWorkThenContactsThenEndOfFrame()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        host.Scenes.Register("T", s =>
        {
            var cam = s.CreateObject("cam", tag: "MainCamera").AddComponent<Camera>();
            var tile = s.CreateObject("tile");
            tile.AddComponent<TouchArea>().Size = new Vector2(2, 2);
            tile.AddComponent<BoxArea>();
            var t = tile.AddComponent<Probe>();
            var mover = s.CreateObject("mover");
            // Starts far from the tile, so no contact can be logged until the tap moves it to the
            // origin.
            mover.Transform.LocalPosition = new Vector3(10, 0, 0);
            var area = mover.AddComponent<BoxArea>();
            area.Moving = true;
            var m = mover.AddComponent<Probe>();
            t.Tapped = _ =>
            {
                order.Add("tap");
                // Schedule the work, then move the area: each must land in its own phase of this frame.
                m.Invoke(() => order.Add("due"), 0f);
                mover.Transform.LocalPosition = Vector3.Zero;
            };
            // Ignores updates before the tap and logs only the first one after it, so the list
            // holds one entry per phase.
            m.OnUpdate = _ => { if (order.Count > 0 && !order.Contains("update")) order.Add("update"); };
            m.Contact = (_, _, begin) => { if (begin) order.Add("contact"); };
        });
        host.Scenes.LoadNow("T");
        host.TapAt(new Vector2(270, 480));
        Assert.Equal(new[] { "tap", "update", "due", "contact" }, order);
    }

    [Fact]
    public void AwakeRunsAfterTheBuilderWiredFieldsAndStartBeforeTheFirstUpdate()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        host.Scenes.Register("T", s =>
        {
            var a = s.CreateObject("a").AddComponent<Probe>();
            // Logs 1 only if Awake runs after the "wired" line below has been added, even though
            // the component was created before it.
            a.OnAwake = p => seen.Add("awake " + p.Log.Count);
            a.Log.Add("wired");
            a.OnStart = _ => seen.Add("start");
            a.OnUpdate = _ => { if (!seen.Contains("update")) seen.Add("update"); };
            var hidden = s.CreateObject("hidden");
            // Must come before AddComponent, so that the probe is added to an inactive object and
            // its Awake is held back.
            hidden.SetActive(false);
            hidden.AddComponent<Probe>().OnAwake = _ => seen.Add("hidden awake");
        });
        host.Load("T");
        Assert.Equal(new[] { "awake 1", "start", "update" }, seen);
        host.ActiveScene!.Objects.First(o => o.Name == "hidden").SetActive(true);
        // No frame is run in between: activating the object wakes its components at once.
        Assert.Equal("hidden awake", seen[^1]);
    }

    [Fact]
    public void FrameTimeIsCapped()
    {
        var (host, _) = Setup();
        // Asks for 5 s, and the frame must report the cap instead.
        host.Step(5f);
        Assert.Equal(GameTime.MaxDelta, host.Time.DeltaTime);
    }
}

public class SceneTests
{
    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeptObjectsSurvive()
    {
        var host = new HeadlessHost();
        var destroyed = new List<string>();
        host.Scenes.Register("A", s =>
        {
            var keeper = s.CreateObject("Keeper");
            keeper.KeepAcrossScenes();
            // Not marked itself; it survives because its parent is kept.
            s.CreateObject("child", keeper);
            s.CreateObject("local").AddComponent<Probe>().OnDestroyed = p => destroyed.Add(p.Name);
        });
        SceneObject? foundDuringBuild = null;
        // Finding Keeper from inside the builder shows that kept objects are already in the new
        // scene when it is built.
        host.Scenes.Register("B", s => foundDuringBuild = s.Find("Keeper"));
        host.Load("A");
        // Returns true when the request is accepted; the switch itself waits for the end of the
        // frame.
        Assert.True(host.Scenes.Load("B"));
        Assert.Equal("A", host.Scenes.ActiveSceneName); // not yet
        host.RunFrames(1);
        Assert.Equal("B", host.Scenes.ActiveSceneName);
        Assert.NotNull(foundDuringBuild);
        Assert.NotNull(host.ActiveScene!.Find("child"));
        Assert.Null(host.ActiveScene.Find("local"));
        Assert.Equal(new[] { "local" }, destroyed);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithALogLineAndTheSceneGoesOn()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", s => s.CreateObject("x"));
        host.Load("A");
        // An unregistered name returns false instead of throwing, and the two frames after it show
        // that nothing was queued.
        Assert.False(host.Scenes.Load("Nope"));
        host.RunFrames(2);
        Assert.Equal("A", host.Scenes.ActiveSceneName);
        Assert.Contains(host.MemoryLog.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Nope'"));
    }

    [Fact]
    public void CopyOfATemplateRemapsInnerReferencesAndCopiesLists()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        var scene = host.Load("A");
        var template = scene.CreateObject("Enemy", tag: "Player");
        var eye = scene.CreateObject("Eye", template);
        var holder = template.AddComponent<Holder>();
        holder.Eye = eye;
        // Board is not under the template, so the copy must go on pointing at the same object.
        holder.Outside = scene.CreateObject("Board");
        holder.Items.Add(eye.Transform);

        var copy = scene.Instantiate(template, new Vector3(3, 4, 0));
        var h2 = copy.GetComponent<Holder>()!;
        Assert.Equal("Player", copy.Tag);
        // The copy's Eye must be its own child, not the template's.
        Assert.Same(copy.Transform.GetChild(0).Owner, h2.Eye);
        Assert.Same(holder.Outside, h2.Outside);
        Assert.NotSame(holder.Items, h2.Items);
        Assert.Same(h2.Eye!.Transform, h2.Items[0]);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        // If the template has woken once, the copy takes over that 1 and ends at 2. Waking before
        // the fields were copied would lose the increment.
        Assert.Equal(holder.AwakeCount + 1, h2.AwakeCount); // fields are copied, then the copy wakes once
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndChildLookupSeesThem()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        var scene = host.Load("A");
        var root = scene.CreateObject("root");
        var hidden = scene.CreateObject("hidden", root, tag: "fake");
        hidden.SetActive(false);
        Assert.Null(scene.Find("hidden"));
        Assert.Null(scene.FindWithTag("fake"));
        // Transform.Find looks among children whatever their active state, unlike the scene's
        // lookups.
        Assert.Same(hidden.Transform, root.Transform.Find("hidden"));
        hidden.SetActive(true);
        root.SetActive(false);
        // The object's own flag is on here, but an inactive parent makes it inactive in the
        // hierarchy.
        Assert.False(hidden.ActiveInHierarchy);
        root.SetActive(true);
        Assert.Same(hidden, scene.FindWithTag("fake"));
    }

    [Fact]
    public void ReparentKeepsTheWorldPositionWhenAsked()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        var scene = host.Load("A");
        var parent = scene.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = scene.CreateObject("c");
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Keeping world position (1, 1, 0) under a parent at x = 5 with scale 2 needs the local
        // position ((1 - 5) / 2, 1 / 2, 0) = (-2, 0.5, 0).
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 0), child.Transform.Position);
        AssertNear(new Vector3(-2, 0.5f, 0), child.Transform.LocalPosition);
        var other = scene.CreateObject("o");
        // Here the local position stays at zero, so the object lands on the parent.
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(5, 0, 0), other.Transform.Position);
    }

    [Fact]
    public void NamedMessageReachesTheMethodAndAMissingReceiverIsNoError()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        var scene = host.Load("A");
        var o = scene.CreateObject("o");
        var h = o.AddComponent<Holder>();
        Assert.True(o.SendMessage("GetJSPath", new[] { 1, 2 }));
        Assert.Equal(2, h.Received);
        Assert.False(o.SendMessage("NoSuchMessage"));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because positions that pass through a parent's
    /// scale pick up rounding.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

internal sealed class Holder : Behaviour, IMessageReceiver
{
    /// <summary>
    /// Eye is set to an object under the template and Outside to one beyond it, so a copy must
    /// redirect the first and keep the second.
    /// </summary>
    public SceneObject? Eye;
    public SceneObject? Outside;
    public List<Transform> Items = new();
    public int AwakeCount;
    public int Received;
    protected override void Awake() => AwakeCount++;
    private void GetJSPath(int[] points) => Received = points.Length;

    /// <summary>
    /// Maps the message name to a private method. A known name with a null or differently typed
    /// argument returns false, just as an unknown name does.
    /// </summary>
    public bool OnMessage(string message, object? argument)
    {
        if (message != "GetJSPath" || argument is not int[] points) return false;
        GetJSPath(points);
        return true;
    }
}
