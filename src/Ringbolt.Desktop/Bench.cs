using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Ringbolt.Desktop;

/// <summary>Frame-time figures of one benchmark pass. Times are in milliseconds; percentiles use the nearest rank.</summary>
public readonly record struct FrameTimeSummary(int Frames, double TotalSeconds, double Fps, double P50Ms, double P95Ms, double P99Ms, double MaxMs)
{
    public string Describe(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: {Frames} frames in {TotalSeconds:F3} s, {Fps:F1} fps, frame time p50 {P50Ms:F3} ms, p95 {P95Ms:F3} ms, p99 {P99Ms:F3} ms, max {MaxMs:F3} ms");
}

/// <summary>
/// Records frame durations into a buffer sized up front, so recording allocates nothing while a benchmark runs.
/// </summary>
public sealed class FrameTimes
{
    readonly double[] _seconds;

    public int Count { get; private set; }

    public FrameTimes(int capacity) => _seconds = new double[Math.Max(1, capacity)];

    /// <summary>Adds one frame's duration; frames past the capacity are ignored.</summary>
    public void Add(double seconds)
    {
        if (Count < _seconds.Length) _seconds[Count++] = seconds;
    }

    /// <summary>Summarises the recorded frames (sorting a copy, so it may be called more than once).</summary>
    public FrameTimeSummary Summarize()
    {
        if (Count == 0) return default;
        var sorted = new double[Count];
        Array.Copy(_seconds, sorted, Count);
        Array.Sort(sorted);
        double total = 0;
        for (int i = 0; i < sorted.Length; i++) total += sorted[i];
        return new FrameTimeSummary(Count, total, total > 0 ? Count / total : 0,
            Percentile(sorted, 0.50) * 1000, Percentile(sorted, 0.95) * 1000, Percentile(sorted, 0.99) * 1000,
            sorted[^1] * 1000);
    }

    /// <summary>Nearest-rank percentile of ascending <paramref name="sorted"/>: the smallest value with at least p of the values at or below it.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>Timed render loops for <c>--bench</c>. Each runs on the open window with the frame cap off.</summary>
public static class Bench
{
    /// <summary>
    /// The floor to compare against: <paramref name="frames"/> frames that only clear the screen and present it.
    /// Each frame is timed from one present to the next.
    /// </summary>
    public static FrameTimeSummary RunClearLoop(int frames)
    {
        Raylib.SetTargetFPS(0);
        var times = new FrameTimes(frames);
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 40, 255));
            Raylib.EndDrawing();
            long now = clock.ElapsedTicks;
            times.Add((now - last) / (double)Stopwatch.Frequency);
            last = now;
        }
        return times.Summarize();
    }

    /// <summary>Same timing as <see cref="RunClearLoop"/> around a caller-supplied frame.</summary>
    public static FrameTimeSummary RunLoop(int frames, Action frame)
    {
        Raylib.SetTargetFPS(0);
        var times = new FrameTimes(frames);
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            frame();
            long now = clock.ElapsedTicks;
            times.Add((now - last) / (double)Stopwatch.Frequency);
            last = now;
        }
        return times.Summarize();
    }
}
