using System.Diagnostics;
using Raylib_cs;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// The desktop window and its frame loop. <see cref="Run"/> opens the window, runs frames until the window is
/// closed or <see cref="HostOptions.Frames"/> frames are drawn, then closes it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly HostOptions _options;
    readonly Log _log;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    bool _windowOpen;

    public DesktopHost(HostOptions options, Log log)
    {
        _options = options;
        _log = log;
        _log.Clock = () => _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Runs the host to the end; returns the process exit code.</summary>
    public int Run()
    {
        if (!OpenWindow()) return 1;
        if (_options.Bench is int benchFrames)
        {
            var bare = Bench.RunClearLoop(benchFrames);
            Console.Out.WriteLine(bare.Describe("clear-only"));
            return 0;
        }

        _log.Debug("DesktopHost: loop running");
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            HandleWindowKeys();
            frame++;
            bool last = _options.Frames is int limit && frame >= limit;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 40, 255));
            if (last && _options.Screenshot is string file && !Screenshot.Save(file, _log)) return 1;
            Raylib.EndDrawing();
            if (last) break;
        }
        return 0;
    }

    bool OpenWindow()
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
            _log.Warning("DesktopHost: no window with 4x multisampling; trying without");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.Width, _options.Height, "Ringbolt");
        }
        if (!Raylib.IsWindowReady())
        {
            _log.Error("DesktopHost: could not open a window");
            Console.Error.WriteLine("ringbolt: could not open a window (no usable OpenGL 3.3 context)");
            return false;
        }
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        if (_options.Fullscreen) Raylib.ToggleFullscreen();
        return true;
    }

    unsafe void SetIcon()
    {
        const int size = 64;
        byte[] rgba = WindowIcon.Rgba(size);
        Image image = Raylib.GenImageColor(size, size, Color.Blank);
        fixed (byte* source = rgba)
            Buffer.MemoryCopy(source, image.Data, rgba.Length, rgba.Length);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>F11 and Alt+Enter toggle fullscreen.</summary>
    static void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleFullscreen();
    }

    public void Dispose()
    {
        if (!_windowOpen) return;
        _windowOpen = false;
        Raylib.CloseWindow();
    }
}
