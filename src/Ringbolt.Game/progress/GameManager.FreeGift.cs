using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

// The free gift timer: how long the player waits for the next free gift. The rules (wait table, repairs, countdown
// text) are in rules/FreeGiftClock.cs; here the time of the last gift and the gift count are read from and written
// to stored settings, and "now" comes from the tamper-resistant clock.
public sealed partial class GameManager
{
    public const string TOTAL_SPINS_COUNT = "TotalSpinsCount";
    public const string LAST_FREE_SPIN_DATE = "LastFreeSpinDate";
    private const string NULLDATE = "NULLDATE";

    /// <summary>The time left returned when the timer had to be repaired (count without a date, a bad date).</summary>
    public static readonly TimeSpan RepairedTimeLeft = FreeGiftClock.RepairedTimeLeft;

    /// <summary>Cache of "LastFreeSpinDate": "NULLDATE" until the first <see cref="GetTimeToNextSpin"/> of this
    /// scene loads it; every later write of the stored date updates it too.</summary>
    private string lastFreeSpinDate = NULLDATE;

    /// <summary>The wait after the last gift for a gift count (see <see cref="FreeGiftClock.Wait"/>).</summary>
    public static TimeSpan FreeGiftWait(long count) => FreeGiftClock.Wait(count);

    /// <summary>
    /// The time left until the next free gift; zero or less means the gift is available now. Called by the end
    /// panel each time it is shown. Repairs the stored timer (and then writes stored settings) when the count
    /// is not a decimal integer, when there is a count of 2 or more but no date, when the date is not a file time,
    /// and when the date lies more than one second after the clock's present.
    /// </summary>
    public TimeSpan GetTimeToNextSpin()
    {
        string count = Prefs.GetString(TOTAL_SPINS_COUNT, FreeGiftClock.NoCount);
        if (lastFreeSpinDate == NULLDATE) lastFreeSpinDate = Prefs.GetString(LAST_FREE_SPIN_DATE, "");

        var reading = FreeGiftClock.Read(count, lastFreeSpinDate, getNowTime);
        // A count that the game never writes: restart the timer as for a bad date rather than fail.
        if (reading.CountUnreadable) Debug.LogWarning($"{TOTAL_SPINS_COUNT} is not a number; free gift timer restarted");
        switch (reading.Repair)
        {
            case FreeGiftRepair.Restart: SetLastFreeSpinDateAsNow(); break;
            case FreeGiftRepair.DateToNow: StoreFreeSpinDateNow(); break;
        }
        return reading.TimeLeft;
    }

    /// <summary>Counts one more gift and restarts the timer from now. Called by the gift panel when it hands out a
    /// gift. A count that is not a number counts as 0.</summary>
    public void SetLastFreeSpinDateAsNow()
    {
        Prefs.SetString(TOTAL_SPINS_COUNT, FreeGiftClock.NextCount(Prefs.GetString(TOTAL_SPINS_COUNT, FreeGiftClock.NoCount)));
        StoreFreeSpinDateNow();
    }

    /// <summary>Returns <paramref name="elapsed"/>, or zero after restarting the timer (count unchanged) when it is
    /// below −1 second, that is when the stored date lies more than a second after the clock's present.</summary>
    public TimeSpan ClampTimeSpan(TimeSpan elapsed)
    {
        if (!FreeGiftClock.IsAhead(elapsed)) return elapsed;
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

    /// <summary>The gift banner's text for a time left (see <see cref="FreeGiftClock.CountdownText"/>).</summary>
    public static string FreeGiftText(TimeSpan timeLeft) => FreeGiftClock.CountdownText(timeLeft);

    private void StoreFreeSpinDateNow()
    {
        string now = FreeGiftClock.EncodeDate(getNowTime());
        Prefs.SetString(LAST_FREE_SPIN_DATE, now);
        Prefs.Save();
        lastFreeSpinDate = now;
    }
}
