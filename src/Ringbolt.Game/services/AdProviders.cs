using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Rewarded videos through the mobile ads SDK: loads a video, listens to its seven events, works out from the
/// rewarded and closed events whether the player earned the reward, and loads the next video after each close.
/// </summary>
public sealed class GoogleMobileAdsManager : AdsMono
{
    public string admobAppID = GameConfig.AdmobAppId;
    public string admobRewardVideoID = GameConfig.AdmobRewardVideoId;

    public IRewardedVideo? rewardBasedVideo;
    public Action<string>? CallBack_FinishAd;
    public bool canGetGold;
    public bool closeAds;

    public override void Initialise()
    {
        var sdk = Engine.Current.Services.MobileAds;
        if (sdk is null) return;
        sdk.Initialize(admobAppID);
        InitRewardedVideo();
    }

    /// <summary>Takes the shared video object and subscribes once to each of its events (removing any earlier
    /// subscription first, so initialising again leaves one handler per event), then asks for a video.</summary>
    public void InitRewardedVideo()
    {
        var sdk = Engine.Current.Services.MobileAds;
        if (sdk is null) return;
        var video = sdk.RewardedVideo;
        if (rewardBasedVideo is not null && !ReferenceEquals(rewardBasedVideo, video)) Unsubscribe(rewardBasedVideo);
        rewardBasedVideo = video;
        Unsubscribe(video);
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardedVideo();
    }

    private void Unsubscribe(IRewardedVideo video)
    {
        video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= HandleRewardBasedVideoOpened;
        video.OnAdStarted -= HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    public void RequestRewardedVideo() => rewardBasedVideo?.LoadAd(admobRewardVideoID);

    public override bool CanPlayAd() => rewardBasedVideo is not null && rewardBasedVideo.IsLoaded();

    public override void PlayAd(Action<string> callback)
    {
        CallBack_FinishAd = callback;
        rewardBasedVideo?.Show();
    }

    public void HandleRewardBasedVideoLoaded() => Debug.Log("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(string message) =>
        Debug.Log($"HandleRewardBasedVideoFailedToLoad event received with message: {message}");

    public void HandleRewardBasedVideoOpened() => Debug.Log("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted()
    {
        Debug.Log("HandleRewardBasedVideoStarted event received");
        canGetGold = false;
        closeAds = false;
    }

    public void HandleRewardBasedVideoRewarded(string type, double amount)
    {
        Debug.Log($"HandleRewardBasedVideoRewarded event received for {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {type}");
        if (amount > 0)
        {
            canGetGold = true;
            if (closeAds && CallBack_FinishAd is not null) Deliver("success");
        }
        else
        {
            canGetGold = false;
            if (CallBack_FinishAd is not null) Deliver("fail");
        }
    }

    public void HandleRewardBasedVideoClosed()
    {
        Debug.Log("HandleRewardBasedVideoClosed event received ");
        closeAds = true;
        if (CallBack_FinishAd is not null) Deliver(canGetGold ? "success" : "fail");
        RequestRewardedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication() => Debug.Log("HandleRewardBasedVideoLeftApplication event received");

    // The callback is read when the delay is over, not when the event came.
    private void Deliver(string result) => StartCoroutine(DelayActoin(ResultDelaySeconds, () => CallBack_FinishAd?.Invoke(result)));
}

/// <summary>Rewarded videos through the video ad network: one placement, one listener callback with the outcome.</summary>
public sealed class VideoNetworkAdsManager : AdsMono, IVideoAdNetworkListener
{
    public string GameId = GameConfig.VideoNetworkGameId;
    public string VideoPlacementId = "rewardedVideo";
    public Action<string>? CallBack_FinishAd;
    public bool testMode;

    public override void Initialise()
    {
        var sdk = Engine.Current.Services.VideoAdNetwork;
        if (sdk is null) return;
        sdk.AddListener(this);
        sdk.Initialize(GameId, testMode);
        sdk.Load(VideoPlacementId);
    }

    public override bool CanPlayAd() => Engine.Current.Services.VideoAdNetwork?.IsReady(VideoPlacementId) ?? false;

    public override void PlayAd(Action<string> callback)
    {
        CallBack_FinishAd = callback;
        Engine.Current.Services.VideoAdNetwork?.Show(VideoPlacementId);
    }

    public void OnVideoReady(string placementId) { }
    public void OnVideoError(string message) { }
    public void OnVideoStart(string placementId) { }

    /// <summary>Finished → "success", failed → "fail", skipped → nothing; the placement is not looked at.</summary>
    public void OnVideoFinish(string placementId, ShowResult result)
    {
        if (CallBack_FinishAd is null) return;
        if (result == ShowResult.Finished) Deliver("success");
        else if (result == ShowResult.Failed) Deliver("fail");
    }

    private void Deliver(string result) => StartCoroutine(DelayActoin(ResultDelaySeconds, () => CallBack_FinishAd?.Invoke(result)));
}

/// <summary>
/// The maker's own Android ads library. Its switch is off and nothing turns it on: this provider never has a
/// video, so the selector never picks it. No desktop has the library.
/// </summary>
public sealed class ZovuzaredMobileAdsManager : AdsMono
{
    public static bool DoAndroidCNSdk;

    internal static void ResetStatics() => DoAndroidCNSdk = false;

    public override void Initialise()
    {
        if (!DoAndroidCNSdk) return;
        Debug.Log("AndroidSdkManager Initialize: the library is not on this platform");
    }

    public override bool CanPlayAd()
    {
        if (!DoAndroidCNSdk) return false;
        Debug.Log("AndroidSdkManager CanPlayAd");
        return false;
    }

    public override void PlayAd(Action<string> callback)
    {
        if (!DoAndroidCNSdk) return;
        Debug.Log("AndroidSdkManager PlayAd");
    }
}
