using System.Diagnostics;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// A private Xvfb server for the window tests (one for the whole collection, so tests never see each other's
/// windows), plus xdotool to drive it. Xvfb runs with -noreset so it survives the host closing its window.
/// </summary>
public sealed class XServer : IDisposable
{
    readonly Process? _xvfb;

    /// <summary>DISPLAY of the server, or null when the tools are missing (see <see cref="MissingReason"/>).</summary>
    public string? Display { get; }

    public XServer()
    {
        if (MissingReason is not null) return;
        var info = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-noreset", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        _xvfb = Process.Start(info)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        // With -displayfd 1, Xvfb writes its display number on stdout once it accepts clients.
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            throw new InvalidOperationException("Xvfb did not report a display number");
        Display = ":" + line.Result.Trim();
    }

    /// <summary>Why the window tests cannot run here, or null when Xvfb and xdotool are both installed.</summary>
    public static string? MissingReason { get; } = FindMissing();

    static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux()) return "window tests drive an X server and run on Linux only";
        var missing = new List<string>();
        if (!OnPath("Xvfb")) missing.Add("Xvfb (package xvfb)");
        if (!OnPath("xdotool")) missing.Add("xdotool");
        return missing.Count == 0 ? null : "needs " + string.Join(" and ", missing) + "; ./test.sh installs them";
    }

    static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>Runs xdotool with <paramref name="args"/> on this server; returns its output, failing the test on error or timeout.</summary>
    public string XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} timed out");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            Assert.Fail($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result.Trim();
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XServer>
{
    public const string Name = "Window";
}

/// <summary>A test that needs a real window: skipped, with the reason, where Xvfb or xdotool is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.MissingReason is { } reason) Skip = reason;
    }
}
