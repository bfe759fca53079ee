using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Globalization;
using System.Security.Cryptography;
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
/// <item>Window keys: F11 or Alt+Enter toggles fullscreen.</item>
/// <item>Window facts: a new window size and a change of focus are reported to the runtime.</item>
/// <item>Frame rate: the cap follows <c>--fps</c>, else the runtime's request, else 60; it is set only when it changes.</item>
/// <item>Outside services: the desktop stand-ins deliver what became due (loads, sign-in answers, notifications).</item>
/// <item>Input: pointer, keys and gamepad are fed to the runtime (under <c>--autoplay</c>, the autoplayer's pointer).</item>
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

    readonly HostOptions _options;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly RaylibInput _input = new();
    Log? _log;
    Engine? _engine;
    Renderer? _renderer;
    RaylibAudioBackend? _audio;
    DesktopServices? _outside;
    Autoplay? _autoplay;
    bool _windowOpen;
    int _appliedFps = -1;
    int _screenWidth;
    int _screenHeight;
    bool _focused = true;

    public DesktopHost(HostOptions options)
    {
        _options = options;
    }

    /// <summary>Runs the host to the end; returns the process exit code (0 done, 1 failed).</summary>
    public int Run()
    {
        string dataDir = DataFolder.Resolve(_options.DataDir, "Ringbolt");
        _log = new Log(Path.Combine(dataDir, "ringbolt.log"), echoToConsole: true)
        {
            // An autoplay run is read afterwards from its log: everything goes in unless a level was asked for.
            MinimumLevel = _options.Autoplay is not null && !_options.LogLevelGiven ? LogLevel.Debug : _options.LogLevel,
            Clock = () => _clock.Elapsed.TotalSeconds,
        };
        _log.Debug("DesktopHost: data folder " + dataDir);

        if (!OpenWindow(_log)) return 1;

        _renderer = new Renderer();
        _renderer.Init();
        IRealClock realClock = _options.FixedDt is float step ? new SteppedClock(step) : new StopwatchClock();
        _audio = new RaylibAudioBackend(_log, realClock, silent: _options.Mute);
        ulong seed = _options.Seed ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        _log.Debug("DesktopHost: seed " + seed.ToString(CultureInfo.InvariantCulture));
        var device = DeviceInfo.ForThisMachine(dataDir, _log.Warning);
        var services = new DesktopPlatformServices(new UrlOpener(_log.Warning), device);
        _outside = new DesktopServices(dataDir, device.UniqueIdentifier, _log, () => realClock.Seconds, services.OpenUrl, SetClipboard);
        if (_options.Autoplay is int runs) _autoplay = new Autoplay(runs, seed, _log, _outside.Videos);

        _screenWidth = Raylib.GetScreenWidth();
        _screenHeight = Raylib.GetScreenHeight();
        _engine = new Engine(new EngineOptions
        {
            DataFolder = dataDir,
            RealClock = realClock,
            Seed = seed,
            Log = _log,
            Audio = _audio,
            Renderer = _renderer,
            Platform = services,
            Services = _outside.Services,
            ScreenWidth = _screenWidth,
            ScreenHeight = _screenHeight,
        });
        if (_options.Demo) DemoScene.Load(_engine);
        else
        {
            GameContent.Register(_engine);
            _engine.Scenes.LoadNow(GameScenes.Main);
        }

        if (_options.Bench is int benchFrames)
        {
            RunBench(_engine, benchFrames, realClock as SteppedClock);
            return 0;
        }
        return RunLoop(_engine, realClock as SteppedClock);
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
        while (!Raylib.WindowShouldClose() && !_stopRequested)
        {
            frame++;
            float dt = _options.FixedDt ?? Raylib.GetFrameTime();
            BeginFrame(engine, dt);
            stepped?.Advance();

            Raylib.BeginDrawing();
            if (!StepSafely(engine, dt)) exitCode = 1;
            InputEdgeLog.Report(engine.Input, log);
            bool last = engine.QuitRequested || (_options.Frames is int limit && frame >= limit);
            if (last && _options.Screenshot is string file && !Screenshot.Save(file, log)) exitCode = 1;
            Raylib.EndDrawing();

            // Said after the first frame, which builds and uploads the scene and can take a while: input sent
            // from now on meets short frames.
            if (frame == 1) log.Debug($"DesktopHost: loop running ({_screenWidth}x{_screenHeight})");
            if (last) break;
        }
        log.Debug($"DesktopHost: loop ended after {frame} frames");
        engine.Shutdown();
        if (_autoplay is not null) Console.Out.WriteLine(_autoplay.Summary());
        return exitCode;
    }

    int _failedFrames;
    volatile bool _stopRequested;

    void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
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
        HandleWindowKeys(engine.Log);

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if (width != _screenWidth || height != _screenHeight)
        {
            _screenWidth = width;
            _screenHeight = height;
            engine.SetScreenSize(width, height);
            engine.Log.Debug($"DesktopHost: screen size {width}x{height} (render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()})");
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            engine.SetFocus(focused);
        }

        int fps = _options.Fps ?? (engine.TargetFrameRate > 0 ? Math.Min(engine.TargetFrameRate, HostOptions.MaxFps) : DefaultFps);
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib.SetTargetFPS(fps);
            engine.Log.Debug($"DesktopHost: frame rate {fps}");
        }

        _outside?.Tick();
        if (_options.Screen is string screen && _outside is not null) ScreenPreview.Step(engine, _outside, screen);
        if (_autoplay is not null) _autoplay.Feed(engine, dt);
        else _input.Feed(engine.Input);
    }

    /// <summary>
    /// <c>--bench</c>: the current scene for <paramref name="frames"/> frames uncapped, then the bare clear-only loop
    /// for as many, each after a short warm-up; prints both and their ratio on the standard output.
    /// </summary>
    void RunBench(Engine engine, int frames, SteppedClock? stepped)
    {
        float dt = _options.FixedDt ?? 1f / DefaultFps;
        int warmup = Math.Clamp(frames / 10, 1, 60);
        void SceneFrame()
        {
            stepped?.Advance();
            Raylib.BeginDrawing();
            engine.Step(dt);
            Raylib.EndDrawing();
        }

        Bench.RunLoop(warmup, SceneFrame);
        var scene = Bench.RunLoop(frames, SceneFrame);
        Bench.RunClearLoop(warmup);
        var bare = Bench.RunClearLoop(frames);

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {_screenWidth}x{_screenHeight}, {frames} frames each, uncapped"));
        Console.Out.WriteLine(scene.Describe("scene"));
        Console.Out.WriteLine(bare.Describe("clear-only"));
        if (scene.Fps > 0 && bare.Fps > 0)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio: scene frame takes {bare.Fps / scene.Fps:F2}x the clear-only frame (p50 {scene.P50Ms / bare.P50Ms:F2}x)"));
        engine.Shutdown();
    }

    bool OpenWindow(Log log)
    {
        Raylib.SetTraceLogLevel(_options.LogLevel switch
        {
            LogLevel.Debug => TraceLogLevel.Info,
            LogLevel.Warning => TraceLogLevel.Warning,
            _ => TraceLogLevel.Error,
        });
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(_options.Width, _options.Height, "Ringbolt");
        if (!Raylib.IsWindowReady())
        {
            log.Warning("DesktopHost: no window with 4x multisampling; trying without");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.Width, _options.Height, "Ringbolt");
        }
        if (!Raylib.IsWindowReady())
        {
            log.Error("DesktopHost: could not open a window (no usable OpenGL 3.3 context)");
            Console.Error.WriteLine("ringbolt: could not open a window (no usable OpenGL 3.3 context)");
            return false;
        }
        _windowOpen = true;
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Image icon = IconArt.Build(IconSize);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        if (_options.Fullscreen) ToggleFullscreen(log);
        return true;
    }

    /// <summary>
    /// Fullscreen is borderless: the window covers its monitor at the monitor's own resolution (no mode switch), and
    /// the runtime's screen size follows it. Toggling again restores the window's earlier size and place.
    /// </summary>
    static void ToggleFullscreen(Log log)
    {
        Raylib.ToggleBorderlessWindowed();
        bool on = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        log.Debug(on ? "DesktopHost: fullscreen" : "DesktopHost: windowed");
    }

    /// <summary>F11 and Alt+Enter toggle fullscreen.</summary>
    static void HandleWindowKeys(Log log)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!Raylib.IsKeyPressed(KeyboardKey.F11) && !(alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) return;
        ToggleFullscreen(log);
    }

    public void Dispose()
    {
        _engine?.Dispose();
        _engine = null;
        _audio?.Dispose();
        _audio = null;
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
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; true only when the clipboard then holds it.</summary>
    static bool SetClipboard(string text)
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
