namespace Flipside.Platform;

/// <summary>
/// An ad network: rewarded clips and banners. Every event arrives on the main loop on a later frame,
/// never inside the call that caused it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Gets the network ready; <paramref name="done"/> runs once it is.</summary>
    void Initialize(Action? done);

    /// <summary>A rewarded clip for an ad unit; nothing is loaded until <see cref="IRewardedClip.Load"/>.</summary>
    IRewardedClip CreateRewarded(string adUnitId);

    /// <summary>A banner at the bottom of the screen for an ad unit; nothing shows until it loads.</summary>
    IBanner CreateBanner(string adUnitId);
}

/// <summary>One rewarded clip: loaded once, shown once.</summary>
public interface IRewardedClip
{
    event Action? Loaded;
    event Action? Opening;
    /// <summary>The clip could not be shown; the text says why.</summary>
    event Action<string>? FailedToShow;
    /// <summary>The clip was watched to the end.</summary>
    event Action? UserEarnedReward;
    event Action? Closed;

    /// <summary>Asks for a clip (an empty request: no targeting).</summary>
    void Load();

    /// <summary>A clip is ready to be shown.</summary>
    bool IsLoaded { get; }

    void Show();

    /// <summary>Drops the clip; no event follows.</summary>
    void Destroy();
}

/// <summary>A banner at the bottom of the screen.</summary>
public interface IBanner
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;

    void Load();

    /// <summary>Shown: loaded and not destroyed.</summary>
    bool IsShowing { get; }

    /// <summary>Its height in screen pixels while showing, so a scene can keep its buttons clear of it.</summary>
    float Height { get; }

    void Destroy();
}

/// <summary>Draws the local network's own clip and banner in the running game.</summary>
public interface IHouseAdView
{
    /// <summary>Shows the clip; the view calls <see cref="HouseClipPlayback.Close"/> from its close button.</summary>
    void ShowClip(HouseClipPlayback playback);

    /// <summary>Shows or hides the house banner, <paramref name="height"/> pixels tall at the bottom.</summary>
    void ShowBanner(bool show, float height);
}

/// <summary>A house clip being played: how long it runs, how far it is, and the close.</summary>
public sealed class HouseClipPlayback
{
    private readonly Action<HouseClipPlayback> _close;

    internal HouseClipPlayback(float duration, Func<float> elapsed, Action<HouseClipPlayback> close)
    {
        Duration = duration;
        _elapsed = elapsed;
        _close = close;
    }

    private readonly Func<float> _elapsed;

    /// <summary>Seconds the clip runs before its reward is earned.</summary>
    public float Duration { get; }

    public float Elapsed => Math.Min(Duration, _elapsed());

    public float Remaining => Math.Max(0f, Duration - _elapsed());

    /// <summary>Played to the end.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Closed by the player (early or at the end).</summary>
    public bool IsClosed { get; internal set; }

    /// <summary>The player closes the clip.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _close(this);
    }
}
