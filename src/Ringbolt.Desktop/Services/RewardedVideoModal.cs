using System.Numerics;
using Ringbolt.Game;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// The desktop's rewarded video: a short film of the cars one can win, each turning on a showroom turntable, drawn
/// full-window by a camera of its own, with the reward, a countdown, a progress bar and a close button over it.
/// Watching to the end earns the reward (<see cref="Rewarded"/>) and closes by itself a moment later; closing it
/// earlier earns nothing. While it shows it takes all input (a modal), and all game sound is paused: the sources
/// that were playing are paused and resumed, and output is held silent, so the sound state afterwards is exactly
/// the earlier one.
/// </summary>
public sealed class RewardedVideoModal : Modal
{
    public const string WatchedLine = "Rewarded video: watched to the end";
    public const string ClosedEarlyLine = "Rewarded video: closed early";
    public const float DefaultFilmSeconds = 8f;
    /// <summary>Seconds the "reward earned" card stays before the video closes by itself.</summary>
    public const float EndCardSeconds = 1.4f;
    const float CarSeconds = 2.7f;
    /// <summary>The showroom stands far below the track, out of reach of the game's camera.</summary>
    static readonly Vector3 ShowroomOrigin = new(0, -600f, 0);

    readonly float _filmSeconds;
    readonly int _rewardCoins;
    readonly List<AudioSource> _paused = new();
    readonly string[] _countdown;
    float _played;
    bool _watched;
    int _carIndex = -1;
    int _shownSecond = -1;
    bool _suspended;

    GameObject? _turntable;
    Camera? _camera;
    Mesh?[]? _carMeshes;
    MeshFilter? _carFilter;
    Transform? _carTransform;
    UISprite? _progressFill;
    UILabel? _countdownLabel;
    UILabel? _carName;
    UIWidget? _endCard;
    const float ProgressWidth = 600f;

    /// <summary>Raised once when the film has played to the end.</summary>
    public event Action? Rewarded;

    public bool Watched => _watched;
    public int RewardCoins => _rewardCoins;
    public float Played => _played;
    public float FilmSeconds => _filmSeconds;

    /// <summary>The close button's object (for the autoplayer and tests).</summary>
    public GameObject? CloseButtonObject { get; private set; }

    public RewardedVideoModal(float filmSeconds = DefaultFilmSeconds, int rewardCoins = HostHooks.VideoRewardCoins)
    {
        _filmSeconds = filmSeconds;
        _rewardCoins = rewardCoins;
        _countdown = new string[(int)MathF.Ceiling(filmSeconds) + 1];
        for (int i = 0; i < _countdown.Length; i++) _countdown[i] = i == 0 ? "Reward earned!" : $"Reward in {i} s";
    }

    /// <summary>The widgets and the showroom stay, hidden, between showings: a video shown after every third run
    /// builds them once (again only when the window changes shape).</summary>
    protected override bool KeepsWidgets => true;

    (float, float) _builtFor;

    protected override bool Reopen()
    {
        if (Engine.Current.Ui.VisibleHalfSize != _builtFor) return false;
        Restart();
        return true;
    }

    /// <summary>The film from its start: nothing played, the first car, the countdown full, no end card.</summary>
    void Restart()
    {
        _played = 0;
        _watched = false;
        _shownSecond = -1;
        _carIndex = -1;
        PauseSound();
        _endCard?.gameObject.SetActive(false);
        if (_progressFill is not null) _progressFill.width = 0;
        if (_countdownLabel is not null) _countdownLabel.text = _countdown[^1];
        if (_turntable is not null) _turntable.transform.localRotation = Quaternion.Identity;
        ShowCar(0);
    }

