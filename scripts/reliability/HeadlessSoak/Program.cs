using System.Diagnostics;
using System.Globalization;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Reliability;

/// <summary>
/// The soak without a window: the shipped "Main" scene, stepped by a fixed 1/60 s on fake clocks with a real data
/// folder, plays RUNS runs with the cruising player (<see cref="CruisingPlayer"/>: a tap on the track starts a run,
/// no steering, the end panel's replay button starts the next). It measures what the game code does over a long session, apart from the
/// renderer: exceptions and error lines (goal 0), and the process's resident memory and managed heap after run 10
/// and after the last run (goal: flat within 10 %).
/// <para>Usage: <c>dotnet run -c Release --project scripts/reliability/HeadlessSoak -- [RUNS] [SEED]</c></para>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        string data = Path.Combine(Path.GetTempPath(), "ringbolt-headless-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var clock = Stopwatch.StartNew();
        int exceptions = 0, errors = 0, done = 0;
        long frames = 0;
        (long rss, long heap) at10 = default, atEnd = default;
        Dictionary<string, int> census10 = new(), censusEnd = new();
        try
        {
            using var host = new Host(data, seed);
            host.Log.LineWritten += (level, message) =>
            {
                if (level == LogLevel.Error) { errors++; if (errors <= 10) Console.WriteLine("error: " + message); }
            };
            GameContent.Register(host.Engine);
            host.Engine.Scenes.LoadNow(GameScenes.Main);
            var player = new CruisingPlayer();
            Action frame = () =>
            {
                try { host.Step(); }
                catch (Exception e)
                {
                    exceptions++;
                    if (exceptions <= 10) Console.WriteLine(e);
                }
                frames++;
            };
            bool RunEnded(int n)
            {
                done = n;
                // A run here takes a fraction of a second, where a player's takes many: each run's crash picture is
                // let reach the disk before the next run, as it does in the game, so no queue of pictures builds up.
                ScreenshotFiles.WaitForPendingWrites();
                if (done == 10) { at10 = Measure(); census10 = Census(host.Engine); }
                if (done == runs) { atEnd = Measure(); censusEnd = Census(host.Engine); return false; }
                if (done % 100 == 0)
                {
                    var (rss, heap) = Measure();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{done} runs, {frames} frames, {clock.Elapsed.TotalSeconds:F0} s: resident {rss / 1048576.0:F1} MB, heap {heap / 1048576.0:F2} MB"));
                }
                return true;
            }
            while (player.Step(host.Engine, frame, RunEnded))
            {
                if (player.FramesInState > 60 * 60 * 10)
                    throw new InvalidOperationException($"stuck in {player.State} for ten minutes of game time");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        // Every collection and event the runtime and the game hold that grew between run 10 and the last run.
        foreach (var (name, count) in censusEnd)
        {
            int before = census10.GetValueOrDefault(name);
            if (count > before + 2) Console.WriteLine($"grew: {name} {before} -> {count}");
        }
        double growth = at10.rss > 0 ? (atEnd.rss - at10.rss) * 100.0 / at10.rss : double.NaN;
        double heapGrowth = at10.heap > 0 ? (atEnd.heap - at10.heap) * 100.0 / at10.heap : double.NaN;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT headless runs={done} frames={frames} exceptions={exceptions} error_lines={errors} " +
            $"rss_run10_MB={at10.rss / 1048576.0:F1} rss_run{runs}_MB={atEnd.rss / 1048576.0:F1} growth={growth:+0.0;-0.0}% " +
            $"heap_run10_MB={at10.heap / 1048576.0:F2} heap_run{runs}_MB={atEnd.heap / 1048576.0:F2} heap_growth={heapGrowth:+0.0;-0.0}% " +
            $"seconds={clock.Elapsed.TotalSeconds:F0}"));
        return exceptions == 0 && errors == 0 ? 0 : 1;
    }

    /// <summary>Sizes of the collections and handler lists in the runtime's parts and in every static field of
    /// the runtime and the game: what a leak would grow.</summary>
    private static Dictionary<string, int> Census(Engine engine)
    {
        var result = new Dictionary<string, int>();
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        void Add(string name, object? value)
        {
            if (value is Delegate d) result[name] = d.GetInvocationList().Length;
            else if (value?.GetType().GetProperty("Count")?.GetValue(value) is int count) result[name] = count;
        }
        object[] parts = [engine, engine.World, engine.Scheduler, engine.Scenes, engine.Templates, engine.Physics,
            engine.Graphics, engine.Ui, engine.Ui.Toasts, engine.Audio, engine.Settings, engine.Log, engine.Input];
        foreach (var part in parts)
            foreach (var f in part.GetType().GetFields(all & ~System.Reflection.BindingFlags.Static))
                Add(part.GetType().Name + "." + f.Name, f.GetValue(part));
        foreach (var asm in new[] { typeof(Engine).Assembly, typeof(GameManager).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(all & ~System.Reflection.BindingFlags.Instance))
                {
                    try { Add(type.Name + "." + f.Name, f.GetValue(null)); }
                    catch (Exception) { /* a field that cannot be read is not counted */ }
                }
            }
        result["World.Objects"] = engine.World.Objects.Count;
        return result;
    }

    /// <summary>Resident memory of the process and the live managed heap, after a full collection. The crash
    /// pictures still on their way to the disk are waited for first: otherwise the figure would be a queue of
    /// pictures not yet encoded, not what the game keeps.</summary>
    private static (long rss, long heap) Measure()
    {
        ScreenshotFiles.WaitForPendingWrites();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (self.WorkingSet64, heap);
    }
}

/// <summary>The engine on fake clocks with a real data folder and silent audio. (The test host's recording audio
/// keeps every call, which a soak of a million frames must not measure.)</summary>
internal sealed class Host : IDisposable
{
    private readonly FakeRealClock _clock = new();
    public Engine Engine { get; }
    public Log Log => Engine.Log;

    public Host(string dataFolder, ulong seed) =>
        Engine = new Engine(new EngineOptions { DataFolder = dataFolder, RealClock = _clock, Seed = seed, Audio = new SilentAudioBackend() });

    public void Step()
    {
        _clock.Advance(1f / 60f);
        Engine.Step(1f / 60f);
    }

    public void Dispose() => Engine.Dispose();
}

