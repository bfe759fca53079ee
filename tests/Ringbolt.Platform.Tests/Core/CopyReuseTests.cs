using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

/// <summary>
/// Copies of a template marked <see cref="GameObject.reuseCopies"/>: one destroyed as a whole comes back from the next
/// Instantiate set back exactly to what a new copy is (every field of every part, the runtime's own too), and then
/// behaves as a new copy does; copies that cannot be reset are made anew; and making and removing copies allocates
/// nothing once warm.
/// </summary>
[Collection(EngineCollection.Name)]
public class CopyReuseTests
{
    /// <summary>Moves along X, counts its notifications and contacts, keeps a list and a material of its own.</summary>
    private sealed class Mover : Behaviour
    {
        public float speed = 2f;
        public List<int> visits = new();
        public GameObject? part;
        private int _awakes, _starts, _updates, _contacts;
        private float _travelled;
        private Material? _tinted;

        protected internal override void Awake() => _awakes++;
        protected internal override void Start() => _starts++;

        protected internal override void Update()
        {
            _updates++;
            _travelled += speed * Time.deltaTime;
            transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
            if (_updates % 7 == 0) visits.Add(_updates);
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            _contacts++;
            _tinted ??= GetComponent<MeshRenderer>()!.material;
            _tinted.SetColor("_Color", Color.red);
        }

        public string Counts => $"{_awakes} {_starts} {_updates} {_contacts} {_travelled}";
    }

    /// <summary>Keeps a dictionary of its own, which a reset cannot give back.</summary>
    private sealed class Keeper : Behaviour
    {
        private readonly Dictionary<int, int> _seen = new();
        protected internal override void Update() => _seen[_seen.Count] = 1;
    }

