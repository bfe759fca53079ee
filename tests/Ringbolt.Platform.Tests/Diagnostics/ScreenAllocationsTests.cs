using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Diagnostics;

[Collection(EngineCollection.Name)]
public sealed class ScreenAllocationsTests
{
    [Fact]
    public void Each_screen_counts_its_showings_and_apart_what_the_showings_after_the_first_made()
    {
        using var host = new TestHost();
        var meter = new ScreenAllocations(host.Engine.Scenes);
        meter.BeginSteady();
        byte[]? kept = null;
        // Showings: a (two frames, the first makes 1000 bytes), b, a (one frame making 100 bytes), a again at once.
        foreach (var (screen, bytes) in new[] { ("a", 1000), ("a", 0), ("b", 0), ("a", 100), ("b", 0), ("a", 0) })
        {
            meter.BeginFrame();
            if (bytes > 0) kept = new byte[bytes];
            meter.EndFrame(screen);
        }
        GC.KeepAlive(kept);

        var a = meter.TallyOf("a");
        Assert.Equal((4L, 3L), (a.Frames, a.Showings));
        Assert.Equal(2, a.LaterFrames);
        Assert.InRange(a.LaterBytes, 100, 200);              // the 100 of the second showing, not the first's 1000
        Assert.InRange(a.Bytes, 1100, 1300);
        Assert.Equal((2L, 0L), (meter.TallyOf("b").Showings, meter.TallyOf("b").LaterBytes));
        Assert.Contains("a: 4 frames", meter.Describe(""));
        Assert.Contains("3 showings, after the first", meter.Describe(""));
    }
}
