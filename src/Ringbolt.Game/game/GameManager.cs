using System.Collections;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Owns one run, from the load of the run scene "Main" until the next load of it: the game state and its
/// change event, the preparation of the run (scenery, ground colour, day or night, the crossing lane, the
/// player's car, music), the start on the first tap, the end on the crash, the count of finished runs and the
/// restart by reloading the scene. It is the hub the rest of the game reaches through <see cref="Instance"/>.
/// A new manager comes with every load; its static members live for the process.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public static GameManager? Instance { get; private set; }
    public static bool BatterySave;
    public static bool SoundOff;
    public static event Action<GameState, GameState>? GameStateChanged;
    private static int _gameCount;
    public static int GameCount => _gameCount;
    public static int GachaGoldCount = GameConfig.PrizeDrawPrice;

    /// <summary>Frames per second asked for while the battery-save switch is on.</summary>
    public const int BatterySaveFrameRate = 30;

    private GameState _gameState = GameState.Init;
    public int targetFrameRate = 30;
    public float firstWaitTime = 8f;
    public float minObstacleWaitTime = 5f;
    public float maxObstacleWaitTime = 10f;
    public int scoreToAddCar = 5;
    public GameObject? mainCamera;
    public PlayerController? playerController;
    public Transform? carsRotatePoint;
    public Transform? playerRotatePoint;
    public GameObject? hardTrack;
    public GameObject? plane;
    public GameObject? coinTemplate;
    public GameObject? carRandomPos;
    public Light? directionalLight;
    public DayNight dayNight = DayNight.Day;
    public List<Environment> environments = new();
    public List<GameObject> opponentCars = new();
    public List<GameObject> animals = new();
    public Vector3 obstacleLeftPoint;
    public Vector3 obstacleRightPoint;

    public StartPanel? startPanel;
    public GamePanel? gamePanel;
    public EndPanel? endPanel;
    /// <summary>The car selection panel; while it is shown a tap does not start the run.</summary>
    public CharacterPanel? characterPanel;
    public PrizePanel? prizePanel;
    public GiftPanel? giftPanel;
    public PausePanel? pausePanel;
    public SettingPanel? settingPanel;
    public UILabel? goldLabel;

    /// <summary>The scenery placed for this run.</summary>
    public GameObject? currentEnvironment { get; private set; }

    /// <summary>Resets the process-wide members (for tests: each starts as a fresh process would).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        BatterySave = false;
        SoundOff = false;
        GameStateChanged = null;
        _gameCount = 0;
        GachaGoldCount = GameConfig.PrizeDrawPrice;
        LightingOverride = null;
        _saidMachineBehind = false;
    }

    /// <summary>The random pick of a run's lighting from its draw: day seven times in ten.</summary>
    internal static DayNight LightingOf(float draw) => draw <= 0.7f ? DayNight.Day : DayNight.Night;

    /// <summary>When set, every run is lit this way instead of the random pick (the host's --lighting).</summary>
    public static DayNight? LightingOverride;

    public GameState GameState
    {
        get => _gameState;
        private set
        {
            if (value == _gameState) return;
            var old = _gameState;
            _gameState = value;
            Debug.Log($"GameState {value}");
            GameStateChanged?.Invoke(value, old);
        }
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive())
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        if (dayNight == DayNight.Random) dayNight = LightingOf(Rand.value);
        // After the draw, so a forced run takes the same random numbers (scenery, traffic) as an unforced one.
        if (LightingOverride is { } forced) dayNight = forced;
        if (directionalLight is not null) directionalLight.intensity = dayNight == DayNight.Day ? 1.0f : 0.05f;
        Debug.Log(dayNight switch { DayNight.Day => "Lighting Day", DayNight.Night => "Lighting Night", _ => $"Lighting {dayNight}" });
        SDKManager.Instance.InitSDK();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The handler, made once and kept by a scene loaded again (listening makes nothing then).
    [KeptWhenReused] private Action? _onPlayerDied;
    protected override void OnEnable() => PlayerController.PlayerDied += _onPlayerDied ??= PlayerController_PlayerDied;
    protected override void OnDisable() => PlayerController.PlayerDied -= _onPlayerDied;

    protected override void Start()
    {
        _gameState = GameState.Prepare;
        Debug.Log("GameState Prepare");
        ApplyFrameRate();
        ScoreManager.Instance?.Reset();
        PrepareGame();
    }

    /// <summary>Asks the platform for <see cref="targetFrameRate"/>, lowered to <see cref="BatterySaveFrameRate"/>
    /// while the battery-save switch is on.</summary>
    public void ApplyFrameRate()
    {
        int rate = targetFrameRate;
        if (BatterySave && (rate <= 0 || rate > BatterySaveFrameRate)) rate = BatterySaveFrameRate;
        Application.targetFrameRate = rate;
    }

    public void PrepareGame()
    {
        GameState = GameState.Prepare;
        LoadData();
        ApplyFrameRate();

        var env = environments[Rand.Range(0, environments.Count)];
        if (env.environment is not null) currentEnvironment = Instantiate(env.environment, Vector3.Zero, Quaternion.Identity);
        plane?.GetComponent<MeshRenderer>()?.material.SetColor("_Color", env.groundColor);

        if (hardTrack is not null)
        {
            var renderer = hardTrack.GetComponent<MeshRenderer>();
            float w = renderer?.bounds.size.X ?? 0f;
            var p = hardTrack.transform.position;
            obstacleLeftPoint = p + new Vector3(-w / 2, 0, 0);
            obstacleRightPoint = p + new Vector3(w / 2, 0, 0);
        }

        InitPlayer();
        PrepareTraffic();

        var sm = SoundManager.Instance;
        if (sm is not null && sm.MusicState != PlayingState.Playing) sm.PlayMusic(sm.backgroundMusic);
    }

    /// <summary>Copies of the traffic made now, with the scene, for the run's first cars of each kind (its frames then
    /// make none). Only where the frames are drawn: a headless engine (a run's verifier, made for one run) makes each
    /// copy when first asked, which is quicker for it than making them all.</summary>
    private void PrepareTraffic()
    {
        if (Engine.Current.Renderer is null) return;
        var templates = Engine.Current.Templates;
        foreach (var t in opponentCars) templates.PrepareCopies(t, TrafficCopiesKept);
        foreach (var t in animals) templates.PrepareCopies(t, TrafficCopiesKept);
    }

    /// <summary>Copies of each traffic kind kept ready: a run rarely has more of one kind out at once.</summary>
    private const int TrafficCopiesKept = 2;

    public void InitPlayer()
    {
        if (playerController.IsAlive()) Destroy(playerController!.gameObject);
        if (string.IsNullOrEmpty(Prefs.GetString(CURRENT_CHARACTER_KEY, "")))
        {
            Prefs.SetString(CURRENT_CHARACTER_KEY, GameConfig.StarterCarId);
            Prefs.Save();
        }
        var id = Prefs.GetString(CURRENT_CHARACTER_KEY, "");
        if (!carTemplates.TryGetValue(id, out var template))
        {
            // A stored car that this build does not know: drive the first car rather than no car.
            Debug.LogWarning($"No car template for \"{id}\"; using {GameConfig.StarterCarId}");
            template = carTemplates.TryGetValue(GameConfig.StarterCarId, out var first) ? first : null;
        }
        if (template is null) return;
        var car = Instantiate(template.gameObject, new Vector3(-6f, 0f, 8.5f), Rotations.Euler(0, 270, 0));
        playerController = car.GetComponent<PlayerController>();
    }

    private bool _pressBeganOverCharacterPanel;

    protected override void Update()
    {
        bool panelShown = characterPanel.IsAlive() && characterPanel!.gameObject.activeInHierarchy;
        // A press made on the car panel (a swipe, or Enter choosing the current car) ends no matter where.
        if (Input.pointerPressed) _pressBeganOverCharacterPanel = panelShown;
        if (UiInput.hoveredObject is null
            && !panelShown
            && !_pressBeganOverCharacterPanel
            && GameState == GameState.Prepare
            && Input.pointerReleased)
        {
            StartGame();
        }
    }

    public void StartGame()
    {
        // The run's own stream: nothing done on the start screen changes what the run draws.
        Replays.RunSeeds.OnRunStart(Engine.Current);
        GameState = GameState.Playing;
        var sm = SoundManager.Instance;
        if (sm is not null)
        {
            sm.StopMusic();
            sm.PlayMusic(sm.traffic);
        }
        startPanel?.Hide();
        gamePanel?.Show();
        RunCoroutine(WaitAndCreateCar(2f));
        RunCoroutine(WaitAndCreateMiddleLaneObstacle());
    }

    // The run's routines are objects made with the manager (with the scene) and started when their moment comes, so
    // starting them allocates nothing during the run.
    private readonly RoutinePool<Delayed> _delayed = new(prefill: 2);

    /// <summary>Waits <see cref="seconds"/> of game time, then runs <see cref="then"/>.</summary>
    private sealed class Delayed : Routine
    {
        public GameManager manager = null!;
        public float seconds;
        public Action<GameManager> then = null!;
        public bool waited;

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                Current = Wait.Seconds(seconds);
                return true;
            }
            then(manager);
            return false;
        }
    }

    private Delayed After(float seconds, Action<GameManager> then)
    {
        var d = _delayed.Get();
        d.manager = this;
        d.seconds = seconds;
        d.then = then;
        d.waited = false;
        return d;
    }

    private void PlayerController_PlayerDied() => RunCoroutine(CRGameOver());

    private SoundManager? _gameOverSounds;
    private static readonly Action<GameManager> AfterGameOver = gm => gm.ShowEndOfRun();

    /// <summary>The crash: the game-over sound, the state, the count and the settings written out now; 1.5 seconds
    /// later the end panel, the video after the run, and the menu music.</summary>
    private IEnumerator CRGameOver()
    {
        var sm = SoundManager.Instance;
        sm?.StopMusic();
        if (sm is not null) sm.PlaySound(sm.gameOver);
        GameState = GameState.GameOver;
        _gameCount++;
        // What the end panel is about to show (balance, best score) goes to disk now, not at the next write-out.
        Prefs.Save();
        _gameOverSounds = sm;
        return After(1.5f, AfterGameOver);
    }

    private void ShowEndOfRun()
    {
        var sm = _gameOverSounds;
        gamePanel?.Hide();
        endPanel?.Show();
        SDKManager.PlayVideoAfterRun(_gameCount);
        if (sm is not null) sm.PlayMusic(sm.backgroundMusic);
    }

    /// <summary>Reloads the run scene after <paramref name="delay"/> seconds of game time (0 waits one frame).</summary>
    public void RestartGame(float delay) => RunCoroutine(CRRestartGame(delay));

    private static readonly Action<GameManager> Restart = _ =>
    {
        Debug.Log("Restart");
        Scenes.LoadScene(GameScenes.Main);
    };

    public IEnumerator CRRestartGame(float delay) => After(delay, Restart);

    public void LoadSelectCarScene() => StartCoroutine(CRLoadSelectCarScene());
    public void UnloadSelectCarScene() => StartCoroutine(CRUnloadSelectCarScene());

    private IEnumerator CRLoadSelectCarScene()
    {
        yield return Scenes.LoadSceneAsync(GameScenes.CharacterSelection, LoadSceneMode.Additive);
        if (directionalLight is not null) directionalLight.enabled = false;
        mainCamera?.SetActive(false);
    }

    private IEnumerator CRUnloadSelectCarScene()
    {
        yield return Scenes.UnloadSceneAsync(GameScenes.CharacterSelection);
        mainCamera?.SetActive(true);
        if (directionalLight is not null) directionalLight.enabled = true;
    }

    private readonly List<ObstacleController> _obstacleScratch = new();

    public void HandleForShowForLuckySpin()
    {
        _obstacleScratch.Clear();
        Engine.Current.World.FindAll(_obstacleScratch);
        playerController?.gameObject.SetActive(false);
        hardTrack?.SetActive(false);
        foreach (var o in _obstacleScratch) o.gameObject.SetActive(false);
        if (mainCamera is not null) mainCamera.transform.eulerAngles = Vector3.Zero;
    }

    public void HandleForHideLuckySpin()
    {
        _obstacleScratch.Clear();
        Engine.Current.World.FindAll(_obstacleScratch);
        playerController?.gameObject.SetActive(true);
        foreach (var o in _obstacleScratch) o.gameObject.SetActive(true);
        if (mainCamera is not null) mainCamera.transform.eulerAngles = new Vector3(45, 0, 0);
    }

    /// <summary>Sent to the background (the window lost focus) during a run: open the pause panel, or show it
    /// again if its countdown was running (nobody may be at the window to play on).</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || GameState != GameState.Playing || pausePanel is null) return;
        if (!pausePanel.gameObject.activeSelf || pausePanel.CountingDown) pausePanel.Show();
    }
}

/// <summary>The names of the game's scenes.</summary>
public static class GameScenes
{
    public const string Main = "Main";
    public const string CharacterSelection = "CharacterSelection";
}
