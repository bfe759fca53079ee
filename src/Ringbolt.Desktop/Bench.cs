using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Ringbolt.Platform;
using Color = Raylib_cs.Color;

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
    /// <summary>The game's first frame of its start screen (later than <see cref="FirstFrame"/> when a first
    /// picture came before it); 0 before it.</summary>
    public double StartScreen { get; init; }

    public string Describe(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: first frame {FirstFrame:F3} s after process start (host up {Runtime:F3}; main thread: window open {Window:F3}, shaders compiled {Renderer:F3}; worker: scene built {Scene:F3}{(StartScreen > 0 ? $"; start screen {StartScreen:F3}" : "")})");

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

/// <summary>
/// The bench over every screen (<c>RINGBOLT_BENCH_SCREENS=1</c> with <c>--bench N</c>): the game is taken from screen
/// to screen through the input a player gives (taps on the buttons' places, keys) and the paths the game itself
/// uses, and each screen is measured as the start screen is, in blocks that take turns with the clear-only frame.
/// Prints one line per screen (ratio to the clear frame, bytes allocated per frame, what was drawn) and, last, the
/// worst screen's frame over the start screen's. The whole way is gone once unmeasured first (but the free gift,
/// which stays for the measured way) and the game loaded again at its start screen, the same scene as its first
/// load, so that what is made once in a process (code, caches, pools filled to their most) is not counted as a cost
/// of a screen's frames, as a player meets every screen again and again.
/// </summary>
public sealed class ScreenBench(Engine engine, Rendering.Renderer renderer, Action frame, int frames, int blocks)
{
    /// <param name="Rebuilds">How many times the cached picture of the static world was drawn again while measured.</param>
    public readonly record struct Result(string Name, InterleavedResult Figures, Rendering.RenderStats Drawn, bool Reached, int Rebuilds = 0);

    readonly List<Result> _results = new();
    readonly List<UIButton> _buttons = new();

    public IReadOnlyList<Result> Results => _results;

    /// <summary>
    /// Draws one frame of the screen and keeps its picture under the screen's name, before the screen is measured
    /// (<c>RINGBOLT_BENCH_SHOTS=DIR</c>: pictures of every screen to set side by side with another build's).
    /// </summary>
    public Action<string>? Shot { get; init; }

    /// <summary>The screen after which the bench stops (<c>RINGBOLT_BENCH_UNTIL=NAME</c>); null: every screen.</summary>
    public string? Until { get; init; }

    bool Done => Until is not null && _results.Count > 0 && _results[^1].Name == Until;

    bool _warming;

    public void Run()
    {
        _warming = true;
        Pass();
        _warming = false;
        // The same scene as the first load (lighting, scenery, traffic): the measured way sees what a bench without
        // the first way saw, only the coins, the best and a car won in the prize draw differ.
        Game.HostHooks.LoadFirstSceneAgain(engine);
        Frames(120);
        Pass();
    }

    void Pass()
    {
        Frames(60);
        Measure("start", true);
        if (Done) return;

        Game.HostHooks.ShowLeaderboard();
        Frames(60);
        Measure("leaderboard", Modals.IsOpen);
        if (Done) return;
        Key(Ringbolt.Platform.Key.Escape);
        Frames(30);

        Modals.Open(new Services.RewardedVideoModal(filmSeconds: 1e6f));
        Frames(30);
        Measure("video", Modals.IsOpen);
        if (Done) return;
        Key(Ringbolt.Platform.Key.Escape);
        Frames(30);

        Key(Ringbolt.Platform.Key.C);
        Frames(60);
        Measure("showroom", Game.HostHooks.CarPanelShown);
        if (Done) return;
        Key(Ringbolt.Platform.Key.Escape);
        Frames(60);

        Key(Ringbolt.Platform.Key.Space);
        Frames(20);
        Measure("run", Game.HostHooks.Phase == Game.HostHooks.RunPhase.Playing);
        Key(Ringbolt.Platform.Key.Escape);
        Frames(20);
        Measure("pause", Game.HostHooks.PausePanelShown);
        if (Done) return;
        Key(Ringbolt.Platform.Key.Escape);
        Frames(240);

        // Let the cruising car meet the traffic, then the end panel settles.
        for (int i = 0; i < 60 * 120 && Game.HostHooks.Phase != Game.HostHooks.RunPhase.GameOver; i++) frame();
        Frames(120);
        Measure("end panel", Game.HostHooks.Phase == Game.HostHooks.RunPhase.GameOver);
        if (Done) return;

        bool opened;
        if (!_warming)
        {
            bool gift = Tap("BannerGift", "Button");
            Frames(60);
            Measure("gift", gift);
            opened = Tap(null, "OpenButton");
            Frames(240);
            Measure("gift reveal", gift && opened);
            Tap(null, "CollectButton");
            Frames(60);
            Tap(null, "CloseButton");
            Frames(60);
        }

        // Back to an end panel with the prize banner: the coins for a draw are in the bench's data folder.
        if (Game.HostHooks.Phase != Game.HostHooks.RunPhase.GameOver || Game.HostHooks.EndPanel is not { activeInHierarchy: true })
        {
            Key(Ringbolt.Platform.Key.Space);
            for (int i = 0; i < 60 * 120 && Game.HostHooks.Phase != Game.HostHooks.RunPhase.GameOver; i++) frame();
            Frames(120);
        }
        bool prize = Tap("BannerPrize", "Button");
        Frames(60);
        Measure("prize draw", prize);
        opened = Tap(null, "OpenButton");
        Frames(240);
        Measure("prize reveal", prize && opened);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) frame();
    }

    void Measure(string name, bool reached)
    {
        Frames(Math.Clamp(frames / 10, 1, 60));
        // Unmeasured, the screen is shown as long as it is measured: what it brings in over that time (the film's
        // cars in turn) is there before the measured way.
        if (_warming) { Frames(frames); return; }
        Shot?.Invoke(name);
        for (int i = 0; i < 10; i++) BenchBlocks.ClearFrame();
        int rebuilds = renderer.WorldCacheRebuilds;
        var r = BenchBlocks.Run(frames, blocks, frame, BenchBlocks.ClearFrame);
        _results.Add(new Result(name, r, renderer.Stats, reached, renderer.WorldCacheRebuilds - rebuilds));
    }

    void Key(Ringbolt.Platform.Key key)
    {
        engine.Input.FeedKey(key, true);
        frame();
        engine.Input.FeedKey(key, false);
        frame();
    }

    /// <summary>Taps the middle of the shown button named <paramref name="name"/> (under an object named
    /// <paramref name="parent"/> when given), as a pointer would; false when there is none.</summary>
    bool Tap(string? parent, string name)
    {
        _buttons.Clear();
        engine.World.FindAll(_buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (!b.isActiveAndEnabled || b.gameObject.name != name) continue;
            if (parent is not null && b.transform.parent?.gameObject.name != parent) continue;
            var w = b.GetComponent<UIWidget>();
            if (w is null) continue;
            var (min, max) = w.UiRect;
            float scale = engine.Ui.scale;
            var c = (min + max) * 0.5f;
            var at = new System.Numerics.Vector2(engine.ScreenWidth * 0.5f + c.X * scale, engine.ScreenHeight * 0.5f - c.Y * scale);
            engine.Input.FeedPointer(true, at);
            frame();
            engine.Input.FeedPointer(false, at);
            frame();
            return true;
        }
        return false;
    }
}
