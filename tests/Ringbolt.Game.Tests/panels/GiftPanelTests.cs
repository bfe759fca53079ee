/*
 * Checks that a free gift is paid at the tap on the box, while its amount is revealed later and
 * may be lost by closing without touching the payment. Each test opens the panel through Open,
 * taps with PrizeButton and compares coins, stored settings and the wait until the next gift.
 * NextDueGift carries a test from one gift to the next by closing the panel, moving both clocks
 * and showing it again.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The free gift on the shipped panel, with the tamper-resistant clock stepped by hand.</summary>
[Collection(GameCollection.Name)]
public sealed class GiftPanelTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. A data folder is needed just where
    /// a test reads the stored settings back from disk.
    /// </summary>
    private static GameFixture Open(string? dataFolder = null)
    {
        var f = new GameFixture(new RunOptions { PrizePanels = true, DataFolder = dataFolder });
        f.Gm.giftPanel!.Show();
        f.Step();
        return f;
    }

    private static GiftPanel Panel(GameFixture f) => f.Gm.giftPanel!;
    private static int RewardSounds(GameFixture f) => f.Audio.Calls.Count(c => c.Op == "oneshot" && c.Clip == "rewarded");

    /// <summary>Closes the panel, lets the timer run out and shows the panel again.</summary>
    private static void NextDueGift(GameFixture f)
    {
        // The jump has to outlast whatever wait the last gift started. If it fell short, the next
        // tap would pay 0 and fail the range check in the loop.
        Panel(f).CloseButton();
        // Hours pass on the machine's clock and on the tamper-resistant one alike.
        f.Host.UtcClock.Advance(TimeSpan.FromHours(7));
        f.Host.TrustedClock.Advance(TimeSpan.FromHours(7));
        f.Gm.endPanel!.Hide();
        Panel(f).Show();
        f.Step();
    }

    [Fact]
    public void The_first_gift_pays_200_then_restarts_the_timer_and_shows_the_amount_with_its_coin()
    {
        using var folder = new TempDataFolder();
        using var f = Open(folder.Path);
        var panel = Panel(f);
        panel.PrizeButton();
        // Read back before another frame runs, so coins, gift count and spin count must reach the
        // disk within the tap itself. The default of -1 tells a missing key from a stored number.
        var stored = folder.ReadBack();
        Assert.Equal(200, f.Coins.Coins);
        Assert.Equal(200, stored.GetInt(CoinManager.PPK_COINS, -1));
        Assert.Equal(1, stored.GetInt(GiftPanel.PRIZE_STAGE, -1));
        Assert.Equal("1", stored.GetString(GameManager.TOTAL_SPINS_COUNT));
        Assert.Equal(TimeSpan.FromMinutes(3), f.Gm.GetTimeToNextSpin());

        // Brackets the reveal: still hidden 0.75 s after the tap, visible by 0.85 s.
        f.Seconds(0.75f);
        Assert.False(panel.giftContent!.activeSelf);
        f.Seconds(0.1f);
        Assert.True(panel.giftContent.activeSelf);
        Assert.Equal("200", panel.giftLabel!.text);
        Assert.NotNull(panel.giftContent.transform.Find("Coin")?.GetComponent<UISprite>());
        Assert.True(panel.BtnBehind!.activeSelf);
        Assert.False(panel.BtnPre!.activeSelf);
        Assert.True(panel.buttomTip!.gameObject.activeSelf);
        Assert.Equal(1, RewardSounds(f));

        panel.PlayButton();
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(f.Gm.endPanel!.gameObject.activeSelf);
    }

    [Fact]
    public void Later_gifts_pay_20_to_44_and_each_one_counts()
    {
        using var f = Open();
        Panel(f).PrizeButton();
        var seen = new HashSet<int>();
        // Starts at 2 because the tap above already took the fixed first gift of 200. The 299
        // draws left over 25 possible amounts make it very likely that both ends turn up.
        for (int gift = 2; gift <= 300; gift++)
        {
            NextDueGift(f);
            int before = f.Coins.Coins;
            Panel(f).PrizeButton();
            int amount = f.Coins.Coins - before;
            Assert.InRange(amount, GiftPanel.MinGift, GiftPanel.MaxGift);
            Assert.Equal(amount, Panel(f).Amount);
            seen.Add(amount);
            Assert.Equal(gift, f.Settings.GetInt(GiftPanel.PRIZE_STAGE));
        }
        // Literal numbers here pin the range itself; the check in the loop would follow a changed
        // MinGift or MaxGift.
        Assert.Contains(20, seen);
        Assert.Contains(44, seen);
        Assert.DoesNotContain(45, seen);
    }

    [Fact]
    public void One_gift_per_due_timer_and_closing_without_opening_pays_nothing()
    {
        using var f = Open();
        var panel = Panel(f);
        panel.PrizeButton();
        f.Seconds(1f);
        panel.CloseButton();
        f.Gm.endPanel!.Hide();

        // Shown again before the 3 minutes are up: the box does not open and nothing is paid.
        panel.Show();
        f.Step();
        panel.PrizeButton();
        f.Seconds(1f);
        Assert.False(panel.prizeBox!.open);
        Assert.Equal(200, f.Coins.Coins);
        Assert.Equal(1, RewardSounds(f));

        // Closed without a tap: nothing changes.
        string date = f.Settings.GetString(GameManager.LAST_FREE_SPIN_DATE);
        panel.CloseButton();
        Assert.Equal(date, f.Settings.GetString(GameManager.LAST_FREE_SPIN_DATE));
        Assert.Equal(1, f.Settings.GetInt(GiftPanel.PRIZE_STAGE));

        // Once the timer has run out, the next tap pays.
        f.Host.TrustedClock.Advance(TimeSpan.FromMinutes(3));
        f.Gm.endPanel.Hide();
        panel.Show();
        f.Step();
        panel.PrizeButton();
        // The first 200 plus a later gift of 20 to 44 gives 220 to 244.
        Assert.InRange(f.Coins.Coins, 220, 244);
        // The wait grows with the gifts taken: 3 minutes after the first, 6 after the second.
        Assert.Equal(TimeSpan.FromMinutes(6), f.Gm.GetTimeToNextSpin());
    }

    [Fact]
    public void Closing_during_the_opening_pays_once_and_a_reopened_panel_shows_no_stale_reveal()
    {
        using var f = Open();
        var panel = Panel(f);
        panel.PrizeButton();
        // Well before the reveal, so the 200 coins found next can't depend on it.
        f.Seconds(0.3f);
        panel.CloseButton();
        Assert.Equal(200, f.Coins.Coins);
        f.Gm.endPanel!.Hide();
        panel.Show();
        // Long enough for the abandoned opening to have reached its reveal. Content still hidden
        // and no reward sound show that closing dropped it.
        f.Seconds(1f);
        Assert.False(panel.giftContent!.activeSelf);
        Assert.True(panel.BtnPre!.activeSelf);
        Assert.Equal(0, RewardSounds(f));
        // No clock was advanced, so this tap comes before the next gift is due and must leave
        // coins and count as they were.
        panel.PrizeButton();
        f.Seconds(1f);
        Assert.Equal(200, f.Coins.Coins);
        Assert.Equal(1, f.Settings.GetInt(GiftPanel.PRIZE_STAGE));
    }
}
