using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The one door from the host (the desktop program) into the game. Beyond registering the game's content
/// (<see cref="GameContent"/>) and loading its scenes (<see cref="GameScenes"/>), the host reaches the game only
/// through these members: what it sets (the lighting), what it reads (the run's phase and panels for the autoplayer,
/// the best score and coins), what it shows (the showroom the rewarded video films, the achievements) and the
/// service operations its preview screens open. Everything here speaks in the runtime's types and plain values, so
/// the host names no other game type; a test holds it to that. A new need of the host is a new member here.
/// </summary>
public static class HostHooks
{
    // ---- Lighting ----

    /// <summary>Lights every later run by night (true) or by day (false) instead of the random pick; null gives
    /// the pick back. Takes effect at the next load of the run scene.</summary>
    public static void OverrideLighting(bool? night) =>
        GameManager.LightingOverride = night switch { true => DayNight.Night, false => DayNight.Day, null => null };

    /// <summary>Whether the current run is lit by night; null while no run scene is loaded.</summary>
    public static bool? RunIsNight => Manager is { } gm ? gm.dayNight == DayNight.Night : null;

    /// <summary>
    /// What the first start screen of a runtime made with <paramref name="seed"/> will show, known before its scene
    /// is built (the window shows it while the scene builds): whether it is lit by night, and its scenery (the index
    /// of the scenery in the game's list). They are the first two draws of the stream the first load reseeds: the
    /// lighting when the run is made, the scenery when it starts; a forced lighting stands as it does there.
    /// </summary>
    public static (bool Night, int Scenery) FirstStartLook(ulong seed)
    {
        var draws = new Rng(Replays.RunSeeds.ForLoad(seed, 0));
        var lighting = GameManager.LightingOf(draws.Value());
        if (GameManager.LightingOverride is { } forced) lighting = forced;
        return (lighting == DayNight.Night, draws.Range(0, SceneryCount));
    }

    /// <summary>Loads the run scene again as its first load in <paramref name="engine"/> was (the same lighting,
    /// scenery and traffic): the screens bench measures that scene after going the whole way once.</summary>
    public static void LoadFirstSceneAgain(Engine engine)
    {
        Replays.RunSeeds.NextLoadSeed = Replays.RunSeeds.ForLoad(engine.Seed, 0);
        engine.Scenes.LoadNow(GameScenes.Main);
    }

    /// <summary>How many sceneries the game has (see <see cref="FirstStartLook"/>).</summary>
    public static int SceneryCount => Enum.GetValues<Scenery>().Length;

    // ---- The run, as the autoplayer sees it ----

    /// <summary>The phase of the current run.</summary>
    public enum RunPhase
    {
        /// <summary>No run scene is loaded.</summary>
        None,
        /// <summary>Waiting for the tap that starts the run.</summary>
        Prepare,
        Playing,
        GameOver,
        /// <summary>Any other state (the scene is still starting).</summary>
        Other,
    }

    /// <summary>The object that owns the current run; a new one comes with every load of the run scene (compare by
    /// reference to see a restart). Null while none is loaded.</summary>
    public static Behaviour? Run => Manager;

    public static RunPhase Phase => Manager?.GameState switch
    {
        null => RunPhase.None,
        GameState.Prepare => RunPhase.Prepare,
        GameState.Playing => RunPhase.Playing,
        GameState.GameOver => RunPhase.GameOver,
        _ => RunPhase.Other,
    };

    /// <summary>The game's screen now, by what it shows: "start", "showroom", "run", "pause", "crash" (the moments
    /// between the crash and the end panel), "end panel", "gift", "gift reveal", "prize draw", "prize reveal",
    /// "settings", or "none" while no run scene is loaded ("other" while it starts). One constant string per
    /// screen. Modals over the game (videos, the leaderboard) are the host's to name.</summary>
    public static string Screen
    {
        get
        {
            var gm = Manager;
            if (gm is null) return "none";
            if (Shown(gm.settingPanel)) return "settings";
            switch (gm.GameState)
            {
                case GameState.Prepare:
                    return Shown(gm.characterPanel) ? "showroom" : "start";
                case GameState.Playing:
                    return Shown(gm.pausePanel) ? "pause" : "run";
                case GameState.GameOver:
                    if (Shown(gm.giftPanel)) return gm.giftPanel!.Revealed ? "gift reveal" : "gift";
                    if (Shown(gm.prizePanel)) return gm.prizePanel!.Revealed ? "prize reveal" : "prize draw";
                    return Shown(gm.endPanel) ? "end panel" : "crash";
                default:
                    return "other";
            }
        }
    }

