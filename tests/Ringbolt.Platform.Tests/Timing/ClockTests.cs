/*
 * Checks how the engine's clock turns the host's frame times into game, unscaled and real time.
 * Each test drives a TestHost by hand while a ClockReader samples the static Time values in every
 * Update, so index i of its list holds frame i + 1. The assertions compare those samples with sums
 * worked out from the step lengths.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Timing;

[Collection(EngineCollection.Name)]
public class ClockTests
{
    private sealed class ClockReader : Behaviour
    {
        public readonly List<(int frame, float dt, float time, float unscaledTime, float real)> seen = new();

        protected internal override void Update() =>
            seen.Add((Time.frameCount, Time.deltaTime, Time.time, Time.unscaledTime, Time.realtimeSinceStartup));
    }

    [Fact]
    public void StoppedClockFreezesGameTimeButNotUnscaledOrRealTime()
    {
        using var host = new TestHost(0.1f);
        var reader = new GameObject("clock").AddComponent<ClockReader>();
        host.Frames(5);
        Time.timeScale = 0;
        host.Frames(5);
        Time.timeScale = 0.5f;
        host.Frames(2);

        var s = reader.seen;
        Assert.Equal(Enumerable.Range(1, 12), s.Select(x => x.frame));
        Assert.Equal(0.1f, s[4].dt, 5);
        Assert.Equal(0.5f, s[4].time, 4);
        for (int i = 5; i < 10; i++)
        {
            Assert.Equal(0f, s[i].dt);
            Assert.Equal(0.5f, s[i].time, 4);
            Assert.Equal((i + 1) * 0.1f, s[i].unscaledTime, 4);
            Assert.Equal((i + 1) * 0.1f, s[i].real, 4);
        }
        // The two half-speed frames add 0.05 each to the 0.5 held through the stop, which gives
        // 0.6, while the unscaled step stays 0.1.
        Assert.Equal(0.05f, s[11].dt, 5);
        Assert.Equal(0.6f, s[11].time, 4);
        Assert.Equal(0.1f, host.Engine.Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void LongFrameIsCappedForTheGameButRealTimeKeepsTheWholeStall()
    {
        using var host = new TestHost();
        var reader = new GameObject("clock").AddComponent<ClockReader>();
        host.Step(0.5f);
        var first = reader.seen[0];
        Assert.Equal(1, first.frame);
        Assert.Equal(0.1f, first.dt, 5);
        Assert.Equal(0.1f, first.time, 5);
        Assert.Equal(0.5f, first.real, 5);

        Time.maximumDeltaTime = 0.25f;
        host.Step(0.5f);
        Assert.Equal(0.25f, reader.seen[1].dt, 5);
        // The cap reaches the unscaled delta as well: it reads 0.25 and not the 0.5 handed in.
        Assert.Equal(0.25f, host.Engine.Time.unscaledDeltaTime, 5);

        host.Engine.Step(-1f); // a host clock glitch moves nothing backwards
        Assert.Equal(0f, reader.seen[2].dt);
        // The three steps add 0.1, 0.25 and 0, and the negative one still counts as a frame.
        Assert.Equal(0.35f, Time.time, 5);
        Assert.Equal(3, Time.frameCount);
    }
}
