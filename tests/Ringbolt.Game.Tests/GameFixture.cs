using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests;

/// <summary>
/// Tests that run the game join this collection. The game keeps process-wide singletons and the engine's
/// <see cref="Engine.Current"/> is process-wide too, so these tests run one at a time and never beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game run";
}

/// <summary>What the minimal run scene of <see cref="GameFixture"/> is made of. Defaults give a quiet scene: the
/// crossing lane lies well away from the player's loop, gates and coin creators are parked off the track, so
/// nothing touches the player's car unless a test moves it there.</summary>
public sealed class RunOptions
{
    public float FrameTime { get; init; } = 1f / 60f;
    public ulong Seed { get; init; } = 12345;
    /// <summary>A data folder that outlives the host (the caller deletes it); null keeps settings in memory.</summary>
    public string? DataFolder { get; init; }
    public DayNight DayNight { get; init; } = DayNight.Day;
    public bool Animals { get; init; } = true;
    /// <summary>Marker count of each coin creator, in creation order.</summary>
    public int[] CoinMarkers { get; init; } = { 3 };
    public int Gates { get; init; } = 2;
    public int Environments { get; init; } = 2;
    public int TargetFrameRate { get; init; } = 60;
    public int ScoreToAddCar { get; init; } = 5;
    public Vector3 HardTrackPosition { get; init; } = new(-6, 0, 30);
    public float HardTrackScaleX { get; init; } = 1f;
    public bool BigCoin { get; init; } = true;
    public int InitialCoins { get; init; }
    public int MaxSimultaneousSounds { get; init; } = 7;
    /// <summary>Length of every effect clip in seconds (music clips are twice as long).</summary>
    public float ClipSeconds { get; init; } = 1f;
    /// <summary>The roster: id and whether it is unlocked from the start.</summary>
    public (string id, bool unlocked)[] Roster { get; init; } = { ("001", true), ("002", false) };
    /// <summary>Builds the shipped prize draw and gift panels into the scene, with a showcase car for each roster id
    /// (named "Car" and the id).</summary>
    public bool PrizePanels { get; init; }
    /// <summary>Ids of the car selection panel's showcase, in order; null shows the roster.</summary>
    public string[]? Showcase { get; init; }
    /// <summary>The outside services the engine offers (scripted fakes); none by default.</summary>
    public OutsideServices? Services { get; init; }
    /// <summary>Define the long-lived services' template, as the game's content does.</summary>
    public bool ServiceTemplate { get; init; } = true;
    /// <summary>Runs after the engine exists and before the first load of "Main" (stored settings, subscribers).</summary>
    public Action<GameFixture>? BeforeLoad { get; init; }
}

