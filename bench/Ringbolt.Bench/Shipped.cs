using System.Diagnostics;
using System.Globalization;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Bench;

/// <summary>
/// The shipped "Main" scene without a window, as a run verifier steps it: fixed 1/60 s frames on fake clocks, no
/// data folder, a player who taps the track to start, cruises, and presses replay on the end panel. After a warm-up
/// (a number of frames and at least some wall time, so that the runtime has finished compiling what the frames
/// run) it steps FRAMES frames timing each one, for the spread of frame times (percentiles, the slowest frames, the
/// part the scene rebuilds behind each replay take), and then TURNS turns of FRAMES frames with the clock around
/// the frames only, taking turns with the honest floor: a runtime with an empty scene stepped the same way. It
/// prints each turn's mean frame, processor time and load average, the median turn with the spread of all, the
/// bytes allocated per frame, and last how many times faster than real time the median turn is.
/// <para>Usage: <c>Ringbolt.Bench --shipped [FRAMES] [--turns N] [--warmup-frames N] [--warmup-seconds S]
/// [--phases]</c> (default 20000 frames, 7 turns, after 3000 frames and 2 s). <c>--phases</c> then steps FRAMES
/// frames more with the runtime's phase probe on and prints where a frame's time goes (the probe's own cost
/// included) and the slowest frames that load no scene, with their phases. <c>RINGBOLT_SLOW=1</c> lists where the
/// frames over 20 us were (the state and how many frames into it). <c>--shipped --scene N [--build-anew]</c> times
/// N loads of the scene instead (with <c>--build-anew</c> each one built anew rather than handed out again).</para>
/// </summary>
public static class Shipped
{
    private const float FrameTime = 1f / 60f;

