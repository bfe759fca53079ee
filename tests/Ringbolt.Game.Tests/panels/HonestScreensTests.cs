/*
 * Loads the real main scene and compares what its labels, tags and buttons say with the state
 * behind them. Shipped builds a fresh host for each test and lets it write settings before the
 * scene loads, with RosterWith supplying the owned cars. Tests then act through the panels' button
 * methods or simulated keys, and run frames before reading the screen. The game keeps its current
 * objects in statics such as GameManager.Instance, so these are reset for each host and the shared
 * test collection keeps the classes in it from running side by side.
 */
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests;

/// <summary>What the shipped screens tell the player: the prize draw's promise and its repeats, the showroom's car in
/// use and locked cars, the pause panel's countdown and way home, the start screen's hints, the end panel's column.</summary>
[Collection(GameCollection.Name)]
public sealed class HonestScreensTests
{
    /// <summary>
    /// Settings keys for the car roster and the current car, written out as the stored names. They
    /// have to match what the game reads, or the prepared state is ignored.
    /// </summary>
    private const string Roster = "TARN_CHARACTER_DATA";
    private const string CurrentKey = "TARN_CURRENT_CHARACTER";

    /// <summary>
    /// Order matters: statics are cleared before the new engine exists, content is registered
    /// before the scene needs it, and the settings callback runs before loading so that the scene
    /// starts from them. The fixed seed keeps draws repeatable. The caller disposes the host.
    /// </summary>
    private static TestHost Shipped(Action<Engine>? before = null, int width = 540, int height = 960)
    {
        GameStatics.Reset();
        var host = new TestHost(seed: 11, width: width, height: height);
        GameContent.Register(host.Engine);
        before?.Invoke(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Step();
        return host;
    }

    /// <summary>Every car of the shipped roster, the first <paramref name="owned"/> of them unlocked.</summary>
    private static string RosterWith(int owned)
    {
        // Builds "id,unlocked" pairs joined by semicolons: with one car owned it begins
        // "001,True;002,False;003,False" and runs to 012.
        var parts = new List<string>();
        for (int i = 1; i <= 12; i++) parts.Add($"{i:000},{(i <= owned ? "True" : "False")}");
        return string.Join(";", parts);
    }

    [Theory]
    [InlineData(0, 11, "YOU OWN 0 OF 11")]
    [InlineData(4, 11, "YOU OWN 4 OF 11")]
    [InlineData(11, 11, "YOU OWN 11 OF 11")]
    public void The_owned_count_reads_as_a_count_of_the_drawable_cars(int owned, int drawable, string text) =>
        Assert.Equal(text, PrizePanel.OwnedText(owned, drawable));

    /// <summary>
    /// The roster has 12 cars but 11 can be drawn, as the starter car is left out. Owning 12
    /// therefore reads as 11 of 11, and owning 1 as 0 of 11.
    /// </summary>
    [Theory]
    // Every drawable car owned: the draw can only repeat, and says so.
    [InlineData(12, true)]
    // Only the starter car owned: whatever comes up is new.
    [InlineData(1, false)]
    public void A_draw_says_plainly_whether_the_car_was_already_owned(int owned, bool repeat)
    {
        using var host = Shipped(e =>
        {
            e.Settings.SetString(Roster, RosterWith(owned));
            e.Settings.SetInt("ORVEL_COINS", 1000);
        });
        var gm = GameManager.Instance!;
        var prize = gm.prizePanel!;
        prize.Show();
        host.Step();
        // The subtitle must not promise a new car, since a player who owns them all can still
        // draw.
        Assert.NotEqual("A NEW CAR FOR EVERY DRAW", prize.transform.Find("Top")!.Find("Subtitle")!.GetComponent<UILabel>()!.text);
        Assert.Equal(PrizePanel.OwnedText(owned - 1, 11), prize.ownedLabel!.text);

        prize.PrizeButton();
        // The outcome is read a little after the reveal delay, as the texts and the tag belong to
        // the reveal.
        host.Seconds(PrizeDisplay.RevealDelaySeconds + 0.2f);

        Assert.StartsWith(repeat ? "Oh! " : "new! ", prize.buttomTip!.text);
        Assert.Equal(repeat, prize.repeatTag!.activeInHierarchy);
        // A repeat leaves the count at 11, while a new car lifts it from 0 to 1. The price is
        // taken in both cases.
        Assert.Equal(PrizePanel.OwnedText(repeat ? 11 : 1, 11), prize.ownedLabel.text);
        Assert.Equal(1000 - GameManager.GachaGoldCount, CoinManager.Instance!.Coins);

        // Drawing again starts from a clean display: no tag until the next reveal says so.
        prize.PrizeAgainButton();
        Assert.False(prize.repeatTag.activeInHierarchy);
    }

    /// <summary>
    /// The centred car is a zero-based index while ids start at 001, so index 5 is car 006, locked
    /// when three are owned. Index 0 is the current car 001, and index 1 is owned but not in use.
    /// </summary>
    [Theory]
    // centred car, current car, owned cars, caption, hint, locked tag shown
    [InlineData(0, "001", 3, CharacterPanel.InUseText, CharacterPanel.InUseHint, false)]
    [InlineData(1, "001", 3, CharacterPanel.SelectText, CharacterPanel.BrowseHint, false)]
    [InlineData(5, "001", 3, CharacterPanel.LockedText, CharacterPanel.LockedHint, true)]
    public void The_showroom_marks_the_car_in_use_and_locked_cars_are_no_button(int centred, string current, int owned,
        string caption, string hint, bool lockedTag)
    {
        using var host = Shipped(e =>
        {
            e.Settings.SetString(Roster, RosterWith(owned));
            e.Settings.SetString(CurrentKey, current);
        });
        var gm = GameManager.Instance!;
        gm.startPanel!.ButtonCharacter();
        var panel = gm.characterPanel!;
        host.Seconds(0.5f);
        // Each press moves one car along, and the pause lets the move settle before the next
        // press. The index check below confirms that no press was lost.
        for (int i = 0; i < centred; i++)
        {
            panel.ButtonNext();
            host.Seconds(0.8f);
        }
        Assert.Equal(centred, panel.IndexSelect);

        Assert.Equal(caption, panel.selButtonText!.text);
        Assert.Equal(hint, panel.hintLabel!.text);
        Assert.Equal(lockedTag, panel.lockedTag!.activeInHierarchy);
        Assert.Equal(lockedTag, panel.winItButton!.gameObject.activeInHierarchy);
        // Where the tag stands no select button is offered.
        Assert.Equal(!lockedTag, panel.selButton!.gameObject.activeInHierarchy);
        // The car in use keeps its button but with another sprite, so it can be told from one that
        // may be selected.
        if (!lockedTag)
            Assert.Equal(caption == CharacterPanel.InUseText ? CharacterPanel.InUseSprite : CharacterPanel.SelectSprite, panel.selButton.spriteName);
    }

    [Fact]
    public void A_locked_car_leads_to_the_prize_draw_and_closing_it_comes_back_to_the_showroom()
    {
        using var host = Shipped(e => e.Settings.SetString(Roster, RosterWith(1)));
        var gm = GameManager.Instance!;
        gm.startPanel!.ButtonCharacter();
        var panel = gm.characterPanel!;
        host.Seconds(0.5f);
        // Index 1 is car 002, locked because the roster holds just the first car as owned.
        panel.ButtonNext();
        host.Seconds(0.8f);
        Assert.True(panel.Selected!.isLock);

        // Enter on a locked car presses the one button there.
        host.Key(Key.Enter, true);
        host.Step();
        host.Key(Key.Enter, false);
        host.Step();
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(gm.prizePanel!.gameObject.activeSelf);

        // Closing must return to where the draw was opened from, so the end panel stays hidden and
        // the game is still in Prepare.
        gm.prizePanel.CloseButton();
        host.Step();
        Assert.True(panel.gameObject.activeSelf);
        Assert.False(gm.prizePanel.gameObject.activeSelf);
        Assert.False(gm.endPanel!.gameObject.activeSelf);
        Assert.Equal(GameState.Prepare, gm.GameState);
    }

    [Fact]
    public void The_countdown_shows_only_its_numbers_and_home_ends_the_run_on_the_start_screen()
    {
        using var host = Shipped();
        var gm = GameManager.Instance!;
        gm.StartGame();
        host.Seconds(1f);
        var pause = gm.pausePanel!;
        pause.Show();
        host.Step();
        Assert.True(pause.titleLabel!.gameObject.activeInHierarchy);
        Assert.True(pause.homeButton!.gameObject.activeInHierarchy);

        pause.BtnUnPause();
        // Half a second falls inside the countdown; with the 3 s waited below it has run out and
        // the panel has closed itself.
        host.Seconds(0.5f);
        Assert.False(pause.titleLabel.gameObject.activeInHierarchy);
        Assert.False(pause.homeButton.gameObject.activeInHierarchy);
        host.Seconds(3f);
        Assert.False(pause.gameObject.activeSelf);

        // A second pause has to bring back the title that the countdown hid.
        pause.Show();
        host.Step();
        Assert.True(pause.titleLabel.gameObject.activeInHierarchy);
        pause.BtnHome();
        // Going home replaces the GameManager, which takes a few frames. The old reference is
        // stale from here on, so the panels are reached through the new instance.
        host.Frames(3);
        var fresh = GameManager.Instance!;
        Assert.NotSame(gm, fresh);
        Assert.Equal(GameState.Prepare, fresh.GameState);
        Assert.True(fresh.startPanel!.gameObject.activeSelf);
        // Pausing stops the time scale at 0, and it has to be back at 1 or the new start screen
        // would stand still.
        Assert.Equal(1f, host.Engine.Time.timeScale);
    }

    [Fact]
    public void Keys_reach_home_on_the_pause_panel_and_Enter_still_resumes()
    {
        using var host = Shipped();
        var gm = GameManager.Instance!;
        gm.StartGame();
        host.Seconds(0.5f);
        // Steps once with the key down and once with it up, so the game sees both the press and
        // the release in separate frames.
        void Press(Key k)
        {
            host.Key(k, true);
            host.Step();
            host.Key(k, false);
            host.Step();
        }
        var pause = gm.pausePanel!;
        pause.Show();
        host.Step();
        Press(Key.Enter);
        Assert.True(pause.CountingDown, "Enter resumes, as a tap does");
        host.Seconds(3.2f);
        Assert.False(pause.gameObject.activeSelf);

        pause.Show();
        host.Step();
        var keys = pause.GetComponent<PanelKeys>()!;
        // Two Tabs bring the focus to the home button, after which Enter goes home instead of
        // resuming.
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Same(pause.homeButton, keys.Focused);
        Press(Key.Enter);
        host.Frames(3);
        Assert.NotSame(gm, GameManager.Instance);
        Assert.Equal(GameState.Prepare, GameManager.Instance!.GameState);
    }

    /// <summary>
    /// Covers a tall, a wide and a small screen. World x = 0 is the middle, so the sign of x tells
    /// which half a hint stands in.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(360, 640)]
    public void Each_half_of_the_start_screen_carries_its_own_hint(int width, int height)
    {
        using var host = Shipped(width: width, height: height);
        var bottom = GameManager.Instance!.startPanel!.transform.Find("Bottom")!;
        var slow = bottom.Find("HintSlow")!.GetComponent<UILabel>()!;
        var fast = bottom.Find("HintFast")!.GetComponent<UILabel>()!;
        Assert.Contains("LEFT", slow.text);
        Assert.Contains("RIGHT", fast.text);
        Assert.True(slow.transform.position.X < 0, "the left half's words stand on the right");
        Assert.True(fast.transform.position.X > 0, "the right half's words stand on the left");
    }

    /// <summary>
    /// Rate and ads share the first place, with rate winning. Rate and prize alone take rows 0 and
    /// 1, leaving no gap where the gift would be; ads, gift and prize fill rows 0 to 2.
    /// </summary>
    [Theory]
    // rate, ads, gift, prize → the rows of the shown ones, top first
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, true)]
    public void Shown_banners_close_up_into_one_column(bool rate, bool ads, bool gift, bool prize)
    {
        using var host = Shipped();
        var end = GameManager.Instance!.endPanel!;
        end.Show();
        // Decide again by hand: the column follows whatever was decided.
        var decided = new List<GameObject>();
        if (rate) decided.Add(end.bannerRate!);
        else if (ads) decided.Add(end.bannerAds!);
        if (gift) decided.Add(end.bannerGift!);
        if (prize) decided.Add(end.bannerPrize!);
        // Replaces the choice Show just made, so the expected rows don't hang on its decision. A
        // null stands for a banner that isn't shown.
        end.PlaceBanners(rate ? end.bannerRate : ads ? end.bannerAds : null, gift ? end.bannerGift : null, prize ? end.bannerPrize : null);
        for (int i = 0; i < decided.Count; i++)
        {
            var slide = decided[i].GetComponent<TweenPosition>()!;
            // The height is right at the slide's end and also now, before a frame has run, so a
            // banner doesn't change rows on its way in.
            Assert.Equal(end.bannerRows[i], slide.to.Y);
            Assert.Equal(end.bannerRows[i], decided[i].transform.localPosition.Y);
        }
    }

    /// <summary>
    /// Two labels are involved: goldLabel takes the true balance at once, while GoldShown is the
    /// one that counts towards it.
    /// </summary>
    [Fact]
    public void The_coin_pill_counts_towards_a_paid_or_won_balance_and_shows_a_single_coin_at_once()
    {
        using var host = Shipped(e => e.Settings.SetInt("ORVEL_COINS", 500));
        var gm = GameManager.Instance!;
        var shown = gm.goldLabel!.transform.parent!.Find("GoldShown")!.GetComponent<UILabel>()!;
        host.Step();
        Assert.Equal("500", shown.text);

        CoinManager.Instance!.AddCoins(-200);
        Assert.Equal("300", gm.goldLabel.text);
        host.Step();
        // One frame after 500 drops to 300 the shown number must lie strictly between them,
        // neither unmoved nor already there.
        int between = int.Parse(shown.text);
        Assert.InRange(between, 301, 499);
        host.Seconds(1f);
        Assert.Equal("300", shown.text);

        // A change of one coin has no step in between, so a single frame has to show 301.
        CoinManager.Instance.AddCoins(1);
        host.Step();
        Assert.Equal("301", shown.text);
    }
}
