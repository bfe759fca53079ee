/*
 * Covers how points and coins are earned, and the life of a track coin from pool to track and
 * back. GameFixture supplies a small scene with gates, coin creators and a big coin. A creator
 * takes coins from the pool and raises them from their markers to height 1; a collected coin pays
 * at once, flies to height 10 in half a second and returns to the pool. The big coin is outside
 * the pool and is destroyed after its flight. Most waits are in game time, so a stopped clock
 * holds the motion but not the payment.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Game;

/// <summary>Score gates, coin creators and the pooled track coins.</summary>
[Collection(GameCollection.Name)]
public sealed class CoinsAndGatesTests
{
    /// <summary>Moves a coin over the player's car at the coin's own height and steps one frame.</summary>
    private static void Collect(GameFixture f, CoinController coin)
    {
        // Only X and Z are taken from the car. The coin keeps its own height because the tests go
        // on to measure its rise and flight from there. The single step lets the contact be
        // noticed.
        var car = f.Car.transform.position;
        coin.transform.position = new Vector3(car.X, coin.transform.position.Y, car.Z);
        f.Step();
    }

    private static float Height(CoinController c) => c.transform.position.Y;

    [Theory]
    [InlineData("prepare", 0)]
    [InlineData("playing", 1)]
    [InlineData("after the crash", 0)]
    public void A_gate_gives_one_point_only_during_the_run(string phase, int points)
    {
        var updates = new List<int>();
        // Subscribes before the scene loads, so an update raised during loading would also land in
        // the list and fail the two cases that expect none.
        using var f = new GameFixture(new RunOptions { BeforeLoad = _ => ScoreManager.ScoreUpdated += updates.Add });
        if (phase != "prepare") f.StartRun();
        if (phase == "after the crash") f.Crash();
        f.PassGate();
        Assert.Equal(points, f.Score.Score);
        Assert.Equal(points == 1 ? new[] { 1 } : Array.Empty<int>(), updates.ToArray());
        Assert.Equal(points.ToString(), f.Gm.gamePanel!.scoreLabel!.text);
        Assert.Equal("TOP " + points, f.Gm.gamePanel.topScoreLabel!.text);
    }

    [Fact]
    public void Each_pass_through_a_gate_counts()
    {
        using var f = new GameFixture();
        f.StartRun();
        // The same gate is passed twice and then another once. The total of 3 shows that a gate is
        // not used up by its first pass.
        f.PassGate(0);
        f.PassGate(0);
        f.PassGate(1);
        Assert.Equal(3, f.Score.Score);
    }

    [Fact]
    public void Each_creator_parks_one_inactive_coin_per_marker_in_the_pool()
    {
        using var f = new GameFixture(new RunOptions { CoinMarkers = new[] { 3, 2 } });
        var pool = f.Coins.transform;
        Assert.Equal(5, f.Coins.PooledCount);
        // PooledCount is what waits in the pool, while OwnedCount also includes coins out on the
        // track. With 3 + 2 markers and nothing placed yet, both are 5.
        Assert.Equal(5, f.Coins.OwnedCount);
        for (int i = 0; i < pool.childCount; i++)
        {
            var coin = pool.GetChild(i).gameObject;
            Assert.False(coin.activeSelf);
            Assert.NotNull(coin.GetComponent<CoinController>());
        }
        Assert.Empty(f.CoinsOnTrack());
    }

    [Fact]
    public void A_creator_does_nothing_before_the_run()
    {
        using var f = new GameFixture();
        f.EnterCreator();
        Assert.Empty(f.CoinsOnTrack());
        Assert.Equal(3, f.Coins.PooledCount);
    }

    [Fact]
    public void Five_markers_and_a_pool_of_three_place_three_coins_at_the_first_three_markers()
    {
        using var f = new GameFixture(new RunOptions { CoinMarkers = new[] { 5 } });
        var pool = f.Coins.transform;
        // DestroyImmediate takes the first child away at once and the next one moves to index 0,
        // so the repeated line removes two different coins. That leaves 5 - 2 = 3.
        EngineObject.DestroyImmediate(pool.GetChild(0).gameObject);
        EngineObject.DestroyImmediate(pool.GetChild(0).gameObject);
        Assert.Equal(3, f.Coins.PooledCount);
        f.StartRun();
        f.EnterCreator();
        // Long enough for the rise to finish, which the exact height check below depends on.
        f.Seconds(0.3f);
        var placed = f.CoinsOnTrack();
        Assert.Equal(3, placed.Count);
        Assert.Equal(0, f.Coins.PooledCount);
        for (int k = 0; k < 3; k++)
        {
            var spot = GameFixture.MarkerSpot(k);
            // Matches coins to markers by position, not by list order. Single fails if two coins
            // share a marker or if one of the first three markers is empty.
            var coin = placed.Single(c => MathF.Abs(c.transform.position.X - spot.X) < 1e-4f && MathF.Abs(c.transform.position.Z - spot.Z) < 1e-4f);
            // The rise from the marker's height ends exactly at 1.0.
            Assert.Equal(1.0f, Height(coin));
        }
    }

    [Fact]
    public void A_normal_coin_pays_one_flies_up_and_is_back_at_the_end_of_the_pool_half_a_second_later()
    {
        var updates = new List<int>();
        using var f = new GameFixture(new RunOptions { BeforeLoad = _ => CoinManager.CoinsUpdated += updates.Add });
        f.StartRun();
        f.EnterCreator();
        f.Seconds(0.3f);
        var coin = f.CoinsOnTrack()[0];
        // Confirms that the coin has turned by now. Without this, the later check for the identity
        // rotation would pass even if nothing reset it.
        Assert.NotEqual(Quaternion.Identity, coin.transform.rotation);

        Collect(f, coin);
        float collectedAt = f.Now;
        Assert.Equal(1, f.Coins.Coins);
        Assert.Equal(new[] { 1 }, updates.ToArray());
        Assert.Equal(1, f.Settings.GetInt(CoinManager.PPK_COINS));
        Assert.Equal("1", f.Gm.goldLabel!.text);
        Assert.Equal(1, f.Audio.Count("oneshot", "coin"));
        Assert.False(coin.meshCollider!.enabled);
        Assert.True(coin.stopMoving);

        // Touching it again during the flight pays nothing.
        Collect(f, coin);
        Assert.Equal(1, f.Coins.Coins);

        f.StepUntil(() => !coin.gameObject.activeSelf, 60);
        // The flight ends on a frame boundary, so it may run up to one frame past 0.5 s but must
        // not end early. The 1e-4 allows for rounding in the summed time.
        Assert.InRange(f.Now - collectedAt, 0.5f - 1e-4f, 0.5f + f.Host.FrameTime + 1e-4f);
        Assert.Same(f.Coins.transform, coin.transform.parent);
        // The child count already includes the returned coin, so the last index is the count less
        // one.
        Assert.Equal(f.Coins.transform.childCount - 1, coin.transform.GetSiblingIndex());
        Assert.Equal(Quaternion.Identity, coin.transform.rotation);
        Assert.True(coin.meshCollider.enabled);
        Assert.False(coin.stopMoving);
        Assert.Equal(10.0f, Height(coin));
        Assert.Equal(1, f.Coins.Coins);
    }

    [Fact]
    public void A_big_coin_pays_ten_and_is_gone_after_its_flight()
    {
        using var f = new GameFixture();
        f.StartRun();
        var big = f.BigCoin!;
        // Read before the pickup to show later that the big coin neither leaves nor enters the
        // pool.
        int pooled = f.Coins.PooledCount;
        Collect(f, big);
        Assert.Equal(10, f.Coins.Coins);
        Assert.Equal("10", f.Gm.goldLabel!.text);
        // 0.45 s is still within the half-second flight; the further 0.1 s makes 0.55 s, which is
        // past its end.
        f.Seconds(0.45f);
        Assert.False(big.IsDestroyed);
        f.Seconds(0.1f);
        Assert.True(big.IsDestroyed);
        Assert.Equal(pooled, f.Coins.PooledCount);
        Assert.Equal(10, f.Coins.Coins);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.07f)]
    [InlineData(0.1f)]
    [InlineData(0.13f)]
    public void The_flight_from_height_one_ends_at_exactly_ten_at_any_frame_rate(float frameTime)
    {
        // Most of these frame times do not divide the half-second flight evenly. At 0.13 s, three
        // frames make 0.39 s and four make 0.52 s, so the last step overshoots and the height must
        // still stop at exactly 10.
        using var f = new GameFixture(new RunOptions { FrameTime = frameTime });
        f.StartRun();
        f.EnterCreator();
        f.Seconds(0.3f);
        var coin = f.CoinsOnTrack()[0];
        Assert.Equal(1.0f, Height(coin));
        Collect(f, coin);
        Assert.True(f.StepUntil(() => !coin.gameObject.activeSelf, 40));
        Assert.Equal(10.0f, Height(coin));
        // It waits in the pool at that height until it is placed again.
        f.Seconds(1f);
        Assert.Equal(10.0f, Height(coin));
    }

    [Fact]
    public void While_the_clock_stands_coins_neither_spin_nor_rise_nor_fly()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.EnterCreator();
        var rising = f.CoinsOnTrack()[0];
        float h = Height(rising);
        // Right after the creator is entered the coin is part of the way up. The range makes sure
        // of this, since a coin that had already arrived would stand still whether or not the
        // clock ran.
        Assert.InRange(h, 0.01f, 0.99f);

        f.Gm.pausePanel!.Show();
        var turn = rising.transform.rotation;
        f.Frames(10);
        Assert.Equal(h, Height(rising));
        Assert.Equal(turn, rising.transform.rotation);

        // Collected while the clock stands: paid at once, but the flight waits for the clock.
        var other = f.CoinsOnTrack()[1];
        // Taken before the pickup, so the check after 60 frames covers the step inside Collect as
        // well.
        float otherHeight = Height(other);
        Collect(f, other);
        Assert.Equal(1, f.Coins.Coins);
        f.Frames(60);
        Assert.Equal(otherHeight, Height(other));
        Assert.True(other.gameObject.activeSelf);

        // Starts the clock directly instead of resuming through the pause panel, so motion can be
        // measured from the very next frame.
        Engine.Current.Time.timeScale = 1;
        turn = rising.transform.rotation;
        f.Frames(2);
        // Two frames turn the coin by 10 degrees, or 5 per frame at the fixture's default frame
        // time, compared to one decimal place.
        Assert.Equal(10f, Rotations.Angle(turn, rising.transform.rotation), 1);
        f.Seconds(0.6f);
        Assert.Equal(1.0f, Height(rising));
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal(10.0f, Height(other));
    }

    [Fact]
    public void A_coin_beyond_the_left_edge_is_destroyed_during_the_run_only()
    {
        using var f = new GameFixture();
        var big = f.BigCoin!;
        big.transform.position = new Vector3(-40, 1, 20);
        // Checks the setup: viewport X is 0 at the left edge of the view, and the chosen position
        // lies at least 0.2 of a view width beyond it.
        Assert.True(f.Camera.WorldToViewportPoint(big.transform.position).X <= -0.2f);
        f.Frames(10);
        Assert.False(big.IsDestroyed);
        f.StartRun();
        f.Step();
        Assert.True(big.IsDestroyed);
    }

    [Fact]
    public void The_pool_stays_bounded_across_reloads_and_coins_out_on_the_track_come_back()
    {
        using var f = new GameFixture(new RunOptions { CoinMarkers = new[] { 3, 2 } });
        // Keeps the coins themselves and not just their number, so the loop below can tell reused
        // coins from new ones made in equal quantity.
        var owned = PoolCoins(f);
        Assert.Equal(5, owned.Count);

        f.StartRun();
        f.EnterCreator(0);
        f.Seconds(0.3f);
        var onTrack = f.CoinsOnTrack();
        Assert.Equal(3, onTrack.Count);
        // One is mid-flight when the scene reloads, two wait on the track.
        Collect(f, onTrack[0]);
        f.Seconds(0.1f);

        for (int reload = 0; reload < 3; reload++)
        {
            f.Reload();
            Assert.Equal(5, f.Coins.PooledCount);
            Assert.Equal(5, f.Coins.OwnedCount);
            Assert.Empty(f.CoinsOnTrack());
            Assert.True(owned.SetEquals(PoolCoins(f)), "no new coins were made");
        }
        // The coin caught in mid-flight had its collider off and its rotation changed, so this
        // shows that a reload resets coins fully and does not merely move them back to the pool.
        foreach (var c in onTrack)
        {
            Assert.False(c.gameObject.activeSelf);
            Assert.Equal(Quaternion.Identity, c.transform.rotation);
            Assert.True(c.GetComponent<MeshCollider>()!.enabled);
        }

        // A coin lost beyond the left edge is made anew with the next load.
        f.StartRun();
        f.EnterCreator(1);
        f.Seconds(0.3f);
        var lost = f.CoinsOnTrack()[0];
        lost.transform.position = new Vector3(-40, 1, 20);
        f.Step();
        Assert.True(lost.IsDestroyed);
        // The destroyed coin leaves the owned count at 5 - 1 = 4, and the next load makes up the
        // difference to the five markers.
        Assert.Equal(4, f.Coins.OwnedCount);
        f.Reload();
        Assert.Equal(5, f.Coins.OwnedCount);
        Assert.Equal(5, f.Coins.PooledCount);
    }

    [Fact]
    public void After_a_restart_the_balance_shown_is_unchanged()
    {
        using var f = new GameFixture();
        f.StartRun();
        Collect(f, f.BigCoin!);
        Assert.Equal("10", f.Gm.goldLabel!.text);
        // The run is ended and the scene reloaded, so the label checked below belongs to a new
        // panel that has to fetch the balance for itself.
        f.EndRun();
        f.Reload();
        Assert.Equal(10, f.Coins.Coins);
        Assert.Equal("10", f.Gm.goldLabel!.text);
    }

    /// <summary>
    /// Includes inactive coins, because it walks the children of the pool's transform. A child
    /// without a CoinController would add null to the set and break the comparison.
    /// </summary>
    private static HashSet<CoinController> PoolCoins(GameFixture f)
    {
        var set = new HashSet<CoinController>();
        var pool = f.Coins.transform;
        for (int i = 0; i < pool.childCount; i++) set.Add(pool.GetChild(i).GetComponent<CoinController>()!);
        return set;
    }
}
