using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>One copy of the game per data folder: a second copy says so in one line and exits 1 without touching the
/// folder; once the first is killed with signal 9, nothing stale stands in the way of the next start.</summary>
[Collection(WindowCollection.Name)]
public sealed class OneCopyTests(XServer x) : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "ringbolt-onecopy-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_1()
    {
        using var first = HostProcess.Start(x.Display, ["--data-dir", _data, "--mute", "--log-level", "debug", "--frames", "1000000"]);
        first.WaitForLine("DesktopHost: loop running", 60000);
        string settings = Path.Combine(_data, "settings.json");
        DateTime? before = File.Exists(settings) ? File.GetLastWriteTimeUtc(settings) : null;

        using (var second = HostProcess.Start(x.Display, ["--data-dir", _data, "--mute", "--frames", "5"]))
        {
            Assert.Equal(1, second.WaitForExit(60000));
            Assert.Equal(DataFolderLock.AlreadyRunningMessage(Path.GetFullPath(_data)), second.Output.Trim());
        }
        Assert.Equal(before, File.Exists(settings) ? File.GetLastWriteTimeUtc(settings) : null);

        first.Kill9();
        using var third = HostProcess.Start(x.Display, ["--data-dir", _data, "--mute", "--frames", "5"]);
        Assert.Equal(0, third.WaitForExit(60000));
    }
}
