using System.Globalization;
using System.Text.RegularExpressions;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// Taps as quick as a tool can make them (press and release with no pause, so both arrive between two frames) in a
/// real window: each must reach the runtime as one press and one release, also during the long first frame; the
/// window's own key combination must not reach the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputTapWindowTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("e2e");

    public InputTapWindowTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    HostProcess StartHost() => HostProcess.Start(_x.Display,
        ["--data-dir", _data.Path, "--mute", "--log-level", "debug", "--frames", "3600", "--fps", "60"]);

    string Window(HostProcess host) =>
        _x.XDoTool("search", "--sync", "--all", "--onlyvisible", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ringbolt$")
            .Split('\n')[0];

    static int Count(HostProcess host, string pattern) => Regex.Matches(host.Output, pattern, RegexOptions.Multiline).Count;

    [WindowFact]
    public void InstantClicksAndKeyTaps_EachArriveOnce()
    {
        using var host = StartHost();
        host.WaitForLine("DesktopHost: loop running");
        string window = Window(host);
        _x.XDoTool("windowfocus", "--sync", window);

        for (int i = 0; i < 10; i++)
        {
            _x.XDoTool("mousemove", "--window", window, "40", "900", "click", "1");
            Thread.Sleep(100);
        }
        host.WaitForLines(@"Input: pointer released at \(40, 900\)", 10);
        Assert.Equal(10, Count(host, @"Input: pointer pressed at \(40, 900\)"));

        for (int i = 0; i < 10; i++)
        {
            _x.XDoTool("key", "space");
            Thread.Sleep(100);
        }
        host.WaitForLines("Input: key Space up", 10);
        Assert.Equal(10, Count(host, "Input: key Space down"));
    }

    [WindowFact]
    public void ClickDuringTheFirstFrame_IsKept()
    {
        using var host = StartHost();
        string window = Window(host);
        _x.XDoTool("mousemove", "--window", window, "40", "900", "click", "1");
        host.WaitForLine("DesktopHost: loop running");
        host.WaitForLine(@"Input: pointer released at \(40, 900\)");
    }

    [WindowFact]
    public void KeysAndAClick_WhileTheFirstPictureWaitsForTheScene_ArriveInTheOrderGiven()
    {
        using var host = StartHost();
        // Visible means the first picture is up; the scene is still being built for a good while after it. (Right
        // drives: the game holds its pointer on the right half for it.)
        string window = Window(host);
        _x.XDoTool("windowfocus", "--sync", window);
        // Each a poll or two of the window (16 ms) after the one before: what comes within one poll comes in one frame.
        _x.XDoTool("key", "Right", "sleep", "0.03", "key", "Tab", "sleep", "0.03", "mousemove", "--window", window, "40", "900", "click", "1");
        host.WaitForLine(@"Input: pointer released at \(40, 900\)");
        var lines = host.Output.Split('\n');
        int At(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        int right = At("Input: key Right down"), rightUp = At("Input: key Right up"), tab = At("Input: key Tab down"), press = At("Input: pointer pressed at (40, 900)");
        Assert.True(right >= 0 && tab >= 0 && press >= 0, host.Output);
        Assert.True(right < rightUp && rightUp <= tab && tab < press, host.Output);
        Assert.Equal(1, Count(host, "Input: key Right down"));
        Assert.Equal(1, Count(host, "Input: key Tab down"));
    }

    [WindowFact]
    public void AltEnter_TogglesFullscreen_AndNeverReachesTheGameAsEnter()
    {
        using var host = StartHost();
        host.WaitForLine("DesktopHost: loop running");
        string window = Window(host);
        _x.XDoTool("windowfocus", "--sync", window);

        _x.XDoTool("key", "alt+Return");
        host.WaitForLine("DesktopHost: fullscreen");
        _x.XDoTool("keydown", "alt", "keydown", "Return", "sleep", "0.1", "keyup", "alt", "sleep", "0.1", "keyup", "Return");
        host.WaitForLine("DesktopHost: windowed");
        _x.XDoTool("key", "F11");
        host.WaitForLine("DesktopHost: fullscreen");
        // Enter alone still reaches the game, after the combinations (the window is given the focus again: without
        // a window manager, a window that changed size may lose it).
        host.WaitForLine(@"DesktopHost: screen size 1280x1024", 5000);
        _x.XDoTool("windowfocus", "--sync", window);
        _x.XDoTool("key", "Return");
        host.WaitForLine("Input: key Enter up");
        Assert.Equal(1, Count(host, "Input: key Enter down"));
        Assert.DoesNotContain("GameState Playing", host.Output.Split("Input: key Enter down")[0]);
        Assert.DoesNotContain("Input: key F11", host.Output);
    }
}
