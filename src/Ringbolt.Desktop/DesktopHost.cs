using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Globalization;
using Raylib_cs;
using Ringbolt.Desktop.Audio;
using Ringbolt.Desktop.Input;
using Ringbolt.Desktop.Rendering;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// The desktop window and its frame loop.
/// <para>
/// <see cref="Run"/> opens the window, makes the runtime with the desktop's clock, audio, renderer and services,
/// loads the first scene, then runs frames until the window is closed, the game asks to quit, or
/// <see cref="HostOptions.Frames"/> frames have been drawn. Each frame, in this order:
/// <list type="number">
/// <item>Window facts: a new window size and a change of focus are reported to the runtime.</item>
/// <item>Frame rate: the cap follows <c>--fps</c>, else the runtime's request, else 60; it is set only when it changes.</item>
/// <item>Outside services: the desktop stand-ins deliver what became due (loads, sign-in answers, notifications).</item>
/// <item>Input: pointer, keys and gamepad are fed to the runtime (under <c>--autoplay</c>, the autoplayer's pointer);
/// F11 or Alt+Enter toggles fullscreen instead of reaching the game.</item>
/// <item>The runtime steps by the measured frame time (or <c>--fixed-dt</c>); its draw phase renders the frame.</item>
/// <item>Input edges the runtime saw are logged at debug level.</item>
/// <item>On the last frame (frame limit reached or the game asked to quit), the <c>--screenshot</c> file is
/// written from the finished picture.</item>
/// <item>The frame is presented (and the cap waited for).</item>
/// </list>
/// When the loop ends the runtime hears that the program closes, then audio, renderer and window are released.
/// </para>
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Frame rate when neither the command line nor the game asks for one.</summary>
    public const int DefaultFps = 60;

    const int IconSize = 64;

    /// <summary>The log's file name in the state folder.</summary>
    public const string LogFileName = "ringbolt.log";

    HostOptions _options;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly RaylibInput _input = new();
    Log? _log;
    Engine? _engine;
    Renderer? _renderer;
    RaylibAudioBackend? _audio;
    DesktopServices? _outside;
    Board.BoardHost? _board;
    Autoplay? _autoplay;
    bool _windowOpen;
    int _appliedFps = -1;
    int _screenWidth;
    int _screenHeight;
    bool _focused = true;
    DataFolderLock? _folderLock;
    readonly NativeHeap _nativeHeap = new();
    bool _minimised;
    string _stateDir = "";

    public DesktopHost(HostOptions options)
    {
        _options = options;
    }

    /// <summary>Runs the host to the end; returns the process exit code (0 done, 1 failed).</summary>
    public int Run()
    {
        if (_options.Replay is string replayFile)
        {
            // A bad file is said in one line before any window opens; a good one opens the window at its view.
            if (!HostHooks.ReplayViewSize(replayFile, out int w, out int h, out string error))
            {
                Console.Error.WriteLine("ringbolt: cannot watch " + replayFile + ": " + error);
                return 1;
            }
            if (!_options.SizeGiven) _options = _options with { Width = w, Height = h, SizeGiven = true };
        }
        string dataDir = DataFolder.Resolve(_options.DataDir, "Ringbolt");
        // One copy per data folder: a second one would overwrite the first one's progress with its own.
        _folderLock = DataFolderLock.TryAcquire(dataDir, out var held, out string lockProblem);
        if (held == DataFolderLock.Outcome.HeldElsewhere)
        {
            Console.Error.WriteLine(DataFolderLock.AlreadyRunningMessage(dataDir));
            return 1;
        }
        // The log is state, not the player's data: it goes in the state folder (a chosen data folder holds it too).
        string stateDir = DataFolder.ResolveState(_options.DataDir, "Ringbolt");
        _stateDir = stateDir;
        _log = new Log(Path.Combine(stateDir, LogFileName), echoToConsole: true)
        {
            // An autoplay run is read afterwards from its log: everything goes in unless a level was asked for.
            MinimumLevel = _options.Autoplay is not null && !_options.LogLevelGiven ? LogLevel.Debug : _options.LogLevel,
            Clock = () => _clock.Elapsed.TotalSeconds,
        };
        _log.Debug("DesktopHost: data folder " + dataDir + ", log and window place in " + stateDir);
        if (_folderLock is null) _log.Warning("DesktopHost: the data folder could not be locked for this copy of the game: " + lockProblem);

        _launch = _launch with { Runtime = LaunchTimes.SinceProcessStart() };
        // Start-up runs on two fronts: this thread opens the window, shows the first picture and compiles the
        // shaders (the atlas and font then paint on workers), while a worker opens the sound device and builds the
        // runtime and its first scene, which need no window. The game's first frame waits for both.
        _renderer = new Renderer();
        // The sounds are not part of the first picture: they are made on a worker of their own meanwhile.
        if (!_options.Demo) Task.Run(GameContent.PrepareSounds);
        // A seed from the shared generator (itself seeded by the system): the game's draws need no more, and the
        // cryptographic one costs about 8 ms of the launch to start.
        ulong seed = _options.Seed ?? unchecked((ulong)Random.Shared.NextInt64(long.MinValue, long.MaxValue));
        if (!_options.Demo)
        {
            if (_options.Lighting is string lighting) HostHooks.OverrideLighting(lighting == "night");
            else if (_options.Bench is not null) HostHooks.OverrideLighting(night: true); // the bench starts at night
        }
        // The game's start screen shows its ground first (see FirstPicture), its colour worked out while the window
        // opens; measured, watched and demo runs start on their own first frame.
        var firstPicture = _options.Demo || _options.Bench is not null || _options.Replay is not null ? null : Task.Run(() => FirstPicture.For(seed));
        var build = Task.Run(() => BuildRuntime(dataDir, seed));
        bool opened = OpenWindow(_log);
        _launch = _launch with { Window = LaunchTimes.SinceProcessStart() };
        if (opened)
        {
            if (firstPicture is not null)
            {
                FirstPicture.Present(firstPicture.Result);
                // Input from here to the game's first frame is kept for it (see EarlyInput).
                _input.Hold();
                _launch = _launch with { FirstFrame = LaunchTimes.SinceProcessStart() };
                _log.Debug(string.Create(CultureInfo.InvariantCulture,
                    $"DesktopHost: first frame shown at unix time {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:F3} (the start screen's ground; its scene {(build.IsCompleted ? "built" : "still building")})"));
            }
            _renderer.PostAntiAlias = AntiAlias == AntiAliasMode.Post;
            _renderer.BeginInit();
            FinishWindow(_log);
        }
        _launch = _launch with { Renderer = LaunchTimes.SinceProcessStart() };
        if (opened && firstPicture is not null)
        {
            // Meanwhile the input is kept for the game (see EarlyInput) and the atlas uploaded once it is painted.
            FirstPicture.HoldUntil(build, firstPicture.Result, () =>
            {
                _input.Hold();
                _renderer.FinishInitWhenPainted();
            });
        }
        // Faults in the build surface here, on the main thread, as they would have without the worker.
        build.GetAwaiter().GetResult();
        if (!opened) return 1;
        // The runtime was made at the asked size; the window may have come out otherwise (a small screen).
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width != _screenWidth || height != _screenHeight)
        {
            _screenWidth = width;
            _screenHeight = height;
            _engine!.SetScreenSize(width, height);
        }
        _launch = _launch with { Scene = _sceneBuiltAt };
        var stepped = _realClock as SteppedClock;
        if (_options.Bench is int benchFrames)
        {
            RunBench(_engine!, benchFrames, stepped);
            return 0;
        }
        return RunLoop(_engine!, stepped);
    }

    /// <summary>Sound device, services, the runtime and its first scene: everything start-up needs but the window.</summary>
    void BuildRuntime(string dataDir, ulong seed)
    {
        var log = _log!;
        IRealClock realClock = _options.FixedDt is float step ? new SteppedClock(step) : new StopwatchClock();
        _realClock = realClock;
        _audio = new RaylibAudioBackend(log, realClock, silent: _options.Mute, _options.LogLevel);
        log.Debug("DesktopHost: seed " + seed.ToString(CultureInfo.InvariantCulture));
        var device = DeviceInfo.ForThisMachine(dataDir, log.Warning);
        // The clipboard goes through a clipboard program where there is one, so what is copied outlives the window.
        var clipboard = new ClipboardHandoff(SetWindowClipboard, log);
        log.Debug("DesktopHost: clipboard through " + (clipboard.Program?.Name ?? "the window"));
        var services = new DesktopPlatformServices(new UrlOpener(log.Warning), device)
        {
            Toast = text => Toasts.Show(text, 4f),
            ClipboardSetter = clipboard.SetText,
        };
        _outside = new DesktopServices(dataDir, device.UniqueIdentifier, log, () => realClock.Seconds, services.OpenUrl,
            clipboard.SetText, clipboard.Program?.PictureArguments is null ? null : clipboard.SetPicture);
        _outside.Tools.IconFolder = _stateDir;
        if (_options.Autoplay is int runs) _autoplay = new Autoplay(runs, seed, log, _outside.Videos);

        // The window opens at the asked size; a different size (a scaled desktop, fullscreen) is reported by the
        // first frame like any later change.
        _screenWidth = _options.Width;
        _screenHeight = _options.Height;
        _engine = new Engine(new EngineOptions
        {
            DataFolder = dataDir,
            RealClock = realClock,
            TrustedClock = new DesktopTrustedClock(Path.Combine(dataDir, DesktopTrustedClock.FileName),
                new SystemUtcClock(), new StopwatchClock(), log.Warning),
            Seed = seed,
            Log = log,
            Audio = _audio,
            Renderer = _renderer,
            Platform = services,
            Services = _outside.Services,
            ScreenWidth = _screenWidth,
            ScreenHeight = _screenHeight,
        });
        SaveFailureNotice.Attach(_engine);
        if (_options.Demo) DemoScene.Load(_engine);
        else
        {
            GameContent.Register(_engine);
            // Every run is recorded (the last and the best are kept; WATCH shows the last); --record writes each one.
            if (_options.Bench is null)
            {
                AttachRecorder(_engine);
                HostHooks.WatchRequested += () => _watchRequested = true;
            }
            // The shared board, when --board or its switch turns it on (and its settings screen always).
            if (_options.Bench is null) _board = Board.BoardHost.Start(_options.Board, dataDir, _outside, new Board.HostBoardGame(), Raylib.GetCharPressed, log);
            _engine.Scenes.LoadNow(GameScenes.Main);
        }
        _sceneBuiltAt = LaunchTimes.SinceProcessStart();
    }

    IRealClock? _realClock;
    double _sceneBuiltAt;

    void AttachRecorder(Engine engine)
    {
        string? folder = _options.Record;
        HostHooks.RecordRuns(engine, folder, folder is null ? null : (path, score, coins, frames) =>
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"recorded: score {score} coins {coins} frames {frames} file {path}")));
    }


    int RunLoop(Engine engine, SteppedClock? stepped)
    {
        var log = engine.Log;
        int frame = 0;
        int exitCode = 0;
        // Ctrl+C, a terminal closing or a polite kill end the loop like closing the window, so the stored
        // settings are written out.
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var sigHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);
        double frameStart = _clock.Elapsed.TotalSeconds;
        _pacing = new FramePacing(pinned: _options.Fps is not null || _options.FixedDt is not null || _autoplay is not null);
        _idleWindow = new IdleWindow(this) { Engine = engine };
        while (!Raylib.WindowShouldClose() && !_stopRequested)
        {
            frame++;
            // Frames just after idling measure their own time: an idle frame may end without presenting, which is
            // where Raylib's clock ticks, so Raylib's frame time would hold the idle wait (and the skipped frames).
            double now = _clock.Elapsed.TotalSeconds;
            float dt = _options.FixedDt ?? (_measuredFrames > 0 ? (float)Math.Min(now - frameStart, 0.25) : Raylib.GetFrameTime());
            if (_measuredFrames > 0) _measuredFrames--;
            frameStart = now;
            _pacing.NoteCpu(ProcessCpuSeconds());
            _mode = _pacing.Decide(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), engine.Time.timeScale == 0f, now);
            bool idle = _mode != PaceMode.Full;
            if (idle) _measuredFrames = 2;
            // What the window said before this frame's input was read: events from here on are the next frame's.
            var factsAtStart = WindowFactsNow();
            if (frame == 1 && _options.Replay is string watchFile && !HostHooks.StartWatching(engine, watchFile, out string problem))
            {
                Console.Error.WriteLine("ringbolt: cannot watch " + watchFile + ": " + problem);
                exitCode = 1;
                break;
            }
            if (_watchRequested)
            {
                _watchRequested = false;
                if (!HostHooks.StartWatching(engine, null, out string why)) engine.Ui.Toasts.Show("Cannot watch the run: " + why);
            }
            // WATCH on a board row: the downloaded run plays in this window, over whatever screen was up.
            if (_board?.TakeWatchFile() is string boardRun)
            {
                engine.Ui.Modals.CloseAll();
                if (!HostHooks.StartWatching(engine, boardRun, out string why)) engine.Ui.Toasts.Show("Cannot watch the run: " + why);
            }
            if (HostHooks.Watching)
            {
                stepped?.Advance();
                _renderer!.SkipUnchanged = _renderer.SkipAll = false;
                Raylib.BeginDrawing();
                bool open = WatchFrame(dt);
                bool lastWatch = _options.Frames is int watchLimit && frame >= watchLimit;
                if (lastWatch && _options.Screenshot is string shot && !Screenshot.Save(shot, log)) exitCode = 1;
                Raylib.EndDrawing();
                if (!open)
                {
                    HostHooks.StopWatching();
                    // --replay ends with its replay; WATCH goes back to the end panel.
                    if (_options.Replay is not null) break;
                }
                if (lastWatch) break;
                continue;
            }
            _autoplay?.FrameStarting(engine);
            BeginFrame(engine, dt);
            stepped?.Advance();

            Raylib.BeginDrawing();
            bool last = engine.QuitRequested || (_options.Frames is int limit && frame >= limit);
            // An uncovered window needs its picture again, changed or not (a desktop without a compositor keeps none).
            long exposures = GlfwEventHook.Exposures;
            _renderer!.SkipUnchanged = idle && !last && exposures == _exposuresDrawn;
            _exposuresDrawn = exposures;
            _renderer.SkipAll = _mode == PaceMode.Minimised && !last;
            if (!StepSafely(engine, dt)) exitCode = 1;
            InputEdgeLog.Report(engine.Input, log);
            NoteInput(engine.Input, now);
            last = last || engine.QuitRequested;
            if (last && _options.Screenshot is string file && !Screenshot.Save(file, log)) exitCode = 1;
            if (_renderer.Skipped && !last) Raylib.PollInputEvents();
            else Raylib.EndDrawing();
            _autoplay?.FrameEnded(engine);
            if (_pacing.NoteFrame(_mode, !_renderer.Skipped, _clock.Elapsed.TotalSeconds) is string idleLine)
            {
                // How often the renderer's cached picture of the static world was made again meanwhile tells
                // whether idle frames drew from it.
                int rebuilds = _renderer.WorldCacheRebuilds;
                log.Debug(string.Create(CultureInfo.InvariantCulture, $"{idleLine}; static world drawn again {rebuilds - _rebuildsReported} times"));
                _rebuildsReported = rebuilds;
            }
            // Idle frames come at a low rate; the host waits out the rest of each for the window's events (Raylib's
            // own wait spins), and what the player does ends the wait at once.
            if (idle && !last) _pacing.WaitForNextFrame(_idleWindow!, frameStart, factsAtStart);

            // Said after the first frame, which builds and uploads the scene and can take a while: input sent
            // from now on meets short frames.
            if (frame == 1)
            {
                // With a first picture before it, this is the full start screen following it.
                bool first = _launch.FirstFrame == 0;
                double at = LaunchTimes.SinceProcessStart();
                _launch = first ? _launch with { FirstFrame = at, StartScreen = at } : _launch with { StartScreen = at };
                log.Debug($"DesktopHost: loop running ({_screenWidth}x{_screenHeight}); " + _launch.Describe("launch"));
                log.Debug(string.Create(CultureInfo.InvariantCulture,
                    $"DesktopHost: {(first ? "first frame" : "start screen")} shown at unix time {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:F3}"));
            }
            if (last) break;
        }
        if (HostHooks.Watching) HostHooks.StopWatching();
        log.Debug($"DesktopHost: loop ended after {frame} frames");
        KeepWindowPlace(log);
        engine.Shutdown();
        if (_autoplay is not null)
        {
            Console.Out.WriteLine(_autoplay.Summary());
            Console.Out.WriteLine(_autoplay.AllocationLines());
        }
        return exitCode;
    }

    bool _watchRequested;
    readonly InputState _watchSink = new();

    /// <summary>One window frame of a watched replay: the viewer's keys, pad and taps steer it (1, 2, 4 or Tab:
    /// speed; Enter, Space, S or End: skip to the crash; Escape or Backspace: close; pad: shoulders, south, east or
    /// Start); nothing reaches the waiting game. False once the viewer closed it.</summary>
    bool WatchFrame(float dt)
    {
        bool Pressed(params KeyboardKey[] keys) => keys.Any(k => Raylib.IsKeyPressed(k));
        bool Pad(params GamepadButton[] buttons) => Raylib.IsGamepadAvailable(0) && buttons.Any(b => Raylib.IsGamepadButtonPressed(0, b));
        int? speed = Pressed(KeyboardKey.One, KeyboardKey.Kp1) ? 1 : Pressed(KeyboardKey.Two, KeyboardKey.Kp2) ? 2
            : Pressed(KeyboardKey.Four, KeyboardKey.Kp4) ? 4 : null;
        bool next = Pressed(KeyboardKey.Tab, KeyboardKey.Up, KeyboardKey.Down) || Pad(GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1);
        bool skip = Pressed(KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.S, KeyboardKey.End) || Pad(GamepadButton.RightFaceDown);
        bool close = Pressed(KeyboardKey.Escape, KeyboardKey.Backspace) || Pad(GamepadButton.RightFaceRight, GamepadButton.MiddleRight);
        System.Numerics.Vector2? tap = GlfwEventHook.MouseReleases.TakePress((int)MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
            ? Raylib.GetMousePosition() : null;
        // The game waits: its input is read into a sink so nothing pressed here reaches it afterwards.
        _input.Feed(_watchSink);
        return HostHooks.WatchFrame(dt, next, skip, close, tap, speed);
    }

    /// <summary>The window's frame pacing (see <see cref="FramePacing"/>): made when the loop starts.</summary>
    FramePacing _pacing = new(pinned: true);
    PaceMode _mode;
    IdleWindow? _idleWindow;
    long _exposuresDrawn;
    int _rebuildsReported;
    int _measuredFrames;
    Vector2 _lastPointer;
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k is > Key.None and < Key.Count).ToArray();

    /// <summary>Notes when the player last touched anything (pointer moved or held, a key down).</summary>
    void NoteInput(InputState input, double now)
    {
        bool any = input.pointerHeld || input.pointerPressed || input.pointerReleased || input.pointerPosition != _lastPointer;
        _lastPointer = input.pointerPosition;
        for (int i = 0; i < AllKeys.Length && !any; i++) any = input.GetKey(AllKeys[i]) || input.GetKeyUp(AllKeys[i]);
        if (any) _pacing.NoteInput(now);
    }

    /// <summary>CPU time of the whole process (every thread, the rasteriser's too), in seconds; NaN where it cannot be read.</summary>
    static double ProcessCpuSeconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockProcessCpuTimeId, out var t) != 0) return double.NaN;
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    const int ClockProcessCpuTimeId = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static WindowFacts WindowFactsNow() => new(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(),
        Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.WindowShouldClose(), GlfwEventHook.ButtonAndKeyEvents,
        Raylib.GetMousePosition(), Raylib.GetMouseWheelMove(), GlfwEventHook.Exposures, RaylibInput.PadNow());

    /// <summary>The window and game as the idle wait sees them (see <see cref="FramePacing.WaitForNextFrame"/>).</summary>
    sealed class IdleWindow(DesktopHost host) : IIdleWindow
    {
        public Engine? Engine;
        public double Now => host._clock.Elapsed.TotalSeconds;
        public bool Focused => Raylib.IsWindowFocused();
        public bool Minimised => Raylib.IsWindowMinimized();
        public bool GameClockStopped => Engine?.Time.timeScale == 0f;
        public bool StopAsked => host._stopRequested;
        public WindowFacts Facts() => WindowFactsNow();
        public bool CanWait => GlfwEventHook.CanWait;
        public bool PadConnected => GlfwEventHook.CanReadPad && Raylib.IsGamepadAvailable(0);
        public void WaitEvents(double seconds) => GlfwEventHook.WaitEvents(seconds);
        public void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    int _failedFrames;
    volatile bool _stopRequested;

    void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
        GlfwEventHook.Wake();
    }

    /// <summary>Steps the runtime; a fault in one frame is logged and play goes on with the next, unless frames
    /// keep failing (then the loop ends). Returns false once it gave up.</summary>
    bool StepSafely(Engine engine, float dt)
    {
        try
        {
            engine.Step(dt);
            _failedFrames = 0;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _failedFrames++;
            if (_failedFrames <= 3) engine.Log.Error("Frame failed: " + e);
            if (_failedFrames < 120) return true;
            engine.Log.Error("Too many failed frames in a row; stopping.");
            engine.RequestQuit();
            return false;
        }
    }

    /// <summary>Everything a frame needs before the runtime steps: window keys and facts, frame rate and input.</summary>
    void BeginFrame(Engine engine, float dt)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (width != _screenWidth || height != _screenHeight)
        {
            _screenWidth = width;
            _screenHeight = height;
            engine.SetScreenSize(width, height);
            engine.Log.Debug($"DesktopHost: screen size {width}x{height} (render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()})");
            NoteWindowed();
        }

        // A minimised window is away like one without the focus (some desktops leave the focus on it).
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            engine.Log.Debug(minimised ? "DesktopHost: window minimised" : "DesktopHost: window restored");
        }
        bool focused = Raylib.IsWindowFocused() && !minimised;
        if (focused != _focused)
        {
            _focused = focused;
            engine.SetFocus(focused);
        }

        int fps = _mode != PaceMode.Full ? 0 : _options.Fps ?? (engine.TargetFrameRate > 0 ? Math.Min(engine.TargetFrameRate, HostOptions.MaxFps) : DefaultFps);
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib.SetTargetFPS(fps);
            engine.Log.Debug($"DesktopHost: frame rate {fps}");
        }

        _outside?.Tick();
        _nativeHeap.Tick(_clock.Elapsed.TotalSeconds);
        _board?.Update();
        if (_options.Screen is string screen && _outside is not null) ScreenPreview.Step(engine, _outside, screen);
        if (_autoplay is not null) _autoplay.Feed(engine, dt);
        else _input.Feed(engine.Input);
        if (_input.FullscreenRequested) ToggleFullscreen(engine.Log);
    }

    /// <summary>
    /// <c>--bench</c>: night, then day (unless <c>--lighting</c> picks one), each as <paramref name="frames"/> scene
    /// frames uncapped interleaved with as many clear-only frames in the same window (made like a bare program's
    /// unless multisampling was chosen), after a short warm-up. Prints the launch milestones, each lighting's
    /// figures, ratio and bytes allocated per scene frame; the last line is the day ratio.
    /// </summary>
    void RunBench(Engine engine, int frames, SteppedClock? stepped)
    {
        float dt = _options.FixedDt ?? 1f / DefaultFps;
        int warmup = Math.Clamp(frames / 10, 1, 60);
        // Short blocks, so that load from other programs, which comes and goes, falls on scene and reference alike.
        int blocks = Math.Clamp(frames / 20, 1, 100);
        void SceneFrame()
        {
            stepped?.Advance();
            _outside?.Tick();
            Raylib.BeginDrawing();
            engine.Step(dt);
            Raylib.EndDrawing();
        }

        // The first frame is the launch's end: what a player sees first.
        SceneFrame();
        _launch = _launch with { FirstFrame = LaunchTimes.SinceProcessStart() };

        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv,
            $"bench: {_screenWidth}x{_screenHeight}, {frames} frames each of scene and clear-only in {blocks} interleaved blocks, uncapped"));
        Console.Out.WriteLine($"window: anti-aliasing {AntiAliasing.Name(AntiAlias)}, " +
            (AntiAlias == AntiAliasMode.Msaa ? "multisampled (the clear-only reference pays for samples too: it flatters the scene)" : "no multisampling, as a bare program's")
            + $", GL renderer {GlRenderer ?? "unknown"}");
        Console.Out.WriteLine(_launch.Describe("launch"));
        if (RenderProbe.FromEnvironment() is { Any: true } probe) Console.Out.WriteLine($"probe: {probe}");

        if (System.Environment.GetEnvironmentVariable("RINGBOLT_BENCH_SCREENS") == "1")
        {
            RunScreenBench(engine, frames, blocks, SceneFrame);
            engine.Shutdown();
            return;
        }

        string[] order = _options.Lighting is string one ? [one] : ["night", "day"];
        for (int i = 0; i < order.Length; i++)
        {
            bool night = order[i] == "night";
            if (HostHooks.RunIsNight != night && !_options.Demo)
            {
                HostHooks.OverrideLighting(night);
                engine.Scenes.LoadNow(GameScenes.Main);
            }
            for (int w = 0; w < warmup; w++) SceneFrame();
            for (int w = 0; w < warmup; w++) BenchBlocks.ClearFrame();
            var r = BenchBlocks.Run(frames, blocks, SceneFrame, BenchBlocks.ClearFrame);
            string prefix = night ? "night " : "";
            var st = _renderer!.Stats;
            Console.Out.WriteLine(string.Create(inv,
                $"{prefix}drawn: {st.MeshesDrawn} items ({st.LocallyLit} with per-pixel local lights over {st.LocalPixels / 1000} k pixels), {st.MeshesCulled} culled, {st.DrawCalls} draw calls, {st.Triangles} triangles, {st.Widgets} widgets, {st.FromCache} from the cached static world"));
            Console.Out.WriteLine(r.Scene.Describe(prefix + "scene"));
            Console.Out.WriteLine(r.Clear.Describe(prefix + "clear-only"));
            Console.Out.WriteLine($"{prefix}scene frame by block (mean ms, in order): {r.DescribeBlocks()}");
            Console.Out.WriteLine(string.Create(inv,
                $"{prefix}allocated: {r.BytesPerFrame:F1} B per scene frame ({r.SceneBytes} B over {r.Scene.Frames} frames){(r.SceneBytes == 0 ? "" : " (steady-state frames should allocate nothing)")}"));
            Console.Out.WriteLine(string.Create(inv,
                $"{(night ? "night ratio" : "ratio")}: scene frame takes {r.Ratio:F2}x the clear-only frame (p50 {r.P50Ratio:F2}x)"));
        }
        engine.Shutdown();
    }

    /// <summary>The screens bench (see <see cref="ScreenBench"/>): one line per screen, then the worst against the start.</summary>
    void RunScreenBench(Engine engine, int frames, int blocks, Action sceneFrame)
    {
        var inv = CultureInfo.InvariantCulture;
        string? shots = System.Environment.GetEnvironmentVariable("RINGBOLT_BENCH_SHOTS");
        var stepped = _realClock as SteppedClock;
        float dt = _options.FixedDt ?? 1f / DefaultFps;
        var bench = new ScreenBench(engine, _renderer!, sceneFrame, frames, blocks)
        {
            Until = System.Environment.GetEnvironmentVariable("RINGBOLT_BENCH_UNTIL") is { Length: > 0 } until ? until : null,
            Shot = string.IsNullOrEmpty(shots) ? null : name =>
            {
                stepped?.Advance();
                _outside?.Tick();
                Raylib.BeginDrawing();
                engine.Step(dt);
                Screenshot.Save(Path.Combine(shots, name.Replace(' ', '-') + ".png"), engine.Log);
                Raylib.EndDrawing();
            },
        };
        bench.Run();
        var start = bench.Results[0].Figures;
        string worst = "start";
        double worstRatio = 1;
        long bytes = 0, benchFrames = 0;
        foreach (var r in bench.Results)
        {
            var f = r.Figures;
            // Each screen against the start screen through their ratios to the clear frame of their own blocks, so
            // that load which came and went between the two measurements does not count.
            double ofStart = start.Ratio > 0 ? f.Ratio / start.Ratio : 0;
            var st = r.Drawn;
            Console.Out.WriteLine(string.Create(inv,
                $"screen {r.Name}: {(r.Reached ? "" : "(not reached) ")}mean {1000 / f.Scene.Fps:F2} ms vs clear {1000 / f.Clear.Fps:F2} ms = {f.Ratio:F2}x clear, {ofStart:F2}x start; {f.BytesPerFrame:F1} B/frame; drawn {st.MeshesDrawn} items ({st.LocallyLit} lit per pixel over {st.LocalPixels / 1000} k pixels), {st.Triangles} triangles, {st.Widgets} widgets, {st.FromCache} from the cached static world (drawn again {r.Rebuilds} times){(st.Covered ? ", world covered" : "")}{(st.Veiled ? ", sheet laid over the world" : "")}{(st.KeptFrame ? $", from the kept frame ({st.RedrawnPixels / 1000} k pixels drawn again)" : "")}"));
            if (r.Reached && ofStart > worstRatio) { worstRatio = ofStart; worst = r.Name; }
            bytes += f.SceneBytes;
            benchFrames += f.Scene.Frames;
        }
        Console.Out.WriteLine(string.Create(inv, $"screens allocated: {(benchFrames > 0 ? bytes / (double)benchFrames : 0):F1} B/frame over {benchFrames} frames"));
        Console.Out.WriteLine(string.Create(inv, $"screens worst: {worst} {worstRatio:F2}x of start"));
    }

    LaunchTimes _launch;

    bool OpenWindow(Log log)
    {
        Raylib.SetTraceLogLevel(_options.LogLevel switch
        {
            LogLevel.Debug => TraceLogLevel.Info,
            LogLevel.Warning => TraceLogLevel.Warning,
            _ => TraceLogLevel.Error,
        });
        // Multisampling is asked for only where the GPU is real: on a software renderer every sample costs CPU
        // time (see AntiAliasing.Resolve). The first window tells which it is.
        var requested = _options.AntiAlias;
        bool multisampled = requested == AntiAliasMode.Msaa && InitWindow(true);
        if (!multisampled && !InitWindow(false))
        {
            log.Error("DesktopHost: could not open a window (no usable OpenGL 3.3 context)");
            Console.Error.WriteLine("ringbolt: could not open a window (no usable OpenGL 3.3 context)");
            return false;
        }
        GlRenderer = GlInfo.Renderer();
        AntiAlias = AntiAliasing.Resolve(requested, GlRenderer);
        if (requested == AntiAliasMode.Msaa && !multisampled)
        {
            log.Warning("DesktopHost: no window with 4x multisampling; drawing without");
            AntiAlias = AntiAliasMode.Off;
        }
        else if (AntiAlias == AntiAliasMode.Msaa && !multisampled)
        {
            // Auto on a real GPU: open the window again with samples (the first one told us what the GPU is).
            Raylib.CloseWindow();
            if (InitWindow(true)) { }
            else if (InitWindow(false)) AntiAlias = AntiAliasMode.Post;
            else
            {
                log.Error("DesktopHost: could not open a window again");
                return false;
            }
        }
        log.Debug($"DesktopHost: GL renderer {GlRenderer ?? "unknown"}, anti-aliasing {AntiAliasing.Name(AntiAlias)}");
        _windowOpen = true;
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        PlaceWindow(log);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.Fullscreen) ToggleFullscreen(log);
        return true;
    }

    /// <summary>What the open window needs before the game's first frame but not for the first picture: the
    /// input hook and the icon.</summary>
    void FinishWindow(Log log)
    {
        if (!GlfwEventHook.Install(out string hookProblem))
            log.Debug("DesktopHost: mouse presses read once per frame (" + hookProblem + ")");
        Image icon = IconArt.Build(IconSize);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Size and place of the window before it shows: where the player left it last time (kept on a screen), else
    /// the first size for the desktop's content scale within the primary monitor's work area. A size given on the
    /// command line is kept as given. The window cannot be dragged smaller than the game's minimum.
    /// </summary>
    void PlaceWindow(Log log)
    {
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinWidth, _options.Width), Math.Min(WindowPlacement.MinHeight, _options.Height));
        if (_options.SizeGiven) return;
        var areas = WindowMonitors.WorkAreas();
        if (areas.Count == 0) return;
        string file = Path.Combine(_stateDir, WindowPlacement.FileName);
        WindowRect? place = null;
        if (WindowPlacement.Load(file, log.Warning) is { } saved)
        {
            place = WindowPlacement.KeepOnScreen(saved, areas);
            log.Debug(place is { } kept ? $"DesktopHost: window as it was left, {kept}" : $"DesktopHost: the window's last place ({saved}) is off the screens");
        }
        if (place is null)
        {
            float scale = Raylib.GetWindowScaleDPI().X;
            place = WindowPlacement.First(_options.Width, _options.Height, scale, areas[0]);
            log.Debug(string.Create(CultureInfo.InvariantCulture, $"DesktopHost: first window {place} (content scale {scale:0.##}, work area {areas[0]})"));
        }
        var p = place.Value;
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = p;
    }

    /// <summary>The window's size and place when last seen windowed (kept across fullscreen), or null.</summary>
    WindowRect? _windowed;

    /// <summary>Notes the windowed size and place (not while fullscreen or minimised).</summary>
    void NoteWindowed()
    {
        if (!_windowOpen || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>A window the player used (not a scripted, measured or sized-on-the-command-line run) is kept for next time.</summary>
    void KeepWindowPlace(Log log)
    {
        if (_options.SizeGiven || _options.Bench is not null || _options.Autoplay is not null || _options.Frames is not null) return;
        NoteWindowed();
        if (_windowed is not { } place) return;
        WindowPlacement.Save(Path.Combine(_stateDir, WindowPlacement.FileName), place, log.Warning);
        log.Debug($"DesktopHost: window place kept, {place}");
    }
    /// <summary>The GL renderer's name (null before the window opens or when it cannot be read).</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>The edge smoothing in use once the window is open.</summary>
    public AntiAliasMode AntiAlias { get; private set; } = AntiAliasMode.Off;

    bool InitWindow(bool multisampled)
    {
        // Opened hidden: it is shown once it has its size and place (see PlaceWindow). Always running: the window
        // library would otherwise stop the frame loop while the window is minimised, so a run could not pause and
        // a terminate signal would wait for the window to come back.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(multisampled ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(_options.Width, _options.Height, HostHooks.AppName);
        return Raylib.IsWindowReady();
    }

    /// <summary>
    /// Fullscreen is borderless: the window covers its monitor at the monitor's own resolution (no mode switch), and
    /// the runtime's screen size follows it. Toggling again restores the window's earlier size and place.
    /// </summary>
    void ToggleFullscreen(Log log)
    {
        NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
        bool on = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        log.Debug(on ? "DesktopHost: fullscreen" : "DesktopHost: windowed");
    }

    public void Dispose()
    {
        _engine?.Dispose();
        _engine = null;
        _audio?.Dispose();
        _audio = null;
        _board?.Dispose();
        _board = null;
        _outside?.Dispose();
        _outside = null;
        _renderer?.Dispose();
        _renderer = null;
        if (_windowOpen)
        {
            _windowOpen = false;
            Raylib.CloseWindow();
        }
        _log?.Dispose();
        _log = null;
        _folderLock?.Dispose();
        _folderLock = null;
    }

    /// <summary>Puts <paramref name="text"/> on the window's own clipboard; true only when the clipboard then holds it.</summary>
    static bool SetWindowClipboard(string text)
    {
        Raylib.SetClipboardText(text);
        return Raylib.GetClipboardText_() == text;
    }

    /// <summary>Real time for <c>--fixed-dt</c> runs: advances by the fixed step once per frame, so runs repeat exactly.</summary>
    sealed class SteppedClock(float step) : IRealClock
    {
        long _frames;

        public double Seconds => _frames * (double)step;

        public void Advance() => _frames++;
    }
}
