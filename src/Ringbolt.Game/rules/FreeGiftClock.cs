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
/// written to repair the stored values, and whether the count was unreadable (worth a warning).
/// <see cref="RepairDate"/> is the date <see cref="FreeGiftRepair.DateToNow"/> stores.</summary>
public readonly record struct FreeGiftReading(TimeSpan TimeLeft, FreeGiftRepair Repair, bool CountUnreadable, DateTime RepairDate = default);

/// <summary>
/// "Now" for the free gift, from three witnesses: the tamper-resistant clock, the machine's clock and the latest time
/// the game has gone by before (kept in the stored settings beside the tamper-resistant clock's own record, and
/// carried forward by the time played since it was read).
/// <list type="bullet">
/// <item><see cref="Present"/>: what waits are measured with. Normally the later of the tamper-resistant clock and
/// the latest time gone by. When that lies more than <see cref="FreeGiftClock.ClockTolerance"/> ahead of the machine
/// clock (<see cref="MachineBehind"/>: the clock was wound back, or a record is false), the machine clock: a wait
/// measured on it can only end later, never earlier.</item>
/// <item><see cref="ForStoring"/>: the date a gift taken now is stored with: never earlier than the latest time gone
/// by, so setting a wound-back clock right afterwards gives no extra gift.</item>
/// <item><see cref="Latest"/>: the latest time gone by after this reading (to be stored).</item>
/// <item><see cref="RepairDate"/>: where a stored gift date that is not the game's own (ahead of every time gone by)
/// is moved: the machine clock, or the latest time gone by when the machine clock is far behind it.</item>
/// </list>
/// </summary>
public readonly record struct FreeGiftNow(DateTime Present, DateTime ForStoring, DateTime Latest, DateTime RepairDate,
    bool MachineBehind, bool LatestIgnored);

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

    /// <summary>How far the clocks the game goes by may be ahead of the machine's clock before the machine clock is
    /// taken instead (and this is reported).</summary>
    public static readonly TimeSpan ClockTolerance = TimeSpan.FromDays(1);

    /// <summary>A stored latest time further ahead of the machine clock than this is not believed at all: nothing
    /// sticks at a date far in the future (the largest date included).</summary>
    public static readonly TimeSpan LatestLimit = TimeSpan.FromDays(365);

    /// <summary>The longest wait between gifts.</summary>
    public static TimeSpan LongestWait => Wait(long.MaxValue);

    /// <summary>
    /// "Now" for the free gift (see <see cref="FreeGiftNow"/>) from the tamper-resistant clock's reading, the machine
    /// clock's and the latest time gone by (<see cref="DateTime.MinValue"/> when none is stored).
    /// </summary>
    public static FreeGiftNow PresentFor(DateTime trusted, DateTime machine, DateTime latest)
    {
        bool ignored = latest > machine && latest - machine > LatestLimit;
        if (ignored) latest = DateTime.MinValue;
        DateTime seen = trusted > latest ? trusted : latest;
        bool behind = seen > machine && seen - machine > ClockTolerance;
        DateTime present = behind ? machine : seen;
        DateTime forStoring = present > latest ? present : latest;
        bool farBehindLatest = latest > machine && latest - machine > ClockTolerance;
        return new FreeGiftNow(present, forStoring, forStoring, farBehindLatest ? latest : machine, behind, ignored);
    }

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
    public static FreeGiftReading Read(string countText, string dateText, Func<DateTime> now) => Read(countText, dateText, now, default);

    // The clock is asked only when there is a date to measure from; without a function, the time given is "now".
    private static FreeGiftReading Read(string countText, string dateText, Func<DateTime>? now, DateTime present)
    {
        if (!TryParseCount(countText, out long count)) return new(RepairedTimeLeft, FreeGiftRepair.Restart, true);
        if (dateText.Length == 0)
        {
            return count <= 1
                ? new(TimeSpan.Zero, FreeGiftRepair.None, false)
                : new(RepairedTimeLeft, FreeGiftRepair.Restart, false);
        }
        if (!TryDecodeFileTime(dateText, out DateTime last)) return new(RepairedTimeLeft, FreeGiftRepair.Restart, false);
        TimeSpan elapsed = (now is null ? present : now()) - last;
        if (IsAhead(elapsed)) return new(Wait(count), FreeGiftRepair.DateToNow, false);
        return new(Wait(count) - elapsed, FreeGiftRepair.None, false);
    }

    /// <summary>
    /// Reads the timer against the three witnesses of "now" (see <see cref="PresentFor"/>). As
    /// <see cref="Read(string, string, Func{DateTime})"/> for a count or date that does not read; a date after the
    /// present that is the game's own (not after the latest time gone by: the machine clock is behind) is kept and the
    /// wait shows in full; a date after every time gone by is not the game's own and moves to
    /// <see cref="FreeGiftNow.RepairDate"/>, so that no date, however far ahead, holds a gift back for longer than the
    /// longest wait once the machine clock is right.
    /// </summary>
    public static FreeGiftReading Read(string countText, string dateText, FreeGiftNow now)
    {
        var first = Read(countText, dateText, null, now.Present);
        if (first.Repair != FreeGiftRepair.DateToNow) return first;
        TryParseCount(countText, out long count);
        TryDecodeFileTime(dateText, out DateTime last);
        if (last <= now.Latest + FutureTolerance) return new(Wait(count), FreeGiftRepair.None, false);
        return new(Wait(count), FreeGiftRepair.DateToNow, false, now.RepairDate);
    }

    /// <summary>Whether a stored date lies so far ahead of the machine clock that it is worth a line in the log.</summary>
    public static bool FarAhead(DateTime date, DateTime machine) => date > machine && date - machine > ClockTolerance;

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
        long total = (timeLeft + TimeSpan.FromMinutes(1)).Ticks / TimeSpan.TicksPerMinute;
        return total < Countdowns.Length ? Countdowns[total] : Countdown(total);
    }

    // Every text a wait can show, made at the first (the end panel asks at every showing).
    private static readonly string[] Countdowns = MakeCountdowns((int)LongestWait.TotalMinutes + 2);

    private static string[] MakeCountdowns(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = Countdown(i);
        return texts;
    }

    private static string Countdown(long total)
    {
        long hours = total / 60, minutes = total % 60;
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
