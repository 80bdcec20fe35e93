/*
 * Gives out fake clips and banners that all write to the network's one call list, so calls on
 * different objects fall into a single sequence. Once the code under test has created a clip or
 * banner, the test picks it from Clips or Banners and drives it through its Raise methods. Load,
 * Show and Destroy only add an entry; they change no state and raise no event.
 */
namespace Flipside.Platform;

/// <summary>
/// An ad network for tests: records every call in order and raises each event only when the test says,
/// delivering it at once on the test's thread.
/// </summary>
public sealed class RecordingAdNetwork : IAdNetwork
{
    private readonly List<string> _calls = new();

    /// <summary>Every call, in order: <c>Initialize</c>, <c>CreateRewarded &lt;unit&gt;</c>, <c>Load</c>, <c>Show</c>, <c>Destroy</c>, <c>CreateBanner &lt;unit&gt;</c>, <c>BannerLoad</c>, <c>BannerDestroy</c>.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The clips made, oldest first.</summary>
    public List<FakeClip> Clips { get; } = new();

    public List<FakeBanner> Banners { get; } = new();

    public void Initialize(Action? done)
    {
        _calls.Add("Initialize");
        // Runs inside this call, so the callback finishes before Initialize returns;
        // LocalAdNetwork posts it to a later frame instead.
        done?.Invoke();
    }

    public IRewardedClip CreateRewarded(string adUnitId)
    {
        _calls.Add("CreateRewarded " + adUnitId);
        var c = new FakeClip(_calls);
        Clips.Add(c);
        return c;
    }

    public IBanner CreateBanner(string adUnitId)
    {
        _calls.Add("CreateBanner " + adUnitId);
        var b = new FakeBanner(_calls);
        Banners.Add(b);
        return b;
    }

    public sealed class FakeClip : IRewardedClip
    {
        /// <summary>
        /// The network's own list, not a copy. Entries don't name their clip: two clips loaded in
        /// turn leave "Load", "Load".
        /// </summary>
        private readonly List<string> _calls;

        internal FakeClip(List<string> calls) => _calls = calls;

        public event Action? Loaded;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action? UserEarnedReward;
        public event Action? Closed;

        /// <summary>
        /// Stays true after Show and Destroy until the test resets it.
        /// </summary>
        public bool IsLoaded { get; set; }

        public void Load() => _calls.Add("Load");

        public void Show() => _calls.Add("Show");

        public void Destroy() => _calls.Add("Destroy");

        public void RaiseLoaded()
        {
            // Set before the event, so a handler that checks IsLoaded already sees true.
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void RaiseOpening() => Opening?.Invoke();

        public void RaiseFailedToShow(string message) => FailedToShow?.Invoke(message);

        public void RaiseEarned() => UserEarnedReward?.Invoke();

        public void RaiseClosed() => Closed?.Invoke();
    }

    public sealed class FakeBanner : IBanner
    {
        private readonly List<string> _calls;

        internal FakeBanner(List<string> calls) => _calls = calls;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opened;
        public event Action? Closed;

        public bool IsShowing { get; set; }

        public float Height { get; set; }

        public void Load() => _calls.Add("BannerLoad");

        public void Destroy() => _calls.Add("BannerDestroy");

        /// <summary>
        /// Unlike the clip's RaiseLoaded, this leaves the state alone: set IsShowing and Height
        /// first if a handler reads them.
        /// </summary>
        public void RaiseLoaded() => Loaded?.Invoke();

        public void RaiseFailedToLoad(string m) => FailedToLoad?.Invoke(m);

        public void RaiseOpened() => Opened?.Invoke();

        public void RaiseClosed() => Closed?.Invoke();
    }
}
