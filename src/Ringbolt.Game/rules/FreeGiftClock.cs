using System.Globalization;

namespace Ringbolt.Game.Rules;

/// <summary>What the game must write after reading the free gift timer.</summary>
public enum FreeGiftRepair
{
    /// <summary>Nothing: the stored timer reads well.</summary>
    None,
    /// <summary>The stored timer was broken: count one more gift (an unreadable count counting as 0) and restart
    /// the wait from now.</summary>
    Restart,
    /// <summary>The stored date lies more than a second after now: store now as the date, count unchanged.</summary>
    DateToNow,
}

/// <summary>One reading of the free gift timer: the time left (zero or less: a gift is due now), what must be
/// written to repair the stored values, and whether the count was unreadable (worth a warning).</summary>
public readonly record struct FreeGiftReading(TimeSpan TimeLeft, FreeGiftRepair Repair, bool CountUnreadable);

/// <summary>
/// The free gift clock as plain rules over the two stored texts (gift count, date of the last gift) and "now".
/// The first gift is due at once; the wait after each gift grows with the number of gifts taken, from 3 minutes up
/// to 6 hours. The date is a Windows file time in decimal; both texts are read and written the invariant way.
/// </summary>
public static class FreeGiftClock
{
    /// <summary>The time left returned when the timer had to be repaired (count without a date, a bad date).</summary>
    public static readonly TimeSpan RepairedTimeLeft = TimeSpan.FromMinutes(359);

    /// <summary>How far in the future a stored date may lie before it is taken as tampering.</summary>
    public static readonly TimeSpan FutureTolerance = TimeSpan.FromSeconds(1);

    /// <summary>The count read when none is stored.</summary>
    public const string NoCount = "0";

    /// <summary>The wait after the last gift for a gift count (minutes): 1 or less, 2, 3, 4, 5, 6 or more.</summary>
    public static TimeSpan Wait(long count) => TimeSpan.FromMinutes(count switch
    {
        <= 1 => 3,
        2 => 6,
        3 => 30,
        4 => 60,
        5 => 180,
        _ => 360,
    });

    /// <summary>
    /// Reads the timer. Repairs (see <see cref="FreeGiftRepair.Restart"/>) when the count is not a decimal integer,
    /// when there is a count of 2 or more but no date, and when the date is not a file time; moves the date to now
    /// when it lies more than <see cref="FutureTolerance"/> after now. Nothing caps the time past due.
    /// <paramref name="now"/> is asked only when the stored date reads well (the tamper-resistant clock records what
    /// it is asked).
    /// </summary>
    public static FreeGiftReading Read(string countText, string dateText, Func<DateTime> now)
    {
        if (!TryParseCount(countText, out long count)) return new(RepairedTimeLeft, FreeGiftRepair.Restart, true);
        if (dateText.Length == 0)
        {
            return count <= 1
                ? new(TimeSpan.Zero, FreeGiftRepair.None, false)
                : new(RepairedTimeLeft, FreeGiftRepair.Restart, false);
        }
        if (!TryDecodeFileTime(dateText, out DateTime last)) return new(RepairedTimeLeft, FreeGiftRepair.Restart, false);
        TimeSpan elapsed = now() - last;
        if (IsAhead(elapsed)) return new(Wait(count), FreeGiftRepair.DateToNow, false);
        return new(Wait(count) - elapsed, FreeGiftRepair.None, false);
    }

    /// <summary>Whether an elapsed time says the stored date lies more than a second after now.</summary>
    public static bool IsAhead(TimeSpan elapsed) => elapsed.TotalSeconds < -FutureTolerance.TotalSeconds;

    /// <summary>The count text after one more gift: an unreadable count counts as 0; the count stops at
    /// <see cref="long.MaxValue"/>.</summary>
    public static string NextCount(string countText)
    {
        long count = TryParseCount(countText, out long c) ? c : 0;
        if (count < long.MaxValue) count++;
        return count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A time as the stored date text: its Windows file time in decimal.</summary>
    public static string EncodeDate(DateTime utc) => utc.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The gift banner's text for a time left: "Free Gift" when it is zero or less; otherwise the time left plus one
    /// minute, cut to whole minutes, as "FREE GIFT IN TIME {h} H {m} M", or "FREE GIFT IN TIME {m} M" under an hour
    /// (so 59:30 reads 1 H 0 M and 0:30 reads 1 M).
    /// </summary>
    public static string CountdownText(TimeSpan timeLeft)
    {
        if (timeLeft <= TimeSpan.Zero) return GameConfig.GiftReadyText;
        long minutes = (timeLeft + TimeSpan.FromMinutes(1)).Ticks / TimeSpan.TicksPerMinute;
        long hours = minutes / 60;
        minutes %= 60;
        return hours == 0
            ? string.Create(CultureInfo.InvariantCulture, $"FREE GIFT IN TIME {minutes} M")
            : string.Create(CultureInfo.InvariantCulture, $"FREE GIFT IN TIME {hours} H {minutes} M");
    }

    /// <summary>Reads a decimal count with an optional leading sign, whatever the current culture.</summary>
    public static bool TryParseCount(string text, out long count) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out count);

    /// <summary>Reads decimal text as a Windows file time; false for anything else, including values outside the
    /// range a date can hold.</summary>
    public static bool TryDecodeFileTime(string text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ft)) return false;
        if (ft < 0 || ft > DateTime.MaxValue.ToFileTimeUtc()) return false;
        utc = DateTime.FromFileTimeUtc(ft);
        return true;
    }
}
