using System.Diagnostics;
using System.Globalization;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Bench;

/// <summary>
/// The shipped "Main" scene without a window, as a run verifier steps it: fixed 1/60 s frames on fake clocks, no
/// data folder, a player who taps the track to start, cruises, and presses replay on the end panel. After a warm-up
/// it times FRAMES frames on one thread and prints the mean frame, how many times faster than real time that is,
/// and the bytes allocated per frame.
/// <para>Usage: <c>Ringbolt.Bench --shipped [FRAMES] [--warmup-frames N]</c> (default 20000 after 3000).</para>
/// </summary>
public static class Shipped
{
    private const float FrameTime = 1f / 60f;

    public static int Run(int frames, int warmupFrames)
    {
        var clockFake = new FakeRealClock();
        using var engine = new Engine(new EngineOptions { RealClock = clockFake, Seed = 11, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960 });
        var host = new Host(engine, clockFake);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        var player = new CruisingPlayer();
        for (int i = 0; i < warmupFrames; i++) player.Step(host);

        using var types = System.Environment.GetEnvironmentVariable("RINGBOLT_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;
        types?.Start();
        int runsBefore = player.Runs;
        int gen0 = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var each = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.Step(host);
            each[i] = Stopwatch.GetTimestamp() - t0;
        }
        var sortedEach = each.Select(x => x * 1e6 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        double top = sortedEach.Skip(frames * 99 / 100).Sum() / frames;
        Console.WriteLine($"p50 {sortedEach[frames / 2]:F2} us, p90 {sortedEach[frames * 9 / 10]:F2}, p99 {sortedEach[frames * 99 / 100]:F2}, max {sortedEach[^1]:F0}; the slowest 1% add {top:F2} us to the mean");
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        double seconds = clock.Elapsed.TotalSeconds;
        double meanUs = seconds * 1e6 / frames;
        double realTime = frames * FrameTime / seconds;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("Ringbolt shipped scene, headless (cruising player, fixed 1/60 s frames)");
        Console.WriteLine(string.Create(inv, $"warm-up: {warmupFrames} frames"));
        Console.WriteLine(string.Create(inv, $"frames: {frames} ({player.Runs - runsBefore} runs ended), {GC.CollectionCount(0) - gen0} gen0 collections"));
        Console.WriteLine(string.Create(inv, $"mean frame: {meanUs:F2} us"));
        Console.WriteLine(string.Create(inv, $"allocated: {(double)allocated / frames:F2} B/frame ({allocated} B in all)"));
        Console.WriteLine(string.Create(inv, $"state: {player.Runs} runs, best {ScoreManager.Instance?.HighScore}, coins {CoinManager.Instance?.Coins}"));
        Console.WriteLine(string.Create(inv, $"headless: {realTime:F0}x real time"));
        types?.Print();
        return 0;
    }

    /// <summary>Taps the track to start a run, never touches the speed, and replays from the end panel.</summary>
    private sealed class CruisingPlayer
    {
        private GameState _last = GameState.Prepare;
        private int _framesInState;
        public int Runs;

        public void Step(Host host)
        {
            var gm = GameManager.Instance ?? throw new InvalidOperationException("no game manager");
            if (gm.GameState != _last) { _last = gm.GameState; _framesInState = 0; }
            _framesInState++;
            if (gm.GameState == GameState.Prepare && _framesInState % 30 == 10)
            {
                host.PointerDown(270, 300);
                host.Step();
                host.PointerUp(270, 300);
            }
            else if (gm.GameState == GameState.GameOver && gm.endPanel is { } end && end.gameObject.activeInHierarchy
                     && _framesInState % 30 == 10)
            {
                Runs++;
                end.ButtonReplay();
            }
            host.Step();
        }
    }

    internal sealed class Host(Engine engine, FakeRealClock clock)
    {
        public Engine Engine => engine;

        public void Step()
        {
            clock.Advance(FrameTime);
            engine.Step(FrameTime);
        }

        public void PointerDown(float x, float y) => engine.Input.FeedPointer(true, new System.Numerics.Vector2(x, y));
        public void PointerUp(float x, float y) => engine.Input.FeedPointer(false, new System.Numerics.Vector2(x, y));
    }
}
