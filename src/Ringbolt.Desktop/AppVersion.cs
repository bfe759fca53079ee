using System.Reflection;

namespace Ringbolt.Desktop;

/// <summary>The program's version and the commit it was built from, as the build stamped them into the assembly.</summary>
public static class AppVersion
{
    /// <summary>"1.0.0" (the part before any "+commit").</summary>
    public static string Version { get; }

    /// <summary>The full commit id the build came from, or null for a build outside a git checkout.</summary>
    public static string? Commit { get; }

    static AppVersion()
    {
        string info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        Version = plus < 0 ? info : info[..plus];
        Commit = plus < 0 || plus == info.Length - 1 ? null : info[(plus + 1)..];
    }

    /// <summary>The <c>--version</c> line: "Ringbolt 1.0.0 (commit 0cc2c535aa82)".</summary>
    public static string Line => $"Ringbolt {Version} (commit {(Commit is null ? "unknown" : Commit[..Math.Min(12, Commit.Length)])})";
}
