using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The video after a run, without a scene: asked from the second finished run on, played after every third
/// when one is ready.</summary>
public sealed class VideoCadenceTests
{
    [Fact]
    public void Asked_from_the_second_run_and_played_every_third_when_ready()
    {
        var asks = new List<int>();
        var plays = new List<int>();
        for (int runs = -1; runs <= 12; runs++)
        {
            if (VideoCadence.Asks(runs)) asks.Add(runs);
            if (VideoCadence.Plays(runs, videoReady: true)) plays.Add(runs);
            Assert.False(VideoCadence.Plays(runs, videoReady: false));
        }
        Assert.Equal(Enumerable.Range(2, 11), asks);
        Assert.Equal(new[] { 3, 6, 9, 12 }, plays);
    }
}
