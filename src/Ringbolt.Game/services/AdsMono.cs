using System.Collections;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Base of every rewarded-video provider. A provider that keeps these defaults never has a video and ignores
/// play requests. Providers deliver a result by calling the callback from <see cref="DelayActoin"/>, on the frame
/// loop, never from inside an SDK event.
/// </summary>
public abstract class AdsMono : Behaviour
{
    /// <summary>Seconds of game time between an SDK's event and the result reaching the caller.</summary>
    public const float ResultDelaySeconds = 0.1f;

    public virtual void Initialise() { }
    public virtual bool CanPlayAd() => false;
    public virtual void PlayAd(Action<string> callback) { }

    /// <summary>A diagnostic hook; no provider gives it an effect and nothing calls it.</summary>
    public virtual void AdsLog() { }

    /// <summary>Waits <paramref name="dtime"/> seconds of scaled game time, then runs <paramref name="action"/> once.</summary>
    protected IEnumerator DelayActoin(float dtime, Action action)
    {
        yield return Wait.Seconds(dtime);
        action();
    }
}

/// <summary>
/// The ad provider selector: initialises the three providers, answers whether any has a video ready, and hands a
/// play request to one of them (the maker's library first; otherwise a coin-flip between the two networks).
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance;

    public AdsMono? zovuzaredAdsManager;
    public AdsMono? videoNetworkAdsManager;
    public AdsMono? admobAdsManager;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Initialise()
    {
        zovuzaredAdsManager?.Initialise();
        videoNetworkAdsManager?.Initialise();
        admobAdsManager?.Initialise();
    }

    public bool CanPlayAd() =>
        Ready(zovuzaredAdsManager) || Ready(videoNetworkAdsManager) || Ready(admobAdsManager);

    /// <summary>Draws r in [0, 10); the maker's library wins when ready; then r 0–4 prefers the video network and
    /// r 5–9 the mobile ads SDK. With none ready nothing is called and the callback never fires.</summary>
    public void PlayAd(Action<string> callBack)
    {
        int r = Rand.Range(0, 10);
        var chosen = ChooseProvider(r);
        chosen?.PlayAd(callBack);
    }

    /// <summary>The provider a draw of <paramref name="r"/> picks, asking each at most once, lazily.</summary>
    public AdsMono? ChooseProvider(int r)
    {
        if (Ready(zovuzaredAdsManager)) return zovuzaredAdsManager;
        var (first, second) = r <= 4 ? (videoNetworkAdsManager, admobAdsManager) : (admobAdsManager, videoNetworkAdsManager);
        if (Ready(first)) return first;
        if (Ready(second)) return second;
        return null;
    }

    public void ShowBanner() { }
    public void HideBanner() { }

    private static bool Ready(AdsMono? provider) => provider is not null && provider.CanPlayAd();
}
