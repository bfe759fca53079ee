namespace Ringbolt.Platform;

/// <summary>Seconds of real time since some fixed start; the host's implementation reads a stopwatch.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

/// <summary>The current time of day in UTC.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's monotonic clock. Only the host creates it; game code reads time through <see cref="Time"/>.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}

/// <summary>The machine's UTC clock. Only the host creates it.</summary>
public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A real-time clock for tests: moves only when told to.</summary>
public sealed class FakeRealClock : IRealClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>A UTC clock for tests (also as the tamper-resistant clock): stands still until set or advanced; can be
/// told to fail.</summary>
public sealed class FakeUtcClock : IUtcClock, ITrustedClock
{
    private DateTime _now;
    public FakeUtcClock(DateTime start) { _now = DateTime.SpecifyKind(start, DateTimeKind.Utc); }
    public bool Fails { get; set; }
    public DateTime UtcNow => Fails ? throw new InvalidOperationException("clock unavailable") : _now;
    public void Set(DateTime utc) => _now = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// The frame clocks. Sampled once at the start of each frame and constant during it.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>Game-clock seconds of this frame: the real frame time, capped by <see cref="maximumDeltaTime"/>,
    /// times <see cref="timeScale"/> (0 while the game clock is stopped).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>The capped frame time, not scaled.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Game-clock seconds since launch (sum of <see cref="deltaTime"/>).</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; internal set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;
    public double unscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since launch: the sum of the real frame times the host stepped by (not capped), so that
    /// everything timed in real time (the 3-2-1, modals, toasts) follows the frames a recording holds.</summary>
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public double realtimeSinceStartupAsDouble { get; internal set; }

    /// <summary>Frames begun since launch; 1 during the first frame.</summary>
    public int frameCount { get; internal set; }

    /// <summary>Longest frame time that is passed on, in seconds, so a stall does not teleport moving things.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scale of the game clock; 0 stops it. Negative values are taken as 0.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void Restore(double time, double unscaledTime, double realTime, int frames)
    {
        timeAsDouble = time;
        unscaledTimeAsDouble = unscaledTime;
        realtimeSinceStartupAsDouble = realTime;
        frameCount = frames;
    }

    internal void Advance(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        unscaledDeltaTime = MathF.Min(realDelta, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * _timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledDeltaTime;
        frameCount++;
    }
}
