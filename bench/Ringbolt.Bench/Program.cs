/*
 * Measures what one engine step costs on a synthetic scene and prints the timings, allocations and
 * work done. Main first hands the other modes to their own classes; otherwise it parses options,
 * builds the scene, steps it untimed to warm up, then times each step into an array allocated
 * beforehand. Warm-up and timed frames share the same Step helper, which drives a fake clock. The
 * small behaviours below add to their own counters as the engine runs them, and BenchScene sums
 * those before and after the timed frames to show that the load really ran.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Bench;

/// <summary>
/// Times the runtime's frame step on a busy headless scene: updating objects, routines waiting game time,
/// repeating timed calls, looping UI tweens and kinematic bodies crossing triggers. Every step is timed on its
/// own after a warm-up long enough for the JIT to settle; allocations are counted on the stepping thread.
/// <para>Usage: <c>Ringbolt.Bench [--frames N] [--warmup-frames N] [--warmup-seconds S]</c>, or
/// <c>Ringbolt.Bench --fairness [RUNS]</c> for the warning a player gets before a crash (<see cref="Fairness"/>),
/// <c>--shipped</c> for the shipped scene headless (<see cref="Shipped"/>), <c>--trace</c> for its simulation's
/// fingerprint (<see cref="Trace"/>).</para>
/// </summary>
public static class Program
{
    private const float FrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        // A mode name is recognised only as the first argument; anywhere else it reaches the
        // option loop and is rejected as unknown.
        if (args.Length > 0 && args[0] == "--fairness")
            return Fairness.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
        if (args.Length > 0 && args[0] == "--shipped") return Shipped.Command(args[1..]);
        if (args.Length > 0 && args[0] == "--trace") return Trace.Command(args[1..]);
        int frames = 20000;
        int warmupFrames = 3000;
        double warmupSeconds = 2.0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value to the default case, which prints the
                // usage and returns 2. With a value, ++i consumes it so that the loop doesn't read
                // it as an option.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup-frames" when i + 1 < args.Length: warmupFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup-seconds" when i + 1 < args.Length: warmupSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown argument: {args[i]}");
                    Console.Error.WriteLine("Usage: Ringbolt.Bench [--frames N] [--warmup-frames N] [--warmup-seconds S]");
                    return 2;
            }
        }
        // The average, the maximum and the per-frame division below all need at least one timed
        // frame. Zero warm-up is allowed.
        if (frames <= 0) { Console.Error.WriteLine("--frames must be positive"); return 2; }

        // The engine gets this same instance as its real clock, so real time inside it moves only
        // when Step advances it.
        var clock = new FakeRealClock();
        using var engine = new Engine(new EngineOptions { RealClock = clock, ScreenWidth = 540, ScreenHeight = 960 });
        var scene = BenchScene.Build(engine);

        // Warm-up: enough frames and enough wall time for tiered compilation to reach its final code.
        var warm = Stopwatch.StartNew();
        int warmed = 0;
        // Both limits must be met: if 3000 frames take only 0.3 s, stepping goes on until 2 s have
        // passed.
        while (warmed < warmupFrames || warm.Elapsed.TotalSeconds < warmupSeconds)
        {
            Step(engine, clock);
            warmed++;
        }
        warm.Stop();

        // Allocated before the allocation reading below, so that the array doesn't count towards
        // the bytes per frame.
        var ticks = new long[frames];
        var before = scene.Counters();
        var total = new Stopwatch();
        int gen0 = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        total.Start();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(engine, clock);
            // Only raw ticks are stored here; converting and sorting wait until the loop is over,
            // to keep them out of the total time.
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        total.Stop();
        // Read before the second Counters call and the micros array, so that the bench's own later
        // allocations stay out of the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gen0;
        var after = scene.Counters();

        var micros = new double[frames];
        // With a Frequency of 10,000,000, for example, 250 ticks become 25 us.
        for (int i = 0; i < frames; i++) micros[i] = ticks[i] * 1e6 / Stopwatch.Frequency;
        double mean = micros.Average();
        // Percentile and the maximum, micros[^1], rely on ascending order.
        Array.Sort(micros);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("Ringbolt runtime frame step");
        Console.WriteLine($"scene: {BenchScene.Movers} updating objects, {BenchScene.Routines} routines waiting game time, " +
                          $"{BenchScene.TimedCalls} repeating timed calls, {BenchScene.Tweens} looping UI tweens, " +
                          $"{BenchScene.Triggers} trigger colliders ({BenchScene.Cars} moving kinematic bodies)");
        Console.WriteLine(string.Create(inv, $"warm-up: {warmed} frames, {warm.Elapsed.TotalSeconds:F2} s"));
        Console.WriteLine(string.Create(inv, $"frames: {frames}"));
        Console.WriteLine(string.Create(inv, $"mean step: {mean:F2} us"));
        Console.WriteLine(string.Create(inv, $"p50: {Percentile(micros, 0.50):F2} us"));
        Console.WriteLine(string.Create(inv, $"p95: {Percentile(micros, 0.95):F2} us"));
        Console.WriteLine(string.Create(inv, $"p99: {Percentile(micros, 0.99):F2} us"));
        Console.WriteLine(string.Create(inv, $"max: {micros[^1]:F2} us"));
        Console.WriteLine(string.Create(inv, $"wall: {total.Elapsed.TotalMilliseconds:F1} ms for {frames} frames"));
        Console.WriteLine(string.Create(inv, $"allocated: {(double)allocated / frames:F2} B/frame ({allocated} B in all), gen0 collections: {collections}"));
        // Differences over the timed frames only, since the counters also include the warm-up.
        Console.WriteLine(string.Create(inv,
            $"work done: {after.contacts - before.contacts} trigger contacts, {after.resumes - before.resumes} routine resumes, " +
            $"{after.calls - before.calls} timed calls, {after.updates - before.updates} updates"));
        return 0;
    }

    /// <summary>
    /// Moves the fake clock and the engine by the same 1/60 s, clock first, so that the step
    /// already sees the new real time.
    /// </summary>
    private static void Step(Engine engine, FakeRealClock clock)
    {
        clock.Advance(FrameTime);
        engine.Step(FrameTime);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double p)
    {
        // For 5 values and p = 0.50, the ceiling of 2.5 is 3, giving index 2, the middle one. The
        // clamp turns the -1 that p = 0 gives into 0. The array must not be empty, as Math.Clamp
        // throws when its maximum is below its minimum.
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}

/// <summary>The benchmark's scene, built with the same calls the game makes.</summary>
internal sealed class BenchScene
{
    public const int Movers = 300;
    /// <summary>
    /// Routines and timed calls sit on the first movers, so neither count can exceed Movers.
    /// </summary>
    public const int Routines = 100;
    public const int TimedCalls = 50;
    public const int Tweens = 30;
    /// <summary>
    /// Includes the cars' own colliders: 50 less 10 cars leaves 40 gates.
    /// </summary>
    public const int Triggers = 50;
    public const int Cars = 10;

    private readonly List<Mover> _movers = new();
    private readonly List<Pulse> _pulses = new();
    private readonly List<Ticker> _tickers = new();
    private readonly List<Gate> _gates = new();

    public static BenchScene Build(Engine engine)
    {
        var s = new BenchScene();
        // The fixed seed gives each run the same movers. An added or reordered draw changes the
        // values of those after it, and so the workload being compared.
        var rng = new Rng(7);

        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("mover");
            go.transform.position = new Vector3(rng.Range(-50f, 50f), 0, rng.Range(0f, 200f));
            var m = go.AddComponent<Mover>();
            m.speed = rng.Range(2f, 12f);
            m.turnRate = rng.Range(-90f, 90f);
            s._movers.Add(m);
            // Objects 0 to 49 carry a Mover, a Pulse and a Ticker, 50 to 99 a Mover and a Pulse,
            // and the rest a Mover alone.
            if (i < Routines)
            {
                var p = go.AddComponent<Pulse>();
                // Intervals run from 0.05 to 0.34 s, which spreads the resumes over different
                // frames.
                p.interval = 0.05f + 0.01f * (i % 30);
                s._pulses.Add(p);
            }
            if (i < TimedCalls)
            {
                var t = go.AddComponent<Ticker>();
                t.repeat = 0.1f + 0.02f * (i % 20);
                s._tickers.Add(t);
            }
        }

        new GameObject("ui").AddComponent<UIRoot>();
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("widget");
            go.transform.position = new Vector3(-300 + 20 * i, 0, 0);
            var sprite = go.AddComponent<UISprite>();
            sprite.raycastTarget = i % 3 == 0;
            // Thirty widgets split evenly into ten of each tween; those that move are also the
            // ones that take pointer raycasts.
            switch (i % 3)
            {
                case 0:
                {
                    var tw = go.AddComponent<TweenPosition>();
                    tw.from = go.transform.position;
                    tw.to = go.transform.position + new Vector3(0, 100, 0);
                    tw.style = TweenStyle.PingPong;
                    tw.duration = 0.8f;
                    break;
                }
                case 1:
                {
                    var tw = go.AddComponent<TweenScale>();
                    tw.from = Vector3.One;
                    tw.to = new Vector3(1.2f, 1.2f, 1);
                    tw.style = TweenStyle.Loop;
                    tw.duration = 0.5f;
                    break;
                }
                default:
                {
                    var tw = go.AddComponent<TweenAlpha>();
                    tw.from = 0.2f;
                    tw.to = 1f;
                    tw.style = TweenStyle.PingPong;
                    tw.method = TweenMethod.EaseInOut;
                    break;
                }
            }
        }
        // The centre of the 540 x 960 screen.
        engine.Input.FeedPointerPosition(new Vector2(270, 480));

        // Static triggers in lanes; kinematic cars (trigger colliders too) shuttle along the lanes through them.
        int staticTriggers = Triggers - Cars;
        for (int i = 0; i < staticTriggers; i++)
        {
            int lane = i % Cars;
            var go = new GameObject("gate");
            // Integer division makes i / Cars the row, 0 to 3, so the gates of a lane stand at Z
            // -22.5, -7.5, 7.5 and 22.5, inside the cars' range of -35 to 35. The gate count
            // should stay a multiple of Cars to keep the rows even.
            go.transform.position = new Vector3(lane * 4f, 0.5f, -30 + 60f * (i / Cars + 0.5f) / (staticTriggers / Cars));
            var col = go.AddComponent<BoxCollider>();
            col.isTrigger = true;
            col.size = new Vector3(3, 2, 0.2f);
            s._gates.Add(go.AddComponent<Gate>());
        }
        for (int i = 0; i < Cars; i++)
        {
            var go = new GameObject("car");
            go.transform.position = new Vector3(i * 4f, 0.5f, 0);
            go.AddComponent<Rigidbody>().isKinematic = true;
            var col = go.AddComponent<BoxCollider>();
            col.isTrigger = true;
            col.size = new Vector3(1.6f, 1, 3.2f);
            var car = go.AddComponent<Shuttle>();
            // Speeds run from 15 to 33. The fastest car moves 0.55 a step, well under its length
            // of 3.2, so it can't jump over a gate between two steps.
            car.speed = 15 + 2 * i;
        }
        return s;
    }

    /// <summary>
    /// Running totals since the scene was built. Contacts are summed from the gates alone, so a car
    /// meeting a gate isn't counted from both sides.
    /// </summary>
    public (long contacts, long resumes, long calls, long updates) Counters()
    {
        long contacts = 0, resumes = 0, calls = 0, updates = 0;
        foreach (var g in _gates) contacts += g.contacts;
        foreach (var p in _pulses) resumes += p.resumes;
        foreach (var t in _tickers) calls += t.calls;
        foreach (var m in _movers) updates += m.updates;
        return (contacts, resumes, calls, updates);
    }
}

internal sealed class Mover : Behaviour
{
    public float speed;
    public float turnRate;
    public long updates;
    private float _heading;

    protected internal override void Update()
    {
        updates++;
        float dt = Time.deltaTime;
        _heading += turnRate * dt;
        var t = transform;
        t.localRotation = Rotations.Euler(0, _heading, 0);
        // The rotation is set first, so that the move follows this frame's heading.
        var p = t.localPosition + t.forward * (speed * dt);
        // One wrap is enough: at a top speed of 12, a 1/60 s step covers 0.2 of the 200 range.
        if (p.Z > 200) p.Z -= 200;
        if (p.Z < 0) p.Z += 200;
        p.X = Math.Clamp(p.X, -50, 50);
        t.localPosition = p;
    }
}

internal sealed class Pulse : Behaviour
{
    public float interval = 0.1f;
    public long resumes;

    protected internal override void Start() => StartCoroutine(Beat());

    private IEnumerator Beat()
    {
        while (true)
        {
            // The interval is read anew on each lap, and a resume is counted only once the wait
            // has ended.
            yield return Wait.Seconds(interval);
            resumes++;
        }
    }
}

internal sealed class Ticker : Behaviour
{
    public float repeat = 0.2f;
    public long calls;

    /// <summary>
    /// The engine is given the method's name, so Tick has no direct caller; nameof keeps the two in
    /// step when it is renamed. The first call also waits one full interval.
    /// </summary>
    protected internal override void Start() => InvokeRepeating(nameof(Tick), repeat, repeat);

    private void Tick() => calls++;
}

internal sealed class Gate : Behaviour
{
    public long contacts;

    /// <summary>
    /// Counts entries only, so a car has to leave the gate before it can add another contact.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => contacts++;
}

internal sealed class Shuttle : Behaviour
{
    public float speed = 20;
    private float _direction = 1;

    protected internal override void Update()
    {
        var t = transform;
        var p = t.position;
        p.Z += _direction * speed * Time.deltaTime;
        // Pins the car to the limit and sets the direction outright rather than flipping its sign,
        // so it can't get stuck reversing at the edge.
        if (p.Z > 35) { p.Z = 35; _direction = -1; }
        else if (p.Z < -35) { p.Z = -35; _direction = 1; }
        t.position = p;
    }
}
