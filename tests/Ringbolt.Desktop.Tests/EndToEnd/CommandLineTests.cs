/*
 * Runs the host as a child process through HostProcess and checks its exit code and text: 0 for an
 * answered request, 2 for bad arguments, 1 for no reachable display. WaitForExit comes before the
 * output is read, because it also drains both streams.
 */
namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>The built host started with command lines that end before any window opens.</summary>
public class CommandLineTests
{
    [Fact]
    public void Help_PrintsUsage_AndExitsZero()
    {
        using var host = HostProcess.Start(null, ["--help"]);
        Assert.Equal(0, host.WaitForExit());
        Assert.Contains("Usage: ringbolt", host.Output);
    }

    [Fact]
    public void Version_PrintsTheVersionAndCommit_OnTheStandardOutput_AndExitsZero()
    {
        using var host = HostProcess.Start(null, ["--version"]);
        Assert.Equal(0, host.WaitForExit());
        string line = Assert.Single(host.StandardOutput);
        // The commit is the one the build came from (a build outside a checkout says "unknown").
        Assert.Matches(@"^Ringbolt \d+\.\d+\.\d+ \(commit ([0-9a-f]{12}|unknown)\)$", line);
        // Output merges both streams, so equality with the single stdout line shows that nothing
        // went to standard error.
        Assert.Equal(line, host.Output);
    }

    [Theory]
    [InlineData("ringbolt: --fps needs a whole number from 1 to 1000 (got \"abc\")", "--fps", "abc")]
    [InlineData("ringbolt: unknown option \"--nope\" (see --help)", "--nope")]
    public void BadArguments_ExitTwo_WithOneErrorLine(string line, params string[] args)
    {
        using var host = HostProcess.Start(null, args);
        Assert.Equal(2, host.WaitForExit());
        Assert.Equal(line, host.Output);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":54321", "no X server answers on DISPLAY=:54321")]
    public void NoReachableDisplay_ExitsOne_WithAReason(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null display makes HostProcess remove DISPLAY, so the child can't inherit the one the
        // tests run under.
        using var host = HostProcess.Start(display, ["--frames", "1", "--mute"]);
        Assert.Equal(1, host.WaitForExit());
        Assert.StartsWith("ringbolt: ", host.Output);
        Assert.Contains(reason, host.Output);
        // .NET stack trace lines start this way, so a reason printed with a trace still fails.
        Assert.DoesNotContain("   at ", host.Output);
    }
}
