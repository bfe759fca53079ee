using System.Text;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

/// <summary>
/// A scene loaded again hands out the objects of its last build once every one of them was destroyed: set back to
/// what the builder made (its lists, dictionaries, materials and the state its handlers captured too), never with a
/// change counter taken back, and not when an object of it lived on or it holds state a reset cannot restore.
/// (The shipped scene played on a reused scene and on fresh builds is compared in the game's tests.)
/// </summary>
[Collection(EngineCollection.Name)]
public class SceneCopyTests
{
    /// <summary>Keeps what it saw in collections of its own, recolours its material, counts in a captured handler.</summary>
    private sealed class Keeper : Behaviour
    {
        public readonly List<int> seen = new() { 1 };
        public readonly Dictionary<string, int> byName = new() { ["a"] = 1 };
        public readonly HashSet<int> set = new() { 7 };
        public readonly Queue<int> queue = new(new[] { 1, 2 });
        public int[] slots = { 1, 2, 3 };
        public Material? material;
        public Func<int>? counter;
        public string log = "";

        protected internal override void Start() => log += $"start {seen.Count} {byName.Count} {set.Count} {queue.Count} {slots[0]} {material!.color} {counter!()};";

        protected internal override void Update()
        {
            seen.Add(seen.Count);
            byName[$"k{byName.Count}"] = 2;
            set.Add(set.Count + 10);
            queue.Enqueue(3);
            slots[0]++;
            material!.color = Color.red;
            counter!();
        }
    }

    /// <summary>Holds a generator, whose insides a reset cannot set back.</summary>
    private sealed class Dicer : Behaviour
    {
        public Random dice = new(3);
    }

    private static void Build()
    {
        var go = new GameObject("keeper");
        var k = go.AddComponent<Keeper>();
        k.material = new Material(Shader.Lit, Color.white);
        int calls = 0;
        k.counter = () => ++calls;
        go.AddChild("child").AddComponent<UILabel>().text = "built";
    }

    private static string Picture(TestHost host)
    {
        var sb = new StringBuilder();
        foreach (var go in host.Engine.World.Objects)
        {
            sb.Append(go.name).Append(go.activeSelf).Append(go.transform.childCount).Append(';');
            if (go.GetComponent<Keeper>() is { } k)
                sb.Append(string.Join(",", k.seen)).Append('|').Append(string.Join(",", k.byName)).Append('|').Append(string.Join(",", k.set))
                  .Append('|').Append(string.Join(",", k.queue)).Append('|').Append(string.Join(",", k.slots)).Append('|').Append(k.material!.color)
                  .Append('|').Append(k.log);
            if (go.GetComponent<UILabel>() is { } l) sb.Append(l.text);
        }
        return sb.ToString();
    }

    [Fact]
    public void A_scene_loaded_again_is_its_last_build_set_back_and_plays_as_a_new_build()
    {
        using var host = new TestHost(1f / 60f);
        var scenes = host.Engine.Scenes;
        scenes.Register("s", Build);
        var seen = new List<string>();
        var labels = new List<(UILabel label, int version)>();
        for (int load = 0; load < 4; load++)
        {
            scenes.LoadNow("s");
            string atLoad = Picture(host);
            var keeper = host.Engine.World.Objects[0];
            host.Frames(3);
            keeper.transform.GetChild(0).gameObject.SetActive(false);   // used: changed, then set back by the next load
            keeper.AddChild("added");
            var label = host.Engine.World.Objects[1].GetComponent<UILabel>()!;
            labels.Add((label, label.version));
            label.text = "changed";
            host.Step();
            seen.Add(atLoad + " => " + Picture(host));
        }
        Assert.Equal(2, scenes.BuildCount("s"));               // its build is kept from the second on, then reused
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Same(labels[2].label, labels[3].label);
        // The label's change counter went on counting across the reuse: a cache made at an old count never matches.
        Assert.True(labels[3].version > labels[2].version, $"{labels[3].version} after {labels[2].version}");
    }

