namespace Flipside.Platform;

/// <summary>
/// The desktop's ad network: its only clip is the game's own house clip, shown full-window by a view
/// the game supplies, and its banner a small house banner. A clip loads on the next frame, plays for
/// 5 to 8 seconds of game time, earns its reward only when played to the end, and is shown once.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const float ShortestClip = 5f, LongestClip = 8f;
    public const float BannerHeight = 96f;

    private readonly GameHost _host;
    private readonly MainLoopQueue _queue;
    private readonly ILog _log;
    private readonly Random _random;

    /// <param name="host">Delivers the events on its main loop and times the clip.</param>
    /// <param name="log">Where the network notes what it does.</param>
    /// <param name="view">Draws the clip and the banner; without one the clip plays unseen and closes at its end.</param>
    /// <param name="seed">Seeds the clip lengths.</param>
    public LocalAdNetwork(GameHost host, ILog log, IHouseAdView? view = null, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _queue = new MainLoopQueue(host);
        _log = log;
        View = view;
        _random = seed is null ? new Random() : new Random(seed.Value);
    }

    /// <summary>Draws the house clip and banner; the game sets it once its scenes exist.</summary>
    public IHouseAdView? View { get; set; }

    public void Initialize(Action? done)
    {
        if (done is not null) _queue.Post(done);
    }

    public IRewardedClip CreateRewarded(string adUnitId) => new Clip(this);

    public IBanner CreateBanner(string adUnitId) => new Banner(this);

    private float NextLength() => ShortestClip + (float)_random.NextDouble() * (LongestClip - ShortestClip);

    private sealed class Clip : IRewardedClip
    {
        private readonly LocalAdNetwork _net;
        private bool _requested, _shown, _destroyed;
        private HouseClipPlayback? _playback;

        public Clip(LocalAdNetwork net) => _net = net;

        public event Action? Loaded;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action? UserEarnedReward;
        public event Action? Closed;

        public bool IsLoaded { get; private set; }

        public void Load()
        {
            // One clip per object: once shown it never loads again.
            if (_requested || _destroyed) return;
            _requested = true;
            Post(() =>
            {
                IsLoaded = true;
                Loaded?.Invoke();
            });
        }

        public void Show()
        {
            if (_destroyed) return;
            if (!IsLoaded || _shown)
            {
                Post(() => FailedToShow?.Invoke(_shown ? "The clip has already been shown." : "No clip is loaded."));
                return;
            }
            _shown = true;
            IsLoaded = false;
            var host = _net._host;
            double start = host.Time.Now;
            float length = _net.NextLength();
            _playback = new HouseClipPlayback(length, () => (float)(host.Time.Now - start), OnClose);
            var playback = _playback;
            Post(() =>
            {
                Opening?.Invoke();
                if (_net.View is { } view) view.ShowClip(playback);
            });
            host.Scheduler.Invoke(null, () =>
            {
                if (_destroyed || playback.IsClosed) return;
                playback.Finished = true;
                UserEarnedReward?.Invoke();
                if (_net.View is null) playback.Close();
            }, length);
        }

        private void OnClose(HouseClipPlayback playback)
        {
            if (!playback.Finished) _net._log.Info("House clip closed before its end: no reward.");
            Post(() => Closed?.Invoke());
        }

        private void Post(Action a) => _net._queue.Post(() =>
        {
            if (!_destroyed) a();
        });

        public void Destroy()
        {
            _destroyed = true;
            IsLoaded = false;
        }
    }

    private sealed class Banner : IBanner
    {
        private readonly LocalAdNetwork _net;
        private bool _destroyed;

        public Banner(LocalAdNetwork net) => _net = net;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opened;
        public event Action? Closed;

        public bool IsShowing { get; private set; }

        public float Height => IsShowing ? BannerHeight : 0f;

        public void Load()
        {
            if (_destroyed || IsShowing) return;
            _net._queue.Post(() =>
            {
                if (_destroyed) return;
                IsShowing = true;
                _net.View?.ShowBanner(true, BannerHeight);
                Loaded?.Invoke();
            });
        }

        /// <summary>The player opened the banner (the house banner has no page to open; kept for the events' sake).</summary>
        public void Open()
        {
            Opened?.Invoke();
            Closed?.Invoke();
        }

        public void Destroy()
        {
            if (_destroyed) return;
            _destroyed = true;
            if (IsShowing) _net.View?.ShowBanner(false, 0f);
            IsShowing = false;
            _ = FailedToLoad;
        }
    }
}
