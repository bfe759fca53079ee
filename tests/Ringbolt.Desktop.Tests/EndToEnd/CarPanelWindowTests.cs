using System.Text.RegularExpressions;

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
    readonly TempDataFolder _data = new("cars");

    public CarPanelWindowTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    [WindowFact]
    public void Swipe_and_keys_reach_a_won_car_and_Enter_drives_it_next()
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(Path.Combine(_data.Path, "settings.json"),
            """{ "version": 1, "ints": {}, "strings": { "TARN_CHARACTER_DATA": "001,True;005,True", "TARN_CURRENT_CHARACTER": "001" } }""");
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _data.Path, "--mute", "--log-level", "debug", "--seed", "3", "--frames", "36000", "--fps", "60"]);
        string window = WindowDriving.FocusedWindow(_x, host);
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
        string shot = Path.Combine(_data.Path, "showroom.png");
        WindowDriving.Capture(_x, window, shot);

        _x.XDoTool("key", "--window", window, "Return");
        host.WaitForLine("Restart", 10000);
        host.WaitForLines("GameState Prepare", 2, 15000);
        Assert.DoesNotContain("GameState Playing", host.Output);

        var stored = File.ReadAllText(Path.Combine(_data.Path, "settings.json"));
        Assert.Matches(new Regex("\"TARN_CURRENT_CHARACTER\":\\s*\"005\""), stored);

        var (w, h, colours) = WindowDriving.SampleColours(shot);
        Assert.Equal((540, 960), (w, h));
        Assert.True(colours > 100, $"the showroom shows only {colours} colours");
    }
}