    /// <summary>Whether the car selection panel is shown (a tap then does not start the run).</summary>
    public static bool CarPanelShown => Shown(Manager?.characterPanel);

    /// <summary>Whether the pause panel is shown.</summary>
    public static bool PausePanelShown => Shown(Manager?.pausePanel);

    /// <summary>Whether the pause panel counts down to resuming (a tap then does nothing).</summary>
    public static bool PauseCountingDown => Manager?.pausePanel is { } p && p.IsAlive() && p.CountingDown;

    /// <summary>The end panel's object (shown or not); null while no run scene is loaded.</summary>
    public static GameObject? EndPanel => Manager?.endPanel is { } p && p.IsAlive() ? p.gameObject : null;

    /// <summary>The free gift's panel object (shown or not); null while no run scene is loaded.</summary>
    public static GameObject? GiftPanel => Manager?.giftPanel is { } p && p.IsAlive() ? p.gameObject : null;

    /// <summary>The prize draw's panel object (shown or not); null while no run scene is loaded.</summary>
    public static GameObject? PrizePanel => Manager?.prizePanel is { } p && p.IsAlive() ? p.gameObject : null;

    /// <summary>The messages of the end panel's gift and prize banners, and of the gift's and the draw's box, their
    /// close buttons and the gift's collect button.</summary>
    public const string GiftButton = nameof(Game.EndPanel.ButtonGift), PrizeBannerButton = nameof(Game.EndPanel.ButtonGacha),
        GiftBoxButton = nameof(Game.GiftPanel.PrizeButton), GiftCollectButton = nameof(Game.GiftPanel.PlayButton),
        GiftCloseButton = nameof(Game.GiftPanel.CloseButton), PrizeBoxButton = nameof(Game.PrizePanel.PrizeButton),
        PrizeCloseButton = nameof(Game.PrizePanel.CloseButton);

    /// <summary>The settings panel's object (shown or not); null while no run scene is loaded.</summary>
    public static GameObject? SettingsPanel => Manager?.settingPanel is { } p && p.IsAlive() ? p.gameObject : null;

    /// <summary>The message the end panel's replay button sends.</summary>
    public const string ReplayButton = nameof(Game.EndPanel.ButtonReplay);

    /// <summary>The message the end panel's video button sends.</summary>
    public const string VideoButton = nameof(Game.EndPanel.ButtonAds);

    /// <summary>Puts a button the host added to a panel (the settings panel's SHARED BOARD) in that panel's key order,
    /// last, so keys reach it as they reach the panel's own.</summary>
    public static void OfferToKeys(GameObject panel, UIButton button)
    {
        if (panel.GetComponent<PanelKeys>() is { } keys && !keys.buttons.Contains(button)) keys.buttons.Add(button);
    }

    /// <summary>The message a game button sends when tapped; null for a button that sends none.</summary>
    public static string? ButtonMessage(UIButton button) => button.GetComponent<ButtonOnClick>()?.message;

    // ---- Scores, coins, rewards ----

    /// <summary>The best score, as stored; 0 while no run scene is loaded.</summary>
    public static int BestScore => ScoreManager.Instance?.HighScore ?? 0;

    /// <summary>The coins the player has; 0 while no run scene is loaded.</summary>
    public static int Coins => CoinManager.Instance?.Coins ?? 0;

    /// <summary>Coins a rewarded video watched to the end pays.</summary>
    public const int VideoRewardCoins = SDKManager.VideoRewardCoins;

    /// <summary>Raised after a rewarded video's reward has been handed out.</summary>
    public static event Action? VideoRewardGranted
    {
        add => SDKManager.RewardGranted += value;
        remove => SDKManager.RewardGranted -= value;
    }

    // ---- What the rewarded video films ----

    /// <summary>How many cars the player can drive (and win).</summary>
    public static int PlayerCarCount => Models.PlayerCarCount;

