using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Progress;

/// <summary>What the player owns survives a restart of the app: a new host on the same data folder.</summary>
[Collection(GameCollection.Name)]
public sealed class PersistenceTests
{
    [Theory]
    [InlineData("focus lost", true, true)]
    [InlineData("shutdown", true, true)]
    [InlineData("auto-save", true, true)]
    [InlineData("killed after the crash", true, true)]
    [InlineData("killed mid-run", false, false)]
    public void Coins_best_score_and_settings_survive_a_new_start_of_the_app(string writeOut, bool crash, bool ledgersKept)
    {
        using var folder = new TempDataFolder();
        using (var first = new GameFixture(new RunOptions { DataFolder = folder.Path }))
        {
            // The switches are written out at once by the settings panel...
            first.Gm.settingPanel!.ButtonSound();
            first.Gm.settingPanel.ButtonBattery();
            first.Gm.UnLockCharacterById("002");
            // ...the ledgers only with the next write-out.
            first.StartRun();
            first.PassGate();
            first.PassGate();
            first.Coins.AddCoins(37);
            // A run that ends writes the ledgers out at once: the end panel shows only what is on disk.
            if (crash) first.Crash();
            first.Seconds(0.5f);
            if (writeOut == "focus lost") first.Engine.SetFocus(false);
            else if (writeOut == "shutdown") first.Engine.Shutdown();
            else if (writeOut == "auto-save") first.Seconds(2.5f);
        }

        using var second = new GameFixture(new RunOptions { DataFolder = folder.Path });
        Assert.Equal(0, GameManager.GameCount);
        Assert.True(GameManager.SoundOff);
        Assert.True(GameManager.BatterySave);
        Assert.False(second.Camera.GetComponent<AudioListener>()!.enabled);
        Assert.True(second.Gm.IsUnLockById("002"));
        Assert.Equal(0, second.Score.Score);
        Assert.Equal(ledgersKept ? 37 : 0, second.Coins.Coins);
        Assert.Equal(ledgersKept ? "37" : "0", second.Gm.goldLabel!.text);
        Assert.Equal(ledgersKept ? 2 : 0, second.Score.HighScore);
        Assert.Equal(ledgersKept ? "TOP 2" : "TOP 0", second.Gm.gamePanel!.topScoreLabel!.text);
        second.Gm.settingPanel!.Show();
        Assert.Equal("ButtonIcons_05", second.Gm.settingPanel.SoundIcon!.spriteName);
        Assert.Equal("ButtonBlink", second.Gm.settingPanel.Batterybg!.spriteName);
    }
}
