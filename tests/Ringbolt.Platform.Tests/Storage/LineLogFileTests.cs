/*
 * These tests cover an append-only log of text lines with a size cap. They plant different things
 * at the log's path, append through AppendLine, then read the files back to see that only a
 * regular file was written, that a torn last line was closed first, and that rotation keeps the
 * newest lines. Each test works in its own temporary folder.
 */
using System.Diagnostics;
using System.Text;

namespace Ringbolt.Platform.Tests;

public sealed class LineLogFileTests
{
    /// <summary>
    /// The text is passed without a line break, since AppendLine ends the line itself.
    /// </summary>
    private static void Line(LineLogFile file, string text) => file.AppendLine(Encoding.UTF8.GetBytes(text));

    /// <summary>Whatever is planted in the file's place is moved aside, never written through or waited on.</summary>
    [Theory]
    [InlineData("a link to an outside file")]
    [InlineData("a link to nowhere")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    public async Task Only_a_regular_file_is_written(string what)
    {
        if (OperatingSystem.IsWindows() && what == "a FIFO") return;
        using var folder = new TempFolder();
        string path = folder.File("events.jsonl");
        string outside = folder.File("outside.txt");
        File.WriteAllText(outside, "the player's own file\n");
        switch (what)
        {
            case "a link to an outside file": File.CreateSymbolicLink(path, outside); break;
            case "a link to nowhere": File.CreateSymbolicLink(path, folder.File("missing", "x")); break;
            case "a FIFO": using (var p = Process.Start("mkfifo", path)) p.WaitForExit(); break;
            default: Directory.CreateDirectory(path); break;
        }
        // The cap of 1 << 20 bytes, one mebibyte, is far above what is written here, so rotation
        // cannot interfere.
        using var file = new LineLogFile(path, 1 << 20);
        // A blocked open never returns: the wait's time-out fails the test instead of hanging it.
        await Task.Run(() => Line(file, "{\"event\":\"a\"}")).WaitAsync(TimeSpan.FromSeconds(10));
        Line(file, "{\"event\":\"b\"}");

        Assert.Equal("the player's own file\n", File.ReadAllText(outside));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(["{\"event\":\"a\"}", "{\"event\":\"b\"}"], File.ReadAllLines(path));
        // The entry moved aside may itself be a link, so having a link target also counts as being
        // there.
        Assert.True(Path.Exists(path + ".corrupt-1") || new FileInfo(path + ".corrupt-1").LinkTarget is not null);
    }

    /// <summary>
    /// A break is added only when the existing text lacks one at its end: the torn {"ev stays as a
    /// line of its own, while a file that ends in a break, or is empty, gains no blank line.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"a\"}\n{\"ev", new[] { "{\"event\":\"a\"}", "{\"ev", "{\"event\":\"new\"}" })]
    [InlineData("{\"event\":\"a\"}", new[] { "{\"event\":\"a\"}", "{\"event\":\"new\"}" })]
    [InlineData("{\"event\":\"a\"}\n", new[] { "{\"event\":\"a\"}", "{\"event\":\"new\"}" })]
    [InlineData("", new[] { "{\"event\":\"new\"}" })]
    public void A_torn_last_line_is_closed_before_the_next_one(string before, string[] after)
    {
        using var folder = new TempFolder();
        string path = folder.File("events.jsonl");
        File.WriteAllText(path, before);
        using (var file = new LineLogFile(path, 1 << 20)) Line(file, "{\"event\":\"new\"}");
        Assert.Equal(after, File.ReadAllLines(path));
    }

    [Fact]
    public void At_its_cap_the_file_rotates_once_and_keeps_the_latest_lines_whole()
    {
        using var folder = new TempFolder();
        string path = folder.File("events.jsonl");
        // Five 20-byte lines fill the 100-byte cap, so 40 lines, 800 bytes in all, force several
        // rotations.
        using var file = new LineLogFile(path, 100);
        var written = Enumerable.Range(0, 40).Select(i => $"line {i:D3} ..........").ToArray(); // 20 bytes with its break
        foreach (var l in written) Line(file, l);

        Assert.True(new FileInfo(path).Length <= 100);
        Assert.True(new FileInfo(file.RotatedPath).Length <= 100);
        // Only one rotated file may exist, so each rotation has to replace the one before.
        Assert.Equal(new[] { "events.jsonl", "events.jsonl.1" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        var kept = File.ReadAllLines(file.RotatedPath).Concat(File.ReadAllLines(path)).ToArray();
        Assert.Equal(written[^kept.Length..], kept);
        Assert.True(kept.Length >= 5);
    }
}
