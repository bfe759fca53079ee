using System.Diagnostics;

namespace Ringbolt.Desktop.Tests;

/// <summary>
/// The launcher's own X display (.ci/desktop-env.sh, used by ./ringbolt and ./test.sh), with a stand-in Xvfb on the
/// path that takes its time, as a real one does on a loaded machine: the display number is read only once the server
/// has written it, and a server that dies is reported with its log.
/// </summary>
public sealed class DisplayStartTests : IDisposable
{
    readonly string _bin = Path.Combine(Path.GetTempPath(), "ringbolt-fakexvfb-" + Guid.NewGuid().ToString("N"));

    public DisplayStartTests() => Directory.CreateDirectory(_bin);

    public void Dispose()
    {
        try { Directory.Delete(_bin, recursive: true); } catch (IOException) { }
    }

    static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, ".ci", "desktop-env.sh"))) return dir.FullName;
        throw new InvalidOperationException("no .ci/desktop-env.sh above the tests");
    }

    [Theory]
    [InlineData("slow", "sleep 2; echo 93 >&3; exec sleep 30", 0, "DISPLAY=:93")]
    [InlineData("at once", "echo 94 >&3; exec sleep 30", 0, "DISPLAY=:94")]
    [InlineData("dies", "echo 'cannot open the screen' >&2; exit 1", 1, "Xvfb did not start:\ncannot open the screen")]
    public async Task The_display_number_is_read_once_the_server_has_written_it(string what, string fakeXvfb, int exit, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        _ = what;
        string fake = Path.Combine(_bin, "Xvfb");
        File.WriteAllText(fake, "#!/bin/sh\n" + fakeXvfb + "\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string script = $". '{Path.Combine(Root(), ".ci", "desktop-env.sh")}'; ringbolt_ensure_display; echo \"DISPLAY=$DISPLAY\"";
        var info = new ProcessStartInfo("bash", ["-c", script]) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment.Remove("DISPLAY");
        info.Environment["PATH"] = _bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        string all = stdout + await stderr;
        Assert.Equal(exit, p.ExitCode);
        Assert.Contains(expected, all);
        Assert.DoesNotContain("No such file", all);
    }
}