    [Fact]
    public void A_scene_with_an_object_that_lived_on_or_with_state_a_reset_cannot_restore_is_built_anew()
    {
        using var host = new TestHost(1f / 60f);
        var scenes = host.Engine.Scenes;
        GameObject? kept = null;
        scenes.Register("kept", () => new GameObject("plain"));
        scenes.Register("dice", () => new GameObject("dice").AddComponent<Dicer>());
        for (int i = 0; i < 3; i++) scenes.LoadNow("kept");
        Assert.Equal(2, scenes.BuildCount("kept"));
        kept = host.Engine.World.Objects[0];
        EngineObject.DontDestroyOnLoad(kept);                   // lives on: the build is not whole again
        scenes.LoadNow("kept");
        Assert.True(kept.IsAlive());
        Assert.Equal(3, scenes.BuildCount("kept"));
        scenes.LoadNow("kept");
        Assert.Equal(3, scenes.BuildCount("kept"));             // the build after it is kept and reused

        for (int i = 0; i < 3; i++) scenes.LoadNow("dice");
        Assert.Equal(3, scenes.BuildCount("dice"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"dice\" is built anew", StringComparison.Ordinal) && l.Message.Contains("Random", StringComparison.Ordinal));

        scenes.ReuseCopies = false;
        for (int i = 0; i < 2; i++) scenes.LoadNow("kept");
        Assert.Equal(5, scenes.BuildCount("kept"));
    }

    [Fact]
    public void A_reused_renderer_makes_its_last_own_material_over_and_never_one_handed_out_in_this_life()
    {
        using var host = new TestHost(1f / 60f);
        var scenes = host.Engine.Scenes;
        var shared = new Material(Shader.Lit, Color.blue);
        scenes.Register("r", () => new GameObject("r").AddComponent<MeshRenderer>().sharedMaterial = shared);
        var first = new List<(Material copy, int version)>();
        var last = new List<(Material copy, int version)>();
        for (int load = 0; load < 4; load++)
        {
            scenes.LoadNow("r");
            var r = host.Engine.World.Objects[0].GetComponent<MeshRenderer>()!;
            Assert.Same(shared, r.sharedMaterial);
            var own = r.material;
            first.Add((own, own.version));
            Assert.NotSame(shared, own);
            Assert.Equal(Color.blue, own.color);                 // what a new copy of the shared one is
            own.color = Color.red;
            Assert.Same(own, r.material);
            r.sharedMaterial = shared;                           // the red copy may still be held: the next is another
            var second = r.material;
            Assert.NotSame(own, second);
            Assert.Equal((Color.red, Color.blue), (own.color, second.color));
            second.color = Color.green;
            last.Add((second, second.version));
            host.Step();
        }
        // From the third load on the renderer is the same one, set back: its first own copy is the last one made,
        // made over (blue again) with its version counted on.
        for (int load = 2; load < 4; load++)
        {
            Assert.Same(last[load - 1].copy, first[load].copy);
            Assert.True(first[load].version > last[load - 1].version, $"version {first[load].version} after {last[load - 1].version}");
        }
        Assert.Equal(Color.blue, shared.color);
    }

    [Fact]
    public void A_reused_scene_load_allocates_nothing_but_what_its_behaviours_do()
    {
        using var host = new TestHost(1f / 60f);
        var scenes = host.Engine.Scenes;
        scenes.Register("plain", () =>
        {
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject("box");
                go.AddComponent<BoxCollider>();
                go.AddComponent<MeshRenderer>().sharedMaterial = new Material();
                go.AddChild("label").AddComponent<UILabel>().text = "x";
            }
        });
        for (int i = 0; i < 10; i++) { scenes.LoadNow("plain"); host.Step(); }
        long least = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scenes.LoadNow("plain");
            host.Step();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
