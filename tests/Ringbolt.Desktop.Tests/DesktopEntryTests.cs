/*
 * Writes the Linux desktop files into a temporary folder and has the external validators judge
 * them, then checks the command, window class and icon sizes itself. A separate theory checks the
 * quoting of commands and needs no tools. The validator test carries a fact attribute that looks
 * for both programs on the PATH and sets a skip reason if one is missing.
 */
using System.Diagnostics;
using Ringbolt.Platform;
using Ringbolt.Desktop.Tests.Services;

namespace Ringbolt.Desktop.Tests;

/// <summary>The desktop entry, icons and metainfo as the install step writes them, checked by the desktop's own validators.</summary>
public class DesktopEntryTests
{
    [ValidatorsFact]
    public void The_written_files_pass_the_desktops_validators()
    {
        using var folder = new TempDataFolder("desktop-entry", create: true);
        var written = DesktopEntry.Write(folder.Path, "/opt/Ring bolt/ringbolt");

        string entry = Path.Combine(folder.Path, "applications", DesktopEntry.Id + ".desktop");
        string metainfo = Path.Combine(folder.Path, "metainfo", DesktopEntry.Id + ".metainfo.xml");
        Assert.Contains(entry, written);
        Assert.Contains(metainfo, written);
        // The path contains a space to force quoting. Empty output is required as well as exit
        // code 0, so a mere warning fails the test too.
        var (code, output) = Run("desktop-file-validate", entry);
        Assert.True(code == 0 && output.Length == 0, "desktop-file-validate: " + output);
        (code, output) = Run("appstreamcli", "validate", "--no-net", "--pedantic", metainfo);
        Assert.True(code == 0, "appstreamcli validate: " + output);

        // The entry's command survives the format's quoting, and the window it opens is recognised as its own.
        string text = File.ReadAllText(entry);
        Assert.Contains("Exec=\"/opt/Ring bolt/ringbolt\"\n", text);
        Assert.Contains("StartupWMClass=" + DesktopEntry.WindowClass + "\n", text);
        Assert.Contains("Icon=" + DesktopEntry.Id + "\n", text);
        foreach (int size in DesktopEntry.IconSizes)
        {
            var (w, h, _, _) = Png.Decode(File.ReadAllBytes(Path.Combine(folder.Path, "icons", "hicolor", $"{size}x{size}", "apps", DesktopEntry.Id + ".png")));
            Assert.Equal((size, size), (w, h));
        }
    }

    /// <summary>
    /// The plain path stays bare, and a space brings quotes. In the third case $ gets a backslash,
    /// itself doubled by the file's string escaping, and % becomes %%, since a single % starts a
    /// field code.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/ringbolt", "/usr/bin/ringbolt")]
    [InlineData("/home/ann/My Games/ringbolt", "\"/home/ann/My Games/ringbolt\"")]
    [InlineData("/home/ann/$HOME/100%", "\"/home/ann/\\\\$HOME/100%%\"")]
    public void Exec_values_are_quoted_as_the_format_asks(string command, string exec) =>
        Assert.Equal(exec, DesktopEntry.QuoteExec(command));

    static (int, string) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard output is read in the background while standard error is read here; reading
        // them in turn could deadlock once the tool fills the other pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, (stdout.Result + stderr).Trim());
    }
}

/// <summary>A test that needs desktop-file-validate and appstreamcli: skipped, with the reason, where they are missing.</summary>
public sealed class ValidatorsFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped, so it is set only when a tool is
    /// missing.
    /// </summary>
    public ValidatorsFactAttribute()
    {
        var missing = new[] { ("desktop-file-validate", "desktop-file-utils"), ("appstreamcli", "appstream") }
            .Where(t => !OnPath(t.Item1)).Select(t => $"{t.Item1} (package {t.Item2})").ToList();
        if (missing.Count > 0) Skip = "needs " + string.Join(" and ", missing) + "; ./test.sh installs them";
    }

    /// <summary>
    /// An unset PATH counts as empty, and empty entries are passed over, so the tool is then
    /// reported as missing.
    /// </summary>
    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