/// <summary>
/// A headless host with a small run scene "Main" registered in code, loaded and stepped once (so the game
/// manager has started and waits in Prepare). Every stepping helper goes through <see cref="Step"/>, which also
/// feeds the traffic journal.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public static readonly Vector3 RotatePoint = new(-6, 0, 0);
    public static readonly Vector3 CameraPosition = new(-6, 20, -20);
    /// <summary>A window pixel over the game view with no UI element under it.</summary>
    public static readonly Vector2 EmptyViewPixel = new(270, 300);
    /// <summary>A window pixel over the start panel's settings button.</summary>
    public static readonly Vector2 StartButtonPixel = new(270, 780);
    public static readonly string[] SlotNames =
        { "backgroundMusic", "traffic", "button", "carBreak", "coin", "gameOver", "tick", "rewarded", "unlock", "banner" };
    public static readonly Color[] GroundColors = { new(0.2f, 0.6f, 0.2f), new(0.8f, 0.7f, 0.4f), new(0.9f, 0.9f, 1f) };

    private readonly RunOptions _o;
    private readonly Dictionary<string, AudioClip> _clips = new();
    private readonly HashSet<ObstacleController> _madeByTest = new();
    private readonly List<ObstacleController> _scratch = new();

    public TestHost Host { get; }
    public Engine Engine => Host.Engine;
    public StoredSettings Settings => Host.Engine.Settings;

    // ---- Templates (made once per host) ----
    public Dictionary<string, GameObject> PlayerCarTemplates { get; } = new();
    /// <summary>One showcase car per roster car (in roster order), named "Car " and the id.</summary>
    public List<Character> ShowcaseTemplates { get; } = new();
    public GameObject OpponentTemplate { get; }
    public GameObject OpponentTemplateB { get; }
    public GameObject AnimalTemplate { get; }
    public GameObject CoinTemplate { get; }
    public List<GameObject> EnvironmentTemplates { get; } = new();
    public static readonly Mesh CarMesh = Box(new Vector3(1, 1, 2), new Vector3(0, 0.5f, 0));
    public static readonly Mesh CoinMesh = Box(new Vector3(0.8f, 0.8f, 0.2f), Vector3.Zero);

    // ---- Objects of the latest load of "Main" ----
    public Camera Camera { get; private set; } = null!;
    public Light Sun { get; private set; } = null!;
    public GameObject HardTrack { get; private set; } = null!;
    public GameObject Plane { get; private set; } = null!;
    public GameObject CarRandomPos { get; private set; } = null!;
    public List<ScoreCounter> Gates { get; } = new();
    public List<CoinCreater> Creators { get; } = new();
    public CoinController? BigCoin { get; private set; }
    public UIButton StartButton { get; private set; } = null!;
    public GameObject CharacterRoot { get; private set; } = null!;
    public CharacterPanel CharacterPanel { get; private set; } = null!;
    public GameObject AnchorNewGame { get; private set; } = null!;
    public UIButton PauseButton { get; private set; } = null!;
    public int Loads { get; private set; }

    /// <summary>Every state change since the engine was made: (new, old).</summary>
    public List<(GameState now, GameState was)> StateEvents { get; } = new();

    /// <summary>Game time at which the current run entered Playing.</summary>
    public float RunStartTime { get; private set; } = float.NaN;

    /// <summary>Obstacles made by the spawners (not by test helpers), with what they looked like when first seen.</summary>
    public List<SeenObstacle> Traffic { get; } = new();

    public GameFixture(RunOptions? options = null)
    {
        _o = options ?? new RunOptions();
        GameStatics.Reset();
        Host = new TestHost(frameTime: _o.FrameTime, seed: _o.Seed, dataFolder: _o.DataFolder, services: _o.Services);
        GameManager.GameStateChanged += OnStateChanged;

        foreach (var name in SlotNames)
        {
            float seconds = name is "backgroundMusic" or "traffic" ? 2 * _o.ClipSeconds : _o.ClipSeconds;
            _clips[name] = new AudioClip(name, new float[(int)(seconds * 1000)], 1, 1000);
        }

        var t = Engine.Templates;
        foreach (var (id, _) in _o.Roster) PlayerCarTemplates[id] = t.Make(() => BuildPlayerCar(id));
        foreach (var id in _o.Showcase ?? _o.Roster.Select(r => r.id).ToArray())
            ShowcaseTemplates.Add(t.Make(() => BuildShowcase(id)).GetComponent<Character>()!);
        OpponentTemplate = t.Make(() => BuildOpponent("OpponentA"));
        OpponentTemplateB = t.Make(() => BuildOpponent("OpponentB"));
        AnimalTemplate = t.Make(BuildAnimal);
        CoinTemplate = t.Make(BuildCoin);
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            EnvironmentTemplates.Add(t.Make(() => new GameObject("Scenery" + k)));
        }

        if (_o.ServiceTemplate) ServiceTemplates.Define(Engine);
        // This builder also notes what it made in the fixture (the gates, the creators, the load count): a scene
        // handed out again would skip that, so this one is built anew at every load.
        Engine.Scenes.ReuseCopies = false;
        Engine.Scenes.Register(GameScenes.Main, BuildMain);
        Engine.Scenes.Register(GameScenes.CharacterSelection, () => new GameObject("SelectionStage"));
        _o.BeforeLoad?.Invoke(this);
        Engine.Scenes.LoadNow(GameScenes.Main);
        Step();
    }

    public void Dispose()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        Host.Dispose();
    }

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public PlayerController Car => Gm.playerController ?? throw new InvalidOperationException("no player car");
    public ScoreManager Score => ScoreManager.Instance!;
    public CoinManager Coins => CoinManager.Instance!;
    public SoundManager Sound => SoundManager.Instance!;
    public RecordingAudioBackend Audio => Host.Audio;
    public AudioClip Clip(string slot) => _clips[slot];
    public float Now => Engine.Time.time;

    private void OnStateChanged(GameState now, GameState was)
    {
        StateEvents.Add((now, was));
        if (now == GameState.Playing) RunStartTime = Engine.Time.time;
    }

    // ---- Stepping ----

    public void Step(float? frameTime = null)
    {
        Host.Step(frameTime);
        SampleTraffic();
    }

    public void Frames(int n, float? frameTime = null)
    {
        for (int i = 0; i < n; i++) Step(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Host.FrameTime - 1e-4f));

    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Pointer down in one frame, up in the next, at a window pixel.</summary>
    public void Tap(Vector2 pixel)
    {
        Host.PointerDown(pixel.X, pixel.Y);
        Step();
        Host.PointerUp(pixel.X, pixel.Y);
        Step();
    }

    /// <summary>Holds the pointer at a horizontal viewport position (0 left edge, 1 right edge), mid-height.</summary>
    public void Hold(float viewportX) => Host.PointerDown(viewportX * Engine.ScreenWidth, Engine.ScreenHeight * 0.5f);

    public void Release() => Host.PointerUp();

    /// <summary>Starts the run with a tap released over the empty game view.</summary>
    public void StartRun()
    {
        Tap(EmptyViewPixel);
        Assert.Equal(GameState.Playing, Gm.GameState);
    }

    // ---- Contacts with the player's car ----

    /// <summary>Moves <paramref name="thing"/> onto the player's car and steps one frame (the contact begins in
    /// that frame's physics phase).</summary>
    public void Touch(GameObject thing)
    {
        thing.transform.position = Car.transform.position;
        Step();
    }

    /// <summary>An obstacle made by the test (not counted as traffic), still and unconfigured, at a position.</summary>
    public ObstacleController NewObstacle(GameObject template, Vector3 position)
    {
        var go = EngineObject.Instantiate(template, position, Quaternion.Identity);
        var o = go.GetComponent<ObstacleController>()!;
        _madeByTest.Add(o);
        return o;
    }

    /// <summary>Puts a fresh obstacle ("Car": an opponent car; "Obstacle": an animal) onto the player's car and
    /// steps one frame.</summary>
    public ObstacleController Crash(string tag = "Car")
    {
        var o = NewObstacle(tag == "Car" ? OpponentTemplate : AnimalTemplate, Car.transform.position);
        Step();
        return o;
    }

    /// <summary>Ends the run the way most tests need it ended: a crash (<see cref="Crash"/>), then 1.6 s, by when the
    /// end panel is up. Returns the end panel.</summary>
    public EndPanel EndRun(string tag = "Car")
    {
        Crash(tag);
        Seconds(1.6f);
        var end = Gm.endPanel!;
        Assert.True(end.gameObject.activeSelf, "the end panel did not come up after the crash");
        return end;
    }

    /// <summary>Drives the player's car through gate <paramref name="index"/> once and parks the gate again.</summary>
    public void PassGate(int index = 0)
    {
        var gate = Gates[index].gameObject;
        var park = gate.transform.position;
        Touch(gate);
        gate.transform.position = park;
        Frames(2);
    }

    /// <summary>Safe spot for marker <paramref name="k"/>: off the loop, in view, away from the crossing lane.</summary>
    public static Vector3 MarkerSpot(int k) => new(-9 + 1.5f * k, 0, 20);

    /// <summary>Drives the player's car into coin creator <paramref name="index"/> once. Its markers are put at
    /// <see cref="MarkerSpot"/> first, so the coins pop up away from the car.</summary>
    public void EnterCreator(int index = 0)
    {
        var creator = Creators[index].transform;
        var park = creator.position;
        creator.position = Car.transform.position;
        for (int k = 0; k < creator.childCount; k++) creator.GetChild(k).position = MarkerSpot(k);
        Step();
        creator.position = park;
        Frames(2);
    }

    /// <summary>Coins out on the track (active coins that are not pool children).</summary>
    public List<CoinController> CoinsOnTrack()
    {
        var all = new List<CoinController>();
        Engine.World.FindAll(all);
        all.RemoveAll(c => c == BigCoin || c.transform.parent == Coins.transform);
        return all;
    }

    // ---- Restart ----

    /// <summary>Reloads "Main" through the manager's restart and steps until the new manager waits in Prepare.</summary>
    public GameManager Reload()
    {
        var old = Gm;
        old.RestartGame(0);
        Assert.True(StepUntil(() => GameManager.Instance is { } g && g != old && g.GameState == GameState.Prepare, 10),
            "the run scene was not reloaded");
        return Gm;
    }

    // ---- Traffic journal ----

    public readonly record struct SeenObstacle(ObstacleController Obstacle, float Time, Vector3 Position, Vector3 Euler,
        Vector3 MoveDir, float Speed, ObstacleController.MovingType MoveType, bool IsOnLeft, string Tag);

    public IEnumerable<SeenObstacle> Circling => Traffic.Where(s => s.MoveType == ObstacleController.MovingType.Circle);
    public IEnumerable<SeenObstacle> Crossing => Traffic.Where(s => s.MoveType == ObstacleController.MovingType.Straight);

    private void SampleTraffic()
    {
        _scratch.Clear();
        Engine.World.FindAll(_scratch, includeInactive: true);
        foreach (var o in _scratch)
        {
            if (_madeByTest.Contains(o)) continue;
            bool known = false;
            foreach (var s in Traffic) if (s.Obstacle == o) { known = true; break; }
            if (known) continue;
            var tr = o.transform;
            Traffic.Add(new SeenObstacle(o, Engine.Time.time, tr.position, tr.eulerAngles, o.moveDir, o.speed, o.moveType, o.isOnLeft, o.tag));
        }
    }

    // ---- The scene ----

    private void BuildMain()
    {
        Loads++;
        Gates.Clear();
        Creators.Clear();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = CameraPosition;
        camGo.transform.eulerAngles = new Vector3(45, 0, 0);
        Camera = camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraController>();
        camGo.AddComponent<AudioListener>();

        var sunGo = new GameObject("Directional Light");
        Sun = sunGo.AddComponent<Light>();
        Sun.intensity = 0.5f;

        Plane = new GameObject("Plane");
        Plane.AddComponent<MeshFilter>().sharedMesh = Box(new Vector3(100, 0.01f, 100), Vector3.Zero);
        Plane.AddComponent<MeshRenderer>().sharedMaterial = new Material(color: Color.gray);

        HardTrack = new GameObject("HardTrack");
        HardTrack.transform.position = _o.HardTrackPosition;
        HardTrack.transform.localScale = new Vector3(_o.HardTrackScaleX, 1, 1);
        HardTrack.AddComponent<MeshFilter>().sharedMesh = Box(new Vector3(40, 0.1f, 4), Vector3.Zero);
        HardTrack.AddComponent<MeshRenderer>().sharedMaterial = new Material(color: Color.gray);

        var playerPoint = new GameObject("PlayerRotatePoint");
        playerPoint.transform.position = RotatePoint;
        var carsPoint = new GameObject("CarsRotatePoint");
        carsPoint.transform.position = RotatePoint;

        CarRandomPos = new GameObject("CarRandomPos");
        var starts = new (Vector3 pos, float yaw)[] { (new(-3, 0, 0), 0), (new(-9, 0, 0), 180), (new(-6, 0, 3), 30) };
        for (int i = 0; i < starts.Length; i++)
        {
            var m = CarRandomPos.AddChild("Start" + i);
            m.transform.position = starts[i].pos;
            m.transform.eulerAngles = new Vector3(0, starts[i].yaw, 0);
        }

        for (int i = 0; i < _o.Gates; i++)
        {
            var gate = new GameObject("Gate" + i);
            gate.transform.position = new Vector3(30 + 6 * i, 0, -15);
            var box = gate.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 1.5f, 0);
            box.size = new Vector3(3, 3, 0.5f);
            Gates.Add(gate.AddComponent<ScoreCounter>());
        }

        for (int i = 0; i < _o.CoinMarkers.Length; i++)
        {
            var creator = new GameObject("CoinCreater" + i);
            creator.transform.position = new Vector3(-40 - 6 * i, 0, -15);
            var box = creator.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 1.5f, 0);
            box.size = new Vector3(3, 3, 0.8f);
            Creators.Add(creator.AddComponent<CoinCreater>());
            for (int k = 0; k < _o.CoinMarkers[i]; k++)
                creator.AddChild("Marker" + k, new Vector3(-1 + 0.5f * k, 0, 0));
        }

        BigCoin = null;
        if (_o.BigCoin)
        {
            var big = new GameObject("BigCoin") { tag = "BigCoin" };
            big.transform.position = new Vector3(0, 1, 20);
            var mc = big.AddComponent<MeshCollider>();
            mc.sharedMesh = CoinMesh;
            mc.isTrigger = true;
            big.AddComponent<Rigidbody>().isKinematic = true;
            BigCoin = big.AddComponent<CoinController>();
        }

        new GameObject("ScoreManager").AddComponent<ScoreManager>();
        new GameObject("CoinManager").AddComponent<CoinManager>().initialCoins = _o.InitialCoins;
        new GameObject("ScreenshotSharer").AddComponent<ScreenshotSharer>();
        var soundGo = new GameObject("SoundManager");
        soundGo.AddComponent<AudioSource>();
        var sm = soundGo.AddComponent<SoundManager>();
        sm.maxSimultaneousSounds = _o.MaxSimultaneousSounds;
        sm.backgroundMusic = Slot("backgroundMusic");
        sm.traffic = Slot("traffic");
        sm.button = Slot("button");
        sm.carBreak = Slot("carBreak");
        sm.coin = Slot("coin");
        sm.gameOver = Slot("gameOver");
        sm.tick = Slot("tick");
        sm.rewarded = Slot("rewarded");
        sm.unlock = Slot("unlock");
        sm.banner = Slot("banner");

        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm.targetFrameRate = _o.TargetFrameRate;
        gm.scoreToAddCar = _o.ScoreToAddCar;
        gm.dayNight = _o.DayNight;
        gm.mainCamera = camGo;
        gm.carsRotatePoint = carsPoint.transform;
        gm.playerRotatePoint = playerPoint.transform;
        gm.hardTrack = HardTrack;
        gm.plane = Plane;
        gm.coinTemplate = CoinTemplate;
        gm.carRandomPos = CarRandomPos;
        gm.directionalLight = Sun;
        for (int i = 0; i < _o.Environments; i++)
            gm.environments.Add(new Environment { environment = EnvironmentTemplates[i], groundColor = GroundColors[i] });
        gm.opponentCars.Add(OpponentTemplate);
        gm.opponentCars.Add(OpponentTemplateB);
        if (_o.Animals) gm.animals.Add(AnimalTemplate);
        gm.playerCharacters = _o.Roster
            .Select(r => new GameManager.PlayerCharacter
            {
                id = r.id,
                unlocked = r.unlocked,
                carTemplate = PlayerCarTemplates[r.id].GetComponent<PlayerController>(),
            })
            .ToArray();

        BuildUi(gm);
    }

    private Sound Slot(string name) => new() { clip = _clips[name] };

    private void BuildUi(GameManager gm)
    {
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>();
        var root = rootGo.transform;

        gm.goldLabel = Node(root, "GoldLabel", new Vector2(250, 600)).AddComponent<UILabel>();

        // Start panel (shown at load): a settings button low in the window and the other-games group.
        var start = Node(root, "StartPanel", Vector2.Zero);
        gm.startPanel = start.AddComponent<StartPanel>();
        AnchorNewGame = Node(start.transform, "AnchorNewGame", new Vector2(0, -250));
        gm.startPanel.anchorNewGame = AnchorNewGame;
        StartButton = Button(start.transform, "SettingsButton", new Vector2(0, -400), new Vector2(300, 120), start, nameof(StartPanel.ButtonSetting));

        // In-game panel.
        var game = Node(root, "GamePanel", Vector2.Zero);
        var gp = game.AddComponent<GamePanel>();
        gp.scoreLabel = Node(game.transform, "Score", new Vector2(0, 560)).AddComponent<UILabel>();
        gp.topScoreLabel = Node(game.transform, "TopScore", new Vector2(0, 500)).AddComponent<UILabel>();
        PauseButton = Button(game.transform, "PauseButton", new Vector2(300, 580), new Vector2(80, 80), game, nameof(GamePanel.PauseButton));
        gm.gamePanel = gp;
        game.SetActive(false);

        // Pause panel.
        var pause = Node(root, "PausePanel", Vector2.Zero);
        var pp = pause.AddComponent<PausePanel>();
        pp.unPauseButton = Button(pause.transform, "UnPauseButton", Vector2.Zero, new Vector2(200, 200), pause, nameof(PausePanel.BtnUnPause));
        pp.unPauseLable = Node(pause.transform, "UnPauseLabel", Vector2.Zero).AddComponent<UILabel>();
        gm.pausePanel = pp;
        pause.SetActive(false);

        // Settings panel.
        var setting = Node(root, "SettingPanel", Vector2.Zero);
        var sp = setting.AddComponent<SettingPanel>();
        sp.SoundIcon = Node(setting.transform, "SoundIcon", new Vector2(-100, 0)).AddComponent<UISprite>();
        sp.Batterybg = Node(setting.transform, "Batterybg", new Vector2(100, 0)).AddComponent<UISprite>();
        gm.settingPanel = sp;
        setting.SetActive(false);

        // End panel and the crash moment, as the shipped scene builds them.
        gm.endPanel = Ringbolt.Game.Content.EndPanelBuilder.Build(root);
        Ringbolt.Game.Content.CrashEffectBuilder.Build(root);

        // Car selection panel (hidden), under a holder of its own, built as the game builds it.
        CharacterRoot = Node(root, "CharacterRoot", Vector2.Zero);
        CharacterPanel = SelectionScene.BuildPanel(CharacterRoot.transform, ShowcaseTemplates, new Vector3(0, 60, 0));
        gm.characterPanel = CharacterPanel;

        if (_o.PrizePanels) Ringbolt.Game.Content.PrizeBuilder.Build(gm, root, ShowcaseTemplates);
    }

    private static GameObject Node(Transform parent, string name, Vector2 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    private static UIButton Button(Transform parent, string name, Vector2 pos, Vector2 size, GameObject target, string message)
    {
        var go = Node(parent, name, pos);
        var sprite = go.AddComponent<UISprite>();
        sprite.width = size.X;
        sprite.height = size.Y;
        var button = go.AddComponent<UIButton>();
        var click = go.AddComponent<ButtonOnClick>();
        click.target = target;
        click.message = message;
        return button;
    }

    // ---- Templates ----

    private static GameObject BuildShowcase(string id)
    {
        var go = new GameObject("Showcase" + id);
        var model = go.AddChild("Model");
        model.AddComponent<MeshFilter>().sharedMesh = CarMesh;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Lit, Color.white);
        var c = go.AddComponent<Character>();
        c.id = id;
        c.name = "Car " + id;
        c.characterMesh = renderer;
        return go;
    }

    private static GameObject BuildPlayerCar(string id)
    {
        var go = new GameObject("Car" + id) { tag = "Player" };
        go.AddComponent<MeshFilter>().sharedMesh = CarMesh;
        go.AddComponent<MeshCollider>().isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        var pc = go.AddComponent<PlayerController>();
        pc.normalSpeed = 60;
        pc.maxSpeed = 120;
        pc.minSpeed = 20;
        pc.smoke = go.AddChild("Smoke", new Vector3(0, 0.3f, -1)).AddComponent<ParticleSystem>();
        pc.tailLight = go.AddChild("TailLight", new Vector3(0, 0.5f, -1));
        pc.tailLight.AddComponent<Light>().type = LightType.Point;
        pc.spotLight = go.AddChild("SpotLight", new Vector3(0, 0.5f, 1));
        pc.spotLight.AddComponent<Light>().type = LightType.Spot;
        return go;
    }

    private static GameObject BuildOpponent(string name)
    {
        var go = new GameObject(name) { tag = "Car" };
        go.AddComponent<MeshFilter>().sharedMesh = CarMesh;
        go.AddComponent<MeshCollider>().isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<ObstacleController>();
        var spot = go.AddChild("SpotLight", new Vector3(0, 0.5f, 1));
        spot.AddComponent<Light>().type = LightType.Spot;
        spot.SetActive(false);
        return go;
    }

    private static GameObject BuildAnimal()
    {
        var go = new GameObject("Animal") { tag = "Obstacle" };
        go.AddComponent<Animator>();
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.5f, 0);
        box.size = new Vector3(0.8f, 1, 1.4f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<ObstacleController>();
        return go;
    }

    private static GameObject BuildCoin()
    {
        var go = new GameObject("Coin");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = CoinMesh;
        mc.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<CoinController>();
        return go;
    }

    /// <summary>A box mesh of the given size around <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        var mesh = new Mesh
        {
            name = "box",
            vertices = v,
            triangles = new[]
            {
                0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
                2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
            },
        };
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        return mesh;
    }
}

/// <summary>The shipped run scene on a headless host: the game's statics reset, the game's content registered,
/// <paramref name="beforeLoad"/> run (stored settings, template overrides), "Main" loaded and stepped once, so the game
/// manager waits in Prepare. The caller disposes the host.</summary>
public static class ShippedScene
{
    public static TestHost Load(float frameTime = 1f / 60f, ulong seed = 12345, bool withDataFolder = false,
        OutsideServices? services = null, Action<Engine>? beforeLoad = null)
    {
        GameStatics.Reset();
        var host = new TestHost(frameTime: frameTime, withDataFolder: withDataFolder, seed: seed, services: services);
        GameContent.Register(host.Engine);
        beforeLoad?.Invoke(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        return host;
    }
}

/// <summary>A data folder of its own for tests that make several hosts on the same stored data; deleted at the end.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringbolt-run-" + Guid.NewGuid().ToString("N"));

    public TempDataFolder() => Directory.CreateDirectory(Path);

    /// <summary>What is written out in the folder now, read by a fresh store.</summary>
    public StoredSettings ReadBack() => new(System.IO.Path.Combine(Path, "settings.json"), new Log());

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
