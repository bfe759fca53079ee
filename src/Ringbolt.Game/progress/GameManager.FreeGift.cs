using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Game;

// The free gift timer: how long the player waits for the next free gift. The first gift is due at once; the wait
// after each gift grows with the number of gifts taken, from 3 minutes up to 6 hours. The time of the last gift
// and the gift count live in stored settings; "now" comes from the tamper-resistant clock.
public sealed partial class GameManager
{
    public const string TOTAL_SPINS_COUNT = "TotalSpinsCount";
    public const string LAST_FREE_SPIN_DATE = "LastFreeSpinDate";
    private const string NULLDATE = "NULLDATE";

    /// <summary>The time left returned when the timer had to be repaired (count without a date, a bad date).</summary>
    public static readonly TimeSpan RepairedTimeLeft = TimeSpan.FromMinutes(359);

    /// <summary>Cache of "LastFreeSpinDate": "NULLDATE" until the first <see cref="GetTimeToNextSpin"/> of this
    /// scene loads it; every later write of the stored date updates it too.</summary>
    private string lastFreeSpinDate = NULLDATE;

    /// <summary>The wait after the last gift for a gift count (minutes): 1 or less, 2, 3, 4, 5, 6 or more.</summary>
    public static TimeSpan FreeGiftWait(long count) => TimeSpan.FromMinutes(count switch
    {
        <= 1 => 3,
        2 => 6,
        3 => 30,
        4 => 60,
        5 => 180,
        _ => 360,
    });

    /// <summary>
    /// The time left until the next free gift; zero or less means the gift is available now. Called by the end
    /// panel each time it is shown. Repairs the stored timer (and then writes stored settings) when the count
    /// is not a decimal integer, when there is a count of 2 or more but no date, when the date is not a file time,
    /// and when the date lies more than one second after the clock's present.
    /// </summary>
    public TimeSpan GetTimeToNextSpin()
    {
        bool countOk = TryReadSpinCount(out long count);
        if (lastFreeSpinDate == NULLDATE) lastFreeSpinDate = Prefs.GetString(LAST_FREE_SPIN_DATE, "");

        if (!countOk)
        {
            // A count that the game never writes: restart the timer as for a bad date rather than fail.
            Debug.LogWarning($"{TOTAL_SPINS_COUNT} is not a number; free gift timer restarted");
            SetLastFreeSpinDateAsNow();
            return RepairedTimeLeft;
        }
        if (lastFreeSpinDate.Length == 0)
        {
            if (count <= 1) return TimeSpan.Zero;
            SetLastFreeSpinDateAsNow();
            return RepairedTimeLeft;
        }
        if (!TryDecodeFileTime(lastFreeSpinDate, out DateTime last))
        {
            SetLastFreeSpinDateAsNow();
            return RepairedTimeLeft;
        }
        TimeSpan elapsed = ClampTimeSpan(getNowTime() - last);
        return FreeGiftWait(count) - elapsed;
    }

    /// <summary>Counts one more gift and restarts the timer from now. Called by the gift panel when it hands out a
    /// gift. A count that is not a number counts as 0.</summary>
    public void SetLastFreeSpinDateAsNow()
    {
        long count = TryReadSpinCount(out long c) ? c : 0;
        if (count < long.MaxValue) count++;
        Prefs.SetString(TOTAL_SPINS_COUNT, count.ToString(CultureInfo.InvariantCulture));
        StoreFreeSpinDateNow();
    }

    /// <summary>Returns <paramref name="elapsed"/>, or zero after restarting the timer (count unchanged) when it is
    /// below −1 second, that is when the stored date lies more than a second after the clock's present.</summary>
    public TimeSpan ClampTimeSpan(TimeSpan elapsed)
    {
        if (elapsed.TotalSeconds >= -1.0) return elapsed;
        StoreFreeSpinDateNow();
        return TimeSpan.Zero;
    }

    /// <summary>The current UTC time from the tamper-resistant clock, or from the engine's UTC clock when the
    /// tamper-resistant one fails.</summary>
    public DateTime getNowTime()
    {
        try
        {
            return Time.trustedUtcNow.ToUniversalTime();
        }
        catch (Exception)
        {
            return Time.utcNow.ToUniversalTime();
        }
    }

    /// <summary>
    /// The gift banner's text for a time left: "Free Gift" when it is zero or less; otherwise the time left plus one
    /// minute, cut to whole minutes, as "FREE GIFT IN TIME {h} H {m} M", or "FREE GIFT IN TIME {m} M" under an hour
    /// (so 59:30 reads 1 H 0 M and 0:30 reads 1 M).
    /// </summary>
    public static string FreeGiftText(TimeSpan timeLeft)
    {
        if (timeLeft <= TimeSpan.Zero) return "Free Gift";
        long minutes = (timeLeft + TimeSpan.FromMinutes(1)).Ticks / TimeSpan.TicksPerMinute;
        long hours = minutes / 60;
        minutes %= 60;
        return hours == 0
            ? string.Create(CultureInfo.InvariantCulture, $"FREE GIFT IN TIME {minutes} M")
            : string.Create(CultureInfo.InvariantCulture, $"FREE GIFT IN TIME {hours} H {minutes} M");
    }

    private void StoreFreeSpinDateNow()
    {
        string now = getNowTime().ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(LAST_FREE_SPIN_DATE, now);
        Prefs.Save();
        lastFreeSpinDate = now;
    }

    private static bool TryReadSpinCount(out long count) =>
        long.TryParse(Prefs.GetString(TOTAL_SPINS_COUNT, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out count);

    /// <summary>Reads decimal text as a Windows file time; false for anything else, including values outside the
    /// range a date can hold.</summary>
    private static bool TryDecodeFileTime(string text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ft)) return false;
        if (ft < 0 || ft > DateTime.MaxValue.ToFileTimeUtc()) return false;
        utc = DateTime.FromFileTimeUtc(ft);
        return true;
    }
}
