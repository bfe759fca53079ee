using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>Every panel of the shipped scene shows and hides through the one base: <c>Show</c> activates it and
/// writes its "Panel … shown" line once, after its own set-up; <c>Hide</c> deactivates it and writes no such line.</summary>
[Collection(GameCollection.Name)]
public sealed class PanelBaseTests
{
    public static TheoryData<string> PanelNames => new()
    {
        "startPanel", "gamePanel", "pausePanel", "settingPanel", "endPanel", "characterPanel", "prizePanel", "giftPanel",
    };

    private static Panel Of(GameManager gm, string name) => name switch
    {
        "startPanel" => gm.startPanel!,
        "gamePanel" => gm.gamePanel!,
        "pausePanel" => gm.pausePanel!,
        "settingPanel" => gm.settingPanel!,
        "endPanel" => gm.endPanel!,
        "characterPanel" => gm.characterPanel!,
        "prizePanel" => gm.prizePanel!,
        "giftPanel" => gm.giftPanel!,
        _ => throw new ArgumentException(name),
    };

    private static (TestHost host, List<string> lines) Shipped()
    {
        var host = ShippedScene.Load(frameTime: 1f / 30f, seed: 7);
        var lines = new List<string>();
        host.Engine.Log.LineWritten += (_, message) => lines.Add(message);
        return (host, lines);
    }

    [Theory]
    [MemberData(nameof(PanelNames))]
    public void Show_activates_and_writes_the_panels_line_once_and_Hide_deactivates(string name)
    {
        var (host, lines) = Shipped();
        using var _ = host;
        var panel = Of(GameManager.Instance!, name);
        panel.gameObject.SetActive(false);   // the start panel is up at load
        string line = "Panel " + panel.GetType().Name + " shown";
        lines.Clear();

        panel.Show();
        Assert.True(panel.gameObject.activeSelf);
        var shown = Assert.Single(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        if (name == "endPanel") Assert.StartsWith(line + " score 0 top 0 banners rate ", shown);
        else Assert.Equal(line, shown);

        panel.Hide();
        Assert.False(panel.gameObject.activeSelf);
        Assert.Single(lines, l => l.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void The_line_follows_the_panels_set_up_and_showing_a_waiting_pause_panel_again_writes_nothing()
    {
        var (host, lines) = Shipped();
        using var _ = host;
        var gm = GameManager.Instance!;

        // The car panel's line comes after the showroom is set up on activation (its centred car's name is shown).
        gm.startPanel!.Hide();
        lines.Clear();
        gm.characterPanel!.Show();
        Assert.Equal("Panel CharacterPanel shown", lines[^1]);
        Assert.False(string.IsNullOrEmpty(gm.characterPanel.characterName!.text));
        gm.characterPanel.Hide();

        host.Tap(270, 480);
        Assert.Equal(GameState.Playing, gm.GameState);
        lines.Clear();
        gm.pausePanel!.Show();
        gm.pausePanel.Show();
        Assert.Single(lines, l => l == "Panel PausePanel shown");
        Assert.Equal(0f, host.Engine.Time.timeScale);
    }
}
