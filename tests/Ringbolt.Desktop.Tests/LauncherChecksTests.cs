using System.Diagnostics;
using System.Net.Sockets;

namespace Ringbolt.Desktop.Tests;

/// <summary>
/// The launcher's checks before a window (.ci/desktop-env.sh, used by ./ringbolt): with everything in place they
/// start no program (dpkg-query and xset stand-ins on the path note each call), and they still find what is missing
/// once dpkg has changed something or the display's server is gone.
/// </summary>
public sealed class LauncherChecksTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ringbolt-launcher-" + Guid.NewGuid().ToString("N"));
    string Bin => Path.Combine(_dir, "bin");
    string Calls => Path.Combine(_dir, "calls");
    string Stamp => Path.Combine(_dir, "stamp");
    string Status => Path.Combine(_dir, "dpkg-status");

    public LauncherChecksTests()
    {
        Directory.CreateDirectory(Bin);
        File.WriteAllText(Calls, "");
        File.WriteAllText(Status, "");
        // dpkg-query answers for the installed packages listed in $FAKE_INSTALLED; xset answers as $FAKE_XSET says.
        Tool("dpkg-query", $"echo dpkg-query >>'{Calls}'\nfor p in $FAKE_INSTALLED; do echo \"ii  $p\"; done");
        Tool("xset", $"echo xset >>'{Calls}'\nexit ${{FAKE_XSET:-1}}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    void Tool(string name, string body)
    {
        string path = Path.Combine(Bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, ".ci", "desktop-env.sh"))) return dir.FullName;
        throw new InvalidOperationException("no .ci/desktop-env.sh above the tests");
    }

    /// <summary>Runs <paramref name="script"/> after sourcing the launcher's functions; returns its output and the
    /// programs it started.</summary>
    async Task<(string Output, string Calls)> Shell(string script, IReadOnlyDictionary<string, string> env)
    {
        File.WriteAllText(Calls, "");
        var info = new ProcessStartInfo("bash", ["-c", $". '{Path.Combine(Root(), ".ci", "desktop-env.sh")}'; {script}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["PATH"] = Bin + ":" + Environment.GetEnvironmentVariable("PATH");
        info.Environment["RINGBOLT_PACKAGES_STAMP"] = Stamp;
        info.Environment["RINGBOLT_DPKG_STATUS"] = Status;
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return ((output + await err).Trim(), File.ReadAllText(Calls).Trim().ReplaceLineEndings(" "));
    }

    const string Packages = "libgl1 libx11-6 libasound2";
    const string Check = "if ringbolt_packages_present " + Packages + "; then echo present; else echo missing: $(ringbolt_missing_packages " + Packages + "); fi";

    [Fact]
    public async Task Packages_found_once_are_not_asked_for_again_until_dpkg_changes_something()
    {
        if (!OperatingSystem.IsLinux()) return;
        var all = new Dictionary<string, string> { ["FAKE_INSTALLED"] = Packages };
        File.SetLastWriteTimeUtc(Status, DateTime.UtcNow.AddMinutes(-10));

        // First launch: dpkg is asked, and what it found is noted.
        Assert.Equal(("present", "dpkg-query"), await Shell(Check, all));
        // Next launches: nothing is started for the packages.
        Assert.Equal(("present", ""), await Shell(Check, all));

        // A package removed since: dpkg rewrote its status, so it is asked again and the missing one is named.
        File.SetLastWriteTimeUtc(Status, DateTime.UtcNow.AddMinutes(10));
        var removed = new Dictionary<string, string> { ["FAKE_INSTALLED"] = "libgl1 libx11-6" };
        Assert.Equal(("missing: libasound2", "dpkg-query dpkg-query"), await Shell(Check, removed));
        // Still missing on the next launch (nothing was noted for a list with a hole).
        Assert.Equal("missing: libasound2", (await Shell(Check, removed)).Output);
    }

    [Fact]
    public async Task A_note_for_another_list_of_packages_does_not_count()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.SetLastWriteTimeUtc(Status, DateTime.UtcNow.AddMinutes(-10));
        File.WriteAllText(Stamp, "libgl1 libx11-6\n");
        var (output, calls) = await Shell(Check, new Dictionary<string, string> { ["FAKE_INSTALLED"] = "libgl1 libx11-6" });
        Assert.Equal(("missing: libasound2", "dpkg-query dpkg-query"), (output, calls));
    }

    [Theory]
    [InlineData("a live server", true, true, "reachable", "")]
    [InlineData("a server gone, its socket and lock left", true, false, "unreachable", "xset")]
    [InlineData("no socket", false, true, "unreachable", "xset")]
    public async Task A_local_display_is_known_by_its_socket_and_lock_without_starting_a_program(
        string what, bool socket, bool liveLock, string expected, string calls)
    {
        if (!OperatingSystem.IsLinux()) return;
        _ = what;
        // A display number no server uses, with the socket and lock file a server leaves.
        int number = 7000 + Random.Shared.Next(2000);
        string socketPath = $"/tmp/.X11-unix/X{number}", lockPath = $"/tmp/.X{number}-lock";
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (socket)
            {
                Directory.CreateDirectory("/tmp/.X11-unix");
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                listener.Listen(1);
            }
            // A live process (this one) or one that has ended.
            int pid = liveLock ? Environment.ProcessId : EndedProcessId();
            File.WriteAllText(lockPath, $"{pid,10}\n");
            var result = await Shell("if ringbolt_display_reachable; then echo reachable; else echo unreachable; fi",
                new Dictionary<string, string> { ["DISPLAY"] = $":{number}", ["FAKE_XSET"] = "1" });
            Assert.Equal((expected, calls), result);
        }
        finally
        {
            File.Delete(socketPath);
            File.Delete(lockPath);
        }
    }

    static int EndedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true"))!;
        p.WaitForExit();
        return p.Id;
    }
}