    private static GameObject Car(TestHost host, bool reuse)
    {
        var mesh = new Mesh { name = "box" };
        var material = new Material();
        var template = host.Engine.Templates.Make(() =>
        {
            var root = new GameObject("car") { tag = "Car" };
            root.AddComponent<MeshFilter>().sharedMesh = mesh;
            root.AddComponent<MeshRenderer>().sharedMaterial = material;
            var box = root.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1, 1, 2);
            root.AddComponent<Rigidbody>().isKinematic = true;
            var mover = root.AddComponent<Mover>();
            var lamp = root.AddChild("lamp", new Vector3(0, 1, 0));
            lamp.AddComponent<Light>().type = LightType.Point;
            var smoke = root.AddChild("smoke", new Vector3(0, 0, -1)).AddComponent<ParticleSystem>();
            smoke.playOnAwake = true;
            mover.part = lamp;
            return root;
        });
        template.reuseCopies = reuse;
        return template;
    }

    private static GameObject Wall(Vector3 at)
    {
        var wall = new GameObject("wall");
        wall.transform.position = at;
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 4, 4);
        return wall;
    }

    /// <summary>A copy used hard: moved, touched, recoloured, a child destroyed and one added, a component added,
    /// a child moved away and back, its smoke emitting.</summary>
    private static void UseHard(TestHost host, GameObject car)
    {
        host.Frames(40);
        car.GetComponent<Mover>()!.speed = 5;
        car.transform.Find("smoke")!.GetComponent<ParticleSystem>()!.Emit(12);
        EngineObject.Destroy(car.transform.Find("lamp")!.GetComponent<Light>());
        car.AddChild("extra").AddComponent<SphereCollider>();
        car.AddComponent<AudioSource>();
        car.transform.localScale = new Vector3(2, 2, 2);
        host.Frames(30);
    }

    [Fact]
    public void A_reused_copy_is_field_for_field_a_new_copy_and_moves_as_one()
    {
        using var host = new TestHost(1f / 60f);
        var template = Car(host, reuse: true);
        Wall(new Vector3(3, 0, 0));

        var first = EngineObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        UseHard(host, first);
        EngineObject.Destroy(first);
        host.Step();

        var reused = EngineObject.Instantiate(template, new Vector3(-4, 0, 0), Quaternion.Identity);
        Assert.Same(first, reused);
        string reusedAtMaking = Dump(reused);
        var reusedPath = Drive(host, reused);
        string reusedAfter = Dump(reused);
        EngineObject.Destroy(reused);
        host.Step();

        template.reuseCopies = false;                       // the next copy is a new one
        var fresh = EngineObject.Instantiate(template, new Vector3(-4, 0, 0), Quaternion.Identity);
        Assert.NotSame(first, fresh);
        Assert.Equal(Dump(fresh), reusedAtMaking);
        var freshPath = Drive(host, fresh);
        Assert.Equal(freshPath, reusedPath);
        Assert.Equal(Dump(fresh), reusedAfter);
    }

    /// <summary>60 frames past the wall: where it is and what it counted, each frame.</summary>
    private static List<string> Drive(TestHost host, GameObject car)
    {
        var path = new List<string>();
        var mover = car.GetComponent<Mover>()!;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            path.Add($"{car.transform.position} {mover.Counts} {car.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor("_Color")}");
        }
        return path;
    }

    [Fact]
    public void A_copy_that_moved_a_part_out_or_holds_state_a_reset_cannot_restore_is_not_kept()
    {
        using var host = new TestHost(1f / 60f);
        var template = Car(host, reuse: true);
        var first = EngineObject.Instantiate(template);
        host.Frames(2);
        var lamp = first.transform.Find("lamp")!;
        lamp.SetParent(null);                               // lives on after the car
        EngineObject.Destroy(first);
        host.Step();
        Assert.True(lamp.gameObject.IsAlive());
        var second = EngineObject.Instantiate(template);
        Assert.NotSame(first, second);

        var keeping = host.Engine.Templates.Make(() =>
        {
            var go = new GameObject("keeping");
            go.AddComponent<Keeper>();
            return go;
        });
        keeping.reuseCopies = true;
        var k = EngineObject.Instantiate(keeping);
        Assert.False(keeping.reuseCopies);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Copies of keeping are made anew", StringComparison.Ordinal));
        host.Frames(2);
        EngineObject.Destroy(k);
        host.Step();
        Assert.NotSame(k, EngineObject.Instantiate(keeping));
    }

    [Fact]
    public void Copies_prepared_ahead_are_handed_out_as_new_copies()
    {
        using var host = new TestHost(1f / 60f);
        var template = Car(host, reuse: true);
        host.Engine.Templates.PrepareCopies(template, 3);
        Assert.Equal(3, template.spareCopies);
        int objects = host.Engine.World.Objects.Count;
        host.Step();
        Assert.Equal(objects, host.Engine.World.Objects.Count);     // put aside: not in the world, never updated

        var prepared = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Equal(2, template.spareCopies);
        string preparedAtMaking = Dump(prepared);
        var preparedPath = Drive(host, prepared);
        EngineObject.Destroy(prepared);
        host.Step();
        template.reuseCopies = false;
        var fresh = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Equal(Dump(fresh), preparedAtMaking);
        Assert.Equal(preparedPath, Drive(host, fresh));
    }

    [Fact]
    public void Making_and_removing_copies_allocates_nothing_once_warm()
    {
        using var host = new TestHost(1f / 60f);
        var template = Car(host, reuse: true);
        var live = new List<GameObject>();
        void Churn()
        {
            for (int i = 0; i < 3; i++) live.Add(EngineObject.Instantiate(template, new Vector3(i * 3, 0, 0), Quaternion.Identity));
            host.Step();
            for (int i = 0; i < live.Count; i++) EngineObject.Destroy(live[i]);
            live.Clear();
            host.Step();
        }
        for (int i = 0; i < 20; i++) Churn();

        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Churn();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    // ---- A field-by-field picture of a copy ----

    /// <summary>Every field of every object and component of the copy (the runtime's own too), references inside the
    /// copy by their place in it, others by identity.</summary>
    private static string Dump(GameObject root)
    {
        var parts = new List<object>();
        void Collect(GameObject go)
        {
            parts.Add(go);
            foreach (var c in go.Components) parts.Add(c);
            foreach (var child in go.transform.Children) Collect(child.gameObject);
        }
        Collect(root);
        var sb = new StringBuilder();
        foreach (var part in parts)
        {
            sb.Append(part.GetType().Name).Append(':');
            DumpFields(part, parts, sb, 0);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void DumpFields(object o, List<object> parts, StringBuilder sb, int depth)
    {
        for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The collider's contact id and its stamps of the world's structure (counters of the world, not of the
                // copy), the runtime's note of the copy's fresh state, and what the reused copy keeps (the particle
                // store, read only as far as it was filled; the renderer's last own material, made over before it is
                // handed out); change counters, which a reused copy counts on rather than takes back, and the stamps
                // caches keep of them (named "...Version").
                if (f.Name is "physicsId" or "freshCopy" || f.Name.EndsWith("Version", StringComparison.Ordinal)
                    || f.IsDefined(typeof(CountsChangesAttribute), false) || f.IsDefined(typeof(KeptWhenReusedAttribute), false)) continue;
                sb.Append(' ').Append(f.Name).Append('=');
                DumpValue(f.GetValue(o), parts, sb, depth);
            }
    }

    private static void DumpValue(object? v, List<object> parts, StringBuilder sb, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case float or double or int or bool or long or Enum: sb.Append(v); return;
            case System.Collections.IEnumerable list when depth < 3:
                sb.Append('[');
                foreach (var item in list) { DumpValue(item, parts, sb, depth + 1); sb.Append(','); }
                sb.Append(']');
                return;
        }
        int index = parts.IndexOf(v);
        if (index >= 0) { sb.Append('#').Append(index); return; }
        if (v.GetType().IsValueType && depth < 3)
        {
            sb.Append('{');
            DumpFields(v, parts, sb, depth + 1);
            sb.Append('}');
            return;
        }
        sb.Append(v.GetType().Name).Append('@').Append(RuntimeHelpers.GetHashCode(v));
    }
}
