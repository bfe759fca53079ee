using System.Globalization;
using System.Text.RegularExpressions;
using Ringbolt.Game.Replays;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// Runs recorded in the real window by the autoplayer at a frame rate that varies (capped low, or uncapped so that
/// every frame takes what the machine gives it), then verified headless in this process: the same score, coins and
/// frames as the window printed, and the same state hash at every 60th frame (a divergence names its first frame).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("replay-window");

    public ReplayWindowTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    [WindowTheory]
    [InlineData(3, "1000")]
    [InlineData(17, "37")]
    public void Runs_recorded_in_the_window_verify_headless_frame_for_frame(int seed, string fps)
    {
        string dir = Path.Combine(_data.Path, "runs-" + seed);
        using var host = HostProcess.Start(_x.Display,
        [
            "--autoplay", "2", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--mute", "--data-dir", Path.Combine(_data.Path, "data-" + seed),
            "--record", dir, "--fps", fps, "--width", "270", "--height", "480",
        ]);
        Assert.Equal(0, host.WaitForExit(600_000));
        var recorded = Regex.Matches(host.Output, @"recorded: score (\d+) coins (-?\d+) frames (\d+) file (.+)");
        Assert.Equal(2, recorded.Count);
        foreach (Match m in recorded)
        {
            int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            Assert.True(ReplayFile.TryRead(m.Groups[4].Value.Trim(), out var replay, out string error), error);
            var ticks = replay!.Frames.Select(f => f.Ticks).Distinct().Count();
            // Even a perfectly steady capped window records two frame times (1/37 s is 270.27 ticks: 270 and 271).
            Assert.True(ticks >= 2, "the frame times varied");
            var v = ReplayVerifier.Verify(replay);
            Assert.True(v.Ok, v.Error + " (first divergent frame " + v.FirstDivergentFrame + ")");
            Assert.True(v.FirstDivergentFrame is null, "first divergent frame " + v.FirstDivergentFrame);
            Assert.Equal(replay.Checkpoints, v.Checkpoints);
            Assert.Equal((N(1), N(2), N(3)), (v.Score, v.Coins, v.Frames));
        }
    }
}
