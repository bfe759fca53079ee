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
/// malformed file is ignored (one warning). A record more than <see cref="ReportAhead"/> ahead of the machine's clock
/// is said in one warning (the free gift then waits on the machine's clock until it is right); one more than
/// <see cref="MostAhead"/> ahead is not believed at all, so a planted date far in the future (the largest date
/// included) never sticks: the next reading replaces it. A failing write keeps the reading in memory (one warning
/// per run).
/// Reads are rare (a few per run), so every reading is written out at once.
/// </remarks>
public sealed class DesktopTrustedClock : ITrustedClock
{
    public const string FileName = "clock.txt";

    /// <summary>A record further ahead of the machine's clock than this is reported (the clock was wound back, or
    /// the record is false); it is still believed, up to <see cref="MostAhead"/>.</summary>
    public static readonly TimeSpan ReportAhead = TimeSpan.FromDays(1);

    /// <summary>How far ahead of the machine's clock a record is believed at all.</summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(365);

    private readonly string _path;
    private readonly IUtcClock _system;
    private readonly IRealClock _monotonic;
    private readonly Action<string> _warn;
    private DateTime _latest;
    private double _latestAtSeconds;
    private bool _writeFailed;
    private AtomicFile.Target? _file;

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
            {
                DateTime recorded = DateTime.FromFileTimeUtc(ft);
                DateTime machine = _system.UtcNow.ToUniversalTime();
                if (recorded <= machine || recorded - machine <= ReportAhead) return recorded;
                bool believed = recorded - machine <= MostAhead;
                _warn($"Clock record {_path} says {recorded:yyyy-MM-dd HH:mm} UTC, more than a day ahead of the machine's clock " +
                      $"({machine:yyyy-MM-dd HH:mm} UTC)" + (believed
                          ? "; the clock was wound back or the record is false"
                          : "; not believed, going by the machine's clock"));
                return believed ? recorded : DateTime.MinValue;
            }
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
            // Read on the frame thread (the gift's clock): written with no garbage.
            Span<byte> text = stackalloc byte[24];
            now.ToFileTimeUtc().TryFormat(text, out int length, default, CultureInfo.InvariantCulture);
            (_file ??= new AtomicFile.Target(_path)).Write(text[..length]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            _warn($"Clock record {_path} could not be written: {e.Message}");
        }
    }
}
