/*
 * Checks the wait that GameManager.GetTimeToNextSpin reports, working from two stored strings: how
 * many gifts were taken and when the last one was. Fixture seeds both strings and sets the clock
 * before the game loads, so the load already sees them. Stored dates and expected waits are mostly
 * offsets from one fixed instant. The tests then move the clocks, take gifts or change the
 * settings, and compare both the answer and what is stored afterwards. Where the write-out itself
 * matters, a temporary folder is read back from disk.
 */
using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Progress;

/// <summary>The free gift timer on a fake tamper-resistant clock, through the stored settings: waits, repairs of bad
/// stored values written back, the clock's fall-back, the cache of the date (the rules alone, and the countdown text:
/// rules/FreeGiftClockTests).</summary>
[Collection(GameCollection.Name)]
public sealed class FreeGiftTimerTests
{
    private const string Count = GameManager.TOTAL_SPINS_COUNT;
    private const string Date = GameManager.LAST_FREE_SPIN_DATE;
    private static readonly DateTime Now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private static string FileTime(DateTime utc) => utc.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null leaves the key out, while an empty string is stored as such. The two differ: with no
    /// date, an absent count gives a gift at once and writes nothing, but an empty count restarts
    /// the timer.
    /// </summary>
    private static GameFixture Fixture(string? count, string? date) => new(new RunOptions
    {
        BeforeLoad = g =>
        {
            g.Host.TrustedClock.Set(Now);
            if (count is not null) g.Settings.SetString(Count, count);
            if (date is not null) g.Settings.SetString(Date, date);
        },
    });

    private const string NowMarker = "now";

    /// <summary>
    /// Time left is the wait for the count minus the age of the date: count 7 waits 360 minutes,
    /// and 18000 s are 300 minutes, so 60 remain. A restart after an unreadable value answers 359
    /// whatever the new count is, adds one to the count (an unreadable count becomes 1) and dates
    /// it now. A date 10 s ahead is replaced too, but keeps its count and that count's wait of 30
    /// minutes.
    /// </summary>
    public static TheoryData<string, string?, string?, double, string?, string?> Cases => new()
    {
        // name, stored count, stored date ("@s": s seconds from now), expected minutes left, count after, date after ("now" = replaced)
        { "fresh install", null, null, 0, null, null },
        { "count 1, no date", "1", null, 0, "1", null },
        { "count 2, no date", "2", null, 359, "3", NowMarker },
        { "2 minutes ago", "1", "@-120", 1, "1", "@-120" },
        { "exactly 3 minutes ago", "1", "@-180", 0, "1", "@-180" },
        { "10 minutes ago", "1", "@-600", -7, "1", "@-600" },
        { "count 7, 5 hours ago", "7", "@-18000", 60, "7", "@-18000" },
        { "10 s in the future", "3", "@10", 30, "3", NowMarker },
        { "1 s in the future is accepted", "3", "@1", 30 + 1 / 60.0, "3", "@1" },
        { "letters for a date", "4", "abc", 359, "5", NowMarker },
        { "file time past the last date", "4", "2650467744000000000", 359, "5", NowMarker },
        { "negative file time", "4", "-5", 359, "5", NowMarker },
        { "file time too long for 64 bits", "4", "99999999999999999999", 359, "5", NowMarker },
        { "count not a number", "x", "@-600", 359, "1", NowMarker },
        { "count empty", "", null, 359, "1", NowMarker },
        { "count too long for 64 bits", "99999999999999999999", "@-600", 359, "1", NowMarker },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Time_left_follows_the_wait_table_and_bad_stored_values_restart_the_timer(
        string name, string? count, string? dateSecondsFromNow, double minutesLeft, string? countAfter, string? dateAfter)
    {
        // The name only labels the row in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        // Turns "@-120" into the file time two minutes before Now. Other text passes through
        // untouched, so "abc" reaches the settings as it stands, and null stays null.
        static string? Encode(string? d) =>
            d is not null && d.StartsWith('@') ? FileTime(Now.AddSeconds(double.Parse(d[1..], CultureInfo.InvariantCulture))) : d;

        using var f = Fixture(count, Encode(dateSecondsFromNow));
        var left = f.Gm.GetTimeToNextSpin();

        // Compared in seconds to three decimals because 30 + 1/60 minutes has no exact double; the
        // row means 1801 s.
        Assert.Equal(TimeSpan.FromMinutes(minutesLeft).TotalSeconds, left.TotalSeconds, 3);
        // HasKey is asked first so that an expected null means the key is absent, not merely
        // empty.
        Assert.Equal(countAfter, f.Settings.HasKey(Count) ? f.Settings.GetString(Count) : null);
        string? expectedDate = dateAfter == NowMarker ? FileTime(Now) : Encode(dateAfter);
        Assert.Equal(expectedDate, f.Settings.HasKey(Date) ? f.Settings.GetString(Date) : null);
        // Changes not yet written out are accepted only when the settings have no file behind
        // them.
        Assert.False(f.Settings.IsDirty && f.Settings.FilePath is not null);
    }

    /// <summary>
    /// Uses a literal instead of the FileTime helper, so the unit and the starting point of the
    /// stored number are pinned independently of the test's own conversion.
    /// </summary>
    [Fact]
    public void The_stored_date_is_a_windows_file_time_in_decimal()
    {
        // 2020-01-01 00:00:00 UTC is 132223104000000000.
        using var f = Fixture("1", "132223104000000000");
        // Must follow Fixture, which sets the clock to Now before the load. Two minutes after the
        // stored date, a count of 1 has 3 - 2 = 1 minute left.
        f.Host.TrustedClock.Set(new DateTime(2020, 1, 1, 0, 2, 0, DateTimeKind.Utc));
        Assert.Equal(TimeSpan.FromMinutes(1), f.Gm.GetTimeToNextSpin());
    }

    [Fact]
    public void Each_gift_restarts_the_timer_with_a_longer_wait_and_writes_out_at_once()
    {
        using var folder = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = folder.Path });
        var clock = f.Host.TrustedClock;
        var gm = f.Gm;
        Assert.Equal(TimeSpan.Zero, gm.GetTimeToNextSpin());

