using System.Numerics;

namespace Ringbolt.Platform.Testing;

/// <summary>
/// A headless engine for tests: fixed frame time, fake real-time and UTC clocks, scripted pointer and keys,
/// recorded audio, an optional temporary data folder. Each host is a fresh world; dispose it at the end.
/// </summary>
public sealed class TestHost : IDisposable
{
    public Engine Engine { get; }
    public FakeRealClock RealClock { get; } = new();
    public FakeUtcClock UtcClock { get; }
    /// <summary>The tamper-resistant clock; starts at the same time as <see cref="UtcClock"/> and moves on its own.</summary>
    public FakeUtcClock TrustedClock { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public string? DataFolder { get; }
    public float FrameTime { get; set; }
    private readonly bool _ownsFolder;

    public TestHost(float frameTime = 1f / 60f, bool withDataFolder = false, string? dataFolder = null, ulong seed = 12345,
        int width = 540, int height = 960, DateTime? utcStart = null, OutsideServices? services = null)
    {
        FrameTime = frameTime;
        UtcClock = new FakeUtcClock(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        TrustedClock = new FakeUtcClock(UtcClock.UtcNow);
        if (dataFolder is not null) DataFolder = dataFolder;
        else if (withDataFolder)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "ringbolt-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataFolder);
            _ownsFolder = true;
        }
        Engine = new Engine(new EngineOptions
        {
            DataFolder = DataFolder,
            RealClock = RealClock,
            UtcClock = UtcClock,
            TrustedClock = TrustedClock,
            Seed = seed,
            Audio = Audio,
            ScreenWidth = width,
            ScreenHeight = height,
            Services = services,
        });
    }

    public Log Log => Engine.Log;

    /// <summary>Runs one frame: the real clock advances by the frame time and the engine steps.</summary>
    public void Step(float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        RealClock.Advance(dt);
        Engine.Step(dt);
    }

    public void Frames(int n, float? frameTime = null)
    {
        for (int i = 0; i < n; i++) Step(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frames(n);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> frames ran; returns
    /// whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- Scripted input (takes effect in the next frame's input phase) ----

    public void PointerDown(float x, float y) => Engine.Input.FeedPointer(true, new Vector2(x, y));
    public void PointerMove(float x, float y) => Engine.Input.FeedPointerPosition(new Vector2(x, y));
    public void PointerUp() => Engine.Input.FeedPointer(false, Engine.Input.pointerPosition);
    public void PointerUp(float x, float y) => Engine.Input.FeedPointer(false, new Vector2(x, y));

    /// <summary>Pointer down and up at a viewport position (0..1 from the left, 0..1 from the top).</summary>
    public void PointerDownViewport(float vx, float vy) => PointerDown(vx * Engine.ScreenWidth, vy * Engine.ScreenHeight);

    /// <summary>A full tap: down in one frame, up in the next.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp(x, y);
        Step();
    }

    public void Key(Key k, bool down) => Engine.Input.FeedKey(k, down);

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder && DataFolder is not null)
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
