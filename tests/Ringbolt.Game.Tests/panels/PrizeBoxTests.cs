/*
 * Checks the gift box inside the prize panel: how fast it turns, and how it resets each time the
 * panel is shown. YawAfter measures the turn in a fresh fixture for each frame time, while the
 * second test shows, opens and hides one box again and again to see its varying shapes.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The shipped gift box of the prize draw.</summary>
[Collection(GameCollection.Name)]
public sealed class PrizeBoxTests
{
    /// <summary>
    /// Returns the size of the turn in degrees, without its direction, over the given time.
    /// </summary>
    private static float YawAfter(float frameTime, float seconds, bool open)
    {
        using var f = new GameFixture(new RunOptions { PrizePanels = true, FrameTime = frameTime });
        f.Gm.prizePanel!.Show();
        f.Step();
        var box = f.Gm.prizePanel.prizeBox!;
        box.open = open;
        var before = box.transform.localRotation;
        f.Seconds(seconds);
        var turn = Quaternion.Inverse(before) * box.transform.localRotation;
        // W is the cosine of half the angle: 0.5 gives 60 degrees, doubled to 120. Abs is needed
        // because a rotation and its negative are the same, and Clamp keeps rounding from making
        // Acos return NaN. Results stop at 180, so measured turns must stay below that.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        return degrees;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_box_turns_at_a_phones_per_frame_rates_whatever_the_frame_rate(float frameTime)
    {
        // 1 degree per frame closed and 12 open, at 30 frames per second.
        Assert.Equal(15f, YawAfter(frameTime, 0.5f, open: false), 0);
        // A third of a second is 10 frames at 30 per second, and 10 times 12 is 120 degrees.
        Assert.Equal(120f, YawAfter(frameTime, 1f / 3f, open: true), 0);
    }

    [Fact]
    public void Showing_the_box_closes_it_and_picks_one_shape_and_one_topper()
    {
        using var f = new GameFixture(new RunOptions { PrizePanels = true });
        var panel = f.Gm.prizePanel!;
        var box = panel.prizeBox!;
        var shapes = new HashSet<Mesh>();
        for (int i = 0; i < 40; i++)
        {
            panel.Show();
            f.Step();
            Assert.False(box.open);
            Assert.Equal(Vector3.One, box.meshScale!.transform.localScale);
            Assert.Single(box.giftObjMeshs, t => t.activeSelf);
            Assert.Contains(box.meshGift!.sharedMesh!, box.giftMeshs);
            shapes.Add(box.meshGift.sharedMesh!);
            // Opening it leaves the box changed and hidden, so the next round proves that Show
            // resets it.
            box.OpenBox();
            f.Seconds(1f);
            Assert.False(box.gameObject.activeSelf);
            panel.Hide();
        }
        // Forty rounds give each shape ample chance to come up at least once.
        Assert.Equal(box.giftMeshs.Count, shapes.Count);
    }
}