    protected override void Build()
    {
        _builtFor = Engine.Current.Ui.VisibleHalfSize;
        var (hw, hh) = _builtFor;
        BuildShowroom(hw / hh);

        // An opaque sheet over the whole window (every tap lands on the video), and the film over it.
        AddBackdrop(1f);
        var film = AddTexture(root.transform, "Film", Vector2.Zero, new Vector2(hw * 2, hh * 2), 1);
        film.renderTexture = _camera!.targetTexture;
        float top = MathF.Min(hh, 640f);

        AddSprite(root.transform, "TopBar", "white", new Vector2(0, top - 60), new Vector2(hw * 2, 120), 1, new Color(0.02f, 0.03f, 0.08f, 0.55f));
        AddSprite(root.transform, "AdTag", "btn_orange", new Vector2(-hw + 70, top - 60), new Vector2(96, 56), 2, sliced: true);
        AddLabel(root.transform, "AdTagText", "AD", new Vector2(-hw + 70, top - 60), 30f, ModalStyle.Cream, 3);
        _countdownLabel = AddLabel(root.transform, "Countdown", _countdown[^1], new Vector2(0, top - 60), 36f, ModalStyle.Cream, 3, 380);
        var close = AddButton(root.transform, "Close", new Vector2(hw - 70, top - 60), new Vector2(84, 84), 4, Close,
            icon: ModalStyle.CloseIcon, sprite: "btn_grey");
        CloseButtonObject = close.gameObject;

        AddLabel(root.transform, "Title", "RINGBOLT", new Vector2(0, top - 220), 92f, ModalStyle.Gold, 3, 640);
        AddLabel(root.transform, "Offer", $"Watch to win {_rewardCoins} coins", new Vector2(0, top - 310), 40f, ModalStyle.Cream, 3, 640);
        _carName = AddLabel(root.transform, "CarName", "", new Vector2(0, -top + 250), 54f, ModalStyle.Cream, 3, 640);
        AddLabel(root.transform, "Unlock", "Unlock it in the prize draw!", new Vector2(0, -top + 180), 34f, ModalStyle.Gold, 3, 640);

        AddSprite(root.transform, "ProgressBack", "white", new Vector2(0, -top + 90), new Vector2(ProgressWidth + 12, 30), 2, new Color(0.05f, 0.06f, 0.12f, 0.75f));
        _progressFill = AddSprite(root.transform, "ProgressFill", "white", new Vector2(-ProgressWidth / 2, -top + 90), new Vector2(0, 18), 3, ModalStyle.Gold);
        _progressFill.pivot = UIPivot.Left;

        var card = new GameObject("EndCard");
        card.transform.SetParent(root.transform, false);
        _endCard = card.AddComponent<UIWidget>();
        _endCard.width = 0; _endCard.height = 0;
        AddSprite(card.transform, "Panel", ModalStyle.PanelSprite, Vector2.Zero, new Vector2(520, 260), 5, sliced: true);
        AddSprite(card.transform, "Coin", "icon_coin", new Vector2(-120, 10), new Vector2(110, 110), 6);
        AddLabel(card.transform, "Amount", $"+{_rewardCoins}", new Vector2(70, 10), 88f, ModalStyle.Gold, 7, 260);
        card.SetActive(false);
        Restart();
    }

    /// <summary>The film's picture, one per process (made again only when the window's shape changes).</summary>
    static RenderTexture? _filmTarget;

    static RenderTexture FilmTarget(float aspect)
    {
        int height = 960;
        int width = System.Math.Clamp((int)MathF.Round(height * aspect), 64, 2048);
        if (_filmTarget is null || _filmTarget.width != width) _filmTarget = new RenderTexture(width, height);
        return _filmTarget;
    }

