using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>What a host hands the runtime when it creates it. Everything has a headless default.</summary>
public sealed class EngineOptions
{
    /// <summary>The player's data folder (stored settings, logs, pictures); null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    public IRealClock? RealClock { get; init; }
    public IUtcClock? UtcClock { get; init; }
    /// <summary>The tamper-resistant clock; by default the UTC clock unprotected.</summary>
    public ITrustedClock? TrustedClock { get; init; }
    public ulong Seed { get; init; } = 1;
    public Log? Log { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IRenderBackend? Renderer { get; init; }
    public IPlatformServices? Platform { get; init; }
    /// <summary>Outside services (ads, game services, analytics, share, native tools); none when headless.</summary>
    public OutsideServices? Services { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public string AppVersion { get; init; } = "1.0.0";
}

/// <summary>
/// The runtime: one world of objects, its clocks, input, physics, audio, stored settings and services.
/// <para>
/// One frame, <see cref="Step"/>, runs these phases in this order, and every structural change takes effect at a
/// stated point of it:
/// <list type="number">
/// <item>Clocks: the frame time is capped, scaled and added to the game time; the uncapped frame time is added to the
/// real time (so real time follows the frames, recorded or replayed, never a clock of the host's).</item>
/// <item>Input: the snapshot of the pointer and keys is taken; the UI kit finds the element under the pointer and
/// sends press, release and click notifications. While a modal is open only its buttons take part, it reads the
/// keys, and the input is then captured: game code sees no pointer and no keys this frame.</item>
/// <item>Starts: behaviours that became enabled and active since the last frame get their start.</item>
/// <item>Physics: simulated bodies move; trigger contacts that began since the last frame are reported to both
/// sides (swept, so fast movers do not pass through thin triggers).</item>
/// <item>Updates.</item>
/// <item>Routines whose waits are over resume, then due timed calls run.</item>
/// <item>Late updates; then open modals and toasts advance with the real frame time.</item>
/// <item>Draw (the host's renderer; nothing when headless).</item>
/// <item>Routines waiting for the end of the frame resume.</item>
/// <item>Objects destroyed during the frame are removed; then scene loads and unloads happen; then stored settings
/// that changed a while ago are written out (<see cref="AutoSaveSeconds"/>).</item>
/// </list>
/// Objects made during a frame get their awake and enable at once and their start in the next frame's start phase.
/// </para>
/// <para>Process-wide access goes through <see cref="Current"/>; tests make a fresh engine for each case.</para>
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    /// <summary>The engine that runs now. Set by the constructor.</summary>
    public static Engine Current => _current ?? NoEngine();

    // Out of line, so that the getter above is small enough to be inlined wherever it is read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Engine NoEngine() => throw new InvalidOperationException("No engine is running.");
    public static Engine? CurrentOrNull => _current;

    public FrameClock Time { get; } = new();
    public InputState Input { get; } = new();
    public World World { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public PhysicsWorld Physics { get; }
    public GraphicsRegistry Graphics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public StoredSettings Settings { get; }
    public Log Log { get; }
    /// <summary>The gameplay stream: everything that can change a run draws from it (the game reseeds it per run).</summary>
    public Rng Random { get; }
    /// <summary>The looks-only stream (particles, camera shake): draws from it never change a run.</summary>
    public Rng LooksRandom { get; }
    /// <summary>The seed the runtime was made with.</summary>
    public ulong Seed { get; }
    public IRealClock RealClock { get; }
    public IUtcClock UtcClock { get; }
    public ITrustedClock TrustedClock { get; }
    public IRenderBackend? Renderer { get; set; }
    public IPlatformServices Platform { get; }
    public OutsideServices Services { get; }
    public FileStore Files { get; }
    public string? DataFolder { get; }
    public string AppVersion { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Frames per second the game asks for; -1 leaves the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Stored settings changed but not yet written out are written at the end of the first frame that is
    /// at least this many real seconds after the last write-out, so a crash or a killed process loses at most
    /// that much (coins, best score). 0 turns it off.</summary>
    public float AutoSaveSeconds { get; set; } = 2f;

    private double _lastSave;

    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _current = this;
        RealClock = options.RealClock ?? new FakeRealClock();
        UtcClock = options.UtcClock ?? new SystemUtcClock();
        TrustedClock = options.TrustedClock ?? new UntrustedClock(UtcClock);
        DataFolder = options.DataFolder;
        if (options.Log is not null) Log = options.Log;
        else
        {
            Log = new Log(DataFolder is null ? null : Path.Combine(DataFolder, "ringbolt.log"));
            Log.Clock = () => Time.realtimeSinceStartupAsDouble;
        }
        Seed = options.Seed;
        Random = new Rng(options.Seed);
        LooksRandom = new Rng(options.Seed ^ 0x1005_0000_5eed_0000UL);
        Settings = new StoredSettings(DataFolder is null ? null : Path.Combine(DataFolder, "settings.json"), Log);
        Files = new FileStore(DataFolder ?? Path.Combine(Path.GetTempPath(), "ringbolt-memory"));
        Platform = options.Platform ?? new NullPlatformServices(Log);
        Services = options.Services ?? new OutsideServices();
        AppVersion = options.AppVersion;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        World = new World(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Templates = new Templates(this);
        Physics = new PhysicsWorld(this);
        Graphics = new GraphicsRegistry();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(options.Audio ?? new RecordingAudioBackend());
        Renderer = options.Renderer;
    }

    /// <summary>While set, every frame the runtime steps is reported to it as the simulation saw it, and the frame
    /// time and pointer are first rounded to what a recording holds (whole ticks, the rounding carried into the
    /// next frame; whole pixels), so the live run is the recorded one.</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>While set, frames come from it instead of the host: frame time, view size, focus and input.
    /// The host's frame time, input, size and focus reports are then ignored.</summary>
    public IFramePlayback? Playback { get; set; }

    /// <summary>The playback had no frame left: the last <see cref="Step"/> did nothing.</summary>
    public bool PlaybackOver { get; private set; }

    /// <summary>The phases of <see cref="Step"/>, as <see cref="Probe"/> hears of their ends.</summary>
    internal enum Phase { Clocks, Input, Starts, Physics, Updates, Routines, TimedCalls, LateUpdates, Ui, Render, EndOfFrame, Destroy, Scenes, Save }

    /// <summary>While set, hears of the end of each phase of <see cref="Step"/> (the bench's phase timing).</summary>
    internal Action<Phase>? Probe { get; set; }

    private double _realSeconds;
    private double _tickCarry;
    private InputFrame _frame;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> (see the class summary for the phases).</summary>
    public void Step(float realDeltaSeconds)
    {
        if (_current != this) _current = this;
        var playback = Playback;
        if (playback is not null)
        {
            if (!playback.TryNext(out _frame))
            {
                PlaybackOver = true;
                return;
            }
            PlaybackOver = false;
            if (_frame.Width != ScreenWidth || _frame.Height != ScreenHeight) ApplyScreenSize(_frame.Width, _frame.Height);
            if (_frame.Focused != HasFocus) ApplyFocus(_frame.Focused);
            realDeltaSeconds = InputFrame.Seconds(_frame.Ticks);
        }
        else if (Recorder is not null)
        {
            double d = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0 ? realDeltaSeconds : 0;
            _tickCarry += d * InputFrame.TicksPerSecond;
            int ticks = (int)System.Math.Clamp(System.Math.Round(_tickCarry), 0, InputFrame.MaxTicks);
            // A stall longer than a recording holds carries nothing over.
            _tickCarry = ticks == InputFrame.MaxTicks ? 0 : System.Math.Clamp(_tickCarry - ticks, -1, 1);
            _frame.Ticks = ticks;
            realDeltaSeconds = InputFrame.Seconds(ticks);
        }
        Time.Advance(realDeltaSeconds);
        if (float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0) _realSeconds += realDeltaSeconds;
        Time.realtimeSinceStartupAsDouble = _realSeconds;
        var probe = Probe;
        probe?.Invoke(Phase.Clocks);

        if (playback is not null) Input.Apply(_frame);
        else
        {
            Input.BeginFrame(ScreenWidth, ScreenHeight);
            if (Recorder is not null) Input.QuantisePointer();
        }
        Ui.ProcessInput();
        if (playback is null && Recorder is { } recorder)
        {
            Input.Snapshot(ref _frame);
            _frame.Width = ScreenWidth;
            _frame.Height = ScreenHeight;
            _frame.Focused = HasFocus;
            recorder.Record(_frame);
        }
        probe?.Invoke(Phase.Input);

        World.RunStarts();
        probe?.Invoke(Phase.Starts);
        Physics.Step(Time.deltaTime);
        probe?.Invoke(Phase.Physics);

        World.RunUpdates();
        probe?.Invoke(Phase.Updates);
        Scheduler.RunRoutines();
        probe?.Invoke(Phase.Routines);
        Scheduler.RunTimedCalls();
        probe?.Invoke(Phase.TimedCalls);
        World.RunLateUpdates();
        probe?.Invoke(Phase.LateUpdates);
        Ui.Tick(Time.unscaledDeltaTime);
        probe?.Invoke(Phase.Ui);

        Renderer?.Render(this);
        Audio.EndFrame();
        probe?.Invoke(Phase.Render);

        Scheduler.RunEndOfFrame();
        probe?.Invoke(Phase.EndOfFrame);
        World.FlushDestroyQueue();
        if (playback is null) Recorder?.FrameEnded();
        probe?.Invoke(Phase.Destroy);
        if (Scenes.HasPending) Scenes.RunPending();
        probe?.Invoke(Phase.Scenes);
        AutoSave();
        probe?.Invoke(Phase.Save);
    }

    private void AutoSave()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (!Settings.IsDirty)
        {
            _lastSave = now;
            return;
        }
        if (AutoSaveSeconds <= 0 || now - _lastSave < AutoSaveSeconds) return;
        Settings.Save();
        _lastSave = now;
    }

    private DateTime? _runUtcStart;
    private double _runUtcRealStart;

    /// <summary>From now on (until <see cref="EndRunClock"/>) the game's UTC clocks read <paramref name="utc"/>
    /// plus the real time the frames have brought since: a recorded run reads no clock of the host's.</summary>
    public void BeginRunClock(DateTime utc)
    {
        _runUtcStart = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _runUtcRealStart = _realSeconds;
    }

    public void EndRunClock() => _runUtcStart = null;

    /// <summary>What the game's UTC clock reads now (see <see cref="BeginRunClock"/>).</summary>
    public DateTime UtcNow => _runUtcStart is { } start ? RunClockNow(start) : UtcClock.UtcNow;

    /// <summary>What the tamper-resistant clock reads now (throws when it is unavailable and no run clock runs).</summary>
    public DateTime TrustedUtcNow => _runUtcStart is { } start ? RunClockNow(start) : TrustedClock.UtcNow;

    private DateTime RunClockNow(DateTime start)
    {
        double elapsed = System.Math.Max(0, _realSeconds - _runUtcRealStart);
        long ticks = (long)System.Math.Min(elapsed * TimeSpan.TicksPerSecond, (DateTime.MaxValue - start).Ticks);
        return start.AddTicks(ticks);
    }

    /// <summary>Clocks and input state now, between frames (what a recording that starts now starts from).</summary>
    public EngineResumePoint SaveResumePoint()
    {
        var p = new EngineResumePoint
        {
            Time = Time.timeAsDouble,
            UnscaledTime = Time.unscaledTimeAsDouble,
            RealTime = _realSeconds,
            FrameCount = Time.frameCount,
            TickCarry = _tickCarry,
        };
        Input.SaveResumePoint(ref p);
        return p;
    }

    /// <summary>Puts the clocks and input state where <see cref="SaveResumePoint"/> found them.</summary>
    public void LoadResumePoint(in EngineResumePoint p)
    {
        Time.Restore(p.Time, p.UnscaledTime, p.RealTime, p.FrameCount);
        _realSeconds = p.RealTime;
        _tickCarry = p.TickCarry;
        Time.realtimeSinceStartupAsDouble = p.RealTime;
        Input.LoadResumePoint(p);
    }

    /// <summary>The host reports the window's size in pixels (ignored while a playback decides it).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (Playback is not null) return;
        ApplyScreenSize(width, height);
    }

    private void ApplyScreenSize(int width, int height)
    {
        ScreenWidth = System.Math.Max(1, width);
        ScreenHeight = System.Math.Max(1, height);
    }

    /// <summary>The host reports a change of the window's input focus. Behaviours hear of it; losing focus writes
    /// the stored settings out.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (Playback is not null) return;
        ApplyFocus(hasFocus);
    }

    private void ApplyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Log.Debug(hasFocus ? "Focus gained" : "Focus lost");
        World.BroadcastFocus(hasFocus);
        if (!hasFocus) Settings.Save();
    }

    /// <summary>Makes this runtime the one <see cref="Current"/> answers (a host that runs two, one at a time).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The host is closing: behaviours hear of it and the stored settings are written out.</summary>
    public void Shutdown()
    {
        World.BroadcastQuit();
        Settings.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scheduler.Clear();
        if (_current == this) _current = null;
    }
}