    /// <summary>The shown name of player car <paramref name="index"/>.</summary>
    public static string PlayerCarName(int index) => Models.PlayerCarStyles[index].displayName;

    /// <summary>The mesh of player car <paramref name="index"/>, from its template on the current engine; null when
    /// the game's content is not registered there.</summary>
    public static Mesh? PlayerCarMesh(int index) =>
        Engine.Current.Templates.Load(GameTemplates.PlayerCarTemplate(index))?.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>A new lit material of the game's look, in <paramref name="color"/>.</summary>
    public static Material LitMaterial(Color color) => GameTemplates.Lit(color);

    /// <summary>The showroom's floor, back wall and turntable (made once per process).</summary>
    public static Mesh ShowroomFloor => ShowroomMeshes.Floor;
    public static Mesh ShowroomWall => ShowroomMeshes.Wall;
    public static Mesh ShowroomTurntable => ShowroomMeshes.Disc;

    // ---- Game services ----

    /// <summary>The leaderboard the game reports its best score to.</summary>
    public const string LeaderboardId = GameConfig.LeaderboardId;

    /// <summary>The game's store page.</summary>
    public const string StorePageUrl = GameConfig.StorePageUrl;

    /// <summary>The game's name as the desktop shows it (window title, notifications, dialogs).</summary>
    public const string AppName = GameConfig.AppName;

    /// <summary>The share message before the best score ("Ringbolt! Top is 12").</summary>
    public const string ShareMessagePrefix = GameConfig.ShareMessagePrefix;

    /// <summary>The game's achievements: id, title and description, in the order they are shown.</summary>
    public static IReadOnlyList<(string Id, string Title, string Description)> Achievements { get; } =
        Array.ConvertAll(GameAchievements.All, a => (a.id, a.title, a.description));

    /// <summary>Reports the best score to the leaderboard, then shows the leaderboard screen (as the end panel's
    /// leaderboard button does).</summary>
    public static void ShowLeaderboard()
    {
        var sdk = SDKManager.Instance;
        sdk.SendLeaderboard(LeaderboardId, BestScore);
        sdk.ShowLeaderboards();
    }

    public static void ShowAchievements() => SDKManager.Instance.ShowAchievements();

    /// <summary>A native dialog with one button, through the service table.</summary>
    public static void ShowDialog(string title, string message, string button) => SdkBridge.Tool_ShowDialog(title, message, button);

    /// <summary>Shares <paramref name="message"/> and the store page, with the game's icon.</summary>
    public static void Share(string message) => SDKManager.Instance.DF_ShareWithPic(message, StorePageUrl, "");

    /// <summary>Opens a support-ticket mail (the settings panel's mail button).</summary>
    public static void OpenSupportMail() => SDKManager.Instance.sendHelpToEmail();

    // ---- Replays ----

    /// <summary>Records every run of <paramref name="engine"/> from its next load of the run scene (the last and
    /// the best run are kept in its data folder). With <paramref name="folder"/>, every finished run is also written
    /// there and <paramref name="recorded"/> hears of it: file, score, coins, frames. Call after registering the
    /// game's content.</summary>
    public static void RecordRuns(Engine engine, string? folder, Action<string, int, int, int>? recorded) =>
        Replays.ReplayRecorder.Attach(engine, folder, recorded is null ? null : (path, replay) =>
        {
            var r = replay.Result!.Value;
            recorded(path, r.Score, r.Coins, r.Frames);
        });

    /// <summary>Verifies the replay file at <paramref name="path"/> headless: the one line to print
    /// (<c>verify: ok score S coins C frames F hash H</c> or <c>verify: failed REASON</c>) and whether it is ok.
    /// Replaces the game's process-wide state: not for a process whose game runs.</summary>
    public static (bool ok, string line) VerifyReplayFile(string path)
    {
        Replays.VerifyResult result;
        if (!Replays.ReplayFile.TryRead(path, out var replay, out string error)) result = Replays.VerifyResult.Failed(error);
        else
        {
            try { result = Replays.ReplayVerifier.Verify(replay!); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A replay never crashes the verifier; what failed is said in one line.
                result = Replays.VerifyResult.Failed("the replay could not be run (" + e.GetType().Name + ": " + e.Message.Split('\n')[0] + ")");
            }
        }
        return (result.Ok, result.Line);
    }

