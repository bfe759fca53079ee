/*
 * Checks a clock that must not run backwards when the machine's clock is wound back, either during
 * a run or between launches. The tests move two fakes, _system for the machine's time and _mono
 * for real time passed, and Make builds a clock over both and over one record file. Calling Make
 * again therefore plays a restart. The record is the latest reading as a UTC file time in decimal
 * digits, and warnings are collected in _log so they can be counted.
 */
using System.Globalization;
using Ringbolt.Desktop.Services;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Tests.Services;

public sealed class DesktopTrustedClockTests : IDisposable
{
    static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
    readonly TempDataFolder _folder = new("clock");
    readonly List<string> _log = new();
    readonly FakeUtcClock _system = new(Start);
    readonly FakeRealClock _mono = new();

    public void Dispose() => _folder.Dispose();

    string FilePath => Path.Combine(_folder.Path, DesktopTrustedClock.FileName);
    DesktopTrustedClock Make() => new(FilePath, _system, _mono, _log.Add);

    [Fact]
    public void Winding_the_machine_clock_back_during_a_run_neither_stops_nor_reverses_the_clock()
    {
        var clock = Make();
        // Each step: machine clock moves by (minutes), real time passes (seconds), expected reading from Start.
        (double systemMinutes, double realSeconds, double expectedSecondsFromStart)[] steps =
        {
            (0, 0, 0),
            (1, 60, 60),             // normal running
            (-120, 10, 70),          // wound back two hours: carried forward by real time
            (0, 30, 100),
            (125, 0, 60 + 5 * 60),   // wound forward past the carried time: the machine clock leads again
            (-1, 5, 365),
        };
        // After the second step the clock stands at 60 s. The machine then falls to -119 minutes,
        // so real time carries the reading to 70 and 100. Adding 125 minutes puts the machine at 6
        // minutes, 360 s, which is past 100 and leads again. The last step drops it to 300 s, so
        // the reading is 360 + 5.
        foreach (var (sys, real, expected) in steps)
        {
            _system.Advance(TimeSpan.FromMinutes(sys));
            _mono.Advance(real);
            Assert.Equal(Start.AddSeconds(expected), clock.UtcNow);
        }
        Assert.Empty(_log);
    }

    [Fact]
    public void The_latest_reading_survives_a_restart_so_a_clock_wound_back_between_launches_does_not_count()
    {
        var first = Make();
        _system.Advance(TimeSpan.FromHours(3));
        var last = first.UtcNow;
        Assert.Equal(last.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture), File.ReadAllText(FilePath));

        _system.Set(Start.AddDays(-2));
        // These 100 seconds pass before the second clock is made, and its first reading is the
        // recorded one without them.
        _mono.Advance(100);
        var second = Make();
        Assert.Equal(last, second.UtcNow);
        _mono.Advance(7);
        Assert.Equal(last.AddSeconds(7), second.UtcNow);

        // Two days back is more than a day: said once, still believed.
        Assert.Contains("more than a day ahead of the machine's clock", Assert.Single(_log));

        // One day after Start is later than the recorded three hours and seven seconds, so the
        // machine's clock leads and no line is added.
        _system.Set(Start.AddDays(1));
        Assert.Equal(Start.AddDays(1), Make().UtcNow);
        Assert.Single(_log);
    }

    /// <summary>A record planted far in the future is said and not believed; the next reading replaces it, so it
    /// sticks nowhere (the largest date included).</summary>
    [Theory]
    [InlineData(3000)]
    [InlineData(9999)]
    public void A_record_far_in_the_future_is_said_once_and_replaced(int year)
    {
        Directory.CreateDirectory(_folder.Path);
        // The year 9999 case uses the very last tick a DateTime can hold, where adding any time at
        // all would overflow.
        var planted = year == 9999 ? DateTime.MaxValue : new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(FilePath, planted.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture));
        Assert.Equal(Start, Make().UtcNow);
        Assert.Contains("not believed", Assert.Single(_log));
        Assert.Equal(Start.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture), File.ReadAllText(FilePath));
        // Emptied so that the next clock's silence shows the planted record is gone from the file.
        _log.Clear();
        Assert.Equal(Start, Make().UtcNow);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    [InlineData("2650467744000000000")]
    public void A_malformed_record_is_ignored_with_one_warning(string text)
    {
        Directory.CreateDirectory(_folder.Path);
        // The twenty nines do not fit a long. The last text does, but it is one more than the file
        // time of DateTime.MaxValue, 2650467743999999999, so no DateTime can hold it.
        File.WriteAllText(FilePath, text);
        Assert.Equal(Start, Make().UtcNow);
        Assert.Single(_log);
        Assert.Equal(Start.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture), File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_record_that_cannot_be_written_keeps_the_clock_working_and_warns_once()
    {
        Directory.CreateDirectory(_folder.Path);
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        var clock = Make();
        Assert.Equal(Start, clock.UtcNow);
        // With nothing kept on disk the clock must still carry on in memory: the machine loses
        // five minutes and the reading gains the two real seconds.
        _system.Advance(TimeSpan.FromMinutes(-5));
        _mono.Advance(2);
        Assert.Equal(Start.AddSeconds(2), clock.UtcNow);
        Assert.Single(_log);
    }

    [Fact]
    public void A_fifo_in_the_records_place_is_replaced_without_blocking_start_up()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder.Path);
        // The wait makes sure the FIFO exists before the clock looks for its record.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath)) mkfifo.WaitForExit();
        Assert.Equal(Start, Make().UtcNow); // a blocking read would hang here
        Assert.Equal(Start.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture), File.ReadAllText(FilePath));
    }
}
