/*
 * Runs Rigidbody motion through whole engine frames: each test builds objects, steps a TestHost
 * and reads back the transforms. A kinematic body goes where its transform is put, here by Driver,
 * while a simulated one falls and is stopped by boxes or by the ground at height 0, for which no
 * test creates an object.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Physics;

[Collection(EngineCollection.Name)]
public class RigidbodyTests
{
    private sealed class Driver : Behaviour
    {
        public Vector3 velocity;
        /// <summary>
        /// Moves the transform without telling the body, so the body's velocity has to come from
        /// its change of position.
        /// </summary>
        protected internal override void Update() => transform.position += velocity * Time.deltaTime;
    }

    [Fact]
    public void KinematicBodyMadeSimulatedKeepsItsLastVelocity()
    {
        // At 30 frames a second the three frames measured later last 0.1 s, the factor in the
        // expected distances.
        using var host = new TestHost(1f / 30f);
        var go = new GameObject("car");
        go.transform.position = new Vector3(0, 5, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        go.AddComponent<BoxCollider>();
        var driver = go.AddComponent<Driver>();
        driver.velocity = new Vector3(12, 0, 3);
        host.Frames(10);

        // The driver is stopped first, so that any further motion comes from the velocity the body
        // kept.
        driver.enabled = false;
        rb.isKinematic = false;
        Assert.True(Vector3.Distance(new Vector3(12, 0, 3), rb.velocity) < 1e-3f, $"velocity {rb.velocity}");

        var before = go.transform.position;
        host.Frames(3);
        var moved = go.transform.position - before;
        // The expected distance is 12 * 0.1 = 1.2. The lower bound allows a 5% loss of speed, the
        // upper one little more than rounding.
        Assert.InRange(moved.X, 12 * 0.1f * 0.95f, 12 * 0.1f * 1.001f);
        Assert.InRange(moved.Z, 3 * 0.1f * 0.95f, 3 * 0.1f * 1.001f);
        Assert.True(moved.Y < 0); // and now it falls
    }

    [Fact]
    public void SimulatedBoxFallsAndComesToRestOnTheGround()
    {
        using var host = new TestHost();
        var go = new GameObject("crate");
        go.transform.position = new Vector3(0, 6, 0);
        go.transform.rotation = Rotations.Euler(10, 30, 5);
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();

        host.Step();
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            // The box is tilted, so its lowest point is read from the bounds and not from the
            // centre.
            lowest = MathF.Min(lowest, go.GetComponent<BoxCollider>()!.bounds.min.Y);
        }

        Assert.True(lowest > -0.1f, $"sank to {lowest}");
        // The centre of a unit box is 0.5 up when flat and about 0.87 when balanced on a corner.
        Assert.InRange(go.transform.position.Y, 0.45f, 0.9f);
        Assert.True(rb.velocity.Length() < 0.1f, $"still moving at {rb.velocity}");
        var p = go.transform.position;
        // Catches a slow creep that the speed limit above would let through.
        host.Frames(60);
        Assert.True(Vector3.Distance(p, go.transform.position) < 0.01f);
    }

    [Fact]
    public void SimulatedBodyDoesNotPassThroughASolidBox()
    {
        using var host = new TestHost();
        var table = new GameObject("table");
        table.transform.position = new Vector3(0, 2, 0);
        table.AddComponent<BoxCollider>().size = new Vector3(6, 1, 6);
        var go = new GameObject("crate");
        go.transform.position = new Vector3(0, 9, 0);
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();

        float lowest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            // Watching every frame also catches a crate that sinks in and is pushed out again.
            lowest = MathF.Min(lowest, go.transform.position.Y);
        }

        // The table top is at 2.5 and the crate's half height 0.5.
        Assert.True(lowest > 2.9f, $"sank to {lowest}");
        Assert.InRange(go.transform.position.Y, 2.9f, 3.2f);
    }

    [Fact]
    public void BodyWithoutColliderStopsAtTheGround()
    {
        using var host = new TestHost();
        var go = new GameObject("ball");
        go.transform.position = new Vector3(0, 3, 0);
        go.AddComponent<Rigidbody>();
        host.Frames(300);
        // With no collider, the position itself stops at the ground, not half a box above it.
        Assert.True(go.transform.position.Y >= 0);
        Assert.True(go.transform.position.Y < 0.05f);
    }
}
