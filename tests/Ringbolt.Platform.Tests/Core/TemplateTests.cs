/*
 * Checks templates: objects built by a registered function, kept out of the running world and
 * copied with Instantiate. A builder is given to Define or Make, the template is fetched through
 * Templates.Get or Resources.Load, and the copies are compared with it. Holder carries one field
 * of each kind that copying must treat in its own way, while Probe and the Journal show whether
 * any behaviour has run. The tests also cover copying a live object and building one template out
 * of another.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public class TemplateTests
{
    /// <summary>
    /// The references here can point inside the copied hierarchy or outside it, singly or in a list
    /// or array. Copying has to redirect the inner ones and leave the outer ones.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public float speed;
        public GameObject? child;
        public Transform? childTransform;
        public Holder? self;
        public Probe? childProbe;
        public GameObject? otherTemplate;
        public Mesh? mesh;
        public List<GameObject> list = new();
        public Transform[] array = [];
        /// <summary>
        /// Private but marked Serialized, so its value travels to a copy like that of a public
        /// field.
        /// </summary>
        [Serialized] private int _configured;
        /// <summary>
        /// Private and unmarked, so it counts as runtime state: a copy starts again at 0.
        /// </summary>
        private int _updates;

        public int Configured { get => _configured; set => _configured = value; }
        public int Updates => _updates;

        protected internal override void Update() => _updates++;
    }

    [Fact]
    public void TemplateIsMadeOnceOnFirstUseAndCopiedAtAPose()
    {
        using var host = new TestHost();
        int builds = 0;
        // Define only stores the function. It runs on the first Get, which is why builds is still
        // 0 below.
        host.Engine.Templates.Define("cone", () =>
        {
            builds++;
            var go = new GameObject("cone");
            go.AddComponent<Holder>().speed = 3;
            return go;
        });
        Assert.Equal(0, builds);

        var copies = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var template = host.Engine.Templates.Get("cone");
            copies.Add(EngineObject.Instantiate(template, new Vector3(i, 0, 2), Rotations.Euler(0, 90, 0)));
        }

        Assert.Equal(1, builds);
        // Distinct compares the objects themselves here, so five means that no call handed out an
        // earlier copy again.
        Assert.Equal(5, copies.Distinct().Count());
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector3(i, 0, 2), copies[i].transform.position);
            // A yaw of 90 degrees turns forward from +Z to +X; the tolerance takes up the rounding
            // of the rotation.
            Assert.True(Vector3.Distance(Vector3.UnitX, copies[i].transform.forward) < 1e-4f);
            Assert.Equal(3, copies[i].GetComponent<Holder>()!.speed);
            Assert.False(copies[i].IsTemplate);
            Assert.Contains(copies[i], host.Engine.World.Objects);
        }
        // Both ways in lead to the same cached template, not to a second build.
        Assert.Same(host.Engine.Templates.Get("cone"), Resources.Load("cone"));
        Assert.Null(Resources.Load("no-such-template"));
    }

    [Fact]
    public void TemplateFieldsAreReadableAndItsBehavioursNeverRun()
    {
        using var host = new TestHost();
        var journal = new Journal();
        host.Engine.Templates.Define("gate", () =>
        {
            var go = new GameObject("gate");
            go.AddComponent<Holder>().speed = 7;
            go.AddComponent<Probe>();
            go.AddChild("gate-child").AddComponent<Probe>();
            return go;
        });

        var template = Resources.Load("gate")!;
        Assert.Equal(7, template.GetComponent<Holder>()!.speed);
        Assert.NotNull(template.GetComponentInChildren<Probe>());
        // Gives the template's behaviours three frames in which they could wrongly awake or
        // update.
        host.Frames(3);

        Assert.True(template.IsTemplate);
        // Being a template holds for the children too, not just for the root.
        Assert.True(template.transform.GetChild(0).gameObject.IsTemplate);
        Assert.Empty(journal.Entries);
        Assert.Equal(0, template.GetComponent<Holder>()!.Updates);
        Assert.DoesNotContain(template, host.Engine.World.Objects);

        // The first entries come from the copy, which goes through awake and enable within the
        // Instantiate call, before any frame has run.
        EngineObject.Instantiate(template);
        Assert.Equal(["awake", "enable"], journal.Of("gate"));
        Assert.Equal(["awake", "enable"], journal.Of("gate-child"));
    }

    [Fact]
    public void ReferencesInsideTheHierarchyPointAtTheCopyAndOutsideReferencesAreKept()
    {
        using var host = new TestHost();
        var mesh = new Mesh { name = "shared" };
        // Lies outside the hierarchy of the template below, so references to it must come through
        // copying unchanged.
        var other = host.Engine.Templates.Make(() => new GameObject("other"));
        var template = host.Engine.Templates.Make(() =>
        {
            var go = new GameObject("root");
            var h = go.AddComponent<Holder>();
            var child = go.AddChild("child");
            var probe = child.AddComponent<Probe>();
            h.child = child;
            h.childTransform = child.transform;
            h.self = h;
            h.childProbe = probe;
            h.otherTemplate = other;
            h.mesh = mesh;
            h.list.Add(child);
            h.list.Add(other);
            // Child first and root second, so a copy that kept the references but mixed up their
            // order would be noticed.
            h.array = [child.transform, go.transform];
            h.Configured = 42;
            return go;
        });

        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0).gameObject;

        Assert.Same(copyChild, h.child);
        Assert.Same(copyChild.transform, h.childTransform);
        Assert.Same(h, h.self);
        Assert.Same(copyChild.GetComponent<Probe>(), h.childProbe);
        Assert.Same(other, h.otherTemplate);
        Assert.Same(mesh, h.mesh);
        Assert.Equal([copyChild, other], h.list);
        // The list itself must be new as well; a shared one would let a change in a copy reach the
        // template.
        Assert.NotSame(template.GetComponent<Holder>()!.list, h.list);
        Assert.Equal([copyChild.transform, copy.transform], h.array);
        Assert.Equal(42, h.Configured);
        // Redirecting the copy's references must not have altered the template's own.
        Assert.Same(template.transform.GetChild(0).gameObject, template.GetComponent<Holder>()!.child);
    }

    [Fact]
    public void RuntimeStateStartsFreshInEachCopyOfALiveObject()
    {
        using var host = new TestHost();
        var live = new GameObject("live").AddComponent<Holder>();
        live.speed = 5;
        live.Configured = 9;
        host.Frames(10);
        Assert.Equal(10, live.Updates);

        // Given a behaviour instead of a game object, Instantiate copies the whole object and
        // returns the matching behaviour on the copy.
        var copy = EngineObject.Instantiate(live);

        Assert.NotSame(live, copy);
        Assert.Equal(0, copy.Updates);
        Assert.Equal(5, copy.speed);
        Assert.Equal(9, copy.Configured);
        // One shared frame moves the copy from 0 to 1 and the live object from 10 to 11, so the
        // two count independently.
        host.Step();
        Assert.Equal(1, copy.Updates);
        Assert.Equal(11, live.Updates);
    }

    [Fact]
    public void CopyMadeWhileDefiningATemplateBecomesPartOfThatTemplate()
    {
        using var host = new TestHost();
        var journal = new Journal();
        host.Engine.Templates.Define("wheel", () =>
        {
            var go = new GameObject("wheel");
            go.AddComponent<Probe>();
            return go;
        });
        host.Engine.Templates.Define("car", () =>
        {
            var car = new GameObject("car");
            // Runs inside the builder of "car", so this copy belongs to the template being made:
            // it never awakes and is not in the world.
            var wheel = EngineObject.Instantiate(Resources.Load("wheel")!, new Vector3(1, 0, 0), Quaternion.Identity);
            // With worldPositionStays false, the wheel's (1, 0, 0) is kept as its place relative
            // to the car.
            wheel.transform.SetParent(car.transform, worldPositionStays: false);
            return car;
        });

        var template = Resources.Load("car")!;
        host.Frames(2);

        var templateWheel = template.transform.GetChild(0).gameObject;
        Assert.True(templateWheel.IsTemplate);
        Assert.Empty(journal.Entries);
        Assert.DoesNotContain(host.Engine.World.Objects, o => o.name == "wheel");

        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        // A single awake and enable: the wheel of the copied car, and none from the two wheels
        // made earlier for templates.
        Assert.Equal(["awake", "enable"], journal.Of("wheel"));
        // The car at (0, 0, 10) plus the wheel's local (1, 0, 0) gives (1, 0, 10).
        Assert.Equal(new Vector3(1, 0, 10), copy.transform.GetChild(0).position);
        Assert.Single(host.Engine.World.Objects, o => o.name == "wheel");
    }
}
