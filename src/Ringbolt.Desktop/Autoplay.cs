using System.Globalization;
using System.Numerics;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// <c>--autoplay N</c>: plays N runs through the same input a player gives (the pointer, fed to the runtime before
/// each frame in window pixels): taps the view to start, holds the left or right half or lets go at random,
/// replays with the end panel's replay button, sometimes asks for a video with the end panel's video button and
/// then watches it to the end or closes it early at random; the video the game itself brings after every third run
/// is watched to the end. Half the time it opens a gift that is ready (and collects it) or else a prize draw the coins
/// pay for (and closes its reveal). After the N-th run's end panel (and any video
/// it brought) it asks the game to quit and <see cref="Summary"/> tells what happened.
/// Random choices come from a generator of its own, seeded from <c>--seed</c>, so the game's stream is untouched.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Seconds the end panel is left on screen before the next tap.</summary>
    public const float EndPanelPauseSeconds = 1.2f;
    /// <summary>Seconds the last end panel is given after the last video closed, for its result to arrive.</summary>
    public const float SettleSeconds = 1.0f;

    readonly int _runs;
    readonly Rng _rng;
    readonly Log _log;

    int _finished;
    Behaviour? _manager;
    HostHooks.RunPhase _state;
    float _stateSince;
    float _now;
    bool _holding;
    Vector2 _holdAt;
    float _nextHoldChange;
    bool _tapPending;
    Vector2 _tapAt;
    bool _releaseNext;
    bool _askedForVideo;
    float _quietSince = -1f;
    Modal? _seenModal;
    float _modalSince;
    float _closeAfter;
    bool _quit;
    bool _requestedVideo;
    float _pauseTappedAt = float.NegativeInfinity;
    readonly List<UIButton> _buttons = new();

    public int VideosWatched { get; private set; }
    public int VideosRewarded { get; private set; }
    public int VideosClosedEarly { get; private set; }
    public int RunsFinished => _finished;

    public Autoplay(int runs, ulong seed, Log log, InWindowVideoAds? videos)
    {
        _runs = runs;
        _rng = new Rng(seed ^ 0x5eed_a070_91a7_0000UL);
        _log = log;
        if (videos is not null) videos.VideoClosed += watched => { if (watched) VideosWatched++; else VideosClosedEarly++; };
        HostHooks.VideoRewardGranted += () => VideosRewarded++;
    }

    ScreenAllocations? _allocations;

    /// <summary>Bytes allocated per frame on each screen, from the second run's scene on (the first run, its end panel
    /// and what it brought, where code and caches are made the first time, count as the warm-up; see
    /// <see cref="ScreenAllocations"/>).</summary>
    public ScreenAllocations? Allocations => _allocations;

    /// <summary>Call before each frame (before <see cref="Feed"/>): the frame's allocations are counted from here.</summary>
    public void FrameStarting(Engine engine)
    {
        _allocations ??= new ScreenAllocations(engine.Scenes, settlingScreen: "other");
        _allocations.BeginFrame();
    }

    /// <summary>Call after the frame was drawn: its allocations go to the screen it showed.</summary>
    public void FrameEnded(Engine engine)
    {
        if (_allocations is null) return;
        if (_finished > 0 && _firstRun is null) _firstRun = _manager;
        if (!_steady && _firstRun is not null && HostHooks.Run is { } now && !ReferenceEquals(now, _firstRun))
        {
            _steady = true;
            _allocations.BeginSteady();
        }
        _allocations.EndFrame(ScreenName(engine));
    }

    bool _steady;
    Behaviour? _firstRun;

    /// <summary>The screen shown: a modal over the game by its kind, else the game's own screen.</summary>
    public static string ScreenName(Engine engine) => engine.Ui.Modals.Top switch
    {
        null => HostHooks.Screen,
        RewardedVideoModal => "video",
        LeaderboardModal => "leaderboard",
        AchievementsModal => "achievements",
        DialogModal => "dialog",
        _ => "modal",
    };

    /// <summary>The per-screen allocation lines, each starting "autoplay allocations: ".</summary>
    public string AllocationLines() => _allocations?.Describe("autoplay allocations: ") ?? "";

    /// <summary>One summary line: runs, best, coins, videos watched and rewarded.</summary>
    public string Summary()
    {
        int best = HostHooks.BestScore;
        int coins = HostHooks.Coins;
        return string.Create(CultureInfo.InvariantCulture,
            $"autoplay: runs {_finished}, best {best}, coins {coins}, videos watched {VideosWatched}, closed early {VideosClosedEarly}, rewarded {VideosRewarded}");
    }

    /// <summary>Feeds this frame's pointer to the runtime; <paramref name="dt"/> is the frame's real time.</summary>
    public void Feed(Engine engine, float dt)
    {
        _now += dt;
        var input = engine.Input;
        if (_releaseNext)
        {
            input.FeedPointer(false, _tapAt);
            _releaseNext = false;
            return;
        }
        if (_tapPending)
        {
            input.FeedPointer(true, _tapAt);
            _tapPending = false;
            _releaseNext = true;
            return;
        }

        var modals = engine.Ui.Modals;
        if (modals.IsOpen)
        {
            Release(input);
            HandleModal(engine, modals.Top!);
            _quietSince = -1f;
            return;
        }
        _seenModal = null;

        var gm = HostHooks.Run;
        if (gm is null) return;
        var phase = HostHooks.Phase;
        if (!ReferenceEquals(gm, _manager) || phase != _state)
        {
            if (phase == HostHooks.RunPhase.GameOver && _state == HostHooks.RunPhase.Playing && ReferenceEquals(gm, _manager)) _finished++;
            _manager = gm;
            _state = phase;
            _stateSince = _now;
            _askedForVideo = false;
            _askedForDraw = false;
            _quietSince = -1f;
        }
        float inState = _now - _stateSince;

        switch (_state)
        {
            case HostHooks.RunPhase.Prepare:
                if (inState > 0.6f && !HostHooks.CarPanelShown && FindViewPoint(engine, out var view))
                    Tap(view);
                break;
            case HostHooks.RunPhase.Playing:
                // The pause panel (the window lost its focus, say) is left with a tap, as a player would.
                if (HostHooks.PausePanelShown)
                {
                    Release(input);
                    if (!HostHooks.PauseCountingDown && _now - _pauseTappedAt > 0.5f)
                    {
                        _pauseTappedAt = _now;
                        Tap(new Vector2(0.5f * engine.ScreenWidth, 0.5f * engine.ScreenHeight));
                    }
                    break;
                }
                Drive(engine, input);
                break;
            case HostHooks.RunPhase.GameOver:
                Release(input);
                if (VisitDraw()) break;
                var end = HostHooks.EndPanel;
                if (end is null || !end.activeInHierarchy || inState < 1.5f + EndPanelPauseSeconds) break;
                if (_quietSince < 0) _quietSince = _now;
                if (_finished >= _runs)
                {
                    if (_now - _quietSince >= SettleSeconds && !_quit)
                    {
                        _quit = true;
                        _log.Debug("Autoplay: done");
                        engine.RequestQuit();
                    }
                    break;
                }
                if (!_askedForVideo)
                {
                    _askedForVideo = true;
                    if (_rng.Value() < 0.5f && FindButton(end, HostHooks.VideoButton, out var ads))
                    {
                        _requestedVideo = true;
                        Tap(ads);
                        break;
                    }
                }
                if (!_askedForDraw)
                {
                    // Half the time a gift that is ready is opened, or else a prize draw the coins pay for.
                    _askedForDraw = true;
                    if (_rng.Value() < 0.5f && (FindButton(end, HostHooks.GiftButton, out var open) || FindButton(end, HostHooks.PrizeBannerButton, out open)))
                    {
                        Tap(open);
                        break;
                    }
                }
                if (_now - _quietSince >= 0.3f && FindButton(end, HostHooks.ReplayButton, out var replay)) Tap(replay);
                break;
        }
    }

    bool _askedForDraw;
    string _drawScreen = "";
    float _drawSince;

    /// <summary>On the gift's or the prize draw's panel: opens the box, then collects the gift or closes the draw once
    /// its reveal has shown a while (and closes a panel that shows too long). False on any other screen.</summary>
    bool VisitDraw()
    {
        string screen = HostHooks.Screen;
        bool gift = screen is "gift" or "gift reveal";
        if (!gift && screen is not ("prize draw" or "prize reveal")) { _drawScreen = ""; return false; }
        if (!ReferenceEquals(screen, _drawScreen)) { _drawScreen = screen; _drawSince = _now; }
        float shown = _now - _drawSince;
        var panel = gift ? HostHooks.GiftPanel : HostHooks.PrizePanel;
        string close = gift ? HostHooks.GiftCloseButton : HostHooks.PrizeCloseButton;
        Vector2 at;
        if (screen is "gift" or "prize draw")
        {
            if (shown > 0.8f && shown < 6f && FindButton(panel, gift ? HostHooks.GiftBoxButton : HostHooks.PrizeBoxButton, out at)) Tap(at);
            else if (shown >= 6f && FindButton(panel, close, out at)) Tap(at);
            if (_tapPending) _drawSince = _now;
        }
        else if (shown > 1.5f)
        {
            if ((gift && FindButton(panel, HostHooks.GiftCollectButton, out at)) || FindButton(panel, close, out at)) Tap(at);
            if (_tapPending) _drawSince = _now;
        }
        return true;
    }

    void HandleModal(Engine engine, Modal top)
    {
        if (!ReferenceEquals(top, _seenModal))
        {
            _seenModal = top;
            _modalSince = _now;
            // A video it asked for with the end panel's button is closed early half the time, somewhere in its
            // first seconds; the one the game brings after every third run is watched to the end.
            if (top is not RewardedVideoModal) _closeAfter = 0.8f;
            else if (_requestedVideo && _rng.Value() < 0.5f) _closeAfter = _rng.Range(1.5f, 4.5f);
            else _closeAfter = float.MaxValue;
            _requestedVideo = false;
        }
        if (_now - _modalSince < _closeAfter) return;
        if (FindButton(top is RewardedVideoModal video ? video.CloseButtonObject : null, null, out var close)) Tap(close);
        else if (top is DialogModal && FindButtonUnder(engine, top, out var ok)) Tap(ok);
    }

    void Drive(Engine engine, InputState input)
    {
        if (_now < _nextHoldChange)
        {
            if (_holding) input.FeedPointer(true, _holdAt);
            return;
        }
        _nextHoldChange = _now + _rng.Range(0.3f, 1.4f);
        float r = _rng.Value();
        if (r < 0.3f) { Release(input); return; }
        float x = r < 0.65f ? 0.22f : 0.78f;
        _holdAt = new Vector2(x * engine.ScreenWidth, 0.62f * engine.ScreenHeight);
        if (engine.Ui.HitTest(engine.Ui.ScreenToUi(_holdAt)) is not null) _holdAt.Y = 0.5f * engine.ScreenHeight;
        _holding = true;
        input.FeedPointer(true, _holdAt);
    }

    void Release(InputState input)
    {
        if (!_holding) return;
        _holding = false;
        input.FeedPointer(false, _holdAt);
    }

    void Tap(Vector2 at)
    {
        _tapAt = at;
        _tapPending = true;
    }

    /// <summary>A point of the game view that no UI element covers.</summary>
    static bool FindViewPoint(Engine engine, out Vector2 at)
    {
        ReadOnlySpan<float> ys = [0.5f, 0.62f, 0.38f, 0.72f, 0.3f];
        foreach (float y in ys)
        {
            at = new Vector2(0.5f * engine.ScreenWidth, y * engine.ScreenHeight);
            if (engine.Ui.HitTest(engine.Ui.ScreenToUi(at)) is null) return true;
        }
        at = default;
        return false;
    }

    /// <summary>The window point of an active button under <paramref name="root"/> that sends <paramref name="message"/>
    /// (any button when <paramref name="message"/> is null).</summary>
    bool FindButton(GameObject? root, string? message, out Vector2 at)
    {
        at = default;
        if (root is null || !root.IsAlive() || !root.activeInHierarchy) return false;
        _buttons.Clear();
        root.GetComponentsInChildren(_buttons);
        foreach (var button in _buttons)
        {
            if (!button.isActiveAndEnabled || !button.isEnabled) continue;
            if (message is not null && HostHooks.ButtonMessage(button) != message) continue;
            var widget = button.GetComponent<UIWidget>();
            if (widget is null) continue;
            var (min, max) = widget.UiRect;
            at = Engine.Current.Ui.UiToScreen((min + max) * 0.5f);
            return true;
        }
        return false;
    }

    bool FindButtonUnder(Engine engine, Modal modal, out Vector2 at)
    {
        at = default;
        var layer = GameObject.Find(modal.GetType().Name);
        return FindButton(layer, null, out at);
    }
}
