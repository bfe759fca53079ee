/*
 * Checks when trigger contacts begin, which objects hear of them, and that the shortcuts in the
 * pair search lose none. Tests build objects with MakeTrigger and MakeCar, move or switch them
 * between steps, and compare the "name@frame" entries their ContactLogs kept. Frames count from 1
 * in each new TestHost, and a change made between steps is seen in the next one, so adding or
 * removing a step shifts the expected numbers.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Physics;

[Collection(EngineCollection.Name)]
public class TriggerTests
{
    /// <summary>Records "other@frame" for each trigger contact its object hears of.</summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> contacts = new();
        public readonly List<Collider> others = new();
        public bool deactivateOnContact;

        protected internal override void OnTriggerEnter(Collider other)
        {
            contacts.Add(other.gameObject.name + "@" + Time.frameCount);
            others.Add(other);
            // Switches the object off inside the callback, after logging, while the engine is
            // still reporting this contact. The other side must hear of it all the same.
            if (deactivateOnContact) gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Makes a trigger box without a Rigidbody; the log is on the same object as the collider.
    /// </summary>
    private static (BoxCollider col, ContactLog log) MakeTrigger(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = size;
        return (col, go.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Makes a solid unit box on a kinematic body, so it stays where a test puts it and does not
    /// fall.
    /// </summary>
    private static (BoxCollider col, ContactLog log) MakeCar(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<Rigidbody>().isKinematic = true;
        var col = go.AddComponent<BoxCollider>();
        return (col, go.AddComponent<ContactLog>());
    }

    [Fact]
    public void ContactBeginsOnceWhileOverlappingAndAgainAfterSeparating()
    {
        using var host = new TestHost();
        var (gateCol, gate) = MakeTrigger("gate", Vector3.Zero, new Vector3(4, 2, 0.2f));
        var (carCol, car) = MakeCar("car", new Vector3(0, 0, -10));
        host.Frames(2);

        // Two frames have run, so this move is seen in frame 3. The overlap lasts four frames but
        // may add one entry only.
        car.transform.position = Vector3.Zero;
        host.Frames(4);                              // frames 3-6 overlapping
        car.transform.position = new Vector3(0, 0, -10);
        host.Frames(3);                              // frames 7-9 apart
        car.transform.position = new Vector3(0.5f, 0, 0);
        host.Frames(2);                              // frames 10-11 overlapping

        Assert.Equal(["car@3", "car@10"], gate.contacts);
        Assert.Equal(["gate@3", "gate@10"], car.contacts);
        // The callback must receive the other object's collider, not the listener's own.
        Assert.All(gate.others, c => Assert.Same(carCol, c));
        Assert.All(car.others, c => Assert.Same(gateCol, c));
    }

    [Fact]
    public void BodyObjectHearsOfContactsOfItsChildColliders()
    {
        using var host = new TestHost();
        MakeTrigger("gate", Vector3.Zero, new Vector3(4, 2, 0.2f));
        var car = new GameObject("car");
        car.transform.position = new Vector3(0, 0, -10);
        car.AddComponent<Rigidbody>().isKinematic = true;
        var carLog = car.AddComponent<ContactLog>();
        var body = car.AddChild("body");
        // The collider is on the child and the Rigidbody on its parent. Both logs must get the
        // contact, once each.
        body.AddComponent<BoxCollider>();
        var bodyLog = body.AddComponent<ContactLog>();
        host.Step();

        car.transform.position = Vector3.Zero;
        host.Step();

        Assert.Equal(["gate@2"], bodyLog.contacts);
        Assert.Equal(["gate@2"], carLog.contacts);
    }

    [Fact]
    public void SwitchedOffColliderGetsNoContactsAndSwitchedOnAgainGetsFreshOnes()
    {
        using var host = new TestHost();
        var (_, coin) = MakeTrigger("coin", Vector3.Zero, new Vector3(1, 1, 1));
        coin.deactivateOnContact = true;
        var (_, car) = MakeCar("car", new Vector3(0, 0, -10));
        var (wallCol, wall) = MakeTrigger("wall", new Vector3(20, 0, 0), new Vector3(1, 1, 1));
        host.Step();

        car.transform.position = Vector3.Zero;        // collects the coin, which switches itself off
        host.Frames(3);
        Assert.Equal(["car@2"], coin.contacts);
        Assert.Equal(["coin@2"], car.contacts);
        Assert.False(coin.gameObject.activeSelf);

        // Frames 2 to 4 have run, so the coin is met again in frame 5. The car has not moved, so a
        // new entry on both sides shows that switching off ended the old contact.
        coin.gameObject.SetActive(true);               // back while the car still sits on it
        host.Step();
        Assert.Equal(["car@2", "car@5"], coin.contacts);
        Assert.Equal(["coin@2", "coin@5"], car.contacts);

        // Here the collider alone is switched off and its object stays active. The car sits on the
        // wall during frames 6 to 8 unheard, and the contact begins in frame 9.
        wallCol.enabled = false;
        car.transform.position = new Vector3(20, 0, 0);
        host.Frames(3);
        Assert.Empty(wall.contacts);
        wallCol.enabled = true;
        host.Step();
        Assert.Equal(["car@9"], wall.contacts);
    }

    /// <summary>
    /// Speed divided by frame rate must stay above 1.2 in any new row, or the car would overlap the
    /// gate at a position it stops at and the check in the test would fail.
    /// </summary>
    public static TheoryData<float, int> SpeedsAndFrameRates() => new()
    {
        { 25f, 20 },
        { 40f, 30 },
        { 60f, 20 },
        { 75f, 30 },
        { 100f, 60 },
        { 200f, 20 },
    };

    private sealed class Driver : Behaviour
    {
        public float speed;
        protected internal override void Update() => transform.position += Vector3.UnitZ * (speed * Time.deltaTime);
    }

    [Theory]
    [MemberData(nameof(SpeedsAndFrameRates))]
    public void FastBoxAlwaysMeetsAThinGate(float speed, int framesPerSecond)
    {
        float dt = 1f / framesPerSecond;
        float perFrame = speed * dt;
        const float start = -20f;
        // The gate lies halfway between two positions the car is seen at, so only a swept test finds it.
        float gateZ = start + 3.5f * perFrame;
        // 0.5 is the car's half depth and 0.1 the gate's half thickness, so this proves that no
        // position the car stops at touches the gate.
        for (int k = 0; k < 10; k++) Assert.True(MathF.Abs(start + k * perFrame - gateZ) > 0.5f + 0.1f);

        using var host = new TestHost(dt);
        var (_, gate) = MakeTrigger("gate", new Vector3(0, 0, gateZ), new Vector3(6, 3, 0.2f));
        var (_, car) = MakeCar("car", new Vector3(0, 0, start));
        car.gameObject.AddComponent<Driver>().speed = speed;

        host.Frames(10);

        // Ten frames carry the car well past the gate, and the crossing must count as one contact
        // on each side.
        Assert.Single(gate.contacts);
        Assert.Single(car.contacts);
        Assert.True(car.transform.position.Z > gateZ);
    }

    /// <summary>
    /// A pair at rest is not tested again, so every change that can make it touch without moving either centre must
    /// still be seen: the trigger switched on, the box grown, turned or moved through its parent, the mesh edited.
    /// Each case starts with a long thin box beside a small one, at rest and apart (or not a trigger), for a few
    /// frames, then changes one thing at frame 6.
    /// </summary>
    [Theory]
    [InlineData("trigger switched on")]
    [InlineData("box grown")]
    [InlineData("box turned in place")]
    [InlineData("parent moved")]
    [InlineData("mesh edited")]
    public void ChangeAtRestThatMakesAPairTouchBeginsAContact(string change)
    {
        using var host = new TestHost();
        var holder = new GameObject("holder");
        var bar = new GameObject("bar");
        bar.transform.SetParent(holder.transform, false);
        bar.transform.localPosition = new Vector3(0, 0, 0);
        Collider barCol;
        Mesh? mesh = null;
        if (change == "mesh edited")
        {
            // Two opposite corners span the same unit box as the other cases use. The later edit
            // changes this same Mesh, so the collider must notice it without getting a new
            // sharedMesh.
            mesh = new Mesh { vertices = [new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f)] };
            mesh.MarkChanged();
            var m = bar.AddComponent<MeshCollider>();
            m.sharedMesh = mesh;
            barCol = m;
        }
        else
        {
            var b = bar.AddComponent<BoxCollider>();
            // The box to be turned is 0.2 wide and 6 long, so a quarter turn brings its reach
            // along X from 0.1 to 3.
            b.size = change == "box turned in place" ? new Vector3(0.2f, 1, 6) : new Vector3(1, 1, 1);
            barCol = b;
        }
        barCol.isTrigger = change != "trigger switched on";
        var log = bar.AddComponent<ContactLog>();
        // This box spans 2 to 3 along X. The bar reaches 0.5 at most, so the pair starts at least
        // 1.5 apart.
        var (other, _) = MakeTrigger("other", new Vector3(2.5f, 0, 0), Vector3.One);
        other.isTrigger = change != "trigger switched on";
        host.Frames(5);
        Assert.Empty(log.contacts);

        switch (change)
        {
            case "trigger switched on":
                // First the two solid boxes overlap for three frames and must log nothing. Then
                // the flag alone changes, and one trigger in the pair is enough, with no Rigidbody
                // on either object.
                other.transform.position = new Vector3(0.5f, 0, 0);
                host.Frames(3);
                Assert.Empty(log.contacts);
                other.isTrigger = true;
                break;
            // Half of the new width is 2.5, which reaches past the other box's near face at 2.
            case "box grown": ((BoxCollider)barCol).size = new Vector3(5, 1, 1); break;
            case "box turned in place": bar.transform.localRotation = Rotations.Euler(0, 90, 0); break;
            // The bar now spans 1 to 2 and meets the other box exactly face to face, so a gap of
            // zero must count as touching.
            case "parent moved": holder.transform.position = new Vector3(1.5f, 0, 0); break;
            case "mesh edited":
                mesh!.vertices = [new Vector3(-2.5f, -0.5f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)];
                mesh.MarkChanged();
                break;
        }
        // The change is seen in the next frame: 6 in most cases, 9 for the trigger switched on,
        // which ran three frames more.
        int at = Time.frameCount + 1;
        host.Frames(3);
        Assert.Equal(["other@" + at], log.contacts);
    }

    /// <summary>A box that crossed a gate within one frame touched it on the way; resting beyond it (still inside
    /// the turned gate's bounding box) it no longer does, so coming back is a new contact.</summary>
    [Fact]
    public void BoxAtRestAfterASweptContactHasLeftTheGate()
    {
        using var host = new TestHost();
        var (gateCol, gate) = MakeTrigger("gate", Vector3.Zero, new Vector3(4, 2, 0.2f));
        gateCol.transform.rotation = Rotations.Euler(0, 45, 0);
        // This is the gate's thin direction, turned 45 degrees. One unit along it the car is
        // clear, since its corner and the gate's half thickness together take up about 0.81.
        var across = gateCol.transform.forward;
        var (_, car) = MakeCar("car", -across);
        host.Frames(2);
        car.transform.position = across;                 // through the gate between two frames
        host.Frames(4);
        // The car has rested beyond the gate in frames 4 to 6. Had the swept contact of frame 3
        // been kept alive, this return would add no entry for frame 7.
        car.transform.position = Vector3.Zero;
        host.Frames(2);
        Assert.Equal(["car@3", "car@7"], gate.contacts);
    }

    /// <summary>The search that sweeps along X finds the same contacts, in the same order, as trying every pair:
    /// boxes and spheres, triggers and solid ones, some on one body, at random places, sizes and turns, moved and
    /// switched on and off at random over many frames (with a NaN place now and then, where every pair is tried).</summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void SweptPairSearchReportsTheContactsOfTryingEveryPair(ulong seed, bool withNaN)
    {
        // Plays one random scene and returns its contacts. Both runs start from the same seed and
        // no draw depends on a contact, so the scenes match step for step and only the pair search
        // differs.
        List<string> Play(bool sweep)
        {
            using var host = new TestHost();
            host.Engine.Physics.SweepPairs = sweep;
            var rng = new Rng(seed);
            var log = new List<string>();
            // Entries are logged in the order of reporting, and the lists are compared in order,
            // so a different order fails as well as a missing contact.
            host.Engine.Physics.ContactProbe = (a, b) => log.Add($"{a.gameObject.name}+{b.gameObject.name}@{Time.frameCount}");
            var bodyOwner = new GameObject("body");
            bodyOwner.AddComponent<Rigidbody>().isKinematic = true;
            var objects = new List<GameObject>();
            for (int i = 0; i < 24; i++)
            {
                var go = new GameObject($"c{i}");
                // The remainders mix the kinds: of the 24 objects, four share the kinematic body,
                // six are spheres and four are solid, with some overlap between these groups.
                if (i % 6 == 5) go.transform.SetParent(bodyOwner.transform, false);
                Collider c;
                if (i % 4 == 3) c = go.AddComponent<SphereCollider>();
                else c = go.AddComponent<BoxCollider>();
                c.isTrigger = i % 5 != 4;
                objects.Add(go);
            }
            void Place(GameObject go)
            {
                go.transform.position = new Vector3(rng.Range(-6f, 6f), rng.Range(-1f, 1f), rng.Range(-6f, 6f));
                go.transform.rotation = Rotations.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
                if (go.GetComponent<BoxCollider>() is { } box) box.size = new Vector3(rng.Range(0.2f, 3f), rng.Range(0.2f, 3f), rng.Range(0.2f, 3f));
                else go.GetComponent<SphereCollider>()!.radius = rng.Range(0.1f, 1.5f);
            }
            foreach (var go in objects) Place(go);
            for (int frame = 0; frame < 400; frame++)
            {
                for (int k = 0; k < 3; k++)
                {
                    // The same object may be drawn more than once in a frame, and switched-off
                    // objects can be moved too.
                    var go = objects[rng.Range(0, objects.Count)];
                    switch (rng.Range(0, 4))
                    {
                        case 0: Place(go); break;
                        case 1: go.transform.position += new Vector3(rng.Range(-2f, 2f), 0, rng.Range(-2f, 2f)); break;
                        case 2: go.SetActive(!go.activeSelf); break;
                        default: go.transform.RotateAboutUp(5f); break;
                    }
                }
                // Happens in frames 10, 60, 110 and so on of the loop. The place lasts for one
                // step, and the extra draws of Place follow the frame number, so both runs make
                // them alike.
                bool nan = withNaN && frame % 50 == 10;
                if (nan) objects[3].transform.position = new Vector3(float.NaN, 0, 0);
                host.Step();
                if (nan) Place(objects[3]);
            }
            return log;
        }
        var swept = Play(sweep: true);
        // Guards against two lists that agree only because hardly anything touched.
        Assert.True(swept.Count > 200, $"{swept.Count} contacts");
        Assert.Equal(Play(sweep: false), swept);
    }
}
