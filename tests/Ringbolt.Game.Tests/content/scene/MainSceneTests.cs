/*
 * Loads the shipped run scene into a test host, compares its layout with TrackLayout, and plays it
 * by tap and by key. xUnit creates the class anew for each test case, so each one gets a freshly
 * loaded scene and disposes its host afterwards. Tests move time on by stepping the host, then
 * read the game through GameManager.Instance, which a replay replaces.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>The authored run scene: its layout meets the fixed numbers of the game, and a whole run plays.</summary>
public sealed class MainSceneTests : IDisposable
{
    private readonly TestHost _host;

    public MainSceneTests()
    {
        // A frame lasts 1/30 second, so frame counts below convert to time: 30 * 240 frames are
        // four minutes. The fixed seed goes in with every load.
        _host = ShippedScene.Load(frameTime: 1f / 30f, seed: 7, withDataFolder: true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up at each use, because a replay swaps the instance. A test that compares the two
    /// must keep the old one in a variable first.
    /// </summary>
    private static GameManager Gm => GameManager.Instance!;

    [Fact]
    public void Player_car_starts_on_its_loop_facing_along_it()
    {
        var car = Gm.playerController!;
        var offset = car.transform.position - TrackLayout.Centre;
        // Only X and Z count, so the height of the car does not lengthen the radius.
        Assert.Equal(TrackLayout.PlayerRadius, new Vector2(offset.X, offset.Z).Length(), 2);
        // Tangent of the circle at the car: perpendicular to the radius.
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(offset), car.transform.forward), 2);
    }

    [Fact]
    public void Loop_fills_the_portrait_width_and_the_lane_ends_lie_off_screen()
    {
        var cam = Camera.main!;
        // Viewport X runs from 0 at the left edge to 1 at the right. The road's outer edge, radius
        // plus half the width, must land in the outermost tenth on each side: inside the view, yet
        // filling it.
        float left = cam.WorldToViewportPoint(TrackLayout.Centre + new Vector3(-TrackLayout.PlayerRadius - TrackLayout.RoadWidth / 2, 0, 0)).X;
        float right = cam.WorldToViewportPoint(TrackLayout.Centre + new Vector3(TrackLayout.PlayerRadius + TrackLayout.RoadWidth / 2, 0, 0)).X;
        Assert.InRange(left, 0f, 0.1f);
        Assert.InRange(right, 0.9f, 1f);
        // Both lane ends must lie more than a tenth of the view's width outside it, so obstacles
        // there are out of sight.
        Assert.True(cam.WorldToViewportPoint(Gm.obstacleLeftPoint).X < -0.1f);
        Assert.True(cam.WorldToViewportPoint(Gm.obstacleRightPoint).X > 1.1f);
    }

    [Fact]
    public void Tap_starts_a_run_and_holding_fast_ends_in_a_crash_then_replay_reloads()
    {
        Assert.Equal(GameState.Prepare, Gm.GameState);
        _host.Tap(270, 480);
        Assert.Equal(GameState.Playing, Gm.GameState);
        _host.PointerDown(500, 480);
        Assert.True(_host.StepUntil(() => Gm.GameState == GameState.GameOver, 30 * 240), "no crash within 4 minutes");
        _host.PointerUp();
        _host.Seconds(2f);
        Assert.True(Gm.endPanel!.gameObject.activeSelf);
        // Kept before the replay, since Gm returns the new scene's manager afterwards.
        var first = Gm;
        Gm.endPanel.ButtonReplay();
        _host.Frames(3);
        Assert.NotSame(first, GameManager.Instance);
        Assert.Equal(GameState.Prepare, Gm.GameState);
        // GameCount is static and so outlives the reload: it still counts the run just finished.
        Assert.Equal(1, GameManager.GameCount);
        Assert.Equal(20, CoinManager.Instance!.OwnedCount);
    }

    [Theory]
    [InlineData(Key.Right, "max")]
    [InlineData(Key.D, "max")]
    [InlineData(Key.Left, "min")]
    [InlineData(Key.A, "min")]
    public void Keys_drive_through_the_pointer(Key key, string expected)
    {
        // Press and release are stepped separately, so the game sees both changes of the key. This
        // starts the run before the drive key is tried.
        _host.Key(Key.Space, true);
        _host.Step();
        _host.Key(Key.Space, false);
        _host.Step();
        Assert.Equal(GameState.Playing, Gm.GameState);
        var car = Gm.playerController!;
        _host.Key(key, true);
        _host.Frames(2);
        Assert.Equal(expected == "max" ? car.maxSpeed : car.minSpeed, car.speed);
        _host.Key(key, false);
        _host.Frames(2);
        // Letting go must restore the normal speed, so neither extreme sticks after the key is up.
        Assert.Equal(car.normalSpeed, car.speed);
    }

    [Fact]
    public void The_waiting_menu_allocates_nothing_per_frame()
    {
        // Car cruising, coins spinning, labels pulsing, smoke particles: the steady state before the first tap.
        _host.Frames(120);
        // The 120 frames before this reading let one-time allocations finish. The counter only
        // grows and covers this thread alone, so the difference is what the next 300 frames
        // allocate here; a single small object would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Keyboard_alone_plays_a_run_to_the_end_and_again()
    {
        _host.Key(Key.Space, true);
        _host.Step();
        _host.Key(Key.Space, false);
        _host.Step();
        _host.Key(Key.Right, true);
        Assert.True(_host.StepUntil(() => Gm.GameState == GameState.GameOver, 30 * 240), "no crash within 4 minutes");
        _host.Key(Key.Right, false);
        Assert.True(_host.StepUntil(() => Gm.endPanel!.gameObject.activeSelf, 120));
        var first = Gm;
        _host.Key(Key.Enter, true);
        _host.Frames(3);
        // Holding Enter must not replay yet: the reload comes with the release, so the old manager
        // is still in place here.
        Assert.Same(first, GameManager.Instance);
        _host.Key(Key.Enter, false);
        _host.Frames(3);
        Assert.NotSame(first, GameManager.Instance);
        // One more second gives a stray start time to show itself.
        _host.Frames(30);
        Assert.Equal(GameState.Prepare, Gm.GameState); // the release did not start the new run
    }

    [Fact]
    public void Circling_cars_cross_the_players_loop_and_nothing_stands_in_their_way()
    {
        // The inner track must meet the player's loop, or circling cars could never be hit.
        var pc = Gm.playerRotatePoint!.position;
        var cc = Gm.carsRotatePoint!.position;
        float d = Vector2.Distance(new Vector2(pc.X, pc.Z), new Vector2(cc.X, cc.Z));
        // Two circles cross at two points when the distance between their centres lies between the
        // difference and the sum of their radii. The margin of 1 at both ends rules out circles
        // that barely touch.
        Assert.InRange(d, MathF.Abs(TrackLayout.PlayerRadius - TrackLayout.InnerRadius) + 1f, TrackLayout.PlayerRadius + TrackLayout.InnerRadius - 1f);

        // Start points lie on the inner track, away from the player's road.
        foreach (Transform start in Gm.carRandomPos!.transform.Children)
        {
            var p = start.position;
            Assert.Equal(TrackLayout.InnerRadius, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(cc.X, cc.Z)), 2);
            // Distance from the start point to the player's circle: how far it is from the centre,
            // less the radius, whichever side it lies on.
            float toPlayerPath = MathF.Abs(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(pc.X, pc.Z)) - TrackLayout.PlayerRadius);
            Assert.True(toPlayerPath > 1.8f, $"start {start.name} is only {toPlayerPath:0.0} from the player's path");
        }

        // Gates' posts and coin markers keep off the inner road.
        float innerHalf = TrackLayout.InnerWidth * 0.5f;
        foreach (var theta in TrackLayout.GateAngles)
            foreach (float r in new[] { TrackLayout.PlayerRadius - 1.55f, TrackLayout.PlayerRadius + 1.55f })
            {
                var post = TrackLayout.OnCircle(r, theta);
                // How far the post stands from the inner road's centre line. It must exceed half
                // the road's width plus a gap of 0.2; coin markers below need 0.6.
                float off = MathF.Abs(Vector2.Distance(new Vector2(post.X, post.Z), new Vector2(cc.X, cc.Z)) - TrackLayout.InnerRadius);
                Assert.True(off > innerHalf + 0.2f, $"a post of the gate at {theta} stands on the inner road");
            }
        foreach (var (_, markers) in TrackLayout.CoinCreators)
            foreach (var theta in markers)
            {
                var m = TrackLayout.OnCircle(TrackLayout.PlayerRadius, theta);
                float off = MathF.Abs(Vector2.Distance(new Vector2(m.X, m.Z), new Vector2(cc.X, cc.Z)) - TrackLayout.InnerRadius);
                Assert.True(off > innerHalf + 0.6f, $"the coin marker at {theta} lies on the inner road");
            }
    }
}
