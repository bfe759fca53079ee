using System.Diagnostics;
using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>Steps shared by the tests that drive the real game window: find and focus it, take a picture of it,
/// and tell a drawn scene from a blank one.</summary>
public static class WindowDriving
{
    /// <summary>Waits until the host's loop runs, then finds its window and gives it the keyboard.</summary>
    public static string FocusedWindow(XServer x, HostProcess host)
    {
        host.WaitForLine("DesktopHost: loop running", 60000);
        string window = x.XDoTool("search", "--sync", "--all", "--onlyvisible", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ringbolt$")
            .Split('\n')[0];
        x.XDoTool("windowfocus", "--sync", window);
        return window;
    }

    /// <summary>Writes a picture of <paramref name="window"/> to <paramref name="file"/> as the X server shows it.</summary>
    public static void Capture(XServer x, string window, string file)
    {
        var psi = new ProcessStartInfo("import") { RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = x.Display;
        foreach (var a in new[] { "-window", window, file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(20000);
        Assert.True(File.Exists(file), "import wrote no picture: " + p.StandardError.ReadToEnd());
    }

    /// <summary>The size of the picture in <paramref name="file"/> and how many colours a sparse sample of it holds.</summary>
    public static (int width, int height, int colours) SampleColours(string file)
    {
        var (w, h, pixels, format) = Png.Decode(File.ReadAllBytes(file));
        int bpp = format == TextureFormat.RGB24 ? 3 : 4;
        var colors = new HashSet<int>();
        for (int i = 0; i + 2 < pixels.Length; i += bpp * 7) colors.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        return (w, h, colors.Count);
    }
}
