using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public class TransformTests
{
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
        child.SetParent(parent, worldPositionStays: false);
        var grandchild = new GameObject("grandchild").transform;
        grandchild.SetParent(child, worldPositionStays: false);
        grandchild.localPosition = new Vector3(0, 1, 0);

        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.position); // yaw 90 turns local +Z to world +X; scale 2
        Near(new Vector3(12, 2, 0), grandchild.position);

        child.position = new Vector3(10, 0, 5);
        Near(new Vector3(-2.5f, 0, 0), child.localPosition);

        // Moving or turning a parent moves what hangs below it (cached world values are refreshed).
        parent.position = new Vector3(0, 3, 0);
        Near(new Vector3(0, 3, 5), child.position);
        Near(new Vector3(0, 5, 5), grandchild.position);
        parent.rotation = Quaternion.Identity;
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
            Near(new Vector3(-1, 2, 7), t.localPosition);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.localPosition);
            Near(new Vector3(-1, 2, 7), t.position);
            Near(-Vector3.UnitX, t.forward);
        }

        var world = t.position;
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
        Assert.Null(root.transform.Find("deep"));
        Assert.Null(root.transform.Find("b/missing"));

        c.transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.transform.Children.Select(x => x.gameObject.name));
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
        t.RotateAboutUp(90);
        Near(-Vector3.UnitX, t.up);
        Near(Vector3.UnitY, t.forward);
    }
}