    /// <summary>Raised when the end panel's WATCH button asks to watch the run just lost.</summary>
    public static event Action? WatchRequested
    {
        add => Replays.ReplayTheatre.WatchRequested += value;
        remove => Replays.ReplayTheatre.WatchRequested -= value;
    }

    private static Replays.ReplayTheatre? _theatre;

    /// <summary>A replay is being watched (the game waits meanwhile: do not step it).</summary>
    public static bool Watching => _theatre is not null;

    /// <summary>The watched replay has shown its crash.</summary>
    public static bool WatchAtEnd => _theatre?.AtEnd ?? false;

    /// <summary>Recorded frames the watched replay has shown.</summary>
    public static int WatchFramesShown => _theatre?.FramesShown ?? 0;

    /// <summary>The view size a replay file was recorded at (to open the window at it).</summary>
    public static bool ReplayViewSize(string path, out int width, out int height, out string error)
    {
        width = height = 0;
        if (!Replays.ReplayFile.TryRead(path, out var replay, out error)) return false;
        width = replay!.ViewWidth;
        height = replay.ViewHeight;
        return true;
    }

    /// <summary>Starts watching the replay file at <paramref name="path"/>, or the last run of this game when null,
    /// over <paramref name="game"/> (which must not be stepped until <see cref="StopWatching"/>). False with one line
    /// in <paramref name="error"/> when there is nothing to watch or the file is bad.</summary>
    public static bool StartWatching(Engine game, string? path, out string error)
    {
        if (_theatre is not null) { error = "a replay is already shown"; return false; }
        Replays.Replay? replay;
        if (path is null)
        {
            replay = Replays.ReplayRecorder.Current?.Last;
            if (replay is null) { error = "no run to watch yet"; return false; }
        }
        else if (!Replays.ReplayFile.TryRead(path, out replay, out error)) return false;
        var theatre = Replays.ReplayTheatre.Open(replay!, game, out error);
        if (theatre is null) return false;
        _theatre = theatre;
        return true;
    }

    /// <summary>One window frame of the watched replay (see <see cref="Replays.ReplayTheatre.Frame"/>): the viewer's
    /// controls, then the replay steps and draws. False once the viewer closed it (then call
    /// <see cref="StopWatching"/>).</summary>
    public static bool WatchFrame(float seconds, bool nextSpeed, bool skip, bool close, System.Numerics.Vector2? tap, int? speed) =>
        _theatre?.Frame(seconds, nextSpeed, skip, close, tap, speed) ?? false;

    /// <summary>Ends the watching and gives the process back to the game, as it was.</summary>
    public static void StopWatching()
    {
        var t = _theatre;
        _theatre = null;
        t?.Dispose();
    }
    // ---- The shared board ----

    /// <summary>The content id of this build of the game (a board refuses replays of another).</summary>
    public static string BuildId => Replays.BuildId.Current;

    /// <summary>Asked at the tap that starts a run: the seed to play it on (a board's run ticket), or null.</summary>
    public static Func<ulong?>? RunSeedProvider
    {
        get => Replays.RunSeeds.Provider;
        set => Replays.RunSeeds.Provider = value;
    }

    private static Action<byte[], int>? _runRecorded;

    /// <summary>Raised on the frame thread after each crash: the run's replay file and the score the game showed.
    /// Needs the runs recorded (<see cref="RecordRuns"/>).</summary>
    public static event Action<byte[], int>? RunRecorded
    {
        add
        {
            if (_runRecorded is null) Replays.ReplayRecorder.RunFinished += ForwardRun;
            _runRecorded += value;
        }
        remove
        {
            _runRecorded -= value;
            if (_runRecorded is null) Replays.ReplayRecorder.RunFinished -= ForwardRun;
        }
    }

    /// <summary>Forgets the host's listeners (the recorder's event they hang on is reset with it).</summary>
    internal static void ResetStatics() => _runRecorded = null;

    private static void ForwardRun(Replays.Replay replay, byte[] bytes) => _runRecorded?.Invoke(bytes, replay.Result?.Score ?? 0);

    private static GameManager? Manager => GameManager.Instance is { } gm && gm.IsAlive() ? gm : null;

    private static bool Shown(Behaviour? panel) => panel.IsAlive() && panel!.gameObject.activeInHierarchy;
}