    public static int Command(string[] args)
    {
        // The runtime set up as the board's verification workers have it (see HeadlessRuntime): this program again,
        // in a process started that way.
        if (HeadlessRuntime.RunSetUp(["--shipped", .. args]) is int exitCode) return exitCode;
        int frames = 20000, warmupFrames = 3000, turns = 7;
        double warmupSeconds = 2;
        bool phases = false;
        int scenes = 0;
        bool buildAnew = false;
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--warmup-frames" when i + 1 < args.Length: warmupFrames = int.Parse(args[++i], inv); break;
                case "--warmup-seconds" when i + 1 < args.Length: warmupSeconds = double.Parse(args[++i], inv); break;
                case "--phases": phases = true; break;
                case "--turns" when i + 1 < args.Length: turns = System.Math.Max(1, int.Parse(args[++i], inv)); break;
                case "--scene" when i + 1 < args.Length: scenes = int.Parse(args[++i], inv); break;
                case "--build-anew": buildAnew = true; break;
                default:
                    if (i == 0 && int.TryParse(args[i], NumberStyles.None, inv, out int n) && n > 0) { frames = n; break; }
                    Console.Error.WriteLine($"Unknown argument: {args[i]}");
                    Console.Error.WriteLine("Usage: Ringbolt.Bench --shipped [FRAMES] [--turns N] [--warmup-frames N] [--warmup-seconds S] [--phases]");
                    return 2;
            }
        }
        return scenes > 0 ? SceneBuilds(scenes, buildAnew) : Run(frames, turns, warmupFrames, warmupSeconds, phases);
    }

    public static int Run(int frames, int turns, int warmupFrames, double warmupSeconds, bool phases)
    {
        var inv = CultureInfo.InvariantCulture;
        var clockFake = new FakeRealClock();
        using var engine = new Engine(new EngineOptions { RealClock = clockFake, Seed = 11, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960 });
        var host = new Host(engine, clockFake);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        var player = new CruisingPlayer();
        // Warm-up: the frames and wall time asked for, and then until the runtime has compiled no method for a
        // second (with tiered compilation, methods are compiled again, optimised, on a background thread that
        // shares the one core), at most a minute.
        var warm = Stopwatch.StartNew();
        int warmed = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        while (warmed < warmupFrames || warm.Elapsed.TotalSeconds < warmupSeconds || warm.Elapsed.TotalSeconds - quietSince < 1)
        {
            player.Step(host);
            warmed++;
            if ((warmed & 255) != 0) continue;
            TurnProbe.WarmUp();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = warm.Elapsed.TotalSeconds;
            }
            if (warm.Elapsed.TotalSeconds > 60) break;
        }
        warm.Stop();
        if (System.Environment.GetEnvironmentVariable("RINGBOLT_CENSUS") == "1")
        {
            for (int i = 0; i < 8; i++)
            {
                for (int k = 0; k < 150; k++) player.Step(host);
                Census.Print(host.Engine, $"{GameManager.Instance?.GameState}");
            }
        }

        using var types = System.Environment.GetEnvironmentVariable("RINGBOLT_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;
        types?.Start();
        int runsBefore = player.Runs;
        int loads = 0;
        host.Engine.Scenes.SceneLoaded += _ => loads++;
        string loadBefore = LoadAverage();
        int gen0 = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var each = new long[frames];
        var rebuild = new bool[frames];
        bool slowFrames = System.Environment.GetEnvironmentVariable("RINGBOLT_SLOW") == "1";
        var where = new string[slowFrames ? frames : 0];
        for (int i = 0; i < frames; i++)
        {
            int loadsBefore = loads;
            long t0 = Stopwatch.GetTimestamp();
            player.Step(host);
            each[i] = Stopwatch.GetTimestamp() - t0;
            rebuild[i] = loads != loadsBefore;
            if (slowFrames) where[i] = player.Where;
        }
        if (slowFrames)
        {
            // Where the frames over 20 us were: the state and how many frames into it (99: that many or more).
            var byWhere = new Dictionary<string, (int n, long ticks)>();
            for (int i = 0; i < frames; i++)
            {
                if (each[i] * 1e6 / Stopwatch.Frequency < 20) continue;
                var k = where[i] + (rebuild[i] ? " rebuild" : "");
                var v = byWhere.GetValueOrDefault(k);
                byWhere[k] = (v.n + 1, v.ticks + each[i]);
            }
            foreach (var (k, v) in byWhere.OrderByDescending(kv => kv.Value.ticks).Take(30))
                Console.WriteLine($"slow {k}: {v.n} frames, {v.ticks * 1e6 / Stopwatch.Frequency / frames:F3} us of the mean");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gen0;
        int runs = player.Runs - runsBefore;
        types?.Stop();

        static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        long rebuildTicks = 0;
        int rebuilds = 0;
        var steady = new List<double>(frames);
        var sorted = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            sorted[i] = Us(each[i]);
            if (rebuild[i]) { rebuildTicks += each[i]; rebuilds++; }
            else steady.Add(sorted[i]);
        }
        Array.Sort(sorted);
        steady.Sort();
        double top = 0;
        for (int i = frames * 99 / 100; i < frames; i++) top += sorted[i];
        top /= frames;

        Console.WriteLine("Ringbolt shipped scene, headless (cruising player, fixed 1/60 s frames)");
        Console.WriteLine(string.Create(inv, $"warm-up: {warmed} frames, {warm.Elapsed.TotalSeconds:F2} s (the last method compiled at {quietSince:F2} s, {compiled} in all); load average {loadBefore} before the timed frames"));
        Console.WriteLine(string.Create(inv, $"frames timed one by one: {frames} ({runs} runs ended), {collections} gen0 collections"));
        Console.WriteLine(string.Create(inv, $"p50 {sorted[frames / 2]:F2} us, p90 {sorted[frames * 9 / 10]:F2}, p99 {sorted[frames * 99 / 100]:F2}, max {sorted[^1]:F0}; the slowest 1% add {top:F2} us to the mean"));
        if (rebuilds > 0 && steady.Count > 0)
            Console.WriteLine(string.Create(inv,
                $"scene rebuilds: {rebuilds}, {Us(rebuildTicks) / 1000 / rebuilds:F2} ms each, {Us(rebuildTicks) / frames:F2} us of the mean frame; " +
                $"the other frames: mean {steady.Average():F2} us, p50 {steady[steady.Count / 2]:F2}, p99 {steady[steady.Count * 99 / 100]:F2}"));
        Console.WriteLine(string.Create(inv, $"allocated: {(double)allocated / frames:F2} B/frame ({allocated} B in all)"));
        types?.Print();

        // The figure: turns of whole frames with the clock around the frames only, each followed by as many frames
        // of the floor (the runtime stepping an empty scene), so that load from other programs falls on both alike.
        using var floor = FloorRuntime(out var floorClock);
        engine.MakeCurrent();
        var turnMeans = new double[turns];
        var floorMeans = new double[turns];
        // One turn: the frames timed, then as many frames of the floor; its line, and how many methods the runtime
        // compiled during its frames.
        (string line, long compiled) Turn(int number, out double mean, out double floorMean)
        {
            int runsAt = player.Runs;
            var probe = new TurnProbe();
            probe.Start();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) player.Step(host);
            long t1 = Stopwatch.GetTimestamp();
            var (measured, compiled) = probe.Stop(frames);
            floor.MakeCurrent();
            long f0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                floorClock.Advance(FrameTime);
                floor.Step(FrameTime);
            }
            long f1 = Stopwatch.GetTimestamp();
            engine.MakeCurrent();
            mean = Us(t1 - t0) / frames;
            floorMean = Us(f1 - f0) / frames;
            return (TurnLine(number, mean, measured, player.Runs - runsAt, floorMean, probe.Load), compiled);
        }
        // Untimed turns first, until one passes with nothing compiled (at most ten): the runtime's last optimised
        // copies, of code the game reaches now and then and of the bench's own bookkeeping, are made by then.
        int settling = 0;
        while (settling < 10 && Turn(0, out _, out _).compiled > 0) settling++;
        Console.WriteLine(string.Create(inv, $"turns: {turns} of {frames} frames, each with {frames} frames of the floor (an empty scene), after {settling + 1} untimed"));
        for (int t = 0; t < turns; t++)
            Console.WriteLine(Turn(t + 1, out turnMeans[t], out floorMeans[t]).line);
        var byMean = (double[])turnMeans.Clone();
        Array.Sort(byMean);
        double median = byMean[turns / 2];
        var floorSorted = (double[])floorMeans.Clone();
        Array.Sort(floorSorted);
        double realTime = FrameTime * 1e6 / median;
        Console.WriteLine(string.Create(inv,
            $"mean frame: {median:F2} us, the median of {turns} turns (spread {byMean[0]:F2} to {byMean[^1]:F2} us, {100 * (byMean[^1] - byMean[0]) / median:F0}% of the median); " +
            $"floor {floorSorted[turns / 2]:F3} us; load average {LoadAverage()}"));
        Console.WriteLine(string.Create(inv, $"state: {player.Runs} runs, best {ScoreManager.Instance?.HighScore}, coins {CoinManager.Instance?.Coins}"));
        if (phases) PhaseTimes(host, player, frames);
        // Last, as the screens bench reads it.
        Console.WriteLine(string.Create(inv, $"headless: {realTime:F0}x real time"));
        return 0;
    }

    private static string TurnLine(int turn, double mean, string measured, int runs, double floor, string load) =>
        string.Create(CultureInfo.InvariantCulture,
            $"  turn {turn}: mean frame {mean:F2} us, {measured}, {runs} runs ended; floor {floor:F3} us; load average {load}");

    /// <summary>The bench's own bookkeeping around a turn: the load average before it, and over it the process's
    /// processor time, the frame thread's time on the core and waiting for it, and the methods compiled.</summary>
    private struct TurnProbe
    {
        private TimeSpan _cpu, _jit;
        private ThreadSchedule _schedule;
        private long _compiled;

        public string Load { get; private set; }

        public void Start()
        {
            Load = LoadAverage();
            _cpu = Process.GetCurrentProcess().TotalProcessorTime;
            _schedule = ThreadSchedule.Read();
            _compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            _jit = System.Runtime.JitInfo.GetCompilationTime();
        }

        public readonly (string text, long compiled) Stop(int frames)
        {
            var schedule = ThreadSchedule.Read() - _schedule;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - _compiled;
            var jit = System.Runtime.JitInfo.GetCompilationTime() - _jit;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpu;
            return (string.Create(CultureInfo.InvariantCulture,
                $"processor time {cpu.TotalMicroseconds / frames:F2} us{schedule.Describe(frames)}, {compiled} methods compiled ({jit.TotalMilliseconds:F1} ms)"), compiled);
        }

        /// <summary>Runs the bookkeeping of a turn and makes its line, as the warm-up does between its frames
        /// all along: the runtime then compiles that code for good before the turns (run all at once at the start,
        /// its last optimised copies were made only some turns later, on the one core the frames run on).</summary>
        public static void WarmUp()
        {
            var probe = new TurnProbe();
            probe.Start();
            _ = TurnLine(0, 1, probe.Stop(1).text, 0, 1, probe.Load);
        }
    }

    /// <summary>The honest floor: a runtime of its own with an empty scene (no objects, no behaviours, no
    /// colliders), stepped as the shipped scene is: what every frame costs before the game does anything.</summary>
    private static Engine FloorRuntime(out FakeRealClock clock)
    {
        clock = new FakeRealClock();
        var e = new Engine(new EngineOptions { RealClock = clock, Seed = 11, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960 });
        for (int i = 0; i < 3000; i++)
        {
            clock.Advance(FrameTime);
            e.Step(FrameTime);
        }
        return e;
    }

    /// <summary>The scene "Main" loaded <paramref name="count"/> times over itself (each load: the last scene
    /// destroyed, the new one built and awake (or the last build handed out again; every time built anew with
    /// <paramref name="buildAnew"/>), then the frame that starts it), after as many loads to warm up; prints the mean
    /// time and bytes of each part.</summary>
    private static int SceneBuilds(int count, bool buildAnew)
    {
        var clockFake = new FakeRealClock();
        using var engine = new Engine(new EngineOptions { RealClock = clockFake, Seed = 11, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960 });
        var host = new Host(engine, clockFake);
        engine.Scenes.ReuseCopies = !buildAnew;
        long t0 = Stopwatch.GetTimestamp();
        GameContent.Register(engine);
        long t1 = Stopwatch.GetTimestamp();
        engine.Scenes.LoadNow(GameScenes.Main);
        long t2 = Stopwatch.GetTimestamp();
        host.Step();
        long t3 = Stopwatch.GetTimestamp();
        var inv = CultureInfo.InvariantCulture;
        static double Ms(long ticks) => ticks * 1e3 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(inv, $"first: templates {Ms(t1 - t0):F2} ms, scene {Ms(t2 - t1):F2} ms, its first frame {Ms(t3 - t2):F2} ms"));
        long load = 0, frame = 0, loadBytes = 0, frameBytes = 0;
        string loadBefore = LoadAverage();
        int buildsBefore = 0;
        for (int i = 0; i < 2 * count; i++)
        {
            if (i == count) buildsBefore = engine.Scenes.BuildCount(GameScenes.Main);
            long m0 = GC.GetAllocatedBytesForCurrentThread();
            long a = Stopwatch.GetTimestamp();
            engine.Scenes.LoadNow(GameScenes.Main);
            long b = Stopwatch.GetTimestamp();
            long m1 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long c = Stopwatch.GetTimestamp();
            long m2 = GC.GetAllocatedBytesForCurrentThread();
            if (i < count) continue;
            load += b - a;
            frame += c - b;
            loadBytes += m1 - m0;
            frameBytes += m2 - m1;
        }
        int built = engine.Scenes.BuildCount(GameScenes.Main) - buildsBefore;
        Console.WriteLine(string.Create(inv, $"scene loads: {count} after {count} to warm up ({built} of them built anew, the others reused the last build); load average {loadBefore}"));
        Console.WriteLine(string.Create(inv, $"allocated: load {(double)loadBytes / count:F0} B, its first frame {(double)frameBytes / count:F0} B"));
        // What a verification pays before its first frame: a fresh runtime, the game's templates, the scene.
        long fresh = 0, templates = 0, scene = 0;
        int runtimes = Math.Max(1, count / 10);
        for (int i = 0; i < 2 * runtimes; i++)
        {
            long a = Stopwatch.GetTimestamp();
            using var e = new Engine(new EngineOptions { RealClock = new FakeRealClock(), Seed = 11, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960 });
            long b = Stopwatch.GetTimestamp();
            GameContent.Register(e);
            long c = Stopwatch.GetTimestamp();
            e.Scenes.LoadNow(GameScenes.Main);
            long d = Stopwatch.GetTimestamp();
            if (i < runtimes) continue;
            fresh += b - a;
            templates += c - b;
            scene += d - c;
        }
        engine.MakeCurrent();
        Console.WriteLine(string.Create(inv, $"fresh runtimes: {runtimes}: runtime {Ms(fresh) / runtimes:F3} ms, templates {Ms(templates) / runtimes:F3} ms, first scene {Ms(scene) / runtimes:F3} ms"));
        Console.WriteLine(string.Create(inv, $"load (the last scene destroyed, the new one built and awake): {Ms(load) / count:F3} ms; its first frame (the starts): {Ms(frame) / count:F3} ms"));
        return 0;
    }

    /// <summary>Steps <paramref name="frames"/> frames more with the runtime's phase probe on and prints the mean
    /// time of each phase per frame ("player" is the bench's own input feeding between frames).</summary>
    private static void PhaseTimes(Host host, CruisingPlayer player, int frames)
    {
        var names = Enum.GetNames<Engine.Phase>();
        var sums = new long[names.Length];
        var frame = new long[names.Length];
        var slow = new long[names.Length];
        long last = 0;
        host.Engine.Probe = phase =>
        {
            long now = Stopwatch.GetTimestamp();
            frame[(int)phase] += now - last;
            last = now;
        };
        long total = 0, slowTotal = 0;
        long slowTicks = Stopwatch.Frequency * 20 / 1_000_000;
        // The slowest frames, each with where it was and its phases (kept sorted, slowest first).
        const int slowestKept = 24;
        var slowest = new List<(long took, string where, long[] phases, long gcPauses)>(slowestKept + 1);
        for (int i = 0; i < frames; i++)
        {
            string where = player.Where;
            long pausesBefore = (long)GC.GetTotalPauseDuration().Ticks;
            long t0 = Stopwatch.GetTimestamp();
            last = t0;
            Array.Clear(frame);
            player.Step(host);
            long took = Stopwatch.GetTimestamp() - t0;
            total += took;
            for (int k = 0; k < names.Length; k++) sums[k] += frame[k];
            if (took > slowTicks)
            {
                slowTotal += took;
                for (int k = 0; k < names.Length; k++) slow[k] += frame[k];
            }
            // (Frames that load the scene are left out: they are timed above, and would fill the list.)
            bool loaded = frame[(int)Engine.Phase.Scenes] > slowTicks;
            if (!loaded && (slowest.Count < slowestKept || took > slowest[^1].took))
            {
                int at = slowest.FindIndex(e => e.took < took);
                var entry = (took, where, (long[])frame.Clone(), (long)GC.GetTotalPauseDuration().Ticks - pausesBefore);
                if (at < 0) slowest.Add(entry); else slowest.Insert(at, entry);
                if (slowest.Count > slowestKept) slowest.RemoveAt(slowestKept);
            }
        }
        host.Engine.Probe = null;
        long inPhases = sums.Sum();
        var inv = CultureInfo.InvariantCulture;
        double Per(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine(string.Create(inv, $"phases over {frames} more frames (probe on): {Per(total):F2} us a frame, {Per(slowTotal):F2} of it in frames over 20 us"));
        Console.WriteLine(string.Create(inv, $"  {"phase",-12} {"all",7} {"in frames over 20 us",22}"));
        for (int i = 0; i < names.Length; i++)
            Console.WriteLine(string.Create(inv, $"  {names[i],-12} {Per(sums[i]),7:F3} {Per(slow[i]),22:F3} us"));
        Console.WriteLine(string.Create(inv, $"  {"player",-12} {Per(total - inPhases),7:F3} us"));
        // The slowest frames that load no scene: the state the player saw before the frame and how many frames into
        // it (99: that many or more), the phases over 2 us ("Clocks" includes the player's own step before the
        // runtime's), and the collector's pauses in it.
        static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(inv, $"the {slowest.Count} slowest of these frames that load no scene:"));
        foreach (var (took, where, ph, gc) in slowest)
        {
            var parts = new List<string>();
            for (int k = 0; k < names.Length; k++)
                if (Us(ph[k]) >= 2) parts.Add(string.Create(inv, $"{names[k]} {Us(ph[k]):F1}"));
            string pause = gc > 0 ? string.Create(inv, $", collector paused {gc / 10.0:F1} us") : "";
            Console.WriteLine(string.Create(inv, $"  {Us(took),8:F1} us  {where,-14} {string.Join(", ", parts)}{pause}"));
        }
    }

    /// <summary>The calling thread's time on a core and time spent ready but waiting for one, in nanoseconds, as
    /// the Linux scheduler counts them (/proc/thread-self/schedstat; none elsewhere). Waiting time in a turn means
    /// something else ran on the timed core: its frames' wall time then includes that program's time.</summary>
    private readonly record struct ThreadSchedule(long RanNs, long WaitedNs, bool Known)
    {
        public static ThreadSchedule Read()
        {
            try
            {
                var f = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
                return new ThreadSchedule(long.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture), true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                return default;
            }
        }

        public static ThreadSchedule operator -(ThreadSchedule a, ThreadSchedule b) =>
            new(a.RanNs - b.RanNs, a.WaitedNs - b.WaitedNs, a.Known && b.Known);

        public string Describe(int frames) => Known
            ? string.Create(CultureInfo.InvariantCulture, $" (frame thread on the core {RanNs / 1e3 / frames:F2} us, waiting for it {WaitedNs / 1e3 / frames:F2} us)")
            : "";
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>One step of the cruising player on this host (see <see cref="CruisingPlayer.Step"/>).</summary>
    internal static void Step(this CruisingPlayer player, Host host) => player.Step(host.Engine, host.Frame);

    internal sealed class Host(Engine engine, FakeRealClock clock)
    {
        private Action? _frame;

        public Engine Engine => engine;

        /// <summary><see cref="Step"/> as a delegate, made once (the player takes it every frame).</summary>
        public Action Frame => _frame ??= Step;

        public void Step()
        {
            clock.Advance(FrameTime);
            engine.Step(FrameTime);
        }
    }
}
