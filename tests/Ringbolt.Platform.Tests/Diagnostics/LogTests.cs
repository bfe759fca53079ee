/*
 * Checks Log, which keeps recent lines in memory, raises an event for each line and can also write
 * to a file. The tests cover level filtering, the limited line buffer, message lookup, time
 * stamps, lazy opening, appending and the size cap. Others make sure that trouble with the file or
 * the clock never reaches the caller and never costs the line in memory. Tests that need a file
 * work in their own TempFolder and read it back, in some cases while the log is still open.
 */
namespace Ringbolt.Platform.Tests;

public class LogTests
{
    /// <summary>
    /// Reads a file that a Log still holds open. The sharing mode has to allow writing, or opening
    /// it could be refused while the writer is active.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Theory]
    [InlineData(LogLevel.Debug, new[] { "d", "w", "e" })]
    [InlineData(LogLevel.Warning, new[] { "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void MinimumLevelDropsLowerLinesEverywhere(LogLevel minimum, string[] expected)
    {
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        var raised = new List<string>();
        // The inner block closes the log before the file is read back further down.
        using (var log = new Log(path) { MinimumLevel = minimum })
        {
            log.LineWritten += (_, message) => raised.Add(message);
            log.Debug("d");
            log.Warning("w");
            log.Error("e");

            Assert.Equal(expected, log.Lines.Select(l => l.Message));
            Assert.Equal(expected, raised);
        }

        // A missing file is taken as no lines, so the comparison below fails with a clear
        // difference instead of an exception.
        string[] fileLines = File.Exists(path) ? File.ReadAllLines(path) : [];
        // Cuts off the stamp and level: in "00:00:00.000 [D] d" the "] " starts at 15, so the
        // message begins at 17.
        Assert.Equal(expected, fileLines.Select(l => l[(l.IndexOf("] ") + 2)..]));
    }

    [Fact]
    public void LinesKeepTheirLevelAndTheEventGetsIt()
    {
        using var log = new Log();
        var raised = new List<(LogLevel, string)>();
        log.LineWritten += (level, message) => raised.Add((level, message));

        log.Debug("a");
        log.Write(LogLevel.Warning, "b");
        log.Error("c");

        var expected = new[] { new LogLine(LogLevel.Debug, "a"), new LogLine(LogLevel.Warning, "b"), new LogLine(LogLevel.Error, "c") };
        Assert.Equal(expected, log.Lines);
        Assert.Equal(expected.Select(l => (l.Level, l.Message)), raised);
    }

    [Fact]
    public void RingKeepsOnlyTheLatestLinesOldestFirst()
    {
        using var log = new Log(keepLines: 3);
        // Seven lines into room for three go round more than twice, leaving 5, 6 and 7.
        for (int i = 1; i <= 7; i++) log.Debug("line " + i);

        Assert.Equal(new[] { "line 5", "line 6", "line 7" }, log.Lines.Select(l => l.Message));
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal("line 5", log.Lines[0].Message);
        Assert.False(log.Contains("line 4"));

        log.ClearLines();
        Assert.Empty(log.Lines);
        // Writing again after clearing shows that the emptied buffer starts afresh and brings back
        // none of the old lines.
        log.Debug("after");
        Assert.Equal("after", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void ContainsAndCountMatchWholeMessagesOnly()
    {
        using var log = new Log();
        log.Warning("Save failed");
        log.Error("Save failed");
        log.Debug("Save failed twice");

        // The level plays no part: the warning and the error with the same text both count.
        Assert.Equal(2, log.Count("Save failed"));
        Assert.True(log.Contains("Save failed twice"));
        Assert.False(log.Contains("Save"));
        // Matching is case-sensitive.
        Assert.Equal(0, log.Count("save failed"));
    }

    [Fact]
    public void FileLinesAreStampedWithTheGivenClockAndFlushedAtOnce()
    {
        using var dir = new TempFolder();
        // Neither folder exists yet; the log has to create them itself.
        string path = dir.File("missing", "deeper", "game.log");
        // The fraction .4567 is cut to 456 milliseconds, where rounding would give 457.
        double now = 3723.4567; // 1 h 2 min 3.456 s
        using var log = new Log(path) { Clock = () => now };

        log.Warning("first");
        now = 0.001;
        log.Debug("second");
        // 25 hours are 90000 seconds; the remaining 61.5 make 1 minute and 1.5 seconds, so the
        // stamp is 25:01:01.500.
        now = 90061.5; // past a day: hours keep counting
        log.Error("third");

        // Still open: the lines must already be on disk, as after a crash.
        Assert.Equal("01:02:03.456 [W] first\n00:00:00.001 [D] second\n25:01:01.500 [E] third\n",
            ReadShared(path).Replace("\r\n", "\n"));
    }

    [Fact]
    public void FileIsOpenedLazilyAndAppendedTo()
    {
        using var dir = new TempFolder();
        string path = dir.File("logs", "game.log");
        using (var first = new Log(path))
        {
            // Creating the log must not touch the disk; the first line opens the file.
            Assert.False(File.Exists(path));
            first.Debug("one");
        }
        using (var second = new Log(path)) second.Debug("two");

        // The second log added to the file rather than replacing it. With no Clock set, the stamps
        // are zero.
        Assert.Equal(new[] { "00:00:00.000 [D] one", "00:00:00.000 [D] two" }, File.ReadAllLines(path));
    }

    public static TheoryData<string> UnopenablePaths() => new()
    {
        "under-a-file/game.log",   // the parent folder is a regular file
        "a-folder",                // the path itself is a folder
    };

    [Theory]
    [MemberData(nameof(UnopenablePaths))]
    public void AFileThatCannotBeOpenedNeverThrows(string relative)
    {
        using var dir = new TempFolder();
        // Sets up both obstacles, so each case finds its own in place.
        File.WriteAllText(dir.File("under-a-file"), "x");
        Directory.CreateDirectory(dir.File("a-folder"));

        using var log = new Log(dir.File(relative.Split('/')));
        log.Error("one");
        // A second line after the failed opening must be just as harmless as the first.
        log.Error("two");

        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void WritingAfterDisposeKeepsLinesButLeavesTheFileAlone()
    {
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        var log = new Log(path);
        log.Debug("before");
        log.Dispose();
        // Still reaches the lines in memory, but must not open the file again.
        log.Debug("after");
        // Disposing twice has to be harmless.
        log.Dispose();

        Assert.True(log.Contains("after"));
        Assert.Equal(new[] { "00:00:00.000 [D] before" }, File.ReadAllLines(path));
    }

    [Fact]
    public void AThrowingClockDoesNotStopLogging()
    {
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        using var log = new Log(path) { Clock = () => throw new InvalidOperationException() };
        log.Warning("still here");
        // The line is written all the same, with a zero stamp in place of the time that could not
        // be had.
        Assert.Equal("00:00:00.000 [W] still here\n", ReadShared(path).Replace("\r\n", "\n"));
    }

    [Fact]
    public void TheFileIsCappedAtTwoFilesAcrossManyLaunches()
    {
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        string line = new string('x', 100);
        // Fifty launches of 100 lines of about 120 bytes each: far beyond two 4 KB files.
        for (int launch = 0; launch < 50; launch++)
        {
            // Disposed at the end of each round, so every launch picks up the file the one before
            // it left.
            using var log = new Log(path, maxFileBytes: 4096);
            for (int i = 0; i < 100; i++) log.Debug($"{launch:D2} {i:D3} {line}");
        }

        // Sorted because GetFiles promises no order.
        Assert.Equal(new[] { "game.log", "game.log.1" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The file may pass the cap by the line that crosses it. A line here is about 125 bytes
        // (stamp and level 17, numbers 7, text 100, line end), so 200 leaves enough room.
        Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
        // A file is set aside only once it has reached the cap, so the older one is never smaller
        // than 4096.
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 200);
        // The newest lines are the ones kept.
        Assert.EndsWith($"49 099 {line}", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public async Task AFifoInPlaceOfTheFileIsNotOpenedAndLoggingCarriesOn()
    {
        // There is no mkfifo command on Windows, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("game.log");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();

        // Opening a FIFO to write blocks until someone reads it: the time-out fails the test instead of hanging.
        using var log = new Log(path);
        // Debug is a blocking call, so it runs on another thread; on this one the time-out could
        // never take effect.
        await Task.Run(() => log.Debug("one")).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("one", Assert.Single(log.Lines).Message);
    }
}
