using System.Globalization;
using System.Runtime.InteropServices;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// Minimising the window during a run pauses it, as losing the focus does, even where the desktop leaves the
/// focus on the minimised window. The test's X server has no window manager, so the test does what one does when
/// the player minimises: it marks the window iconic (its WM_STATE property, which the window library watches) while
/// the keyboard focus stays on the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MinimiseWindowTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _dataDirFolder = new("minimise");
    string _dataDir => _dataDirFolder.Path;

    public MinimiseWindowTests(XServer x) => _x = x;

    public void Dispose() => _dataDirFolder.Dispose();

    [WindowFact]
    public void Minimising_during_a_run_pauses_it()
    {
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _dataDir, "--mute", "--log-level", "debug", "--seed", "5", "--frames", "36000", "--fps", "60"]);
        string window = WindowDriving.FocusedWindow(_x, host);
        // The desktop entry's StartupWMClass names this window's class, so the desktop ties the two together.
        Assert.Equal(window, _x.XDoTool("search", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--class", "^" + DesktopEntry.WindowClass + "$").Split('\n')[0]);
        host.WaitForLine("GameState Prepare", 30000);
        for (int attempt = 0; attempt < 6 && !host.Output.Contains("GameState Playing"); attempt++)
        {
            _x.XDoTool("mousemove", "--window", window, "270", "470", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            Thread.Sleep(1000);
        }
        host.WaitForLine("GameState Playing", 15000);
        Assert.DoesNotContain("Panel PausePanel shown", host.Output);

        SetWindowState(window, Iconic);
        host.WaitForLine("DesktopHost: window minimised");
        host.WaitForLine("Panel PausePanel shown");
        // The focus never left: the pause came from the minimising alone.
        Assert.Equal(window, _x.XDoTool("getwindowfocus"));

        SetWindowState(window, Normal);
        host.WaitForLine("DesktopHost: window restored");
    }

    const long Normal = 1;
    const long Iconic = 3;

    /// <summary>Sets the window's WM_STATE as a window manager does on minimising and restoring it.</summary>
    void SetWindowState(string window, long state)
    {
        nint display = XOpenDisplay(_x.Display!);
        Assert.NotEqual(0, display);
        try
        {
            nint atom = XInternAtom(display, "WM_STATE", false);
            long[] data = [state, 0];
            XChangeProperty(display, (nint)ulong.Parse(window, CultureInfo.InvariantCulture), atom, atom, 32, 0, data, 2);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, long[] data, int count);
}
