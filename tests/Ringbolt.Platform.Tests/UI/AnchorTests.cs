/*
 * Checks that a UIAnchor puts its object at the chosen side or corner of the window and brings it
 * back there when its inputs change. Each test creates its TestHost before any game object, adds a
 * UIRoot and one or more anchors, and steps frames before reading a position. Results are mapped
 * to window pixels through UiToScreen, compared with known UI coordinates, or compared with a
 * second anchor. Sharing one collection keeps xUnit from running this class in parallel with the
 * others in it.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public class AnchorTests
{
    /// <summary>
    /// Crosses five window sizes with seven sides, which gives 35 cases.
    /// </summary>
    public static TheoryData<int, int, UIPivot> WindowsAndSides()
    {
        var data = new TheoryData<int, int, UIPivot>();
        var sizes = new (int w, int h)[] { (540, 960), (1080, 1920), (1920, 1080), (540, 1200), (800, 600) };
        foreach (var (w, h) in sizes)
            foreach (var side in new[] { UIPivot.TopLeft, UIPivot.TopRight, UIPivot.BottomLeft, UIPivot.BottomRight, UIPivot.Top, UIPivot.Left, UIPivot.Center })
                data.Add(w, h, side);
        return data;
    }

    /// <summary>
    /// Works out the expected pixel without using the UI scale. PivotOffset gives fractions with y
    /// up, so y is flipped: TopRight in a 540 x 960 window has fractions (1, 1) and lands on pixel
    /// (540, 0).
    /// </summary>
    private static Vector2 WindowPoint(int w, int h, UIPivot side)
    {
        var (fx, fy) = UIWidget.PivotOffset(side);
        return new Vector2(fx * w, (1 - fy) * h); // window pixels have y down
    }

    [Theory]
    [MemberData(nameof(WindowsAndSides))]
    public void AnchorSitsAtItsSideOfTheWindow(int width, int height, UIPivot side)
    {
        using var host = new TestHost(width: width, height: height);
        new GameObject("ui").AddComponent<UIRoot>();
        var anchor = new GameObject("anchor").AddComponent<UIAnchor>();
        anchor.side = side;
        host.Step();

        var px = host.Engine.Ui.UiToScreen(new Vector2(anchor.transform.position.X, anchor.transform.position.Y));
        var expected = WindowPoint(width, height, side);
        Assert.True(Vector2.Distance(expected, px) < 0.01f, $"expected {expected}, got {px}");
    }

    [Fact]
    public void AnchorFollowsTheWindowSizeAndKeepsItsOffsetInUiUnits()
    {
        using var host = new TestHost(width: 540, height: 960);
        new GameObject("ui").AddComponent<UIRoot>();
        var anchor = new GameObject("anchor").AddComponent<UIAnchor>();
        anchor.side = UIPivot.TopRight;
        anchor.offset = new Vector2(-40, -20);
        host.Step();
        // At 540 x 960 the visible area is 720 x 1280 UI units around the origin, so the top right
        // corner is (360, 640) and the inward offset gives (320, 620).
        Assert.Equal(new Vector3(360 - 40, 640 - 20, 0), anchor.transform.position);

        host.Engine.SetScreenSize(1920, 1080);
        host.Step();
        // Height limits the fit here: 1080 / 1280 = 0.84375 pixels per unit. The offset scales
        // with it, to 33.75 pixels from the right edge and 16.875 from the top.
        float scale = 1080f / 1280f;
        var px = host.Engine.Ui.UiToScreen(new Vector2(anchor.transform.position.X, anchor.transform.position.Y));
        Assert.True(Vector2.Distance(new Vector2(1920 - 40 * scale, 20 * scale), px) < 0.01f, $"got {px}");
    }
    /// <summary>An anchor in place is not placed again until something it stands on changes; each of those changes,
    /// made after it stood still for frames, puts it back where a fresh anchor would stand.</summary>
    [Theory]
    [InlineData("object moved away")]
    [InlineData("parent moved")]
    [InlineData("offset changed")]
    [InlineData("side changed")]
    [InlineData("window resized")]
    [InlineData("reference size changed")]
    public void AnchorAtRestIsPlacedAgainWhenWhatItStandsOnChanges(string change)
    {
        using var host = new TestHost(width: 540, height: 960);
        var root = new GameObject("ui").AddComponent<UIRoot>();
        var holder = new GameObject("holder");
        var anchor = holder.AddChild("anchor").AddComponent<UIAnchor>();
        anchor.side = UIPivot.TopRight;
        anchor.offset = new Vector2(-40, -20);
        host.Frames(3);
        // A sibling under the same holder feels the same parent, window and root changes, so it
        // shows where the resting anchor belongs.
        var fresh = holder.AddChild("fresh").AddComponent<UIAnchor>();

        // Each InlineData string needs its own case, as an unmatched one changes nothing.
        switch (change)
        {
            case "object moved away": anchor.transform.position = new Vector3(5, 5, 0); break;
            case "parent moved": holder.transform.position = new Vector3(30, -10, 0); break;
            case "offset changed": anchor.offset = new Vector2(10, 10); break;
            case "side changed": anchor.side = UIPivot.BottomLeft; break;
            case "window resized": host.Engine.SetScreenSize(1920, 1080); break;
            case "reference size changed": root.referenceWidth = 1080; break;
        }
        // Copied after the switch, so that a changed side or offset reaches the reference too.
        fresh.side = anchor.side;
        fresh.offset = anchor.offset;
        host.Frames(2);

        Assert.Equal(fresh.transform.position, anchor.transform.position);
    }
}
