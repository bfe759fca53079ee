using System.Globalization;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Bench;

/// <summary>
/// How much warning the player gets: the shipped run scene, headless, over many seeded runs with a player who taps
/// to start and then only cruises (never touches the speed). For every crash it takes the obstacle that was hit and
/// the time from its first coming into the camera's view (and from its entering the scene) to the crash. Prints the
/// shortest of each, how many crashes came within 1.0 s and 1.5 s of the obstacle showing, and the runs' lengths.
/// <para>Usage: <c>Ringbolt.Bench --fairness [RUNS]</c> (default 200).</para>
/// </summary>
public static class Fairness
{
    private const float FrameTime = 1f / 60f;
    private const float MaxRunSeconds = 240f;

    public static int Run(int runs)
    {
        var fromView = new List<float>();
        var fromEntry = new List<float>();
        var lengths = new List<float>();
        var crossingView = new List<float>();
        int circling = 0, crossing = 0, unfinished = 0;
        float worstView = float.MaxValue;
        string worst = "";
        for (int seed = 1; seed <= runs; seed++)
        {
            var r = OneRun((ulong)seed);
            if (r is not { } crash)
            {
                unfinished++;
                continue;
            }
            lengths.Add(crash.runSeconds);
            fromView.Add(crash.sinceInView);
            fromEntry.Add(crash.sinceEntry);
            if (crash.circling) circling++;
            else
            {
                crossing++;
                crossingView.Add(crash.sinceInView);
            }
            if (crash.sinceInView < worstView)
            {
                worstView = crash.sinceInView;
                worst = string.Create(CultureInfo.InvariantCulture,
                    $"seed {seed}, {(crash.circling ? "circling car" : "crossing obstacle")}, {crash.runSeconds:F1} s into the run");
            }
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"Ringbolt fairness: {runs} seeded runs, cruising player, {FrameTime * 1000:F1} ms frames");
        Console.WriteLine($"crashes: {fromView.Count} ({circling} into circling cars, {crossing} into crossing obstacles), {unfinished} runs without a crash in {MaxRunSeconds:0} s");
        if (fromView.Count > 0)
        {
            Console.WriteLine(string.Create(inv, $"shortest time from the obstacle coming into view to the crash: {fromView.Min():F2} s ({worst})"));
            Console.WriteLine(string.Create(inv, $"shortest time from the obstacle entering to the crash: {fromEntry.Min():F2} s"));
            if (crossingView.Count > 0)
                Console.WriteLine(string.Create(inv, $"shortest for crossing obstacles, from coming into view: {crossingView.Min():F2} s"));
            Console.WriteLine($"crashes within 1.0 s of the obstacle showing: {fromView.Count(t => t < 1.0f)}, within 1.5 s: {fromView.Count(t => t < 1.5f)}");
            lengths.Sort();
            Console.WriteLine(string.Create(inv, $"run length: median {lengths[lengths.Count / 2]:F1} s, shortest {lengths[0]:F1} s"));
        }
        return 0;
    }

    private readonly record struct Crash(bool circling, float sinceInView, float sinceEntry, float runSeconds);

    private sealed class Seen
    {
        public float entered;
        public float inView = float.NaN;
    }

    private static Crash? OneRun(ulong seed)
    {
        GameStatics.Reset();
        using var host = new TestHost(frameTime: FrameTime, seed: seed);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        var gm = GameManager.Instance!;
        bool crashed = false;
        PlayerController.PlayerDied += () => crashed = true;
        host.Tap(270, 480);
        float start = host.Engine.Time.time;

        var seen = new Dictionary<ObstacleController, Seen>();
        var scratch = new List<ObstacleController>();
        while (!crashed && host.Engine.Time.time - start < MaxRunSeconds)
        {
            host.Step();
            float now = host.Engine.Time.time;
            scratch.Clear();
            host.Engine.World.FindAll(scratch);
            var cam = Camera.main;
            foreach (var o in scratch)
            {
                if (!seen.TryGetValue(o, out var s)) seen[o] = s = new Seen { entered = now };
                if (float.IsNaN(s.inView) && cam is not null && TrafficSight.InView(cam, o.transform.position)) s.inView = now;
            }
        }
        if (!crashed) return null;

        // The obstacle that was hit is the one the touch stopped: the nearest stopped one to the player's car.
        var car = gm.playerController!.transform.position;
        ObstacleController? hit = null;
        float best = float.MaxValue;
        foreach (var (o, _) in seen)
        {
            if (!o.IsAlive() || !o.stop) continue;
            float d = (o.transform.position - car).Length();
            if (d < best) { best = d; hit = o; }
        }
        if (hit is null) return null;
        var h = seen[hit];
        float t = host.Engine.Time.time;
        float view = float.IsNaN(h.inView) ? 0f : t - h.inView;
        return new Crash(hit.moveType == ObstacleController.MovingType.Circle, view, t - h.entered, t - start);
    }
}
