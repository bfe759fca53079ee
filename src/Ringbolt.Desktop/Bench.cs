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

/// <summary>Scene and clear-only figures measured in alternating blocks, and what the scene frames allocated.</summary>
public readonly record struct InterleavedResult(FrameTimeSummary Scene, FrameTimeSummary Clear, long SceneBytes, int Blocks, double[] BlockMeansMs)
{
    /// <summary>The mean scene frame of each block in order, to show whether frame time stays flat over the run.</summary>
    public string DescribeBlocks() =>
        string.Join(" ", BlockMeansMs.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)));

    public double BytesPerFrame => Scene.Frames > 0 ? SceneBytes / (double)Scene.Frames : 0;

    /// <summary>Mean scene frame over mean clear-only frame (fps the other way round).</summary>
    public double Ratio => Scene.Fps > 0 && Clear.Fps > 0 ? Clear.Fps / Scene.Fps : 0;

    public double P50Ratio => Clear.P50Ms > 0 ? Scene.P50Ms / Clear.P50Ms : 0;
}

/// <summary>Launch milestones, in seconds after the process started.</summary>
public readonly record struct LaunchTimes(double Runtime, double Window, double Renderer, double Scene, double FirstFrame)
{
    public string Describe(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: first frame {FirstFrame:F3} s after process start (host up {Runtime:F3}; main thread: window open {Window:F3}, shaders compiled {Renderer:F3}; worker: scene built {Scene:F3})");

    /// <summary>Seconds since this process started (as the system reports its start).</summary>
    public static double SinceProcessStart() =>
        (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;
}

public static class BenchBlocks
{
    /// <summary>
    /// <paramref name="frames"/> scene frames and as many clear-only frames, in <paramref name="blocks"/> blocks of
    /// each that take turns (scene first in odd rounds, clear first in even ones), so load from other programs on
    /// the machine falls on both alike. Bytes allocated on this thread are counted over the scene frames only.
    /// </summary>
    public static InterleavedResult Run(int frames, int blocks, Action sceneFrame, Action clearFrame)
    {
        blocks = Math.Clamp(blocks, 1, Math.Max(1, frames));
        var scene = new FrameTimes(frames);
        var clear = new FrameTimes(frames);
        long bytes = 0;
        var means = new double[blocks];
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (int b = 0; b < blocks; b++)
        {
            int n = (frames - done) / (blocks - b);
            done += n;
            long sceneStart;
            if (b % 2 == 0)
            {
                sceneStart = clock.ElapsedTicks;
                bytes += Block(n, sceneFrame, scene, clock);
                means[b] = (clock.ElapsedTicks - sceneStart) * 1000.0 / Stopwatch.Frequency / (n + 1);
                Block(n, clearFrame, clear, clock);
            }
            else
            {
                Block(n, clearFrame, clear, clock);
                sceneStart = clock.ElapsedTicks;
                bytes += Block(n, sceneFrame, scene, clock);
                means[b] = (clock.ElapsedTicks - sceneStart) * 1000.0 / Stopwatch.Frequency / (n + 1);
            }
        }
        return new InterleavedResult(scene.Summarize(), clear.Summarize(), bytes, blocks, means);
    }

    static long Block(int n, Action frame, FrameTimes into, Stopwatch clock)
    {
        // One frame untimed first: it pays for the switch from the other loop (state, caches).
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long last = clock.ElapsedTicks;
        for (int i = 0; i < n; i++)
        {
            frame();
            long now = clock.ElapsedTicks;
            into.Add((now - last) / (double)Stopwatch.Frequency);
            last = now;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The reference frame: clear the window and present it, as a bare program does.</summary>
    public static void ClearFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 34, 40, 255));
        Raylib.EndDrawing();
    }
}
