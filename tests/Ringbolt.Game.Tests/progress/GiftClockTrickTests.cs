using System.Globalization;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Progress;

/// <summary>
/// Clock tricks against the free gift, launch after launch on one data folder, as a player would try them: each
/// launch sets the machine's clock and what the tamper-resistant clock reads (its record deleted: the machine clock;
/// a planted record: that date). No trick gives an extra or earlier gift once the game has seen the right time, and
/// no planted date holds a gift back for longer than the longest wait once the clock is right.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GiftClockTrickTests
{
    static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    sealed class Folder : IDisposable
    {
        readonly TempDataFolder _data = new();

        /// <summary>One launch: the clocks as given, the stored timer as the earlier launches left it. Disposing it
        /// closes the game as a player does (the stored settings are written out).</summary>
        public Launched Launch(DateTime machine, DateTime? trusted = null, Action<StoredSettings>? edit = null) => new(new GameFixture(new RunOptions
        {
            DataFolder = _data.Path,
            BeforeLoad = g =>
            {
                g.Host.UtcClock.Set(machine);
                g.Host.TrustedClock.Set(trusted ?? machine);
                edit?.Invoke(g.Settings);
            },
        }));

        public void Dispose() => _data.Dispose();
    }

    sealed class Launched(GameFixture f) : IDisposable
    {
        public GameManager Gm => f.Gm;
        public StoredSettings Settings => f.Settings;
        public IReadOnlyList<LogLine> Lines => f.Host.Log.Lines;

        public void Dispose()
        {
            f.Host.Engine.Shutdown();
            f.Dispose();
        }
    }

    static string FileTime(DateTime utc) => utc.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    /// <summary>A player with 5 gifts taken (the next wait: 3 hours), the last at <see cref="T0"/>.</summary>
    static void FiveGiftsTakenAtT0(StoredSettings s)
    {
        s.SetString(GameManager.TOTAL_SPINS_COUNT, "5");
        s.SetString(GameManager.LAST_FREE_SPIN_DATE, FileTime(T0));
        s.SetString(GameManager.LATEST_GIFT_CLOCK_TIME, FileTime(T0));
    }

    [Fact]
    public void Deleting_the_clock_record_and_winding_the_clock_back_a_day_skips_nothing()
    {
        using var folder = new Folder();
        using (var first = folder.Launch(T0, edit: FiveGiftsTakenAtT0))
            Assert.Equal(TimeSpan.FromHours(3), first.Gm.GetTimeToNextSpin());
        // clock.txt deleted, clock wound back a day: the tamper-resistant clock can only read the machine's.
        using (var back = folder.Launch(T0.AddDays(-1).AddMinutes(10)))
            Assert.True(back.Gm.GetTimeToNextSpin() > TimeSpan.Zero);
        using (var right = folder.Launch(T0.AddMinutes(20)))
            Assert.Equal(TimeSpan.FromMinutes(160), right.Gm.GetTimeToNextSpin());
    }

    [Fact]
    public void Winding_back_more_than_a_day_to_take_a_due_gift_gives_no_extra_one_when_set_right()
    {
        using var folder = new Folder();
        using (var first = folder.Launch(T0.AddHours(4), edit: FiveGiftsTakenAtT0))
            Assert.True(first.Gm.GetTimeToNextSpin() <= TimeSpan.Zero);
        using (var back = folder.Launch(T0.AddDays(-3)))
        {
            // Said once; the gift waits on the machine's clock, and one taken now is dated no earlier than seen.
            Assert.True(back.Gm.GetTimeToNextSpin() > TimeSpan.Zero);
            Assert.Single(back.Lines, l => l.Message.Contains("machine clock is more than a day behind"));
            back.Gm.SetLastFreeSpinDateAsNow();
        }
        using var right = folder.Launch(T0.AddHours(4).AddMinutes(30));
        Assert.True(right.Gm.GetTimeToNextSpin() > TimeSpan.FromHours(5), "the sixth gift waits its 6 hours from when it was taken");
    }

    /// <summary>A planted record far in the future (year 3000, the largest date): no gift at once, nothing stuck.</summary>
    [Theory]
    [InlineData(3000)]
    [InlineData(9999)]
    public void A_record_far_in_the_future_gives_no_gift_and_sticks_nowhere(int year)
    {
        DateTime planted = year == 9999 ? DateTime.MaxValue : new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using var folder = new Folder();
        using (var first = folder.Launch(T0.AddMinutes(10), planted, FiveGiftsTakenAtT0))
        {
            Assert.Equal(TimeSpan.FromMinutes(170), first.Gm.GetTimeToNextSpin());
            Assert.Single(first.Lines, l => l.Message.Contains("machine clock is more than a day behind"));
        }
        using (var due = folder.Launch(T0.AddHours(3), planted))
        {
            Assert.Equal(TimeSpan.Zero, due.Gm.GetTimeToNextSpin());
            due.Gm.SetLastFreeSpinDateAsNow();
            Assert.Equal(FileTime(T0.AddHours(3)), due.Settings.GetString(GameManager.LAST_FREE_SPIN_DATE));
        }
        // The record gone (or healed): the next gift comes after its 6 hours.
        using var later = folder.Launch(T0.AddHours(9));
        Assert.Equal(TimeSpan.Zero, later.Gm.GetTimeToNextSpin());
    }

    /// <summary>A stored gift date far ahead of every clock is not the game's own: it is said in one line and the
    /// wait restarts from the machine's clock, so the gift comes within the longest wait.</summary>
    [Theory]
    [InlineData("3000")]
    [InlineData("largest")]
    public void A_stored_gift_date_far_in_the_future_blocks_no_longer_than_the_longest_wait(string when)
    {
        string date = when == "largest" ? FileTime(DateTime.MaxValue) : FileTime(new DateTime(3000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var folder = new Folder();
        using (var first = folder.Launch(T0, edit: s =>
               {
                   s.SetString(GameManager.TOTAL_SPINS_COUNT, "9");
                   s.SetString(GameManager.LAST_FREE_SPIN_DATE, date);
               }))
        {
            Assert.Equal(FreeGiftClock.LongestWait, first.Gm.GetTimeToNextSpin());
            Assert.Single(first.Lines, l => l.Message.Contains("stored gift date"));
        }
        using var later = folder.Launch(T0 + FreeGiftClock.LongestWait);
        Assert.Equal(TimeSpan.Zero, later.Gm.GetTimeToNextSpin());
    }

    /// <summary>The rules alone: what "now" is for the gift from the three witnesses.</summary>
    [Theory]
    // trusted, machine, latest (hours from T0; null: none) → present, for storing, machine behind
    [InlineData(0.0, 0.0, null, 0.0, 0.0, false)]
    [InlineData(2.0, 0.0, null, 2.0, 2.0, false)]       // a record a little ahead of the machine: believed
    [InlineData(-24.0, -24.0, 0.0, 0.0, 0.0, false)]    // wound back a day, record deleted: the latest time gone by
    [InlineData(-30.0, -30.0, 0.0, -30.0, 0.0, true)]   // wound back more: waits on the machine, stores no earlier than seen
    [InlineData(90000.0, 0.0, 0.0, 0.0, 0.0, true)]     // a record ten years ahead: the machine clock
    [InlineData(0.0, 0.0, 90000.0, 0.0, 0.0, false)]    // a latest time ten years ahead: not believed at all
    public void Now_for_the_gift_comes_from_three_witnesses(double trusted, double machine, double? latest,
        double present, double storing, bool behind)
    {
        var now = FreeGiftClock.PresentFor(T0.AddHours(trusted), T0.AddHours(machine), latest is double l ? T0.AddHours(l) : DateTime.MinValue);
        Assert.Equal((T0.AddHours(present), T0.AddHours(storing), behind), (now.Present, now.ForStoring, now.MachineBehind));
    }
}
