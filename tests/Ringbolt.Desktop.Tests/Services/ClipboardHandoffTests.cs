/*
 * Checks how a clipboard program is chosen from the environment and the installed programs, and
 * what becomes of the text when that program fails or really runs. The first class passes in
 * delegates for the environment, the lookup, the window's clipboard and the program's run, so it
 * starts no process. The second hands text and a picture to the real xclip on the fixture's X
 * server, then reads them back through a separate xclip process.
 */
using System.Diagnostics;
using Ringbolt.Desktop.Services;
using Ringbolt.Desktop.Tests.EndToEnd;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.Services;

public class ClipboardHandoffTests
{
    [Theory]
    [InlineData("wayland-0", ":0", "wl-copy xclip xsel", "wl-copy")]
    [InlineData("wayland-0", ":0", "xclip", "xclip")] // XWayland without wl-copy
    [InlineData(null, ":0", "wl-copy xclip xsel", "xclip")]
    [InlineData(null, ":0", "xsel", "xsel")]
    [InlineData(null, ":0", "", null)] // none installed: the window's own clipboard
    [InlineData(null, null, "xclip xsel", null)] // no X display for them to serve on
    public void The_clipboard_program_fits_the_desktop(string? wayland, string? display, string installed, string? expected)
    {
        var have = installed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Names other than the two display variables read as unset. With no Wayland display and
        // all three programs installed, wl-copy is passed over and xclip is found.
        var found = ClipboardHandoff.Find(n => n switch { "WAYLAND_DISPLAY" => wayland, "DISPLAY" => display, _ => null }, have.Contains);
        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void A_program_that_fails_leaves_the_text_to_the_windows_clipboard_and_is_said_once()
    {
        var window = new List<string>();
        var log = new Log();
        // The last delegate reports failure for both texts, so each must land in the window list,
        // while the warning is logged for the first failure alone.
        var clipboard = new ClipboardHandoff(t => { window.Add(t); return true; }, log, ClipboardHandoff.XSel, (_, _) => false);
        Assert.True(clipboard.SetText("one"));
        Assert.True(clipboard.SetText("two"));
        Assert.Equal(new[] { "one", "two" }, window);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.False(clipboard.SetPicture([1, 2, 3])); // xsel takes text only
    }
}

/// <summary>The real xclip on the test's X server: what the game hands it stays on the clipboard without the game.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClipboardProgramTests(XServer x)
{
    [WindowFact]
    public void Xclip_keeps_the_text_and_the_picture_after_the_handing_process_is_done()
    {
        if (!File.Exists("/usr/bin/xclip")) return; // ./test.sh installs it
        var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display! };
        // The window's clipboard refuses here, so falling back to it could not pass for success.
        var clipboard = new ClipboardHandoff(_ => false, new Log(), ClipboardHandoff.XClip, environment: env);

        string text = "Ringbolt! Top is 12 — ünïcode\nhttps://store.example.com/x";
        Assert.True(clipboard.SetText(text));
        Assert.Equal(text, Read("-o", "-selection", "clipboard"));

        byte[] png = Png.Encode(8, 8, new byte[8 * 8 * 4], TextureFormat.RGBA32);
        Assert.True(clipboard.SetPicture(png));
        // TARGETS asks the clipboard's owner which formats it offers, so this checks the picture's
        // type and not its bytes.
        Assert.Contains("image/png", Read("-o", "-selection", "clipboard", "-target", "TARGETS"));
    }

    string Read(params string[] args)
    {
        var start = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(start)!;
        // Output is read to its end before the wait, because a child blocked on a full pipe would
        // not exit.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xclip -o did not finish");
        return output;
    }
}
