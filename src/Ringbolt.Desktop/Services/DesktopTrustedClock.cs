using System.Globalization;
using System.Text;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// The desktop's tamper-resistant clock: UTC that never reads earlier than the latest time it has handed out,
/// even across launches. Each reading is the later of the machine's UTC clock and the last reading carried
/// forward by the monotonic clock, and is recorded in a small file in the data folder. So winding the machine's
/// clock back, while the game runs or between launches, neither restarts nor shortens a wait measured on it; the
/// time the game was closed while the clock stood wound back does not count.
/// </summary>
/// <remarks>
/// File format: the latest reading as a Windows file time in decimal digits, nothing else. An unreadable or
/// malformed file is ignored (one warning); a failing write keeps the reading in memory (one warning per run).
/// Reads are rare (a few per run), so every reading is written out at once.
/// </remarks>
public sealed class DesktopTrustedClock : ITrustedClock
{
    public const string FileName = "clock.txt";

    private readonly string _path;
    private readonly IUtcClock _system;
    private readonly IRealClock _monotonic;
    private readonly Action<string> _warn;
    private DateTime _latest;
    private double _latestAtSeconds;
    private bool _writeFailed;

    public DesktopTrustedClock(string path, IUtcClock system, IRealClock monotonic, Action<string> warn)
    {
        _path = path;
        _system = system;
        _monotonic = monotonic;
        _warn = warn;
        _latest = ReadRecorded();
        _latestAtSeconds = monotonic.Seconds;
    }

    /// <summary>The latest time recorded, as loaded or last read (<see cref="DateTime.MinValue"/> when none).</summary>
    public DateTime Latest => _latest;

    public DateTime UtcNow
    {
        get
        {
            double mono = _monotonic.Seconds;
            DateTime system = _system.UtcNow.ToUniversalTime();
            DateTime carried = _latest == DateTime.MinValue
                ? DateTime.MinValue
                : AddSeconds(_latest, System.Math.Max(0, mono - _latestAtSeconds));
            DateTime now = system > carried ? system : carried;
            _latest = now;
            _latestAtSeconds = mono;
            Record(now);
            return now;
        }
    }

    private static DateTime AddSeconds(DateTime t, double seconds)
    {
        long ticks = (long)System.Math.Min(seconds * TimeSpan.TicksPerSecond, DateTime.MaxValue.Ticks - t.Ticks);
        return new DateTime(t.Ticks + ticks, DateTimeKind.Utc);
    }

    private DateTime ReadRecorded()
    {
        try
        {
            byte[]? bytes = AtomicFile.Read(_path, 64, out _);
            // Nothing there, or something that is not a record (a folder, a FIFO): start from the machine's clock;
            // the next write replaces it or says once that it cannot.
            if (bytes is null) return DateTime.MinValue;
            string text = Encoding.ASCII.GetString(bytes).Trim();
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ft)
                && ft <= DateTime.MaxValue.ToFileTimeUtc())
                return DateTime.FromFileTimeUtc(ft);
            _warn($"Clock record {_path} is malformed; starting from the machine's clock");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Clock record {_path} could not be read: {e.Message}");
        }
        return DateTime.MinValue;
    }

    private void Record(DateTime now)
    {
        try
        {
            AtomicFile.Write(_path, Encoding.ASCII.GetBytes(now.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            _warn($"Clock record {_path} could not be written: {e.Message}");
        }
    }
}
