using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// Choosing a car in the real window with real input: C opens the car panel, a mouse swipe and the arrow keys move
/// along the row to a car won earlier (written into the stored settings before launch), Enter selects it, and the
/// game restarts with it as the current car.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CarPanelWindowTests : IDisposable
{
    readonly XServer _x;
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ringbolt-cars-" + Guid.NewGuid().ToString("N"));

    public CarPanelWindowTests(XServer x) => _x = x;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    [WindowFact]
    public void Swipe_and_keys_reach_a_won_car_and_Enter_drives_it_next()
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "settings.json"),
            """{ "version": 1, "ints": {}, "strings": { "TARN_CHARACTER_DATA": "001,True;005,True", "TARN_CURRENT_CHARACTER": "001" } }""");
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _dataDir, "--mute", "--log-level", "debug", "--seed", "3", "--frames", "36000", "--fps", "60"]);
        host.WaitForLine("DesktopHost: loop running", 60000);
        string window = _x.XDoTool("search", "--sync", "--all", "--onlyvisible", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Ringbolt$")
            .Split('\n')[0];
        _x.XDoTool("windowfocus", "--sync", window);
        host.WaitForLine("GameState Prepare", 30000);

        // A quick tap of C: pressed and released between two frames. The first frames can be long, so try again.
        for (int attempt = 0; attempt < 6 && !host.Output.Contains("Panel CharacterPanel shown"); attempt++)
        {
            _x.XDoTool("key", "--window", window, "c");
            Thread.Sleep(1000);
        }
        host.WaitForLine("Panel CharacterPanel shown", 15000);

        // Swipe left across the row with the mouse: the next car (002).
        _x.XDoTool("mousemove", "--window", window, "420", "640", "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", window, "360", "640", "sleep", "0.1",
            "mousemove", "--window", window, "200", "640", "sleep", "0.1", "mouseup", "1");
        host.WaitForLine("CharacterPanel: 002 centred", 10000);

        // Three taps of Right, the later ones while the row still moves: 005, won earlier.
        foreach (var _ in new[] { 1, 2, 3 })
        {
            _x.XDoTool("key", "--window", window, "Right");
            Thread.Sleep(150);
        }
        host.WaitForLine("CharacterPanel: 005 centred", 10000);
        Thread.Sleep(300);
        string shot = Path.Combine(_dataDir, "showroom.png");
        Capture(window, shot);

        _x.XDoTool("key", "--window", window, "Return");
        host.WaitForLine("Restart", 10000);
        host.WaitForLines("GameState Prepare", 2, 15000);
        Assert.DoesNotContain("GameState Playing", host.Output);

        var stored = File.ReadAllText(Path.Combine(_dataDir, "settings.json"));
        Assert.Matches(new Regex("\"TARN_CURRENT_CHARACTER\":\\s*\"005\""), stored);

        var (w, h, pixels, format) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (w, h));
        int bpp = format == TextureFormat.RGB24 ? 3 : 4;
        var colors = new HashSet<int>();
        for (int i = 0; i + 2 < pixels.Length; i += bpp * 7) colors.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(colors.Count > 100, $"the showroom shows only {colors.Count} colours");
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
