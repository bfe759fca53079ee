/*
 * Checks the geometry and hierarchy of Transform: world and local poses under moved, turned and
 * scaled parents, reparenting, child order and lookup, and rotation about a point or the object's
 * own up axis. Most checks set a pose, change something above or on the transform, and compare
 * against values worked out by hand with Near. The last test instead compares TransformZeroPoint
 * with the full matrix bit by bit, including for zeros, infinities and overflow.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the points, not axis by axis. A NaN in either vector fails
    /// the check, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseFollowsParentsAndLocalPoseIsRelativeToThem()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Rotations.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        // The new child sits at the origin with no turn, and false keeps that as its local pose,
        // so it starts exactly on the parent.
        child.SetParent(parent, worldPositionStays: false);
        var grandchild = new GameObject("grandchild").transform;
        grandchild.SetParent(child, worldPositionStays: false);
        grandchild.localPosition = new Vector3(0, 1, 0);

        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.position); // yaw 90 turns local +Z to world +X; scale 2
        // The grandchild's local height of 1 is doubled by the scale of the topmost parent, two
        // levels up.
        Near(new Vector3(12, 2, 0), grandchild.position);

        // Setting the world position has to work backwards. The offset from the parent is (0, 0,
        // 5); undoing the yaw makes it (-5, 0, 0), and undoing the scale of 2 gives (-2.5, 0, 0).
        child.position = new Vector3(10, 0, 5);
        Near(new Vector3(-2.5f, 0, 0), child.localPosition);

        // Moving or turning a parent moves what hangs below it (cached world values are refreshed).
        parent.position = new Vector3(0, 3, 0);
        // The local (-2.5, 0, 0) has not changed: scaled it is (-5, 0, 0), the yaw turns that to
        // (0, 0, 5), and the parent's new place adds 3 in height.
        Near(new Vector3(0, 3, 5), child.position);
        Near(new Vector3(0, 5, 5), grandchild.position);
        parent.rotation = Quaternion.Identity;
        // Without the yaw, the scaled offset (-5, 0, 0) is added to the parent as it is.
        Near(new Vector3(-5, 3, 0), child.position);
        Near(new Vector3(-5, 5, 0), grandchild.position);
        Near(Vector3.UnitZ, grandchild.forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsOrDropsTheWorldPose(bool worldPositionStays)
    {
        using var host = new TestHost();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 0, 10);
        parent.rotation = Rotations.Euler(0, 180, 0);
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 2, 3);
        t.rotation = Rotations.Euler(0, 90, 0);

        t.SetParent(parent, worldPositionStays);

        Assert.Same(parent, t.parent);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.position);
            Near(Vector3.UnitX, t.forward);
            // The offset from the parent is (1, 2, -7), and undoing the half turn flips X and Z to
            // give (-1, 2, 7).
            Near(new Vector3(-1, 2, 7), t.localPosition);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.localPosition);
            // Here the numbers are read as local: the half turn makes (1, 2, 3) into (-1, 2, -3),
            // and the parent's 10 along Z brings it to 7.
            Near(new Vector3(-1, 2, 7), t.position);
            // The yaws add up to 90 + 180 = 270 degrees, which points forward along -X.
            Near(-Vector3.UnitX, t.forward);
        }

        var world = t.position;
        // Detaching with true must leave the object where it was, whichever way it was attached.
        t.SetParent(null, true);
        Near(world, t.position);
        Assert.Null(t.parent);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndAreFoundByIndexNameAndPath()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var a = root.AddChild("a");
        var b = root.AddChild("b");
        var c = root.AddChild("c");
        var deep = b.AddChild("deep");

        Assert.Equal(3, root.transform.childCount);
        Assert.Same(a.transform, root.transform.GetChild(0));
        Assert.Same(c.transform, root.transform.GetChild(2));
        Assert.Same(b.transform, root.transform.Find("b"));
        Assert.Same(deep.transform, root.transform.Find("b/deep"));
        // A bare name is looked up among the direct children only; something deeper needs its
        // path, as in "b/deep".
        Assert.Null(root.transform.Find("deep"));
        Assert.Null(root.transform.Find("b/missing"));

        c.transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.transform.Children.Select(x => x.gameObject.name));
        // The index counts in the finished order: with a taken out, c and b remain, and a goes in
        // behind them at 2.
        a.transform.SetSiblingIndex(2);
        Assert.Equal(["c", "b", "a"], root.transform.Children.Select(x => x.gameObject.name));
        Assert.Equal(1, b.transform.GetSiblingIndex());
        Assert.Same(root.transform, deep.transform.root);
    }

    [Fact]
    public void RotateAroundMovesPositionAndTurnsOrientationTogether()
    {
        using var host = new TestHost();
        var t = new GameObject("t").transform;
        t.position = new Vector3(5, 1, 0);

        t.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, 90);

        Near(new Vector3(0, 1, -5), t.position); // a positive yaw turns +X towards -Z
        Near(Vector3.UnitX, t.forward);          // and +Z towards +X

        // The opposite turn must undo both effects, so position and orientation return to where
        // they began.
        t.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, -90);
        Near(new Vector3(5, 1, 0), t.position);
        Near(Vector3.UnitZ, t.forward);
    }

    [Fact]
    public void RotateAboutUpTurnsAboutTheObjectsOwnUpAxis()
    {
        using var host = new TestHost();
        var t = new GameObject("t").transform;
        t.RotateAboutUp(90);
        Near(Vector3.UnitX, t.forward);

        // Rolled onto its side, the object's up is world -X: turning about it swings forward up to +Y.
        t.rotation = Rotations.Euler(0, 0, 90);
        Near(-Vector3.UnitX, t.up);
        // The turn sends forward to the object's own +X, which the roll has carried to world +Y. A
        // turn about the world's up would have ended at +X instead.
        t.RotateAboutUp(90);
        Near(-Vector3.UnitX, t.up);
        Near(Vector3.UnitY, t.forward);
    }

    /// <summary>The origin's world point worked out without the matrix is the matrix's, bit for bit: turned and
    /// scaled roots, a position with a zero (of either sign) or not finite, a turn or scale so large that the matrix
    /// overflows, the origin given as minus zero, and a child (always through the matrix).</summary>
    [Theory]
    [InlineData(3.5f, -2f, 7.25f, 37f, 1f, false, false)]
    [InlineData(0f, -2f, 7.25f, 37f, 1f, false, false)]
    [InlineData(-0f, 1f, 1f, 200f, 1f, false, true)]
    [InlineData(1f, -0f, 1f, -90f, 2.5f, true, false)]
    [InlineData(float.NaN, 1f, 1f, 10f, 1f, false, false)]
    [InlineData(float.PositiveInfinity, 1f, 1f, 10f, 1f, false, false)]
    [InlineData(1f, 2f, 3f, 45f, 1e30f, false, false)]
    [InlineData(1f, 2f, 3f, 45f, -1e-30f, false, true)]
    [InlineData(4f, 5f, 6f, 123f, 1f, true, true)]
    public void OriginPointWithoutTheMatrixIsTheMatrixOne(float x, float y, float z, float turn, float scale, bool child, bool minusZero)
    {
        using var host = new TestHost();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.RotateAboutUp(30);
        var t = new GameObject("t").transform;
        if (child) t.SetParent(parent, false);
        t.localPosition = new Vector3(x, y, z);
        // Three different angles, so that no axis stays untouched: a turn of 37 gives 11.1, 37 and
        // -25.9 degrees.
        t.localRotation = Rotations.Euler(turn * 0.3f, turn, -turn * 0.7f);
        t.localScale = new Vector3(scale, 1, scale);
        // Adding or multiplying with -0 can change the sign of a zero result, which the bit
        // comparison below would show.
        var zero = minusZero ? new Vector3(-0f, 0f, -0f) : Vector3.Zero;
        var fast = t.TransformZeroPoint(zero);
        var full = ExactMath.Transform(zero, t.localToWorldMatrix);
        // Compares bits because == treats 0 and -0 as equal and NaN as unequal to itself; the two
        // ways must agree in those cases as well.
        Assert.Equal(BitConverter.SingleToInt32Bits(full.X), BitConverter.SingleToInt32Bits(fast.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(full.Y), BitConverter.SingleToInt32Bits(fast.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(full.Z), BitConverter.SingleToInt32Bits(fast.Z));
        // A huge turn (not normalised: set straight) overflows the matrix; the point follows it.
        if (!child && float.IsFinite(x))
        {
            t.localRotation = Quaternion.Identity;
            // Written by reflection to get past the property. The square of 3e19 is 9e38, above
            // the float limit of about 3.4e38, so the matrix terms built from it overflow.
            typeof(Transform).GetField("_localRotation", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(t, new Quaternion(3e19f, 1, 0, 1));
            t.localPosition = t.localPosition; // marks it changed
            var hugeFull = ExactMath.Transform(zero, t.localToWorldMatrix);
            var hugeFast = t.TransformZeroPoint(zero);
            Assert.Equal(BitConverter.SingleToInt32Bits(hugeFull.X), BitConverter.SingleToInt32Bits(hugeFast.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(hugeFull.Y), BitConverter.SingleToInt32Bits(hugeFast.Y));
        }
    }
}
