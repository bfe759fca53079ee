/*
 * Checks how loading a game merges stored car unlocks with the roster's defaults, and how later
 * changes reach the settings and the disk. The unlock string holds "id,flag" entries joined by
 * semicolons; GameManager turns it into a map at load and writes the whole map back. Tests seed
 * values before the load or change them through GameManager, then look at the settings, at the
 * file in a temporary folder, or at the game after a reload. The sound and battery switches are
 * seeded the same way, and their effect is read from the audio listener and the engine's frame
 * rate.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Progress;

/// <summary>The car roster and its stored unlock string, the current car, and the two switches loaded with them.</summary>
[Collection(GameCollection.Name)]
public sealed class RosterTests
{
    /// <summary>
    /// The key names are spelled out here so that renaming one in the game fails a test; values
    /// already stored under the old name would no longer be found.
    /// </summary>
    private const string DataKey = "TARN_CHARACTER_DATA";
    private const string CurrentKey = "TARN_CURRENT_CHARACTER";

    /// <summary>
    /// Compares entries as a set, so their order in the string does not matter. Splitting an empty
    /// text would yield one empty entry, hence the separate case.
    /// </summary>
    private static HashSet<string> Entries(string stored) => stored.Length == 0 ? new() : stored.Split(';').ToHashSet();

    /// <summary>
    /// Only the exact flag "True" unlocks: "002,true" is kept as written but counts as locked. An
    /// entry without a flag is dropped, a third field is ignored, and the later of two entries for
    /// one id wins. Ids are not trimmed, so " 002" becomes a third car beside a locked 002, and the
    /// unlocked count is 2. A stored False also overrides the roster's True for 001.
    /// </summary>
    public static TheoryData<string?, string[], bool, bool, int> UnlockStrings => new()
    {
        // stored before the load, entries written back, 001 unlocked, 002 unlocked, unlocked count
        { null, new[] { "001,True", "002,False" }, true, false, 1 },
        { "", new[] { "001,True", "002,False" }, true, false, 1 },
        { "002,True", new[] { "001,True", "002,True" }, true, true, 2 },
        { "002,true", new[] { "001,True", "002,true" }, true, false, 1 },
        { "005,True", new[] { "001,True", "002,False", "005,True" }, true, false, 2 },
        { "002", new[] { "001,True", "002,False" }, true, false, 1 },
        { "001,True;;002,True", new[] { "001,True", "002,True" }, true, true, 2 },
        { "002,True,x", new[] { "001,True", "002,True" }, true, true, 2 },
        { "002,False;002,True", new[] { "001,True", "002,True" }, true, true, 2 },
        { "001,False", new[] { "001,False", "002,False" }, false, false, 0 },
        { " 002,True", new[] { "001,True", "002,False", " 002,True" }, true, false, 2 },
    };

    [Theory]
    [MemberData(nameof(UnlockStrings))]
    public void The_unlock_string_is_read_over_the_roster_defaults_and_written_back_whole(
        string? stored, string[] written, bool unlocked001, bool unlocked002, int count)
    {
        using var f = new GameFixture(new RunOptions
        {
            BeforeLoad = g => { if (stored is not null) g.Settings.SetString(DataKey, stored); },
        });
        var gm = f.Gm;
        var back = f.Settings.GetString(DataKey);
        Assert.Equal(written.ToHashSet(), Entries(back));
        Assert.DoesNotContain(";;", back);
        Assert.False(back.EndsWith(';'));
        Assert.Equal(unlocked001, gm.IsUnLockById("001"));
        Assert.Equal(unlocked002, gm.IsUnLockById("002"));
        Assert.Equal(count, gm.GetUnlockCharacterNum());
        // The map holds ids outside the roster too: "005,True" makes three entries although the
        // roster has two cars.
        Assert.Equal(written.Length, gm.characterData.Count);
        // An id found nowhere reads as locked instead of throwing.
        Assert.False(gm.IsUnLockById("999"));
        // Templates come only from the roster.
        Assert.Equal(new[] { "001", "002" }, gm.CarTemplates.Keys.OrderBy(k => k));
    }

    [Fact]
    public void The_unlock_string_is_written_out_at_once_on_load()
    {
        using var folder = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path });
        // Read from disk while the game is still running, so closing it cannot be what wrote the
        // string.
        Assert.Equal(new[] { "001,True", "002,False" }.ToHashSet(), Entries(folder.ReadBack().GetString(DataKey)));
    }

    [Fact]
    public void Unlocking_adds_or_sets_the_flag_and_writes_out_at_once()
    {
        using var folder = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path });
        var gm = f.Gm;
        gm.UnLockCharacterById("002");
        Assert.True(gm.IsUnLockById("002"));
        Assert.Equal(new[] { "001,True", "002,True" }.ToHashSet(), Entries(folder.ReadBack().GetString(DataKey)));

        // Unlocking the same car again must leave its entry unchanged.
        gm.UnLockCharacterById("002");
        Assert.Equal(new[] { "001,True", "002,True" }.ToHashSet(), Entries(folder.ReadBack().GetString(DataKey)));

        // An id outside the roster is accepted and added to the map, which brings the unlocked
        // count to three.
        gm.UnLockCharacterById("007");
        Assert.True(gm.IsUnLockById("007"));
        Assert.Equal(3, gm.GetUnlockCharacterNum());
        Assert.Equal(new[] { "001,True", "002,True", "007,True" }.ToHashSet(), Entries(folder.ReadBack().GetString(DataKey)));

        // A car unlocked once stays unlocked over later loads.
        f.Reload();
        // The manager is fetched again through f.Gm, since gm was taken before the reload.
        Assert.True(f.Gm.IsUnLockById("002"));
        Assert.True(f.Gm.IsUnLockById("007"));
    }

    [Fact]
    public void An_empty_map_is_written_as_the_empty_text()
    {
        using var f = new GameFixture();
        f.Gm.characterData.Clear();
        f.Gm.SaveCharacterData();
        // The default "absent" tells a stored empty text from a missing key.
        Assert.Equal("", f.Settings.GetString(DataKey, "absent"));
        Assert.Equal(0, f.Gm.GetUnlockCharacterNum());
    }

    [Fact]
    public void The_current_car_is_read_and_written_through_its_key_and_written_out_at_once()
    {
        using var folder = new TempDataFolder();
        // Both cars start unlocked, so choosing 002 below does not depend on an unlock.
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path, Roster = new[] { ("001", true), ("002", true) } });
        Assert.Equal(CurrentKey, f.Gm.CURRENT_CHARACTER_KEY);
        Assert.Equal("001", f.Gm.CurrentCharacterIndex);
        // Nothing was stored beforehand, so the default choice is itself saved, not just reported.
        Assert.Equal("001", folder.ReadBack().GetString(CurrentKey));

        f.Gm.CurrentCharacterIndex = "002";
        Assert.Equal("002", f.Settings.GetString(CurrentKey));
        Assert.Equal("002", folder.ReadBack().GetString(CurrentKey));
        f.Reload();
        // The name of the car object shows that the reload built the chosen car, not only that the
        // key was kept.
        Assert.Equal("Car002", f.Car.gameObject.name);
    }

    /// <summary>
    /// Null leaves the key out. The switch is a test for above zero, so -1 leaves the sound on and
    /// 2 turns it off.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_stored_sound_switch_above_zero_silences_the_listener_at_load(int? stored, bool off)
    {
        using var f = new GameFixture(new RunOptions
        {
            BeforeLoad = g => { if (stored is int v) g.Settings.SetInt("SoundOff", v); },
        });
        Assert.Equal(off, GameManager.SoundOff);
        Assert.Equal(!off, f.Camera.GetComponent<AudioListener>()!.enabled);
        Assert.Equal(off ? 0f : 1f, AudioListener.volume);
        // Checks the audio side as well: sound gets through only with the listener on and the
        // volume above zero.
        Assert.Equal(!off, f.Audio.ListenerOn && f.Audio.Volume > 0);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void A_stored_battery_switch_above_zero_turns_battery_save_on_at_load(int? stored, bool on)
    {
        // A known rate of 60 lets the rows with the switch off show that the frame rate is left
        // alone.
        using var f = new GameFixture(new RunOptions
        {
            TargetFrameRate = 60,
            BeforeLoad = g => { if (stored is int v) g.Settings.SetInt("BatterySave", v); },
        });
        Assert.Equal(on, GameManager.BatterySave);
        Assert.Equal(on ? GameManager.BatterySaveFrameRate : 60, f.Engine.TargetFrameRate);
    }
}
