/*
 * Pins down how the free gift clock turns two stored texts, a gift count and a date, into a time
 * left and a repair. Readings feeds FreeGiftClock.Read with texts made relative to a fixed Now,
 * and the remaining tests cover the parts around it: the date encoding, the next count, the wait
 * per count and the countdown text. Damaged, negative and overflowing texts are cases of their
 * own, because the clock must answer them with a value and not an exception.
 */
using System.Globalization;
using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The free gift clock's rules without a scene: reading the two stored texts against "now", the text after
/// one more gift, and the countdown text.</summary>
public sealed class FreeGiftClockTests
{
    /// <summary>
    /// A fixed UTC moment keeps the expected minutes independent of when and where the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Stored date text for a moment relative to Now: At(-120) is the file time of 11:58:00 UTC.
    /// Negative values lie in the past.
    /// </summary>
    private static string At(double secondsFromNow) =>
        Now.AddSeconds(secondsFromNow).ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Minutes left are the wait for the count minus the time since the date. Count 7 waits 360
    /// minutes, so a date 300 minutes back leaves 60, and a past due gift goes negative. A date
    /// more than 1 s ahead gives the full wait with DateToNow. Unreadable text, or a count of 2
    /// without a date, gives 359 with Restart. The clock is asked only in rows where both texts can
    /// be read.
    /// </summary>
    public static TheoryData<string, string, string, double, FreeGiftRepair, bool, bool> Readings => new()
    {
        // name, count text, date text, minutes left, repair, count unreadable, clock asked
        { "fresh install", "0", "", 0, FreeGiftRepair.None, false, false },
        { "count 1, no date", "1", "", 0, FreeGiftRepair.None, false, false },
        { "negative count, no date", "-4", "", 0, FreeGiftRepair.None, false, false },
        { "count 2, no date", "2", "", 359, FreeGiftRepair.Restart, false, false },
        { "2 minutes ago", "1", At(-120), 1, FreeGiftRepair.None, false, true },
        { "exactly 3 minutes ago", "1", At(-180), 0, FreeGiftRepair.None, false, true },
        { "10 minutes ago: past due by 7", "1", At(-600), -7, FreeGiftRepair.None, false, true },
        { "count 2 waits 6 minutes", "2", At(0), 6, FreeGiftRepair.None, false, true },
        { "count 3 waits 30 minutes", "3", At(0), 30, FreeGiftRepair.None, false, true },
        { "count 4 waits an hour", "4", At(0), 60, FreeGiftRepair.None, false, true },
        { "count 5 waits 3 hours", "5", At(0), 180, FreeGiftRepair.None, false, true },
        { "count 7, 5 hours ago", "7", At(-18000), 60, FreeGiftRepair.None, false, true },
        { "a week past due is not capped", "6", At(-7 * 86400), 360 - 7 * 1440, FreeGiftRepair.None, false, true },
        { "1 s in the future is accepted", "3", At(1), 30 + 1 / 60.0, FreeGiftRepair.None, false, true },
        { "just over 1 s in the future", "3", At(1.001), 30, FreeGiftRepair.DateToNow, false, true },
        { "10 s in the future", "3", At(10), 30, FreeGiftRepair.DateToNow, false, true },
        { "letters for a date", "4", "abc", 359, FreeGiftRepair.Restart, false, false },
        { "file time past the last date", "4", "2650467744000000000", 359, FreeGiftRepair.Restart, false, false },
        { "negative file time", "4", "-5", 359, FreeGiftRepair.Restart, false, false },
        { "file time too long for 64 bits", "4", "99999999999999999999", 359, FreeGiftRepair.Restart, false, false },
        { "date with spaces", "1", " " + At(-120), 359, FreeGiftRepair.Restart, false, false },
        { "count not a number", "x", At(-600), 359, FreeGiftRepair.Restart, true, false },
        { "count empty", "", "", 359, FreeGiftRepair.Restart, true, false },
        { "count with a plus sign", "+1", At(-60), 2, FreeGiftRepair.None, false, true },
        { "count too long for 64 bits", "99999999999999999999", At(-600), 359, FreeGiftRepair.Restart, true, false },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Reading_follows_the_wait_table_and_names_the_repair(string name, string count, string date,
        double minutesLeft, FreeGiftRepair repair, bool unreadable, bool clockAsked)
    {
        // The clock goes in as a delegate, so the test can see whether Read asked for the time at
        // all.
        bool asked = false;
        var r = FreeGiftClock.Read(count, date, () => { asked = true; return Now; });
        // Compared within a millisecond, since a value such as 30 + 1/60 minutes has no exact
        // double.
        Assert.True(Math.Abs(TimeSpan.FromMinutes(minutesLeft).TotalSeconds - r.TimeLeft.TotalSeconds) < 1e-3,
            $"{name}: {r.TimeLeft}");
        Assert.Equal(repair, r.Repair);
        Assert.Equal(unreadable, r.CountUnreadable);
        Assert.Equal(clockAsked, asked);
    }

    [Fact]
    public void The_stored_date_is_a_windows_file_time_in_decimal()
    {
        // 2020-01-01 00:00:00 UTC is 132223104000000000.
        var at = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal("132223104000000000", FreeGiftClock.EncodeDate(at));
        Assert.True(FreeGiftClock.TryDecodeFileTime("132223104000000000", out var back));
        Assert.Equal(at, back);
        // Checked separately because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    /// <summary>
    /// A count that cannot be read is treated like 0 and becomes 1, while a readable negative one
    /// simply goes up, from -1 to 0. The last two rows sit at the largest 64-bit value, where the
    /// count stays put instead of wrapping to a negative.
    /// </summary>
    [Theory]
    [InlineData("0", "1")]
    [InlineData("1", "2")]
    [InlineData("-1", "0")]
    [InlineData("x", "1")]
    [InlineData("", "1")]
    [InlineData("99999999999999999999", "1")]
    [InlineData("9223372036854775806", "9223372036854775807")]
    [InlineData("9223372036854775807", "9223372036854775807")]
    public void One_more_gift_counts_up_from_what_reads_and_stops_at_the_largest_count(string before, string after) =>
        Assert.Equal(after, FreeGiftClock.NextCount(before));

    [Fact]
    public void Each_gift_waits_longer_up_to_six_hours()
    {
        // Indexed by count + 1 because the loop starts at -1: entry 0 is the wait for -1, entry 3
        // for 2 and entry 8 for 7.
        int[] minutes = { 3, 3, 3, 6, 30, 60, 180, 360, 360 };
        for (long count = -1; count <= 7; count++)
            Assert.Equal(TimeSpan.FromMinutes(minutes[count + 1]), FreeGiftClock.Wait(count));
        // The extremes show that the wait is held at both ends of the table for counts far outside
        // it.
        Assert.Equal(TimeSpan.FromMinutes(360), FreeGiftClock.Wait(long.MaxValue));
        Assert.Equal(TimeSpan.FromMinutes(3), FreeGiftClock.Wait(long.MinValue));
    }

    /// <summary>
    /// One minute is added and the rest cut to whole minutes: 58:59 becomes 59:59 and shows 59 M,
    /// while 59:00 becomes a full hour and shows 1 H 0 M. Hours are total hours, so a day, 23 hours
    /// and 59 minutes shows 48 H. Zero or less gives the ready text with no countdown.
    /// </summary>
    public static TheoryData<TimeSpan, string> Countdowns => new()
    {
        { TimeSpan.Zero, "Free Gift" },
        { TimeSpan.FromMinutes(-7), "Free Gift" },
        { TimeSpan.FromTicks(1), "FREE GIFT IN TIME 1 M" },
        { TimeSpan.FromSeconds(30), "FREE GIFT IN TIME 1 M" },
        { TimeSpan.FromSeconds(60), "FREE GIFT IN TIME 2 M" },
        { new TimeSpan(0, 58, 59), "FREE GIFT IN TIME 59 M" },
        { new TimeSpan(0, 59, 0), "FREE GIFT IN TIME 1 H 0 M" },
        { new TimeSpan(0, 59, 30), "FREE GIFT IN TIME 1 H 0 M" },
        { new TimeSpan(2, 5, 10), "FREE GIFT IN TIME 2 H 6 M" },
        { new TimeSpan(5, 59, 0), "FREE GIFT IN TIME 6 H 0 M" },
        { new TimeSpan(1, 23, 59, 0), "FREE GIFT IN TIME 48 H 0 M" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_whole_minutes_after_adding_one(TimeSpan left, string text) =>
        Assert.Equal(text, FreeGiftClock.CountdownText(left));
}
