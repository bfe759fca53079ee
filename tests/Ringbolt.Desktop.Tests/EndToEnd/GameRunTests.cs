using System.Diagnostics;
using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// One whole run of the real game in a real window: tap to start, hold the right half until the car crashes,
/// replay from the end panel. The host's debug log tells each step; a picture of the running game is taken
/// from the X server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameRunTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("run");

    public GameRunTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    [WindowFact]
    public void TapDriveCrashAndReplay()
    {
        // 540×960 window: the UI's 720×1280 reference area is drawn at three quarters.
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _data.Path, "--mute", "--log-level", "debug", "--seed", "5", "--frames", "36000", "--fps", "60"]);
        host.WaitForLine("DesktopHost: loop running", 60000);
        string window = _x.XDoTool("search", "--sync", "--all", "--onlyvisible", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ringbolt$")
            .Split('\n')[0];
        _x.XDoTool("windowfocus", "--sync", window);
        host.WaitForLine("GameState Prepare", 30000);

        // The first frames upload the whole scene and can be long; a tap inside one long frame is lost by the
        // window layer, so tap again until the run starts.
        for (int attempt = 0; ; attempt++)
        {
            _x.XDoTool("mousemove", "--window", window, "270", "470", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            if (host.Output.Contains("GameState Playing") || attempt == 5) break;
            Thread.Sleep(1500);
            if (host.Output.Contains("GameState Playing")) break;
        }
        host.WaitForLine("GameState Playing", 15000);

        _x.XDoTool("mousemove", "--window", window, "470", "470", "mousedown", "1");
        Thread.Sleep(1500);
        string shot = Path.Combine(_data.Path, "running.png");
        Capture(window, shot);
        host.WaitForLine("GameState GameOver", 180000);
        _x.XDoTool("mouseup", "1");

        host.WaitForLine("Panel EndPanel shown", 15000);
        // The crash was pictured and written before the panel came; the panel reported the best and decided its
        // banners (a fresh player's first gift is ready, so its banner always shows).
        host.WaitForLine("CaptureCam.WriteCapture:screenshot.png", 1000);
        host.WaitForLine("Reporting score", 1000);
        Assert.Contains("gift True", host.Output);
        var (cw, ch, crash, crashFormat) = Png.Decode(File.ReadAllBytes(Path.Combine(_data.Path, "screenshot.png")));
        Assert.Equal((540, 960, TextureFormat.RGB24), (cw, ch, crashFormat));
        Assert.True(CountColours(crash, 3) > 200, "the crash picture is not a picture of the game");
        // The photo and share button come 1.2 s after the panel; then the panel is pictured for the record.
        Thread.Sleep(1800);
        Capture(window, Path.Combine(_data.Path, "end.png"));

        // The replay button sits 440 UI units below the centre, 40 to the right.
        for (int attempt = 0; attempt < 5 && !host.Output.Contains("Restart"); attempt++)
        {
            _x.XDoTool("mousemove", "--window", window, "300", "810", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            Thread.Sleep(1000);
        }
        host.WaitForLine("Restart", 15000);
        host.WaitForLines("GameState Prepare", 2, 15000);

        var (w, h, pixels, format) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (w, h));
        int colours = CountColours(pixels, format == TextureFormat.RGB24 ? 3 : 4);
        Assert.True(colours > 200, $"the running game shows only {colours} colours");
    }

    static int CountColours(byte[] pixels, int bpp)
    {
        var colors = new HashSet<int>();
        for (int i = 0; i + 2 < pixels.Length; i += bpp * 7) colors.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        return colors.Count;
    }

    [WindowFact]
    public void A_terminate_signal_ends_the_game_like_closing_the_window()
    {
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _data.Path, "--mute", "--log-level", "debug", "--frames", "36000"]);
        host.WaitForLine("GameState Prepare", 60000);
        using (var kill = Process.Start("kill", ["-TERM", host.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.Equal(0, host.WaitForExit());
        host.WaitForLine("DesktopHost: loop ended");
        Assert.True(File.Exists(Path.Combine(_data.Path, "settings.json")));
    }

    void Capture(string window, string file)
    {
        var psi = new ProcessStartInfo("import") { RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _x.Display;
        foreach (var a in new[] { "-window", window, file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(20000);
        Assert.True(File.Exists(file), "import wrote no picture: " + p.StandardError.ReadToEnd());
    }
}
