using Ringbolt.Platform.Testing;

using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Storage;

/// <summary>Changed stored settings reach the disk by themselves within a couple of seconds, so a process that is
/// killed loses at most that much.</summary>
[Collection(EngineCollection.Name)]
public sealed class AutoSaveTests
{
    private static string StoredFile(TestHost host) => Path.Combine(host.DataFolder!, "settings.json");

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void A_change_is_written_out_within_the_auto_save_time(float frameTime)
    {
        using var host = new TestHost(frameTime, withDataFolder: true);
        host.Step();
        host.Engine.Settings.SetInt("ORVEL_COINS", 42);
        host.Seconds(1f);
        Assert.False(File.Exists(StoredFile(host)) && File.ReadAllText(StoredFile(host)).Contains("42"), "written out too early");
        host.Seconds(1.2f);
        Assert.Contains("42", File.ReadAllText(StoredFile(host)));

        // Reading it back as a fresh process would.
        var reread = new StoredSettings(StoredFile(host), new Log());
        Assert.Equal(42, reread.GetInt("ORVEL_COINS"));
    }

    [Fact]
    public void Nothing_is_written_while_nothing_changed()
    {
        using var host = new TestHost(withDataFolder: true);
        host.Seconds(5f);
        Assert.False(File.Exists(StoredFile(host)));
    }

    [Fact]
    public void Zero_turns_auto_save_off()
    {
        using var host = new TestHost(withDataFolder: true);
        host.Engine.AutoSaveSeconds = 0;
        host.Engine.Settings.SetInt("HIGHSCORE", 9);
        host.Seconds(5f);
        Assert.False(File.Exists(StoredFile(host)));
    }
}
