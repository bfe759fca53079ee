namespace Ringbolt.Platform;

/// <summary>
/// A mobile ads SDK's rewarded video, as the game's provider sees it: one shared video object that loads a video
/// for an ad unit, says whether one is loaded, shows it, and raises seven events on the frame thread.
/// </summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts the SDK for the game's app id. Calling it again is harmless.</summary>
    void Initialize(string appId);

    /// <summary>The SDK's one shared rewarded video object.</summary>
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>The shared rewarded video object of <see cref="IMobileAdsSdk"/>.</summary>
public interface IRewardedVideo
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    /// <summary>The player earned the reward: its type and amount.</summary>
    event Action<string, double>? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    /// <summary>Starts loading a video for <paramref name="adUnitId"/> (a default request: no targeting).</summary>
    void LoadAd(string adUnitId);

    bool IsLoaded();

    /// <summary>Shows the loaded video; does nothing when none is loaded.</summary>
    void Show();
}

/// <summary>How a video of <see cref="IVideoAdNetwork"/> ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What a video ad network tells its listener.</summary>
public interface IVideoAdNetworkListener
{
    void OnVideoReady(string placementId);
    void OnVideoError(string message);
    void OnVideoStart(string placementId);
    void OnVideoFinish(string placementId, ShowResult result);
}

/// <summary>A video ad network's SDK: placements, a ready query, show, and one listener set.</summary>
public interface IVideoAdNetwork
{
    /// <summary>Adds a listener; adding the same listener again keeps one registration.</summary>
    void AddListener(IVideoAdNetworkListener listener);
    void Initialize(string gameId, bool testMode);
    void Load(string placementId);
    bool IsReady(string placementId);
    void Show(string placementId);
}
