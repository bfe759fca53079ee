using System.Globalization;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// A paused run left alone in the real window: once nobody has touched anything for a while, frames come at the
/// paused rate, not the game's; the key that resumes ends idling and is answered.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class IdleWindowTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("idle");

    public IdleWindowTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    [WindowFact]
    public void A_paused_run_left_alone_draws_at_the_paused_rate()
    {
        // No --fps or --fixed-dt: those pin the frame rate (replays and benches never idle).
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _data.Path, "--mute", "--log-level", "debug", "--seed", "5", "--lighting", "day", "--frames", "100000"]);
        string window = WindowDriving.FocusedWindow(_x, host);
        host.WaitForLine("GameState Prepare", 30000);
        for (int attempt = 0; attempt < 6 && !host.Output.Contains("GameState Playing"); attempt++)
        {
            _x.XDoTool("mousemove", "--window", window, "270", "470", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Thread.Sleep(1000);
        }
        host.WaitForLine("GameState Playing", 15000);
        _x.XDoTool("key", "--window", window, "Escape");
        host.WaitForLine("Panel PausePanel shown");
        Assert.DoesNotContain("DesktopHost: idle (paused)", host.Output);

        // Idle after the wait for input; then some seconds at the paused rate.
        Thread.Sleep(TimeSpan.FromSeconds(FramePacing.IdleAfterInputSeconds + 3));
        _x.XDoTool("key", "--window", window, "Return");
        // The resuming key ends idling: the paused frames are told, and the countdown starts.
        var idle = host.WaitForLine(@"DesktopHost: idle \(paused\), drew (\d+) of (\d+) frames in ([0-9.]+) s", 15000);
        host.WaitForLine("unPause");
        int drawn = int.Parse(idle.Groups[1].Value, CultureInfo.InvariantCulture);
        int frames = int.Parse(idle.Groups[2].Value, CultureInfo.InvariantCulture);
        double seconds = double.Parse(idle.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1.0, 10.0);
        // At most the paused rate (a loaded machine may draw fewer; the frame the key woke comes early), far below
        // the game's 60.
        Assert.InRange(frames, 2, FramePacing.RateOf(PaceMode.Paused) * seconds + 2);
        // The coins go on turning a step a frame, so the paused picture is a new one each frame.
        Assert.InRange(drawn, 1, frames);
    }
}
