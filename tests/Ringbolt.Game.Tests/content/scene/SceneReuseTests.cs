using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Ringbolt.Game.Content;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using Xunit.Abstractions;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>
/// Every replay loads the run scene again; from its third load on, the runtime hands out the objects the last build
/// made, set back to the state the builder left them in. The same long play (runs, pauses, the gift, the prize draw,
/// replays) on a runtime that reuses the scene and on one that builds it anew at every load: the same scene, field
/// for field, at every load and after its first frame, the same state every frame, the same routines, timed calls
/// and listeners, and a reload that allocates next to nothing.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SceneReuseTests(ITestOutputHelper output)
{
    private sealed record Played(List<ulong> Frames, List<string> Loads, int Builds, int LoadCount, long LeastLoadBytes, List<string> Warnings);

    private static Played Play(bool reuse, int runs)
    {
        using var host = ShippedScene.Load(seed: 11, beforeLoad: e =>
        {
            e.Scenes.ReuseCopies = reuse;
            e.Settings.SetInt(CoinManager.PPK_COINS, 2000);             // prize draws on the end panel
        });
        host.Log.MinimumLevel = LogLevel.Warning;
        var engine = host.Engine;
        var loads = new List<string>();
        var frames = new List<ulong>();
        Platform.Scene? justLoaded = null;
        int loadCount = 0;
        long dumping = 0;
        engine.Scenes.SceneLoaded += s =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loadCount++;
            loads.Add($"load {loadCount}, awake:\n" + Dump(engine, s));
            justLoaded = s;
            dumping += GC.GetAllocatedBytesForCurrentThread() - before;
        };
        var player = new ShippedAllocationTests.ScriptedPlayer(host, 5);
        var meter = new ScreenAllocations(engine.Scenes);
        long least = long.MaxValue;
        for (int frame = 0; player.Runs < runs && frame < 200_000; frame++)
        {
            int loadsBefore = loadCount;
            dumping = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Step(meter);
            // The frame a load happened in, without the test's own picture of the scene.
            if (loadCount != loadsBefore && loadCount > 1) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before - dumping);
            frames.Add(RunState.Hash(engine) ^ Digest(engine) * 31);
            if (justLoaded is { } s)
            {
                loads.Add($"load {loadCount}, after its first frame:\n" + Dump(engine, s));
                justLoaded = null;
            }
        }
        var warnings = host.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        return new Played(frames, loads, engine.Scenes.BuildCount(GameScenes.Main), loadCount, least, warnings);
    }

    [Fact]
    public void A_scene_loaded_again_plays_as_one_built_anew_field_for_field_and_frame_for_frame()
    {
        var reused = Play(reuse: true, runs: 6);
        var fresh = Play(reuse: false, runs: 6);
        GameStatics.Reset();

        output.WriteLine($"reused: {reused.LoadCount} loads after the first, {reused.Builds} builds in all, {reused.Frames.Count} frames, about {reused.LeastLoadBytes} B a reload");
        output.WriteLine($"fresh: {fresh.LoadCount} loads after the first, {fresh.Builds} builds in all, about {fresh.LeastLoadBytes} B a reload");
        Assert.True(reused.LoadCount >= 6, $"only {reused.LoadCount} reloads");
        Assert.Equal(2, reused.Builds);                                 // the first two loads build, then it is reused
        Assert.Equal(fresh.LoadCount + 1, fresh.Builds);
        Assert.DoesNotContain(reused.Warnings, w => w.Contains("built anew", StringComparison.Ordinal));

        Assert.Equal(fresh.Loads.Count, reused.Loads.Count);
        for (int i = 0; i < fresh.Loads.Count; i++)
        {
            if (fresh.Loads[i] == reused.Loads[i]) continue;
            var a = fresh.Loads[i].Split('\n');
            var b = reused.Loads[i].Split('\n');
            var report = new StringBuilder($"{a[0]} differs:\n");
            for (int line = 0, shown = 0; line < Math.Max(a.Length, b.Length) && shown < 4; line++)
                if (At(a, line) != At(b, line))
                {
                    shown++;
                    report.Append($"line {line}\nbuilt anew: {At(a, line)}\nreused:     {At(b, line)}\n");
                }
            Assert.Fail(report.ToString());
        }
        Assert.Equal(fresh.Frames.Count, reused.Frames.Count);
        for (int i = 0; i < fresh.Frames.Count; i++)
            Assert.True(fresh.Frames[i] == reused.Frames[i], $"frame {i} differs");
        // A reload reuses what the last one built: next to nothing, against the hundreds of kilobytes of a build
        // (the least frame with a load in it, after the first reuse).
        Assert.True(reused.LeastLoadBytes * 200 < fresh.LeastLoadBytes, $"a reload allocated {reused.LeastLoadBytes} B (built anew: {fresh.LeastLoadBytes} B)");
    }

    private static string At(string[] lines, int i) => i < lines.Length ? lines[i] : "(end)";

    // ---- What a frame and a load are compared by ----

    /// <summary>Every object of the world: its name, whether it is active, where it stands; every behaviour's
    /// switch; every label's text and colour; the counts of routines, timed calls, colliders, renderers and widgets.</summary>
    private static ulong Digest(Engine engine)
    {
        ulong h = 14695981039346656037UL;
        void Add(long v) => h = (h ^ (ulong)v) * 1099511628211UL;
        void AddText(string s) { foreach (char c in s) Add(c); Add(-1); }
        foreach (var go in engine.World.Objects)
        {
            AddText(go.name);
            Add(go.activeInHierarchy ? 1 : 0);
            var p = go.transform.position;
            Add(BitConverter.SingleToInt32Bits(p.X)); Add(BitConverter.SingleToInt32Bits(p.Y)); Add(BitConverter.SingleToInt32Bits(p.Z));
            foreach (var c in go.Components)
            {
                if (c is Behaviour b) Add(b.enabled ? 3 : 2);
                if (c is UILabel l) { AddText(l.text); Add(l.color.GetHashCode()); }
                if (c is UIWidget w) Add(BitConverter.SingleToInt32Bits(w.alpha));
            }
        }
        Add(engine.Scheduler.RunningCount);
        Add(TimedCalls(engine));
        Add(engine.Physics.ColliderCount);
        Add(engine.Graphics.renderers.Count);
        Add(engine.Ui.widgets.Count);
        return h;
    }

    private static int TimedCalls(Engine engine) =>
        ((ICollection)typeof(Scheduler).GetField("_calls", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine.Scheduler)!).Count;

    /// <summary>The game's static events and how many listen to each.</summary>
    private static string Listeners()
    {
        var sb = new StringBuilder();
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
            foreach (var e in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var field = type.GetField(e.Name, BindingFlags.Static | BindingFlags.NonPublic);
                if (field?.GetValue(null) is Delegate d) sb.Append(type.Name).Append('.').Append(e.Name).Append('=').Append(d.GetInvocationList().Length).Append(' ');
            }
        return sb.ToString();
    }

    /// <summary>Every field of every object and component of the scene, in the world's order (the runtime's own
    /// fields too), and of the plain objects they own; references to parts of the scene by their place in it,
    /// other objects by type and name. Change counters (which count on when a scene is set back) and the world's
    /// structure stamps are left out. Then the runtime's counts and the game's listeners.</summary>
    private static string Dump(Engine engine, Platform.Scene scene)
    {
        var parts = new List<object>();
        foreach (var go in engine.World.Objects)
        {
            if (go.scene != scene) continue;
            parts.Add(go);
            foreach (var c in go.Components) parts.Add(c);
        }
        var index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < parts.Count; i++) index[parts[i]] = i;
        var sb = new StringBuilder();
        foreach (var part in parts)
        {
            sb.Append(part.GetType().Name).Append(':');
            Fields(part, index, sb, new HashSet<object>(ReferenceEqualityComparer.Instance), 0);
            sb.Append('\n');
        }
        sb.Append($"routines {engine.Scheduler.RunningCount}, timed calls {TimedCalls(engine)}, colliders {engine.Physics.ColliderCount}, renderers {engine.Graphics.renderers.Count}, widgets {engine.Ui.widgets.Count}, objects {engine.World.Objects.Count}\n");
        sb.Append("listeners ").Append(Listeners()).Append('\n');
        return sb.ToString();
    }

    private static void Fields(object o, Dictionary<object, int> parts, StringBuilder sb, HashSet<object> path, int depth)
    {
        for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(CountsChangesAttribute), false) || f.IsDefined(typeof(KeptWhenReusedAttribute), false)) continue;
                // Stamps of such a counter (a cache's "made at"), the collider's contact id, the note of a copy's
                // fresh state.
                if (f.Name.EndsWith("Version", StringComparison.Ordinal) || f.Name is "_laidOut" or "physicsId" or "freshCopy" or "spares") continue;
                sb.Append(' ').Append(f.Name).Append('=');
                Value(f.GetValue(o), parts, sb, path, depth);
            }
    }

    private static void Value(object? v, Dictionary<object, int> parts, StringBuilder sb, HashSet<object> path, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case float or double or int or uint or bool or long or ulong or byte or short or char or Enum: sb.Append(v); return;
            case Delegate d:
                foreach (var one in d.GetInvocationList())
                {
                    sb.Append(one.Method.Name).Append('@');
                    Value(one.Target, parts, sb, path, depth + 1);
                    sb.Append(';');
                }
                return;
            case Mesh m: sb.Append("Mesh ").Append(m.name); return;
            case Type or Texture2D or AudioClip or Shader or Platform.Scene: sb.Append(v.GetType().Name).Append(' ').Append(v); return;
        }
        if (parts.TryGetValue(v, out int at)) { sb.Append('#').Append(at); return; }
        if (v is EngineObject eo) { sb.Append(eo.GetType().Name).Append('(').Append(eo.name).Append(eo.IsDestroyed ? ", destroyed)" : ")"); return; }
        if (depth > 6 || !path.Add(v)) { sb.Append(v.GetType().Name); return; }
        try
        {
            if (v is IEnumerable items && v is not Array { Rank: > 1 })
            {
                sb.Append(v.GetType().Name).Append('[');
                foreach (var item in items) { Value(item, parts, sb, path, depth + 1); sb.Append(','); }
                sb.Append(']');
                return;
            }
            sb.Append(v.GetType().Name).Append('{');
            Fields(v, parts, sb, path, depth + 1);
            sb.Append('}');
        }
        finally
        {
            path.Remove(v);
        }
    }
}
