/*
 * Runs the score and coin ledgers inside a GameFixture and compares the numbers in memory with the
 * stored settings, the label texts and the update events. Starting values are written through the
 * BeforeLoad hook, because the managers take them up while the game loads; a value stored
 * afterwards is not picked up by a reload. The events are static members of the manager classes,
 * so a handler can be attached without a manager instance at hand. Tests that follow a value to or
 * from disk hand the fixture the path of a TempDataFolder.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Game;

/// <summary>The score ledger (score, high score) and the coin ledger (balance): numbers, stored values, labels
/// and events, and their lives across reloads.</summary>
[Collection(GameCollection.Name)]
public sealed class LedgerTests
{
    /// <summary>
    /// The callback writes to the settings before loading, so the managers start from its values. A
    /// stored balance wins over initialCoins: with 250 stored and the default of 0, the game opens
    /// with 250.
    /// </summary>
    private static GameFixture WithStored(Action<StoredSettings> store, int initialCoins = 0) =>
        new(new RunOptions { InitialCoins = initialCoins, BeforeLoad = g => store(g.Settings) });

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void A_fresh_install_starts_at_zero_points_and_the_initial_balance(int initialCoins)
    {
        // The empty callback stores nothing, so the balance can only come from InitialCoins.
        using var f = WithStored(_ => { }, initialCoins);
        Assert.Equal(0, f.Score.Score);
        Assert.Equal(0, f.Score.HighScore);
        Assert.False(f.Score.HasNewHighScore);
        Assert.Equal("0", f.Gm.gamePanel!.scoreLabel!.text);
        Assert.Equal("TOP 0", f.Gm.gamePanel.topScoreLabel!.text);
        Assert.Equal(initialCoins, f.Coins.Coins);
        Assert.Equal(initialCoins.ToString(), f.Gm.goldLabel!.text);
        // Loading changes nothing that is stored.
        Assert.False(f.Settings.HasKey(ScoreManager.HIGHSCORE));
        Assert.False(f.Settings.HasKey(CoinManager.PPK_COINS));
    }

    [Fact]
    public void Passing_a_best_of_five_raises_the_high_score_from_the_sixth_point_on()
    {
        var raised = new List<int>();
        var scored = new List<int>();
        using var f = new GameFixture(new RunOptions
        {
            BeforeLoad = g =>
            {
                g.Settings.SetInt(ScoreManager.HIGHSCORE, 5);
                // Both handlers are attached before loading, so an event raised for the stored 5
                // would land in these lists. The exact comparisons at the end therefore also show
                // that loading announces nothing.
                ScoreManager.HighscoreUpdated += raised.Add;
                ScoreManager.ScoreUpdated += scored.Add;
            },
        });
        Assert.Equal(5, f.Score.HighScore);
        Assert.Equal("TOP 5", f.Gm.gamePanel!.topScoreLabel!.text);

        // point, HasNewHighScore, high score (shown and stored)
        var table = new (int point, bool isNew, int high)[]
        {
            (1, false, 5), (2, false, 5), (3, false, 5), (4, false, 5), (5, false, 5), (6, true, 6), (7, true, 7),
        };
        foreach (var (point, isNew, high) in table)
        {
            // Only a score strictly above the best counts as new: the fifth point equals the
            // stored 5 and leaves flag and value alone, the sixth moves both. From then on the
            // high score follows each point.
            f.Score.AddScore(1);
            Assert.Equal(point, f.Score.Score);
            Assert.Equal(isNew, f.Score.HasNewHighScore);
            Assert.Equal(high, f.Score.HighScore);
            Assert.Equal(high, f.Settings.GetInt(ScoreManager.HIGHSCORE));
            Assert.Equal(point.ToString(), f.Gm.gamePanel.scoreLabel!.text);
            Assert.Equal("TOP " + high, f.Gm.gamePanel.topScoreLabel.text);
        }
        Assert.Equal(new[] { 6, 7 }, raised);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, scored);
    }

    [Fact]
    public void Adding_nothing_at_the_high_score_clears_the_new_high_score_flag()
    {
        var raised = new List<int>();
        using var f = new GameFixture(new RunOptions
        {
            BeforeLoad = g =>
            {
                g.Settings.SetInt(ScoreManager.HIGHSCORE, 2);
                ScoreManager.HighscoreUpdated += raised.Add;
            },
        });
        f.Score.AddScore(3);
        Assert.True(f.Score.HasNewHighScore);
        Assert.Equal(3, f.Score.HighScore);
        // The flag is worked out anew on each AddScore call, not kept for the run. Here the score
        // of 3 meets a high score that is already 3, so the flag drops, while the value stays and
        // no second event follows.
        f.Score.AddScore(0);
        Assert.False(f.Score.HasNewHighScore);
        Assert.Equal(3, f.Score.HighScore);
        Assert.Equal(3, f.Score.Score);
        Assert.Equal(new[] { 3 }, raised);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void UpdateHighScore_changes_stores_and_announces_only_a_higher_value(int value, bool raises)
    {
        var raised = new List<int>();
        using var f = WithStored(s => s.SetInt(ScoreManager.HIGHSCORE, 3));
        ScoreManager.HighscoreUpdated += raised.Add;
        // Drop the stored copy: a store would bring the key back.
        f.Settings.DeleteKey(ScoreManager.HIGHSCORE);
        // The call takes a candidate value directly and does not touch the current score. Against
        // the 3 in memory, 2 and 3 leave the key missing and the list empty; 4 brings the key back
        // and raises one event.
        f.Score.UpdateHighScore(value);
        Assert.Equal(raises ? value : 3, f.Score.HighScore);
        Assert.Equal(raises, f.Settings.HasKey(ScoreManager.HIGHSCORE));
        Assert.Equal(raises ? new[] { value } : Array.Empty<int>(), raised.ToArray());
        Assert.Equal("TOP " + (raises ? value : 3), f.Gm.gamePanel!.topScoreLabel!.text);
        Assert.Equal(0, f.Score.Score);
    }

    [Fact]
    public void Spending_two_hundred_of_two_hundred_fifty_leaves_fifty_and_no_bound_is_enforced()
    {
        var updates = new List<int>();
        using var f = WithStored(s => s.SetInt(CoinManager.PPK_COINS, 250));
        CoinManager.CoinsUpdated += updates.Add;
        Assert.Equal(250, f.Coins.Coins);
        Assert.Equal("250", f.Gm.goldLabel!.text);

        // A negative amount spends: 250 - 200 = 50. RemoveCoins does the same with a positive
        // amount.
        f.Coins.AddCoins(-200);
        Assert.Equal(50, f.Coins.Coins);
        Assert.Equal(50, f.Settings.GetInt(CoinManager.PPK_COINS));
        Assert.Equal("50", f.Gm.goldLabel.text);

        f.Coins.RemoveCoins(30);
        Assert.Equal(20, f.Coins.Coins);
        Assert.Equal(20, f.Settings.GetInt(CoinManager.PPK_COINS));

        // Zero is no floor: 20 - 100 gives -80, which is shown like any other balance. A caller
        // that must not overspend has to compare with the balance first.
        f.Coins.AddCoins(-100);
        Assert.Equal(-80, f.Coins.Coins);
        Assert.Equal("-80", f.Gm.goldLabel.text);
        // Each event carries the new balance, not the amount added or removed.
        Assert.Equal(new[] { 50, 20, -80 }, updates);
    }

    [Fact]
    public void A_restart_keeps_balance_and_high_score_in_memory_and_resets_only_the_score()
    {
        using var f = WithStored(s => s.SetInt(CoinManager.PPK_COINS, 40));
        f.StartRun();
        f.Score.AddScore(4);
        f.Coins.AddCoins(2);
        // In memory only: what is stored is not read again.
        f.Settings.SetInt(CoinManager.PPK_COINS, 999);
        f.Settings.SetInt(ScoreManager.HIGHSCORE, 4);
        // The end panel is read before the reload, which sets the score back to 0.
        f.EndRun();
        Assert.Equal("4", f.Gm.endPanel!.scoreLabel!.text);
        f.Reload();
        Assert.Equal(0, f.Score.Score);
        Assert.Equal(4, f.Score.HighScore);
        Assert.False(f.Score.HasNewHighScore);
        // 40 loaded plus 2 earned gives 42; a reload that read the settings again would give 999.
        Assert.Equal(42, f.Coins.Coins);
        Assert.Equal("0", f.Gm.gamePanel!.scoreLabel!.text);
        Assert.Equal("TOP 4", f.Gm.gamePanel.topScoreLabel!.text);
    }

    [Theory]
    [InlineData("score")]
    [InlineData("coins")]
    [InlineData("sound")]
    public void A_second_copy_of_a_long_lived_object_removes_itself_and_changes_nothing(string which)
    {
        using var f = new GameFixture();
        // The run is started so that the music is playing, and the final check can tell if the
        // copy disturbed it.
        f.StartRun();
        f.Score.AddScore(2);
        f.Coins.AddCoins(3);
        // These references are taken before the copy exists, so the Assert.Same calls can tell the
        // surviving objects from a replacement.
        var score = f.Score;
        var coins = f.Coins;
        var sound = f.Sound;

        var go = new GameObject("Copy");
        // The audio source has to be on the object before SoundManager is added to it.
        if (which == "sound") go.AddComponent<AudioSource>();
        Behaviour copy = which switch
        {
            "score" => go.AddComponent<ScoreManager>(),
            "coins" => go.AddComponent<CoinManager>(),
            _ => go.AddComponent<SoundManager>(),
        };
        // No frame runs between AddComponent and this check: the copy and its whole GameObject are
        // already destroyed when the call returns.
        Assert.True(copy.IsDestroyed);
        Assert.True(go.IsDestroyed);
        f.Frames(3);
        Assert.Same(score, ScoreManager.Instance);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(sound, SoundManager.Instance);
        Assert.Equal(2, f.Score.Score);
        Assert.Equal(3, f.Coins.Coins);
        Assert.Equal(PlayingState.Playing, f.Sound.MusicState);
    }

    [Fact]
    public void Changes_while_no_game_manager_exists_still_count_store_and_announce()
    {
        var updates = new List<int>();
        using var f = new GameFixture();
        CoinManager.CoinsUpdated += updates.Add;
        // DestroyImmediate takes effect at once, so the changes below run with no manager to show
        // them. That is why values, storage and events are checked here, but no labels.
        EngineObject.DestroyImmediate(f.Gm.gameObject);
        Assert.Null(GameManager.Instance);
        f.Coins.AddCoins(5);
        f.Score.AddScore(2);
        Assert.Equal(5, f.Coins.Coins);
        Assert.Equal(5, f.Settings.GetInt(CoinManager.PPK_COINS));
        Assert.Equal(new[] { 5 }, updates);
        Assert.Equal(2, f.Score.HighScore);
    }

    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue, -1, int.MaxValue - 1)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    [InlineData(100, 10, 110)]
    public void The_balance_stops_at_the_ends_of_its_range_instead_of_wrapping(int stored, int add, int expected)
    {
        // Declared before the fixture, the folder is disposed after it, so it outlasts the game
        // that uses it.
        using var folder = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path, BeforeLoad = g => g.Settings.SetInt(CoinManager.PPK_COINS, stored) });
        // The sign picks the method, so both ends are tested by the call that can reach them.
        // Plain int arithmetic would turn int.MaxValue - 1 plus 5 into -2147483645, and
        // int.MinValue + 1 minus 5 into 2147483644.
        if (add >= 0) f.Coins.AddCoins(add);
        else f.Coins.RemoveCoins(-add);
        Assert.Equal(expected, f.Coins.Coins);
        Assert.Equal(expected, f.Settings.GetInt(CoinManager.PPK_COINS));
        f.Engine.Shutdown();
        // ReadBack goes through the folder after shutdown, so it proves that the limited value
        // reached the disk and not just the live settings.
        Assert.Equal(expected, folder.ReadBack().GetInt(CoinManager.PPK_COINS));
    }

    [Fact]
    public void A_stored_balance_beyond_the_range_loads_as_a_full_purse()
    {
        using var folder = new TempDataFolder();
        // 2147483648 is one more than int.MaxValue, so SetInt could not take it and the JSON is
        // written by hand, before the fixture loads it. The ordinary HIGHSCORE entry shows that
        // one value out of range does not spoil the others.
        File.WriteAllText(Path.Combine(folder.Path, "settings.json"), "{\"version\":1,\"ints\":{\"ORVEL_COINS\":2147483648,\"HIGHSCORE\":12}}");
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path });
        Assert.Equal(int.MaxValue, f.Coins.Coins);
        Assert.Equal(12, f.Score.HighScore);
        f.Coins.AddCoins(1);
        Assert.Equal(int.MaxValue, f.Coins.Coins);
    }
}
