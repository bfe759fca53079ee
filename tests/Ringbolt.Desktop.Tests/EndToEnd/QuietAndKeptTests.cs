using System.Text.RegularExpressions;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>A table of cases that each need a real window: skipped, with the reason, where Xvfb is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XServer.MissingReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// The real game on machines that lack something: no sound device, a data folder that cannot be written. It plays
/// on, says so once, and ends with exit code 0.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuietAndKeptTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _root = new("kept", create: true);

    public QuietAndKeptTests(XServer x) => _x = x;

    public void Dispose() => _root.Dispose();

    [WindowFact]
    public void Opening_sound_prints_one_line_of_the_games_own_and_no_native_noise()
    {
        // Not muted: the device is opened (this machine has none; one that has gets the ready line instead).
        using var host = HostProcess.Start(_x.Display, ["--data-dir", Path.Combine(_root.Path, "d"), "--frames", "5"]);
        Assert.Equal(0, host.WaitForExit(60000));
        Assert.DoesNotContain("ALSA lib", host.Output);
        Assert.DoesNotContain("AUDIO:", host.Output);
        Assert.True(Regex.Matches(host.Output, "Audio: ").Count <= 1, host.Output);
    }

    [WindowTheory]
    [InlineData("a file as the data folder")]
    [InlineData("/dev/null as the data folder")]
    [InlineData("a folder where the settings file goes")]
    public void An_unwritable_data_folder_is_said_once_and_the_game_plays_on(string what)
    {
        string dataDir = Path.Combine(_root.Path, "data");
        switch (what)
        {
            case "a file as the data folder":
                File.WriteAllText(dataDir, "not a folder");
                break;
            case "/dev/null as the data folder":
                dataDir = "/dev/null";
                break;
            default:
                Directory.CreateDirectory(Path.Combine(dataDir, "settings.json"));
                break;
        }

        // 400 frames of 50 ms: twenty seconds of the game's clock, ten chances for the autosave to repeat itself.
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", dataDir, "--mute", "--fixed-dt", "0.05", "--frames", "400", "--log-level", "debug"]);
        Assert.Equal(0, host.WaitForExit(90000));
        Assert.Single(Regex.Matches(host.Output, "Stored settings could not be saved"));
        // Said once in the window too.
        Assert.Single(Regex.Matches(host.Output, "Toast: " + Regex.Escape(Ringbolt.Desktop.Services.SaveFailureNotice.Text)));
        Assert.DoesNotContain("   at ", host.Output);
        if (what == "/dev/null as the data folder") Assert.False(File.Exists("/dev/null/settings.json"));
    }
}
