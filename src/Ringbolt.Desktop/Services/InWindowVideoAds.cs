using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// Both rewarded-video SDKs of the game on the desktop, over one in-window video (<see cref="RewardedVideoModal"/>).
/// Each flavour loads on request and becomes ready <see cref="LoadSeconds"/> of real time later (reported in
/// <see cref="Tick"/>, on the frame thread before the frame). Showing uses up the loaded video.
/// <list type="bullet">
/// <item>Mobile ads flavour: opening and started when it shows; rewarded (type "coins", the reward's amount) when the
/// film reaches its end; closed when the video closes, whether watched or not.</item>
/// <item>Video network flavour: started when it shows; finished when a watched video closes, skipped when it is
/// closed early, failed when asked to show with nothing ready.</item>
/// </list>
/// Only one video shows at a time; a show request while one is up does nothing.
/// </summary>
public sealed class InWindowVideoAds : IMobileAdsSdk, IVideoAdNetwork
{
    public const float LoadSeconds = 1.5f;
    public const string RewardType = "coins";
    /// <summary>Logged when a video starts showing, followed by the flavour in brackets.</summary>
    public const string ShowingLine = "Rewarded video: showing";

    readonly Func<double> _now;
    readonly Func<RewardedVideoModal> _makeVideo;
    readonly MobileVideo _mobile;
    readonly List<IVideoAdNetworkListener> _listeners = new();
    double _networkReadyAt = double.MaxValue;
    bool _networkReady;
    string _networkPlacement = "";
    RewardedVideoModal? _showing;
    // Which flavour showed the video on screen now (its answers go there), and the network's placement.
    bool _showingForNetwork;
    string _shownPlacement = "";

    /// <param name="now">Real seconds since launch.</param>
    /// <param name="makeVideo">Makes the video to show (tests pass a short one).</param>
    public InWindowVideoAds(Func<double> now, Func<RewardedVideoModal>? makeVideo = null)
    {
        _now = now;
        _makeVideo = makeVideo ?? (() => new RewardedVideoModal());
        _mobile = new MobileVideo(this);
    }

    /// <summary>Raised when a video closes: true when it was watched to the end.</summary>
    public event Action<bool>? VideoClosed;

    public bool IsShowing => _showing is { IsOpen: true };
    public RewardedVideoModal? Showing => IsShowing ? _showing : null;

    /// <summary>Completes loads whose time has come; call once per frame on the frame thread.</summary>
    public void Tick()
    {
        double now = _now();
        _mobile.Tick(now);
        if (!_networkReady && now >= _networkReadyAt)
        {
            _networkReady = true;
            _networkReadyAt = double.MaxValue;
            for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoReady(_networkPlacement);
        }
    }

    // ---- Mobile ads flavour ----

    void IMobileAdsSdk.Initialize(string appId) { }
    IRewardedVideo IMobileAdsSdk.RewardedVideo => _mobile;

    sealed class MobileVideo(InWindowVideoAds owner) : IRewardedVideo
    {
        double _readyAt = double.MaxValue;
        bool _loaded;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action<string, double>? OnAdRewarded;
        public event Action? OnAdClosed;
        /// <summary>Never raised on the desktop: nothing outside the game opens from the video.</summary>
        public event Action? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(string adUnitId)
        {
            if (string.IsNullOrEmpty(adUnitId))
            {
                OnAdFailedToLoad?.Invoke("no ad unit");
                return;
            }
            _loaded = false;
            _readyAt = owner._now() + LoadSeconds;
        }

        public bool IsLoaded() => _loaded;

        public void Tick(double now)
        {
            if (_loaded || now < _readyAt) return;
            _loaded = true;
            _readyAt = double.MaxValue;
            OnAdLoaded?.Invoke();
        }

        public void Rewarded(RewardedVideoModal video) => OnAdRewarded?.Invoke(RewardType, video.RewardCoins);
        public void Closed() => OnAdClosed?.Invoke();

        public void Show()
        {
            if (!_loaded || owner.IsShowing) return;
            _loaded = false;
            owner.Open("mobile ads", forNetwork: false);
            OnAdOpening?.Invoke();
            OnAdStarted?.Invoke();
        }
    }

    // ---- Video network flavour ----

    public void AddListener(IVideoAdNetworkListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Initialize(string gameId, bool testMode) { }

    public void Load(string placementId)
    {
        _networkPlacement = placementId;
        if (_networkReady) return;
        if (_networkReadyAt == double.MaxValue) _networkReadyAt = _now() + LoadSeconds;
    }

    public bool IsReady(string placementId) => _networkReady && placementId == _networkPlacement;

    public void Show(string placementId)
    {
        if (!IsReady(placementId) || IsShowing)
        {
            string error = "no video ready for " + placementId;
            for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoError(error);
            for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoFinish(placementId, ShowResult.Failed);
            return;
        }
        _networkReady = false;
        _shownPlacement = placementId;
        Open("network", forNetwork: true);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoStart(placementId);
    }

    // The video is made once and shown again at every request (its widgets are kept between showings); its
    // answers are hooked once and go to the flavour that showed it.
    void Open(string flavour, bool forNetwork)
    {
        Engine.Current.Log.Debug($"{ShowingLine} ({flavour})");
        if (_showing is null)
        {
            var made = _makeVideo();
            made.Rewarded += () => { if (!_showingForNetwork) _mobile.Rewarded(made); };
            made.Closed += () => Closed(made);
            _showing = made;
        }
        _showingForNetwork = forNetwork;
        Modals.Open(_showing);
    }

    void Closed(RewardedVideoModal video)
    {
        VideoClosed?.Invoke(video.Watched);
        if (!_showingForNetwork)
        {
            _mobile.Closed();
            return;
        }
        var result = video.Watched ? ShowResult.Finished : ShowResult.Skipped;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoFinish(_shownPlacement, result);
    }
}
