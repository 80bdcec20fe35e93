using Flipside.Game.Menus;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// The ad manager of a board scene. In the endless scene it asks for a rewarded clip 4 s after the
/// start, offers it on the results menu when it has loaded, and doubles the round's squares when it
/// is watched to the end; it can also carry a banner. In a level scene it does nothing.
/// </summary>
public sealed class AdMngr : Behaviour
{
    public IRewardedClip? rewardBasedVideo;
    public bool endls;
    public SceneObject? DoubADButton;
    public GOMenu? goman;
    public bool showBanner;
    public IBanner? bannerView;

    private IAdNetwork? Network => Host.GetService<IAdNetwork>();

    protected override void Start()
    {
        if (endls) Invoke(LoadingAds, 4f);
    }

    public void LoadingAds()
    {
        var net = Network;
        if (net is null) return;
        net.Initialize(null);
        rewardBasedVideo = net.CreateRewarded(GameServices.Config(Host).RewardedVideoAdUnit);
        rewardBasedVideo.Loaded += HandleRewardedAdLoaded;
        rewardBasedVideo.Opening += HandleRewardedAdOpening;
        rewardBasedVideo.FailedToShow += HandleRewardedAdFailedToShow;
        rewardBasedVideo.UserEarnedReward += HandleUserEarnedReward;
        rewardBasedVideo.Closed += HandleRewardedAdClosed;
        RequestRewardBasedVideo();
        if (showBanner) RequestBanner();
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.Load();

    public void RequestBanner()
    {
        var net = Network;
        if (net is null) return;
        bannerView = net.CreateBanner(GameServices.Config(Host).BannerAdUnit);
        bannerView.Loaded += HandleOnAdLoaded;
        bannerView.FailedToLoad += HandleOnAdFailedToLoad;
        bannerView.Opened += HandleOnAdOpened;
        bannerView.Closed += HandleOnAdClosed;
        bannerView.Load();
    }

    public void DestBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>Shows the offer's button when a clip has loaded by the time the results open.</summary>
    public void Check2x()
    {
        if (rewardBasedVideo is { IsLoaded: true }) DoubADButton?.SetActive(true);
    }

    public void ShowRewardBasedVideo() => rewardBasedVideo?.Show();

    public void HandleRewardedAdLoaded() => Host.Log.Debug("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdOpening() => Host.Log.Debug("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) =>
        Host.Log.Debug("HandleRewardedAdFailedToShow event received with message: " + message);

    public void HandleUserEarnedReward()
    {
        Host.Log.Debug("HandleRewardBasedVideoRewarded");
        // Hidden with the first reward, so one round is raised once.
        if (DoubADButton is { ActiveSelf: false }) return;
        goman?.RewardDouble();
        DoubADButton?.SetActive(false);
    }

    public void HandleRewardedAdClosed() => Host.Log.Debug("HandleRewardedAdClosed event received");

    public void HandleOnAdLoaded() { }

    public void HandleOnAdFailedToLoad(string message) { }

    public void HandleOnAdOpened() => Host.Log.Debug("HandleAdOpened event received");

    public void HandleOnAdClosed() => Host.Log.Debug("HandleAdClosed event received");

    protected override void OnDestroy()
    {
        rewardBasedVideo?.Destroy();
        bannerView?.Destroy();
    }
}
