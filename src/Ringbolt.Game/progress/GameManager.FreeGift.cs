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
    /// <summary>The latest time the gift clock has gone by, kept beside the tamper-resistant clock's own record so
    /// that deleting that record and winding the clock back gives nothing.</summary>
    public const string LATEST_GIFT_CLOCK_TIME = "LatestGiftClockTime";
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

        var now = GiftNow();
        var reading = FreeGiftClock.Read(count, lastFreeSpinDate, now);
        // A count that the game never writes: restart the timer as for a bad date rather than fail.
        if (reading.CountUnreadable) Debug.LogWarning($"{TOTAL_SPINS_COUNT} is not a number; free gift timer restarted");
        switch (reading.Repair)
        {
            case FreeGiftRepair.Restart: SetLastFreeSpinDateAsNow(); break;
            case FreeGiftRepair.DateToNow:
                if (FreeGiftClock.TryDecodeFileTime(lastFreeSpinDate, out var ahead) && FreeGiftClock.FarAhead(ahead, now.RepairDate))
                    Debug.LogWarning($"Free gift: the stored gift date {ahead:yyyy-MM-dd HH:mm} UTC lies ahead of every clock; the wait restarts from {now.RepairDate:yyyy-MM-dd HH:mm} UTC");
                StoreFreeSpinDate(now.RepairDate);
                break;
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

    private void StoreFreeSpinDateNow() => StoreFreeSpinDate(GiftNow().ForStoring);

    private void StoreFreeSpinDate(DateTime utc)
    {
        string date = FreeGiftClock.EncodeDate(utc);
        Prefs.SetString(LAST_FREE_SPIN_DATE, date);
        Prefs.Save();
        lastFreeSpinDate = date;
    }

    /// <summary>The latest time gone by, as loaded (or last stored) by this game manager, and the real time then.</summary>
    private DateTime _latestGiftClock = DateTime.MaxValue;
    private double _latestGiftClockAt;
    private static bool _saidMachineBehind;

    /// <summary>"Now" for the free gift from the tamper-resistant clock, the machine clock and the latest time gone
    /// by (see <see cref="FreeGiftClock.PresentFor"/>); stores the new latest time. A machine clock far behind is
    /// said once a launch.</summary>
    private FreeGiftNow GiftNow()
    {
        double real = Engine.Current.Time.realtimeSinceStartupAsDouble;
        if (_latestGiftClock == DateTime.MaxValue)
        {
            _latestGiftClock = FreeGiftClock.TryDecodeFileTime(Prefs.GetString(LATEST_GIFT_CLOCK_TIME, ""), out var stored)
                ? stored : DateTime.MinValue;
            _latestGiftClockAt = real;
        }
        DateTime latest = _latestGiftClock;
        if (latest != DateTime.MinValue)
        {
            double played = System.Math.Max(0, real - _latestGiftClockAt);
            latest = played < (DateTime.MaxValue - latest).TotalSeconds ? latest.AddSeconds(played) : DateTime.MaxValue;
        }
        DateTime machine = Time.utcNow.ToUniversalTime();
        var now = FreeGiftClock.PresentFor(getNowTime(), machine, latest);
        if (now.LatestIgnored)
            Debug.LogWarning($"Free gift: the stored latest time {latest:yyyy-MM-dd} is far ahead of the machine clock; not believed");
        if (now.MachineBehind && !_saidMachineBehind)
        {
            _saidMachineBehind = true;
            Debug.LogWarning("Free gift: the machine clock is more than a day behind the time the game last went by; " +
                             "gifts wait on the machine clock until it is right");
        }
        if (now.Latest != latest)
        {
            Prefs.SetString(LATEST_GIFT_CLOCK_TIME, FreeGiftClock.EncodeDate(now.Latest));
            _latestGiftClock = now.Latest;
            _latestGiftClockAt = real;
        }
        return now;
    }
}
