/*
 * Plays small scenes frame by frame on a test host and compares what the behaviours wrote in a
 * Journal with the exact order expected. Entries have the form "name:step", often with "@" and the
 * frame number, and Of returns the steps of one name without the prefix. Each test makes its
 * Journal before its behaviours, because they pick up Journal.Current as they are made. Callbacks
 * run from a behaviour's Update let a test create or destroy objects in the middle of a frame.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public class LifecycleTests
{
    [Fact]
    public void NotificationsComeInLifecycleOrder()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var probe = Probes.Make("a");
        Assert.Equal(["awake", "enable"], journal.Of("a"));

        host.Frames(2);
        // Asked for between frames, the destruction waits for the end of the next one, so frame 3
        // still brings an update and a late update before disable and destroy.
        EngineObject.Destroy(probe.gameObject);
        host.Step();

        Assert.Equal(
            ["awake", "enable", "start@1", "update@1", "late@1", "update@2", "late@2", "update@3", "late@3", "disable", "destroy"],
            journal.Of("a"));
    }

    [Fact]
    public void ObjectMadeDuringAnUpdateWakesAtOnceAndStartsInTheNextFrameBeforeItsFirstUpdate()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var spawner = Probes.Make("spawner");
        spawner.recordUpdates = false;
        spawner.onUpdate = s =>
        {
            // Acts in the first frame only, so a single child is made. The entries written around
            // Probes.Make show that awake and enable happen inside that call, not later in the
            // frame.
            if (Time.frameCount != 1) return;
            journal.Add("spawner:making");
            Probes.Make("child");
            journal.Add("spawner:made");
        };

        host.Frames(2);

        var e = journal.Entries;
        Assert.Equal(["awake", "enable", "start@2", "update@2", "late@2"], journal.Of("child"));
        Assert.True(e.IndexOf("spawner:making") < e.IndexOf("child:awake"));
        Assert.True(e.IndexOf("child:enable") < e.IndexOf("spawner:made"));
    }

    [Fact]
    public void InactiveObjectWakesWhenFirstActivatedAndDisabledBehaviourWakesWithoutEnable()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var parent = new GameObject("parent");
        // The parent is switched off and the children attached before they get their probes. A
        // probe added to an object still active would wake at once and spoil the empty journal
        // checked below.
        parent.SetActive(false);
        var go = new GameObject("a");
        go.transform.SetParent(parent.transform);
        go.AddComponent<Probe>();
        var off = new GameObject("off");
        off.transform.SetParent(parent.transform);
        var offProbe = off.AddComponent<Probe>();
        offProbe.enabled = false;

        host.Frames(3);
        Assert.Empty(journal.Entries);

        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], journal.Of("a"));
        Assert.Equal(["awake"], journal.Of("off"));

        host.Step(); // frame 4
        // Entries 0 and 1 are awake and enable, so index 2 is the first thing heard after
        // activation.
        Assert.Equal("start@4", journal.Of("a")[2]);
        Assert.DoesNotContain(journal.Of("off"), x => x.StartsWith("start", StringComparison.Ordinal));

        offProbe.enabled = true;
        host.Step(); // frame 5
        Assert.Equal(["awake", "enable", "start@5", "update@5", "late@5"], journal.Of("off"));

        parent.SetActive(false);
        parent.SetActive(true);
        // Going inactive and active again may add enable and disable entries, but awake must still
        // be there exactly once.
        Assert.Single(journal.Of("a"), "awake");
    }

    [Fact]
    public void DeactivatingStopsRoutinesButDisablingTheBehaviourDoesNot()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var probe = Probes.Make("a");
        probe.recordUpdates = false;
        var routine = probe.StartTicking();
        host.Step();

        probe.enabled = false;
        host.Frames(2);
        Assert.True(routine.IsRunning);
        // The behaviour was disabled after frame 1, so a tick in frame 3 can only come from a
        // routine that outlived the disabling.
        Assert.Contains("tick@3", journal.Of("a"));

        probe.enabled = true;
        probe.gameObject.SetActive(false);
        // Checked with no frame in between: deactivation stops the routine at once. The journal is
        // then cleared so that a tick after reactivation would mean the old routine had come back.
        Assert.False(routine.IsRunning);
        journal.Clear();
        probe.gameObject.SetActive(true);
        host.Frames(2);
        Assert.DoesNotContain(journal.Entries, x => x.Contains("tick", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var killer = Probes.Make("killer");
        killer.recordUpdates = false;
        var victim = Probes.Make("victim");
        victim.StartTicking();
        var child = new GameObject("victim-child");
        child.transform.SetParent(victim.transform);
        var childProbe = child.AddComponent<Probe>();
        bool aliveDuringFrame = false, pendingDuringFrame = false;
        killer.onUpdate = _ =>
        {
            // The killer woke before the victim, so its update comes first in frame 2 and the
            // victim's whole frame still lies ahead when the destruction is asked for.
            if (Time.frameCount != 2) return;
            EngineObject.Destroy(victim.gameObject);
            aliveDuringFrame = victim.gameObject.IsAlive() && !victim.IsDestroyed;
            pendingDuringFrame = victim.gameObject.IsPendingDestroy;
        };

        host.Frames(2);
        Assert.True(aliveDuringFrame);
        Assert.True(pendingDuringFrame);
        Assert.False(victim.gameObject.IsAlive());
        Assert.True(victim.IsDestroyed);
        Assert.True(childProbe.IsDestroyed);
        Assert.DoesNotContain(victim.gameObject, host.Engine.World.Objects);

        // The frame's updates, late updates and routines of the victim still ran, then it went away.
        var v = journal.Of("victim");
        Assert.Equal(["update@2", "tick@2", "late@2", "disable", "destroy"], v.Skip(v.IndexOf("update@2")));
        Assert.Contains("destroy", journal.Of("victim-child"));

        // One more frame must add nothing: destroy stays the victim's last entry.
        host.Step();
        Assert.Equal("destroy", journal.Of("victim")[^1]);
    }

    /// <summary>
    /// Lets the first living instance stand and makes a later one destroy its own object from
    /// within Awake. A destroyed holder does not count as living, so the next one made takes its
    /// place. The field is static and outlives the host, which is why the test clears it before and
    /// after use.
    /// </summary>
    private sealed class Unique : Probe
    {
        public static Unique? instance;

        protected internal override void Awake()
        {
            // Runs first so that the awake entry is written even when the object is destroyed just
            // below.
            base.Awake();
            if (instance.IsAlive() && instance != this)
            {
                DestroyImmediate(gameObject);
                return;
            }
            instance = this;
        }
    }

    [Fact]
    public void DestroyImmediateInAwakeRemovesTheObjectBeforeAnyOtherOfItsNotifications()
    {
        using var host = new TestHost();
        var journal = new Journal();
        Unique.instance = null;
        var first = new GameObject("first").AddComponent<Unique>();
        Assert.Same(first, Unique.instance);

        var copyGo = new GameObject("copy");
        var copy = copyGo.AddComponent<Unique>();
        var after = copyGo.AddComponent<Probe>(); // added to an object that is gone already

        Assert.True(copyGo.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.DoesNotContain(copyGo, host.Engine.World.Objects);

        // Through a copy: the template's second behaviour never hears anything.
        var template = host.Engine.Templates.Make(() =>
        {
            var go = new GameObject("dup");
            go.AddComponent<Unique>();
            go.AddComponent<Probe>();
            return go;
        });
        var dup = EngineObject.Instantiate(template);
        Assert.True(dup.IsDestroyed);

        host.Frames(2);
        // Both behaviours on the object write under its name, so a notification to the second
        // would show as an extra entry. There is no enable, and so no disable, because the object
        // goes while still in Awake.
        Assert.Equal(["awake", "destroy"], journal.Of("copy"));
        // A single awake and destroy also shows that building the template woke nothing; waking
        // there would have added entries under the same name.
        Assert.Equal(["awake", "destroy"], journal.Of("dup"));
        Assert.Same(first, Unique.instance);
        Assert.Contains("start@1", journal.Of("first"));
        Assert.False(after.isActiveAndEnabled);
        Unique.instance = null;
    }

    /// <summary>Finds its colliders in Start and checks them when a contact is reported.</summary>
    private sealed class Obstacle : Behaviour
    {
        /// <summary>
        /// Set by the spawner after AddComponent returns, so it can be used from Start on but not
        /// in Awake.
        /// </summary>
        public Journal journal = null!;
        private Collider? _found;

        protected internal override void Start()
        {
            _found = GetComponent<Collider>();
            journal.Add("obstacle:start@" + Time.frameCount);
        }

        /// <summary>
        /// The entry's ending tells whether Start had already found a collider when the contact
        /// came, which makes a wrong order readable in a failed comparison.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) =>
            journal.Add("obstacle:contact@" + Time.frameCount + (_found is null ? " before start" : " with colliders"));
    }

    [Fact]
    public void ObstacleMadeInAFrameFindsItsCollidersBeforeTheNextPhysicsPhaseReportsAContact()
    {
        using var host = new TestHost();
        var journal = new Journal();
        // Car and obstacle are both left at their starting position, so they overlap as soon as
        // the obstacle exists. It is made in the update of frame 2, and both its Start and the
        // first contact are expected in frame 3, in that order.
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>().isKinematic = true;
        car.AddComponent<BoxCollider>().isTrigger = true;
        var spawner = Probes.Make("spawner");
        spawner.recordUpdates = false;
        spawner.onUpdate = _ =>
        {
            if (Time.frameCount != 2) return;
            var go = new GameObject("obstacle");
            go.AddComponent<BoxCollider>();
            go.AddComponent<Obstacle>().journal = journal;
        };

        host.Frames(3);
        Assert.Equal(["start@3", "contact@3 with colliders"], journal.Of("obstacle"));
    }
    private sealed class OnlyLate : Behaviour
    {
        /// <summary>
        /// Read while the behaviour is being constructed, so the test's Journal must exist before
        /// AddComponent is called.
        /// </summary>
        public Journal? journal = Journal.Current;
        protected internal override void LateUpdate() => journal?.Add(gameObject.name + ":late");
    }

    private sealed class OnlyUpdate : Behaviour
    {
        public Journal? journal = Journal.Current;
        public Action? onUpdate;
        protected internal override void Update()
        {
            journal?.Add(gameObject.name + ":update");
            onUpdate?.Invoke();
        }
    }

    /// <summary>The update phases visit the behaviours in the order they woke, those with only one of the two
    /// notifications too, and keep that order when some are destroyed (at once during the phase, or at the end of
    /// the frame), disabled, woken late or woken again after inactivity.</summary>
    [Fact]
    public void UpdatePhasesVisitBehavioursInWakingOrderAcrossDestructionAndReactivation()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var a = new GameObject("a").AddComponent<OnlyUpdate>();
        var b = new GameObject("b").AddComponent<OnlyLate>();
        var c = Probes.Make("c");
        // The probe has both notifications but writes no updates, so it takes a place in the
        // phases without showing in the expected lists.
        c.recordUpdates = false;
        var d = new GameObject("d").AddComponent<OnlyUpdate>();
        var e = new GameObject("e");
        e.SetActive(false);
        var eUpdate = e.AddComponent<OnlyUpdate>();   // wakes when e is first activated, after f
        var f = new GameObject("f").AddComponent<OnlyLate>();
        new GameObject("g").AddComponent<OnlyUpdate>();
        host.Step();
        Assert.Equal(["a:update", "d:update", "g:update", "b:late", "f:late"], Steps(journal));

        // e wakes only now, after g, and so its update comes behind g's although e was created
        // earlier.
        e.SetActive(true);
        // d is removed while the phase is under way and before its own turn: it must not run, and
        // g behind it must be neither skipped nor visited twice.
        a.onUpdate = () => EngineObject.DestroyImmediate(d.gameObject);   // d goes during the phase
        host.Step();
        Assert.Equal(["a:update", "g:update", "e:update", "b:late", "f:late"], Steps(journal));

        // Cleared so that later frames do not destroy d again.
        a.onUpdate = null;
        EngineObject.Destroy(b.gameObject);    // at the end of the frame: its late update still runs
        c.enabled = false;
        host.Step();
        Assert.Equal(["a:update", "g:update", "e:update", "b:late", "f:late"], Steps(journal));

        e.SetActive(false);
        new GameObject("h").AddComponent<OnlyLate>();
        host.Step();
        Assert.Equal(["a:update", "g:update", "f:late", "h:late"], Steps(journal));
        e.SetActive(true);
        host.Step();
        Assert.Equal(["a:update", "g:update", "e:update", "f:late", "h:late"], Steps(journal));
        Assert.Same(eUpdate, e.GetComponent<OnlyUpdate>());
    }

    /// <summary>The entries of the last frame, then a fresh journal page.</summary>
    private static List<string> Steps(Journal journal)
    {
        // Matching the end of the entry drops awake, enable, start and disable entries from the
        // probe, and keeps just those of OnlyUpdate and OnlyLate.
        var entries = journal.Entries.Where(x => x.EndsWith(":update", StringComparison.Ordinal) || x.EndsWith(":late", StringComparison.Ordinal)).ToList();
        // Because each call empties the journal, exactly one Step must lie between two calls for
        // the result to be one frame's entries.
        journal.Clear();
        return entries;
    }
}
