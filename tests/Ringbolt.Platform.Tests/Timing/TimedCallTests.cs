/*
 * Covers calls scheduled by method name: delays, repeats, cancelling, a stopped clock and a
 * destroyed target. Caller writes down the frame number of every Ping and Pong, and the tests step
 * a TestHost, mostly at 0.1 s per frame, so that a delay converts directly into a frame number.
 * Calls scheduled before the first step count from frame 0.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Timing;

[Collection(EngineCollection.Name)]
public class TimedCallTests
{
    private sealed class Caller : Behaviour
    {
        public readonly List<int> pings = new();
        public readonly List<int> pongs = new();
        public Action<Caller>? onUpdate;

        /// <summary>
        /// Private, yet reached by the name given to Invoke.
        /// </summary>
        private void Ping() => pings.Add(Time.frameCount);
        public void Pong() => pongs.Add(Time.frameCount);

        protected internal override void Update() => onUpdate?.Invoke(this);
    }

    private static Caller MakeCaller() => new GameObject("caller").AddComponent<Caller>();

    [Fact]
    public void InvokeCallsByNameAfterTheGameClockDelay()
    {
        using var host = new TestHost(0.1f);
        var c = MakeCaller();
        c.Invoke("Ping", 0.5f);
        Assert.True(c.IsInvoking("Ping"));
        Assert.False(c.IsInvoking("Pong"));

        host.Frames(8);

        Assert.Equal([5], c.pings);
        Assert.False(c.IsInvoking("Ping"));
    }

    [Fact]
    public void RepeatingCallsKeepTheirRhythmUntilCancelled()
    {
        using var host = new TestHost(0.1f);
        var c = MakeCaller();
        c.InvokeRepeating("Ping", 0.2f, 0.3f);
        c.InvokeRepeating("Pong", 0.1f, 0.1f);

        host.Frames(9);
        // First after 0.2 s, then every 0.3 s: 0.2, 0.5 and 0.8 fall in frames 2, 5 and 8.
        Assert.Equal([2, 5, 8], c.pings);
        Assert.Equal(9, c.pongs.Count);

        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        Assert.True(c.IsInvoking("Pong"));
        // The next Ping would be due in frame 11, so these frames, 10 to 12, prove the
        // cancellation.
        host.Frames(3);
        Assert.Equal([2, 5, 8], c.pings);
        Assert.Equal(12, c.pongs.Count);

        c.CancelInvoke();
        host.Frames(3);
        Assert.Equal(12, c.pongs.Count);
        Assert.False(c.IsInvoking("Pong"));
    }

    [Fact]
    public void ZeroDelayWaitsForALaterFrame()
    {
        using var host = new TestHost();
        var c = MakeCaller();
        // Scheduled from inside a frame, so a zero delay could otherwise run in frame 1 itself.
        c.onUpdate = self => { if (Time.frameCount == 1) self.Invoke("Ping", 0); };
        host.Step();
        Assert.Empty(c.pings);
        host.Step();
        Assert.Equal([2], c.pings);
    }

    [Fact]
    public void StoppedGameClockHoldsTimedCalls()
    {
        using var host = new TestHost(0.1f);
        var c = MakeCaller();
        c.Invoke("Ping", 0.3f);
        host.Step();
        host.Engine.Time.timeScale = 0;
        host.Frames(20);
        Assert.Empty(c.pings);
        Assert.True(c.IsInvoking("Ping"));

        host.Engine.Time.timeScale = 1;
        host.Frames(3);
        // Frame 1 used up 0.1 of the 0.3 s and frames 2 to 21 none, so the remaining 0.2 s ends in
        // frame 23.
        Assert.Equal([23], c.pings);
    }

    [Fact]
    public void DestroyedTargetGetsNoMoreCalls()
    {
        using var host = new TestHost(0.1f);
        var c = MakeCaller();
        c.InvokeRepeating("Ping", 0.1f, 0.1f);
        host.Frames(2);
        EngineObject.Destroy(c.gameObject);
        host.Frames(3);
        // Frame 3 still gets its call although Destroy came before it: the destruction takes
        // effect only later in that frame, and frames 4 and 5 add nothing.
        Assert.Equal([1, 2, 3], c.pings);
    }
}
