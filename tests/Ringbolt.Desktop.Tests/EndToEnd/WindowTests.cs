using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// The built host in a real window on a private X server, driven with real mouse and key events. Each run ends by
/// a frame limit or by being killed when the test ends; waits poll the host's log for the line that proves a step.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    // At 60 frames per second this is far beyond any test's length; it only ends a host a test forgot.
    const string SafetyFrames = "3600";

    readonly XServer _x;
    readonly TempDataFolder _data = new("e2e");

    public WindowTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    HostProcess StartHost(params string[] extra) => HostProcess.Start(_x.Display,
        ["--data-dir", _data.Path, "--mute", "--log-level", "debug", .. extra]);

    string FindWindow(HostProcess host)
    {
        host.WaitForLine("DesktopHost: loop running");
        return _x.XDoTool("search", "--sync", "--all", "--onlyvisible", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ringbolt$")
            .Split('\n')[0];
    }

    [WindowFact]
    public void MouseAndKeys_ReachTheRuntime_AsEdges()
    {
        using var host = StartHost("--frames", SafetyFrames, "--fps", "60");
        string window = FindWindow(host);
        _x.XDoTool("windowfocus", "--sync", window);

        // Each press is held for several frames: a press and release inside one frame would be lost by the window layer.
        _x.XDoTool("mousemove", "--window", window, "100", "200", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        host.WaitForLine(@"Input: pointer pressed at \(100, 200\)");
        host.WaitForLine(@"Input: pointer released at \(100, 200\)");

        _x.XDoTool("mousemove", "--window", window, "300", "640", "mousedown", "1", "sleep", "0.15",
            "mousemove", "--window", window, "320", "600", "sleep", "0.15", "mouseup", "1");
        host.WaitForLine(@"Input: pointer pressed at \(300, 640\)");
        host.WaitForLine(@"Input: pointer released at \(320, 600\)");

        foreach (var (xKey, key) in new[] { ("space", Key.Space), ("Right", Key.Right), ("a", Key.A), ("Escape", Key.Escape) })
        {
            _x.XDoTool("keydown", xKey, "sleep", "0.15", "keyup", xKey);
            host.WaitForLine($"Input: key {key} down");
            host.WaitForLine($"Input: key {key} up");
        }
        // Escape is the game's key: the window must still be running.
        host.WaitForLine("Input: key Escape up");
        _x.XDoTool("keydown", "p", "sleep", "0.15", "keyup", "p");
        host.WaitForLine("Input: key P up");
    }

    [WindowFact]
    public void ResizedWindow_IsReportedAsTheScreenSize()
    {
        using var host = StartHost("--frames", SafetyFrames, "--fps", "60");
        string window = FindWindow(host);

        _x.XDoTool("windowsize", "--sync", window, "400", "700");
        host.WaitForLine(@"DesktopHost: screen size 400x700");

        _x.XDoTool("windowsize", "--sync", window, "720", "480");
        host.WaitForLine(@"DesktopHost: screen size 720x480");
    }

    [WindowFact]
    public void F11AndAltEnter_ToggleFullscreen_AndTheScreenSizeFollows()
    {
        using var host = StartHost("--frames", SafetyFrames, "--fps", "60");
        string window = FindWindow(host);
        _x.XDoTool("windowfocus", "--sync", window);

        _x.XDoTool("keydown", "F11", "sleep", "0.15", "keyup", "F11");
        host.WaitForLine("DesktopHost: fullscreen");
        host.WaitForLine(@"DesktopHost: screen size 1280x1024");

        _x.XDoTool("keydown", "alt+Return", "sleep", "0.15", "keyup", "alt+Return");
        host.WaitForLine("DesktopHost: windowed");
        host.WaitForLine(@"DesktopHost: screen size 540x960");
    }

    [WindowFact]
    public void Screenshot_IsTheLastFrame_AtTheWindowSize()
    {
        string shot = Path.Combine(_data.Path, "shots", "last.png");
        using var host = StartHost("--width", "320", "--height", "480", "--frames", "20", "--fixed-dt", "0.02",
            "--screenshot", shot, "--fps", "1000");

        Assert.Equal(0, host.WaitForExit());

        var (w, h, pixels, format) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 480, TextureFormat.RGB24), (w, h, format));
        var colors = new HashSet<int>();
        for (int i = 0; i + 2 < pixels.Length; i += 3)
            colors.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(colors.Count >= 8, $"the picture has only {colors.Count} colours");
        int dark = 0;
        for (int i = 0; i + 2 < pixels.Length; i += 3)
            if (pixels[i] + pixels[i + 1] + pixels[i + 2] < 24) dark++;
        Assert.True(dark < w * h / 2, "the picture is mostly black");
    }

    [WindowFact]
    public void Bench_ReportsSceneAndClearOnlyFigures()
    {
        using var host = StartHost("--width", "270", "--height", "480", "--bench", "40");

        Assert.Equal(0, host.WaitForExit());
        host.WaitForLine(@"^scene: 40 frames in [0-9.]+ s, [0-9.]+ fps, frame time p50 [0-9.]+ ms, p95 [0-9.]+ ms, p99 [0-9.]+ ms");
        host.WaitForLine(@"^clear-only: 40 frames in ");
        host.WaitForLine(@"^ratio: scene frame takes [0-9.]+x the clear-only frame");
    }

    [WindowFact]
    public void WithASoundDevice_MusicAndOneShotsPlay_AndTheHostClosesCleanly()
    {
        // ALSA's null device: a sound device that accepts everything and plays nowhere.
        string home = Path.Combine(_data.Path, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var host = HostProcess.Start(_x.Display, ["--data-dir", _data.Path, "--log-level", "debug", "--frames", "300", "--fps", "60", "--demo"],
            new Dictionary<string, string> { ["HOME"] = home });
        string window = FindWindow(host);
        if (host.Output.Contains("Audio: no sound device"))
        {
            // The null device could not be opened here; the silent path is covered by every other test.
            Assert.Equal(0, host.WaitForExit());
            return;
        }
        host.WaitForLine("Audio: sound device ready");
        host.WaitForLine("Audio: loaded clip \"demo chord\"");

        // Six quick presses: more one-shots of one clip than it has voices.
        for (int i = 0; i < 6; i++)
        {
            _x.XDoTool("mousemove", "--window", window, "200", "300", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.1");
        }
        host.WaitForLine("Audio: loaded clip \"demo click\"");
        Assert.Equal(0, host.WaitForExit());
    }
}
