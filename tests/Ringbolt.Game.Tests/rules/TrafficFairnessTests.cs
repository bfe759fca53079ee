using System.Numerics;
using static Ringbolt.Game.Rules.TrafficFairness;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The traffic fairness rule without a scene: whether a path can reach the player's car within the warning.</summary>
public sealed class TrafficFairnessTests
{
    // A player's car standing still at the origin (all three speeds 0) unless a case says otherwise.
    private static PlayerPath Still(Vector3 at) => new(at, at, Vector3.UnitY, 0, 0, 0);

    public static TheoryData<string, Vector3, Vector3, float, float, bool> StraightCases => new()
    {
        // name, obstacle start, direction, speed, warning, can reach
        { "head-on, 2 units per second from 5 away: touches at 1 s", new(5, 0, 0), new(-1, 0, 0), 2f, 1.5f, true },
        { "same, but the warning ends first", new(5, 0, 0), new(-1, 0, 0), 2f, 0.9f, false },
        { "moving away", new(4, 0, 0), new(1, 0, 0), 5f, 1.5f, false },
        { "passing beside, 3.5 away", new(-10, 0, 3.5f), new(1, 0, 0), 5f, 5f, false },
        { "passing closer than a car's length", new(-10, 0, 2.5f), new(1, 0, 0), 5f, 5f, true },
        { "already touching", new(1, 0, 0), new(1, 0, 0), 5f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(StraightCases))]
    public void Straight_paths_reach_only_within_the_warning(string name, Vector3 start, Vector3 dir, float speed, float warning, bool expected)
    {
        var path = ObstaclePath.Straight(start, dir, speed, speed);
        Assert.True(CanReach(Still(Vector3.Zero), path, warning) == expected, name);
    }

    [Fact]
    public void A_moving_player_is_followed_at_each_of_its_speeds()
    {
        // The player's car circles the origin at radius 8 from +Z; a still obstacle (speed 0) sits a quarter turn on.
        var obstacle = ObstaclePath.Straight(new Vector3(8, 0, 0), Vector3.UnitX, 0, 0);
        var slowOnly = new PlayerPath(new Vector3(0, 0, 8), Vector3.Zero, Vector3.UnitY, 10, 10, 10);
        var fastToo = slowOnly with { Fast = 90 };
        Assert.False(CanReach(slowOnly, obstacle, 1.5f));
        Assert.True(CanReach(fastToo, obstacle, 1.5f));
        // Turning the other way the same speed drives away from it.
        Assert.False(CanReach(fastToo with { Axis = -Vector3.UnitY }, obstacle, 0.9f));
    }

    public static TheoryData<string, Vector3, bool> ViewportPoints => new()
    {
        { "centre", new(0.5f, 0.5f, 10), true },
        { "corners count", new(0, 1, 0.01f), true },
        { "behind the camera", new(0.5f, 0.5f, -1), false },
        { "at the camera", new(0.5f, 0.5f, 0), false },
        { "left of the view", new(-0.01f, 0.5f, 10), false },
        { "right of the view", new(1.01f, 0.5f, 10), false },
        { "below the view", new(0.5f, -0.01f, 10), false },
        { "above the view", new(0.5f, 1.01f, 10), false },
    };

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void A_point_is_in_view_inside_the_edges_and_in_front(string name, Vector3 viewport, bool inView) =>
        Assert.True(InViewport(viewport) == inView, name);
    /// <summary>A kept track of the player's car gives every answer the rule gives without one: one track shared by
    /// many obstacles against one path, then against paths that differ in one value each (also by a rounding step
    /// or in the sign of a zero), and against a longer warning after a shorter one.</summary>
    [Fact]
    public void A_kept_player_track_changes_no_answer()
    {
        var rng = new Random(77);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var track = new PlayerTrack();
        int reach = 0, fair = 0;
        var player = new PlayerPath(new Vector3(0, 0, 8), Vector3.Zero, Vector3.UnitY, 40, 60, 90);
        for (int i = 0; i < 3000; i++)
        {
            if (i % 50 == 0)
            {
                player = (i / 50 % 6) switch
                {
                    0 => player with { Position = new Vector3(R(-9, 9), 0, R(-9, 9)) },
                    1 => player with { Fast = MathF.BitIncrement(player.Fast) },
                    2 => player with { Axis = -player.Axis },
                    3 => player with { Centre = new Vector3(-0f, 0, player.Centre.Z) },
                    4 => player with { Slow = R(10, 50), Cruise = R(50, 70) },
                    _ => player with { Position = player.Position with { X = MathF.BitDecrement(player.Position.X) } },
                };
            }
            float warning = i % 3 == 0 ? 1.0f : i % 3 == 1 ? 1.5f : 1.25f;
            var obstacle = i % 2 == 0
                ? ObstaclePath.Circle(new Vector3(R(-6, 6), 0, R(-6, 6)), new Vector3(R(-1, 1), 0, R(-1, 1)), i % 4 == 0 ? Vector3.UnitY : -Vector3.UnitY, R(20, 40), R(40, 80))
                : ObstaclePath.Straight(new Vector3(R(-15, 15), 0, R(-15, 15)), Vector3.Normalize(new Vector3(R(-1, 1), 0, R(-1, 1)) + new Vector3(0.01f, 0, 0)), R(2, 6), R(6, 12));
            bool plain = CanReach(player, obstacle, warning);
            Assert.Equal(plain, CanReach(player, obstacle, warning, track));
            if (plain) reach++; else fair++;
        }
        Assert.True(reach > 300 && fair > 300, $"{reach} reach, {fair} fair");
    }
}
