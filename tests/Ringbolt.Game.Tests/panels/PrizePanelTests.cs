/*
 * Plays the prize draw from the tap to the reveal and on to closing, drawing again or driving off.
 * Open builds a run with a chosen balance and roster and shows the panel; PrizeButton then pays
 * and unlocks at once, and the reveal follows after a delay that the tests step through with
 * Seconds. Coin balance, stored unlock data, the count of unlock sounds and the visible buttons
 * together tell how far a draw has come. Payment and reveal are checked apart, because leaving in
 * between must keep the car.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The prize draw on the shipped panel, in a run scene whose roster is 001 (owned) and 002 (locked).</summary>
[Collection(GameCollection.Name)]
public sealed class PrizePanelTests
{
    /// <summary>
    /// Settings key of the stored roster; the text under it holds an id and its unlocked flag, such
    /// as "002,True".
    /// </summary>
    private const string DataKey = "TARN_CHARACTER_DATA";

    /// <summary>
    /// Shows the panel and steps one frame, so it is ready for input. The caller disposes the
    /// fixture.
    /// </summary>
    private static GameFixture Open(int coins, string? dataFolder = null, (string, bool)[]? roster = null)
    {
        var f = new GameFixture(new RunOptions
        {
            PrizePanels = true,
            InitialCoins = coins,
            DataFolder = dataFolder,
            Roster = roster ?? new[] { ("001", true), ("002", false) },
        });
        f.Gm.prizePanel!.Show();
        f.Step();
        return f;
    }

    private static PrizePanel Panel(GameFixture f) => f.Gm.prizePanel!;
    /// <summary>
    /// The button group that appears with the result stands for the reveal having happened.
    /// </summary>
    private static bool Revealed(GameFixture f) => Panel(f).BtnBehind!.activeSelf;
    /// <summary>
    /// Counts over the whole life of the fixture, so a second draw raises it to 2.
    /// </summary>
    private static int UnlockSounds(GameFixture f) => f.Audio.Calls.Count(c => c.Op == "oneshot" && c.Clip == "unlock");

    /// <summary>
    /// The rows sit on both sides of one and two prices: 199 buys nothing, 200 buys one draw, 399
    /// leaves 199 and so no second, and 400 buys two.
    /// </summary>
    public static TheoryData<int, bool, int, bool> Balances => new()
    {
        // balance, a tap draws, balance after the reveal, "again" draws once more
        { 0, false, 0, false },
        { 199, false, 199, false },
        { 200, true, 0, false },
        { 399, true, 199, false },
        { 400, true, 200, true },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_draw_costs_200_and_never_takes_a_balance_below_the_price(int balance, bool draws, int after, bool againDraws)
    {
        using var f = Open(balance);
        var panel = Panel(f);
        panel.PrizeButton();
        Assert.Equal(draws, panel.prizeBox!.open);
        // Longer than the 0.8 s to the reveal, so a draw that was started is finished here.
        f.Seconds(1.2f);
        Assert.Equal(after, f.Coins.Coins);
        Assert.Equal(draws, Revealed(f));
        Assert.Equal(draws, f.Gm.IsUnLockById("002"));
        Assert.Equal(draws ? 1 : 0, UnlockSounds(f));

        // Pressed even when the first tap drew nothing, so this path too must refuse a balance
        // below the price.
        panel.PrizeAgainButton();
        f.Seconds(1.2f);
        Assert.Equal(againDraws ? after - 200 : after, f.Coins.Coins);
        Assert.Equal((draws ? 1 : 0) + (againDraws ? 1 : 0), UnlockSounds(f));
    }

    [Fact]
    public void The_reveal_comes_0_8_s_after_the_tap_and_shows_the_drawn_car_spinning_fast_above_the_box()
    {
        using var f = Open(200);
        var panel = Panel(f);
        var box = panel.prizeBox!;
        panel.PrizeButton();
        // Paid and unlocked at the tap, before anything is shown.
        Assert.Equal(0, f.Coins.Coins);
        Assert.Contains("002,True", f.Settings.GetString(DataKey));
        Assert.False(panel.effect!.activeSelf);

        // This wait and the next stop at 0.75 and 0.85 s, on either side of the reveal at 0.8 s.
        f.Seconds(0.75f);
        Assert.False(Revealed(f));
        // The opening animation has ended: the box went in a burst.
        Assert.False(box.gameObject.activeSelf);
        Assert.True(box.prizeEffect!.gameObject.activeSelf);

        f.Seconds(0.1f);
        Assert.True(Revealed(f));
        Assert.False(panel.BtnPre!.activeSelf);
        Assert.True(panel.effect.activeSelf);
        Assert.True(panel.splash!.gameObject.activeSelf);
        Assert.Equal("new! Car 002", panel.buttomTip!.text);
        var car = panel.ShownCharacter!;
        Assert.Equal("002", car.id);
        Assert.Same(panel.prizeBoxAncthor!.transform, car.transform.parent);
        Assert.False(car.isLock);
        Assert.True(car.RotateSpeed > 5f, "the drawn car spins fast");
    }

    [Fact]
    public void Drawing_a_car_already_owned_says_oh_and_draw_again_runs_a_whole_second_draw()
    {
        // Only 002 can be drawn from this roster, so the first draw unlocks it and the second is
        // bound to be a repeat. The repeat costs the full price too, which takes 400 down to 0.
        using var f = Open(400);
        var panel = Panel(f);
        panel.PrizeButton();
        f.Seconds(1f);
        var first = panel.ShownCharacter;
        panel.PrizeAgainButton();
        // Straight back into the opening: the first car is gone, the box is closed again and opening.
        Assert.Null(panel.ShownCharacter);
        f.Step();
        // The variable still refers to the old car, so IsAlive is asked instead of comparing with
        // null, after a frame has passed for its removal.
        Assert.False(first.IsAlive());
        Assert.True(panel.prizeBox!.open);
        Assert.False(Revealed(f));
        f.Seconds(1f);
        Assert.True(Revealed(f));
        Assert.Equal("Oh! Car 002", panel.buttomTip!.text);
        Assert.Equal(0, f.Coins.Coins);
    }

    [Fact]
    public void With_nothing_to_draw_a_tap_charges_nothing()
    {
        // The balance would pay for two draws, so the empty list of drawable cars is the only
        // thing that can stop the tap.
        using var f = Open(400, roster: new[] { ("001", true) });
        var panel = Panel(f);
        Assert.Empty(panel.DrawableIds);
        panel.PrizeButton();
        f.Seconds(1f);
        Assert.Equal(400, f.Coins.Coins);
        Assert.False(panel.prizeBox!.open);
        Assert.False(Revealed(f));
    }

    [Fact]
    public void Closing_during_the_opening_keeps_the_paid_car_and_a_reopened_panel_shows_no_stale_reveal()
    {
        using var f = Open(400);
        var panel = Panel(f);
        panel.PrizeButton();
        // Well before the reveal at 0.8 s, so the box is still opening when the panel closes.
        f.Seconds(0.3f);
        panel.CloseButton();
        Assert.True(f.Gm.endPanel!.gameObject.activeSelf);
        Assert.True(f.Gm.IsUnLockById("002"));
        Assert.Equal(200, f.Coins.Coins);
        // Runs past the time of the cancelled reveal; a timer left running would play its sound or
        // create the car here.
        f.Seconds(1f);
        Assert.Equal(0, UnlockSounds(f));
        Assert.Null(panel.ShownCharacter);
        Assert.False(panel.prizeLight!.activeSelf);

        // Back from the end panel within what would have been the opening: the ready display, and it stays so.
        f.Gm.endPanel.Hide();
        panel.Show();
        f.Seconds(1f);
        Assert.True(panel.BtnPre!.activeSelf);
        Assert.False(Revealed(f));
        Assert.False(panel.prizeBox!.open);
        Assert.Null(panel.ShownCharacter);

        // A draw from here works as ever.
        panel.PrizeButton();
        f.Seconds(1f);
        Assert.True(Revealed(f));
        Assert.Equal(0, f.Coins.Coins);
        // Only the finished draw has played the sound; the one that was closed early adds nothing.
        Assert.Equal(1, UnlockSounds(f));
    }

    [Fact]
    public void A_reload_right_after_paying_still_delivers_the_car()
    {
        using var folder = new TempDataFolder();
        using var f = Open(200, folder.Path);
        Panel(f).PrizeButton();
        // No frame runs between paying and restarting, so anything put off to the reveal would be
        // lost.
        f.Gm.RestartGame(0);
        f.Frames(3);
        var stored = folder.ReadBack();
        Assert.Contains("002,True", stored.GetString(DataKey));
        // The default of -1 tells a stored balance of zero from one that was not saved.
        Assert.Equal(0, stored.GetInt(CoinManager.PPK_COINS, -1));
        Assert.True(f.Gm.IsUnLockById("002"));
    }

    [Fact]
    public void Play_drives_the_drawn_car_in_the_next_run_and_before_a_draw_goes_back_to_the_end_panel()
    {
        using var f = Open(200);
        var panel = Panel(f);
        // Nothing has been drawn yet, so the button only leads back and the current car stays 001.
        panel.PlayButton();
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(f.Gm.endPanel!.gameObject.activeSelf);
        Assert.Equal("001", f.Gm.CurrentCharacterIndex);

        f.Gm.endPanel.Hide();
        panel.Show();
        panel.PrizeButton();
        f.Seconds(1f);
        // Kept to prove that playing starts a new run with a new manager, and not just a changed
        // car in the old one.
        var first = f.Gm;
        panel.PlayButton();
        f.Frames(3);
        Assert.NotSame(first, f.Gm);
        Assert.Equal("002", f.Gm.CurrentCharacterIndex);
        // A car made from a template may carry the "(Clone)" suffix, which is removed before
        // comparing.
        Assert.Equal("Car002", f.Car.gameObject.name.Replace("(Clone)", ""));
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
    }

    [Fact]
    public void Keys_reach_every_button_and_the_key_that_opened_the_panel_does_nothing()
    {
        using var f = Open(400);
        var panel = Panel(f);
        // Holds the key for one frame and runs another after letting go, so both the press and the
        // release are handled before the next check.
        void Press(Key k)
        {
            f.Host.Key(k, true);
            f.Step();
            f.Host.Key(k, false);
            f.Step();
        }

        // Enter let go in the frame the panel shows does not open the box.
        f.Gm.prizePanel!.Hide();
        // The key goes down while the panel is hidden and comes up after it is shown, so the panel
        // sees a release without its press.
        f.Host.Key(Key.Enter, true);
        f.Step();
        panel.Show();
        f.Host.Key(Key.Enter, false);
        f.Step();
        f.Step();
        Assert.False(panel.prizeBox!.open);

        Press(Key.Enter);
        Assert.True(panel.prizeBox.open);
        f.Seconds(1f);
        Assert.True(Revealed(f));

        // Revealed: DRIVE IT is highlighted first; Tab shows the highlight, then moves it to AGAIN.
        var keys = panel.GetComponent<PanelKeys>()!;
        Assert.Equal("PlayButton", keys.Focused!.gameObject.name);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("AgainButton", keys.Focused!.gameObject.name);
        Assert.True(keys.highlight!.gameObject.activeSelf);
        Press(Key.Space);
        // The second price is gone right after the key, before the reveal: 400 less twice 200.
        Assert.Equal(0, f.Coins.Coins);
        f.Seconds(1f);
        Assert.Equal(2, UnlockSounds(f));

        // After the second reveal the highlight is back on the main action; the arrows move it to the button they
        // point at: up to the close button (top left), down to AGAIN under it, right to SHARE, left back.
        Assert.Equal("PlayButton", keys.Focused!.gameObject.name);
        Press(Key.Up);
        Assert.Equal("CloseButton", keys.Focused!.gameObject.name);
        Press(Key.Down);
        Assert.Equal("AgainButton", keys.Focused!.gameObject.name);
        Press(Key.Right);
        Assert.Equal("ShareButton", keys.Focused!.gameObject.name);
        Press(Key.Left);
        Assert.Equal("AgainButton", keys.Focused!.gameObject.name);
        Press(Key.Escape);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(f.Gm.endPanel!.gameObject.activeSelf);
    }
}
