using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Physics;

/// <summary>
/// The physics phase keeps what it looks up and computes between frames (a collider's rigid body, a mesh
/// collider's mesh filter, the boxes' separating-axis test stopped at the first gap). Each kept answer must be the
/// one a fresh lookup or the full test gives, whatever changed in between.
/// </summary>
[Collection(EngineCollection.Name)]
public class CachedLookupTests
{
    /// <summary>A car (body on the root) with a collider on a child, and a second object that may take a body.</summary>
    private sealed class Rig
    {
        public readonly GameObject Car = new("car");
        public readonly GameObject Part;
        public readonly GameObject Other = new("other");
        public readonly BoxCollider Collider;

        public Rig()
        {
            Part = Car.AddChild("part");
            Collider = Part.AddComponent<BoxCollider>();
        }
    }

    public static TheoryData<string> BodyChanges() => new()
    {
        "body added to the root",
        "body added to the collider's object",
        "nearer body added, then destroyed at once",
        "root's body destroyed at the end of the frame",
        "collider's object moved under another body",
        "collider's object made a root",
        "root's body removed and another parent given",
        "the object's copy",
    };

    [Theory]
    [MemberData(nameof(BodyChanges))]
    public void ColliderBodyIsTheOneAFreshLookupFinds(string change)
    {
        using var host = new TestHost();
        var rig = new Rig();
        var rootBody = rig.Car.AddComponent<Rigidbody>();
        rootBody.isKinematic = true;
        host.Step();
        Assert.Same(rootBody, rig.Collider.attachedRigidbody);
        var collider = rig.Collider;

        switch (change)
        {
            case "body added to the root":
                EngineObject.DestroyImmediate(rootBody);
                Assert.Null(collider.attachedRigidbody);
                rig.Car.AddComponent<Rigidbody>();
                break;
            case "body added to the collider's object":
                rig.Part.AddComponent<Rigidbody>();
                break;
            case "nearer body added, then destroyed at once":
                var near = rig.Part.AddComponent<Rigidbody>();
                Assert.Same(near, collider.attachedRigidbody);
                EngineObject.DestroyImmediate(near);
                break;
            case "root's body destroyed at the end of the frame":
                EngineObject.Destroy(rootBody);
                Assert.Same(rootBody, collider.attachedRigidbody); // still there until the frame ends
                host.Step();
                break;
            case "collider's object moved under another body":
                rig.Other.AddComponent<Rigidbody>();
                rig.Part.transform.SetParent(rig.Other.transform);
                break;
            case "collider's object made a root":
                rig.Part.transform.SetParent(null);
                break;
            case "root's body removed and another parent given":
                EngineObject.DestroyImmediate(rootBody);
                var holder = rig.Other.AddComponent<Rigidbody>();
                rig.Car.transform.SetParent(rig.Other.transform);
                Assert.Same(holder, collider.attachedRigidbody);
                break;
            case "the object's copy":
                var copy = EngineObject.Instantiate(rig.Car);
                collider = copy.transform.GetChild(0).gameObject.GetComponent<BoxCollider>()!;
                break;
        }
        host.Step();

        Assert.Same(collider.GetComponentInParent<Rigidbody>(), collider.attachedRigidbody);
    }

    [Fact]
    public void MeshColliderFollowsItsObjectsMeshFilter()
    {
        using var host = new TestHost();
        static Mesh Cube(float half)
        {
            var m = new Mesh { vertices = [new Vector3(-half), new Vector3(half)] };
            m.MarkChanged();
            return m;
        }
        var go = new GameObject("coin");
        var col = go.AddComponent<MeshCollider>();
        col.isTrigger = true;
        host.Step();
        Assert.Equal(Vector3.One, col.bounds.size); // no mesh: the unit box

        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = Cube(1);
        host.Step();
        Assert.Equal(new Vector3(2), col.bounds.size);

        filter.sharedMesh = Cube(2);                  // the filter's mesh swapped
        host.Step();
        Assert.Equal(new Vector3(4), col.bounds.size);

        EngineObject.DestroyImmediate(filter);              // the filter gone, a new one added
        Assert.Equal(Vector3.One, col.bounds.size);
        go.AddComponent<MeshFilter>().sharedMesh = Cube(3);
        host.Step();
        Assert.Equal(new Vector3(6), col.bounds.size);
        Assert.Equal(new Vector3(6), col.CachedWorldShape().Aabb().size);
    }

    /// <summary>The quick test agrees with the full overlap test on every pair: boxes and spheres at random places,
    /// sizes and turns; boxes exactly face to face; and boxes moved to where the full test changes its answer, then
    /// a rounding step either way (where a shortcut that guessed would show).</summary>
    [Fact]
    public void IntersectionTestAgreesWithTheFullOverlapTest()
    {
        using var host = new TestHost();
        var rng = new Rng(1234);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int touching = 0, apart = 0, sure = 0, edges = 0;
        void Check(in Shape sa, in Shape sb)
        {
            bool full = Shape.Overlap(sa, sb, out _);
            Assert.Equal(full, Shape.Intersects(sa, sb));
            Assert.Equal(Shape.Overlap(sb, sa, out _), Shape.Intersects(sb, sa));
            if (!sa.isSphere && !sb.isSphere && Shape.SurelyOverlap(sa, sb))
            {
                Assert.True(full);
                sure++;
            }
            if (full) touching++; else apart++;
        }
        Shape Make(Transform t, int i, bool sphere)
        {
            t.position = new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), rng.Range(-2f, 2f));
            t.rotation = i % 4 == 0 ? Quaternion.Identity : Rotations.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            var half = new Vector3(rng.Range(0.02f, 1.5f), rng.Range(0.02f, 1.5f), rng.Range(0.02f, 1.5f));
            return sphere ? Shape.Sphere(t.position, half.X) : Shape.Box(t, Vector3.Zero, half);
        }
        for (int i = 0; i < 20000; i++)
        {
            var sa = Make(a, i, i % 7 == 0);
            var sb = Make(b, i, false);
            Check(sa, sb);
            if (i % 5 == 0)
            {
                // Face to face: b's centre put at exactly a's extent plus b's along a's axis X.
                var face = sa;
                face.center = sa.center + sa.ax * (sa.half.X * 2);
                Check(sa, face);
            }
            if (i % 3 == 0 && !sa.isSphere)
            {
                // Along a random direction, the distance where the full test's answer changes, by bisection.
                var dir = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) + new Vector3(1e-3f));
                float lo = 0, hi = 10;
                var probe = sb;
                for (int k = 0; k < 60; k++)
                {
                    float midDist = (lo + hi) / 2;
                    probe.center = sa.center + dir * midDist;
                    if (Shape.Overlap(sa, probe, out _)) lo = midDist; else hi = midDist;
                }
                foreach (float d in new[] { lo, hi, MathF.BitDecrement(lo), MathF.BitIncrement(hi), lo * 0.999f, hi * 1.001f })
                {
                    probe.center = sa.center + dir * d;
                    Check(sa, probe);
                    edges++;
                }
            }
        }
        Assert.True(touching > 5000 && apart > 5000 && sure > 2000 && edges > 10000, $"{touching} touching, {apart} apart, {sure} sure, {edges} at the edge");
    }
}