    void BuildShowroom(float aspect)
    {
        var room = new GameObject("Showroom");
        room.transform.SetParent(root.transform, false);
        room.transform.position = ShowroomOrigin;

        var floor = room.AddChild("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = HostHooks.ShowroomFloor;
        floor.AddComponent<MeshRenderer>().sharedMaterial = HostHooks.LitMaterial(Color.Hex("#3a3f6e"));
        var wall = room.AddChild("Wall");
        wall.transform.localPosition = new Vector3(0, 0, 16);
        wall.AddComponent<MeshFilter>().sharedMesh = HostHooks.ShowroomWall;
        wall.AddComponent<MeshRenderer>().sharedMaterial = HostHooks.LitMaterial(Color.Hex("#24285a"));

        _turntable = room.AddChild("Turntable");
        var disc = _turntable.AddChild("Disc");
        disc.AddComponent<MeshFilter>().sharedMesh = HostHooks.ShowroomTurntable;
        disc.AddComponent<MeshRenderer>().sharedMaterial = HostHooks.LitMaterial(Color.white);
        var car = _turntable.AddChild("Car");
        car.transform.localPosition = new Vector3(0, 0.12f, 0);
        _carFilter = car.AddComponent<MeshFilter>();
        car.AddComponent<MeshRenderer>().sharedMaterial = HostHooks.LitMaterial(Color.white);
        _carTransform = car.transform;

        var lamp = room.AddChild("Lamp");
        lamp.transform.localPosition = new Vector3(-3f, 5f, -4f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 18f;
        light.intensity = 0.9f;
        light.color = Color.Hex("#fff1d6");

        var cameraGo = room.AddChild("FilmCamera");
        cameraGo.transform.localPosition = new Vector3(0, 3.4f, -10.5f);
        cameraGo.transform.localRotation = Rotations.Euler(14, 0, 0);
        var camera = cameraGo.AddComponent<Camera>();
        camera.fieldOfView = 38f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 60f;
        camera.depth = 50f;
        camera.backgroundColor = Color.Hex("#24285a");
        camera.targetTexture = FilmTarget(aspect);
        _camera = camera;
    }

    void ShowCar(int index)
    {
        int count = HostHooks.PlayerCarCount;
        if (count == 0 || _carFilter is null) return;
        index %= count;
        if (index == _carIndex) return;
        _carIndex = index;
        if (_carMeshes is null)
        {
            // Looked up once, when the video opens: switching cars later allocates nothing.
            _carMeshes = new Mesh?[count];
            for (int i = 0; i < count; i++)
                _carMeshes[i] = HostHooks.PlayerCarMesh(i);
        }
        _carFilter.sharedMesh = _carMeshes[index];
        if (_carName is not null) _carName.text = HostHooks.PlayerCarName(index);
    }

    protected override void Tick(float realDeltaSeconds)
    {
        _played += realDeltaSeconds;
        var engine = Engine.Current;
        // The film's camera draws when the frame does, straight into the window where the film covers it.
        if (_camera is not null)
        {
            if (engine.Renderer is Rendering.Renderer renderer) renderer.QueueCamera(_camera);
            else engine.Renderer?.RenderCamera(engine, _camera);
        }
        if (_turntable is not null)
            _turntable.transform.localRotation = Rotations.Euler(0, _played * 40f, 0);
        if (!_watched)
        {
            ShowCar((int)(_played / CarSeconds));
            float fraction = MathF.Min(1f, _played / _filmSeconds);
            if (_progressFill is not null) _progressFill.width = ProgressWidth * fraction;
            int second = (int)MathF.Ceiling(MathF.Max(0f, _filmSeconds - _played));
            if (second != _shownSecond && _countdownLabel is not null)
            {
                _shownSecond = second;
                _countdownLabel.text = _countdown[System.Math.Min(second, _countdown.Length - 1)];
            }
            if (_played >= _filmSeconds)
            {
                _watched = true;
                _endCard?.gameObject.SetActive(true);
                Engine.Current.Log.Debug(WatchedLine);
                Rewarded?.Invoke();
            }
        }
        else if (_played >= _filmSeconds + EndCardSeconds)
        {
            Close();
        }
    }

    /// <summary>Escape, Backspace or the east button close, as the close button does (an unfinished video then earns
    /// nothing); Enter presses the close button only once Tab or an arrow put the ring on it, so a stray Enter never
    /// ends a video early.</summary>
    protected override int DefaultFocus => -1;

    protected override void OnClose()
    {
        if (!_watched) Engine.Current.Log.Debug(ClosedEarlyLine);
        ResumeSound();
    }

    void PauseSound()
    {
        var engine = Engine.Current;
        _paused.Clear();
        engine.World.FindAll(_paused);
        for (int i = _paused.Count - 1; i >= 0; i--)
        {
            if (_paused[i].isPlaying) _paused[i].Pause();
            else _paused.RemoveAt(i);
        }
        engine.Audio.Suspend();
        _suspended = true;
    }

    void ResumeSound()
    {
        if (!_suspended) return;
        _suspended = false;
        foreach (var source in _paused)
            if (source.IsAlive()) source.UnPause();
        _paused.Clear();
        Engine.Current.Audio.Resume();
    }
}
