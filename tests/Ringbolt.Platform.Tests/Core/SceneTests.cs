/*
 * Exercises scene loading through a TestHost: single and additive loads, unloads, and objects that
 * outlive them. Each test registers scene builders under names, loads them at once with LoadNow or
 * from a running frame through the static Scenes calls, then checks the world, the loaded scenes
 * and the Journal. Probe behaviours write their life-cycle calls to the Journal under their
 * object's name, so order and frame numbers can be asserted. Manager and Kept have static
 * instances that outlast a host, so the tests using them clear these first.
 */
using System.Collections;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

/// <summary>
/// The tests reach the engine through static members such as GameObject.Find and Time.frameCount,
/// so they must not overlap; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public class SceneTests
{
    /// <summary>A kept singleton: the first one survives loads, a copy brought by a later load removes itself.</summary>
    private sealed class Manager : Probe
    {
        /// <summary>
        /// Static, so it could still point at an object of an earlier host; the test sets it to
        /// null before and after use.
        /// </summary>
        public static Manager? instance;

        protected internal override void Awake()
        {
            // Runs first so that the journal gets "awake" even for a copy that is about to remove
            // itself.
            base.Awake();
            if (instance.IsAlive() && instance != this)
            {
                // Going away inside Awake means the copy is never enabled: its journal reads
                // awake, destroy with nothing between.
                DestroyImmediate(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
    }

    private sealed class Kept : LongLived<Kept>
    {
        public int updates;
        /// <summary>
        /// Opens the reset to the test, as the static instance would otherwise carry over from an
        /// earlier host.
        /// </summary>
        public static void Forget() => ResetInstance();
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void A_long_lived_behaviour_keeps_its_first_copy_across_loads_and_a_later_copy_removes_itself_at_once()
    {
        using var host = new TestHost();
        Kept.Forget();
        host.Engine.Scenes.Register("run", () => new GameObject("kept").AddComponent<Kept>());
        host.Engine.Scenes.LoadNow("run");
        var first = Kept.Instance!;
        // Two more loads each build another Kept, and each of those must give way to the first.
        host.Engine.Scenes.LoadNow("run");
        host.Engine.Scenes.LoadNow("run");
        host.Frames(3);

        Assert.Same(first, Kept.Instance);
        // LoadNow runs no frame, so just the three from Frames are counted.
        Assert.Equal(3, first.updates);
        var all = new List<Kept>();
        // Inactive objects are included so that a copy merely switched off would be found too.
        host.Engine.World.FindAll(all, includeInactive: true);
        Assert.Single(all);

        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(Kept.Instance);
    }

    [Fact]
    public void SingleLoadReplacesTheScenesAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        using var host = new TestHost();
        var journal = new Journal();
        Manager.instance = null;
        var scenes = host.Engine.Scenes;
        scenes.Register("menu", () =>
        {
            new GameObject("manager").AddComponent<Manager>();
            new GameObject("menu-item").AddComponent<Probe>();
        });
        scenes.Register("race", () =>
        {
            new GameObject("manager-copy").AddComponent<Manager>();
            new GameObject("race-item").AddComponent<Probe>();
        });
        scenes.SceneLoaded += s => journal.Add("scenes:loaded " + s.name);
        scenes.LoadNow("menu");
        var firstManager = Manager.instance!;
        var menuItem = GameObject.Find("menu-item")!;
        var kept = new GameObject("kept");
        kept.AddChild("kept-child");
        EngineObject.DontDestroyOnLoad(kept.transform.GetChild(0).gameObject); // keeps its root
        host.Step();

        var trigger = new GameObject("trigger").AddComponent<Probe>();
        // Keeps the trigger's own updates out of the journal.
        trigger.recordUpdates = false;
        // The step above was frame 1, so the request falls in the middle of frame 2, the step
        // below, and is carried out once that frame's late updates are over.
        trigger.onUpdate = _ => { if (Time.frameCount == 2) Scenes.LoadScene("race"); };
        host.Step();

        // The old scene ran its whole frame before it went away.
        Assert.Contains("late@2", journal.Of("menu-item"));
        Assert.Equal("destroy", journal.Of("menu-item")[^1]);
        Assert.True(menuItem.IsDestroyed);
        Assert.True(trigger.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.DoesNotContain("disable", journal.Of("manager"));
        Assert.Same(firstManager, Manager.instance);

        Assert.Equal(["awake", "destroy"], journal.Of("manager-copy"));
        Assert.Equal(["awake", "enable"], journal.Of("race-item"));
        // The new objects are awake and enabled before SceneLoaded is raised, so a handler can
        // already work with them.
        Assert.True(journal.Entries.IndexOf("race-item:enable") < journal.Entries.IndexOf("scenes:loaded race"));
        Assert.Equal("race", scenes.ActiveScene.name);
        Assert.Equal(["race"], scenes.LoadedScenes.Select(s => s.name));

        host.Step();
        // The load came at the end of frame 2, so Start waits for the first frame the object takes
        // part in, frame 3.
        Assert.Contains("start@3", journal.Of("race-item"));
        Assert.Single(host.Engine.World.Objects, o => o.GetComponent<Manager>() is not null);
        Manager.instance = null;
    }

    private sealed class Loader : Behaviour
    {
        public Journal journal = null!;

        /// <summary>
        /// Waits on each operation in turn and notes the frame it resumes in. The part before the
        /// colon is the name that journal.Of looks up, so "loader:asked load@1" is read back as
        /// "asked load@1".
        /// </summary>
        public IEnumerator LoadAndUnload()
        {
            var load = Scenes.LoadSceneAsync("extra", LoadSceneMode.Additive);
            journal.Add("loader:asked load@" + Time.frameCount);
            yield return load;
            journal.Add("loader:loaded@" + Time.frameCount + (load.isDone ? " done" : " pending"));
            var unload = Scenes.UnloadSceneAsync("extra");
            yield return unload;
            journal.Add("loader:unloaded@" + Time.frameCount + (unload.isDone ? " done" : " pending"));
        }
    }

    [Fact]
    public void AdditiveLoadAndUnloadCompleteAtTheEndOfTheFrameAndWakeWaitingRoutines()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var scenes = host.Engine.Scenes;
        scenes.Register("base", () => new GameObject("base-item").AddComponent<Probe>());
        scenes.Register("extra", () => new GameObject("extra-item").AddComponent<Probe>());
        scenes.LoadNow("base");
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.journal = journal;
        host.Step();

        // StartCoroutine runs the routine up to its first yield at once, so the request carries
        // frame 1 although the object appears only with the next step.
        loader.StartCoroutine(loader.LoadAndUnload());
        Assert.Null(GameObject.Find("extra-item"));
        host.Step(); // frame 2: load happens at its end
        var extra = GameObject.Find("extra-item");
        Assert.NotNull(extra);
        Assert.Equal("extra", extra.scene!.name);
        // An additive load joins the list of loaded scenes but leaves the active one as it was.
        Assert.Equal("base", scenes.ActiveScene.name);
        Assert.Equal(["base", "extra"], scenes.LoadedScenes.Select(s => s.name));

        // Frame 3 resumes the routine, which asks for the unload; that is done at the end of frame
        // 3, and frame 4 resumes the routine again.
        host.Frames(2);
        Assert.Equal(["asked load@1", "loaded@3 done", "unloaded@4 done"], journal.Of("loader"));
        Assert.True(extra.IsDestroyed);
        Assert.NotNull(GameObject.Find("base-item"));
        Assert.False(loader.IsDestroyed);
        Assert.Equal(["base"], scenes.LoadedScenes.Select(s => s.name));
    }
    /// <summary>Does something from its destroy notification.</summary>
    private sealed class OnGoing : Behaviour
    {
        public Action? onDestroy;
        protected internal override void OnDestroy() => onDestroy?.Invoke();
    }

    /// <summary>A load takes the old scene's objects out of the world's list all at once: exactly those, the kept
    /// and the new ones staying in their order, also when the old scene's destroy notifications destroy an object of
    /// another scene at once or make a new one.</summary>
    [Fact]
    public void LoadRemovesExactlyTheOldScenesObjectsAndKeepsTheOthersInOrder()
    {
        using var host = new TestHost();
        var scenes = host.Engine.Scenes;
        GameObject? madeWhileGoing = null;
        scenes.Register("old", () =>
        {
            new GameObject("o1").AddChild("o1 child");
            // Changes the object list while the load is emptying the old scene: one object
            // vanishes from among the kept ones and another joins.
            new GameObject("o2").AddComponent<OnGoing>().onDestroy = () =>
            {
                EngineObject.DestroyImmediate(GameObject.Find("k2"));
                madeWhileGoing = new GameObject("made while going");
            };
            new GameObject("o3");
        });
        scenes.Register("side", () => new GameObject("side"));
        scenes.Register("new", () => new GameObject("n1"));
        scenes.LoadNow("old");
        var k1 = new GameObject("k1");
        EngineObject.DontDestroyOnLoad(k1);
        var k2 = new GameObject("k2");
        EngineObject.DontDestroyOnLoad(k2);
        var k3 = new GameObject("k3");
        EngineObject.DontDestroyOnLoad(k3);
        scenes.LoadNow("side", LoadSceneMode.Additive);
        Assert.Equal(["o1", "o1 child", "o2", "o3", "k1", "k2", "k3", "side"], host.Engine.World.Objects.Select(o => o.name));

        // A single load, so "side" goes as well as "old".
        scenes.LoadNow("new");

        // The callback removed k2. The object it made stands before n1 because the old scene is
        // destroyed before the new builder runs.
        Assert.Equal(["k1", "k3", "made while going", "n1"], host.Engine.World.Objects.Select(o => o.name));
        Assert.True(k2.IsDestroyed);
        Assert.False(madeWhileGoing!.IsDestroyed);
        Assert.All(host.Engine.World.Objects, o => Assert.False(o.IsDestroyed));
    }
}