        // Entry i is the wait after gift i + 1. The repeated 360 shows that the wait stops growing
        // at six hours.
        int[] waits = { 3, 6, 30, 60, 180, 360, 360 };
        for (int i = 0; i < waits.Length; i++)
        {
            gm.SetLastFreeSpinDateAsNow();
            var stored = folder.ReadBack();
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), stored.GetString(Count));
            Assert.Equal(FileTime(clock.UtcNow), stored.GetString(Date));

            Assert.Equal(TimeSpan.FromMinutes(waits[i]), gm.GetTimeToNextSpin());
            // Stops one second short of the due time, then steps onto it, to test both sides of
            // the boundary. The next pass therefore takes its gift exactly when due.
            clock.Advance(TimeSpan.FromMinutes(waits[i]) - TimeSpan.FromSeconds(1));
            Assert.Equal(TimeSpan.FromSeconds(1), gm.GetTimeToNextSpin());
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(TimeSpan.Zero, gm.GetTimeToNextSpin());
        }
        // Nothing caps the time past due (days pass on the machine's clock too).
        clock.Advance(TimeSpan.FromDays(3));
        // The loop moved only the tamper-resistant clock, by 999 minutes in all, which is under a
        // day. The UTC clock makes up those minutes as well as the three days; left behind by more
        // than a day, it would be used in place of the other clock.
        f.Host.UtcClock.Advance(TimeSpan.FromDays(3) + TimeSpan.FromMinutes(waits.Sum()));
        Assert.Equal(-TimeSpan.FromDays(3), gm.GetTimeToNextSpin());
    }

    [Fact]
    public void A_failing_tamper_resistant_clock_falls_back_to_the_utc_clock()
    {
        using var f = Fixture("1", null);
        var utc = new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        // Set months away from the tamper-resistant clock's Now, so the answer shows which clock
        // gave it.
        f.Host.UtcClock.Set(utc);
        f.Host.TrustedClock.Fails = true;

        Assert.Equal(utc, f.Gm.getNowTime());
        f.Gm.SetLastFreeSpinDateAsNow();
        Assert.Equal(FileTime(utc), f.Settings.GetString(Date));
        f.Host.UtcClock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(TimeSpan.FromMinutes(5), f.Gm.GetTimeToNextSpin()); // count 2 now: 6 minutes
    }

    [Fact]
    public void The_date_is_read_once_per_scene_and_cached()
    {
        using var f = Fixture("1", FileTime(Now.AddMinutes(-2)));
        Assert.Equal(TimeSpan.FromMinutes(1), f.Gm.GetTimeToNextSpin());
        // Changed directly in the settings, without telling the game manager: the answer below
        // stays at 1 minute because the first read is kept.
        f.Settings.SetString(Date, FileTime(Now.AddMinutes(-10)));
        Assert.Equal(TimeSpan.FromMinutes(1), f.Gm.GetTimeToNextSpin());

        // A new scene (a new game manager) reads the stored value again.
        f.Gm.RestartGame(0);
        // Three frames give the restart time to put the new scene in place. The date is then 10
        // minutes old against a wait of 3, hence -7.
        f.Frames(3);
        Assert.Equal(TimeSpan.FromMinutes(-7), f.Gm.GetTimeToNextSpin());
    }

    [Fact]
    public void Parsing_does_not_depend_on_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Some cultures write the minus sign as U+2212 and group digits; stored values are always read and
            // written the invariant way.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NegativeSign = "\u2212";
            culture.NumberFormat.PositiveSign = "\u002B\u002B";
            // Set before the fixture is built, so that loading the game runs under this culture as
            // well.
            CultureInfo.CurrentCulture = culture;
            // A count of -1 waits 3 minutes, so a date one minute old leaves 2. A count that
            // failed to parse would give 359, as the "x" row shows, and the next gift would not
            // store "0".
            using var f = Fixture("-1", FileTime(Now.AddMinutes(-1)));
            Assert.Equal(TimeSpan.FromMinutes(2), f.Gm.GetTimeToNextSpin());
            f.Gm.SetLastFreeSpinDateAsNow();
            Assert.Equal("0", f.Settings.GetString(Count));
            Assert.Matches("^[0-9]+$", f.Settings.GetString(Date));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
