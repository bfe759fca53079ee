/*
 * Checks the published program from outside, as child processes judged by exit code and printed
 * text. One test runs the publish script, copies the lone executable elsewhere and starts it
 * twice; the other starts a copy of the test's own build output stripped down to its managed
 * files. Both go through Run, which returns the exit code with the trimmed output, and both keep
 * their files under _root.
 */
using System.Diagnostics;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// The single-file build from <c>scripts/publish</c> runs alone from an empty folder, and a build that lacks its
/// native libraries stops with one line instead of an unhandled load failure.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PublishTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _folder = new("publish");
    string _root => _folder.Path;

    public PublishTests(XServer x) => _x = x;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Needs the X server because the second start draws three frames. On anything but 64-bit x86
    /// Linux it returns early and counts as passed, since the build asked for is linux-x64.
    /// </summary>
    [WindowFact]
    public void The_single_file_build_runs_alone_from_an_empty_folder()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            return;
        string repo = RepositoryRoot();
        string dist = Path.Combine(_root, "dist");
        var (code, output) = Run(Path.Combine(repo, "scripts", "publish"), ["linux-x64", "--out", dist, "--no-screenshots"], repo, 600_000);
        Assert.True(code == 0, "scripts/publish failed:\n" + output);
        foreach (var name in new[] { "LICENSE", "THIRD-PARTY-NOTICES.md", Path.Combine("share", "applications", DesktopEntry.Id + ".desktop") })
            Assert.True(File.Exists(Path.Combine(dist, name)), name + " is not beside the build");

        // Only the program, in a folder of its own, with nowhere to find .NET or the libraries but inside itself.
        string alone = Path.Combine(_root, "alone");
        Directory.CreateDirectory(alone);
        File.Copy(Path.Combine(dist, "ringbolt"), Path.Combine(alone, "ringbolt"));
        File.SetUnixFileMode(Path.Combine(alone, "ringbolt"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Run lays these over the inherited environment. DOTNET_ROOT names a folder that is never
        // created, so an installed runtime is not found through it, and whatever the bundle
        // unpacks lands under _root.
        var env = new Dictionary<string, string>
        {
            ["DOTNET_ROOT"] = Path.Combine(_root, "no-dotnet"),
            ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = Path.Combine(_root, "unpacked"),
            ["PATH"] = "/usr/bin:/bin",
            ["DISPLAY"] = _x.Display!,
        };
        (code, output) = Run(Path.Combine(alone, "ringbolt"), ["--version"], alone, 60_000, env);
        Assert.True(code == 0 && output.StartsWith("Ringbolt ", StringComparison.Ordinal), output);
        (code, output) = Run(Path.Combine(alone, "ringbolt"), ["--frames", "3", "--mute", "--data-dir", Path.Combine(_root, "data")], alone, 120_000, env);
        Assert.True(code == 0, "the single-file build did not run alone:\n" + output);
    }

    [Fact]
    public void A_build_without_its_native_libraries_says_so_in_one_line_and_exits_one()
    {
        string bare = Path.Combine(_root, "bare");
        Directory.CreateDirectory(bare);
        // GetFiles does not descend, so subfolders stay behind along with every file that is
        // neither .dll nor .json. The .json files are kept because dotnet reads the runtime
        // configuration from one.
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(bare, Path.GetFileName(file)));
        string dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var (code, output) = Run(dotnet, [Path.Combine(bare, "Ringbolt.dll"), "--frames", "1", "--mute", "--data-dir", Path.Combine(_root, "d")], bare, 60_000,
            new Dictionary<string, string> { ["LD_LIBRARY_PATH"] = bare });
        Assert.Equal(1, code);
        // Without the Multiline option, ^ and $ span the whole output, so a stack trace or any
        // second line fails the match.
        Assert.Matches(@"^ringbolt: the native library \w+ could not be loaded: [^\n]+$", output);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor holding scripts/publish, and
    /// throws once the root has been passed.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "publish"))) return dir.FullName;
        throw new InvalidOperationException("scripts/publish not found above " + AppContext.BaseDirectory);
    }

    static (int, string) Run(string program, string[] args, string workingDirectory, int timeoutMs, Dictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs; a child that filled an unread one would
        // block and never exit. The result holds all of stdout, then all of stderr, not the order
        // of printing.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Takes the children too, such as those a script started, which could otherwise
            // outlive the test.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish within {timeoutMs} ms");
        }
        p.WaitForExit();
        return (p.ExitCode, (stdout.Result + stderr.Result).Trim());
    }
}
