/*
 * Checks how input fed between frames becomes the state a frame sees. Each test feeds a TestHost,
 * steps it, then compares the strings an InputReader collected, one per Update, or queries
 * Platform.Input directly after a step. Input must be fed before the step meant to see it, so
 * moving a feed across a step changes the expected list.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Input;

[Collection(EngineCollection.Name)]
public class InputStateTests
{
    /// <summary>What the game sees of the pointer and the space key in each frame's update: "PHR" letters for
    /// pressed, held, released (pointer) and "dku" for down, key, up (space); "-" when nothing.</summary>
    private sealed class InputReader : Behaviour
    {
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            var s = "";
            if (Platform.Input.pointerPressed) s += "P";
            if (Platform.Input.pointerHeld) s += "H";
            if (Platform.Input.pointerReleased) s += "R";
            if (Platform.Input.GetKeyDown(Key.Space)) s += "d";
            if (Platform.Input.GetKey(Key.Space)) s += "k";
            if (Platform.Input.GetKeyUp(Key.Space)) s += "u";
            frames.Add(s.Length == 0 ? "-" : s);
        }
    }

    [Fact]
    public void PointerEdgesLastOneFrameAndHoldLastsWhileDown()
    {
        using var host = new TestHost();
        var reader = new GameObject("reader").AddComponent<InputReader>();
        host.Step();
        host.PointerDown(100, 200);
        host.Frames(3);
        host.PointerMove(120, 220);
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(120, 220), Platform.Input.pointerPosition);
        Assert.Equal(new System.Numerics.Vector2(100, 200), host.Engine.Input.pressPosition);
        host.PointerUp();
        host.Frames(2);

        // Seven steps give seven entries: one idle, three after the press, one after the move, two
        // after the release. The move leaves "H" alone and does not touch pressPosition.
        Assert.Equal(["-", "PH", "H", "H", "H", "R", "-"], reader.frames);
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFramesAreBothSeen()
    {
        using var host = new TestHost();
        var reader = new GameObject("reader").AddComponent<InputReader>();
        host.Step();
        // Press and release both arrive before the second step. That frame still reports pressed
        // and held, and the release waits for the third, so a tap shorter than a frame is not
        // lost.
        host.PointerDown(10, 10);
        host.PointerUp(10, 10);
        host.Key(Key.Space, true);
        host.Key(Key.Space, false);
        host.Frames(3);

        Assert.Equal(["-", "PHdk", "Ru", "-"], reader.frames);
    }

    [Fact]
    public void KeysReportDownHeldAndUp()
    {
        using var host = new TestHost();
        var reader = new GameObject("reader").AddComponent<InputReader>();
        host.Key(Key.Space, true);
        host.Frames(3);
        host.Key(Key.Space, false);
        host.Frames(2);
        host.Key(Key.Left, true);
        host.Step();

        Assert.Equal(["dk", "k", "k", "u", "-", "-"], reader.frames);
        // The state of the last step stays readable after it, and the reader logged "-" there
        // because it watches the space key alone.
        Assert.True(Platform.Input.GetKeyDown(Key.Left));
        Assert.False(Platform.Input.GetKey(Key.Right));
    }

    [Fact]
    public void Wheel_notches_fed_between_frames_are_summed_for_one_frame()
    {
        using var host = new TestHost();
        host.Engine.Input.FeedScroll(1);
        host.Engine.Input.FeedScroll(2);
        host.Step();
        // 1 + 2 arrive as 3 in one frame; the next step, with nothing fed, reads 0.
        Assert.Equal(3f, Platform.Input.scrollDelta);
        host.Step();
        Assert.Equal(0f, Platform.Input.scrollDelta);
        host.Engine.Input.FeedScroll(-1);
        host.Step();
        Assert.Equal(-1f, Platform.Input.scrollDelta);
    }
}
