namespace Ringbolt.Platform;

public enum OSPlatformKind { Linux, MacOS, Windows }

/// <summary>Where the game keeps its settings, saves and logs on each desktop platform.</summary>
public static class DataFolder
{
    /// <summary>
    /// The per-user data folder of <paramref name="appName"/> on the running platform (not created): the runtime's
    /// own answer where it gives one (on Linux it reads <c>XDG_DATA_HOME</c>), else the conventions below.
    /// </summary>
    public static string DefaultPath(string appName)
    {
        var os = RunningOS;
        // Linux: XDG_DATA_HOME or ~/.local/share; macOS: ~/Library/Application Support; Windows: %APPDATA%.
        string known = Environment.GetFolderPath(os == OSPlatformKind.Windows
            ? Environment.SpecialFolder.ApplicationData
            : Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (Path.IsPathFullyQualified(known)) return Path.Combine(known, appName);
        return DefaultPath(appName, Environment.GetEnvironmentVariable, Home(), os);
    }

    /// <summary>
    /// The per-user folder for what the game keeps about itself that is not the player's data (the log, the
    /// window's place): Linux <c>$XDG_STATE_HOME/app</c> (when absolute) or <c>~/.local/state/app</c>; macOS
    /// <c>~/Library/Application Support/app</c>; Windows <c>%LOCALAPPDATA%\app</c>. Not created.
    /// </summary>
    public static string StatePath(string appName) => StatePath(appName, Environment.GetEnvironmentVariable, Home(), RunningOS);

    /// <summary><see cref="StatePath(string)"/> for the given environment.</summary>
    public static string StatePath(string appName, Func<string, string?> getEnv, string home, OSPlatformKind os)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        ArgumentNullException.ThrowIfNull(getEnv);
        switch (os)
        {
            case OSPlatformKind.Windows:
            {
                string? local = getEnv("LOCALAPPDATA");
                return string.IsNullOrEmpty(local) ? Join('\\', home, "AppData", "Local", appName) : Join('\\', local, appName);
            }
            case OSPlatformKind.MacOS:
                return Join('/', home, "Library", "Application Support", appName);
            default:
            {
                string? xdg = getEnv("XDG_STATE_HOME");
                return !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/')
                    ? Join('/', xdg, appName)
                    : Join('/', home, ".local", "state", appName);
            }
        }
    }

    /// <summary>
    /// The state folder to use: the data folder itself when one was chosen on the command line (so that a chosen
    /// folder holds everything of that run), else <see cref="StatePath(string)"/>. Created when missing, as
    /// <see cref="Resolve"/> does.
    /// </summary>
    public static string ResolveState(string? overrideDataPath, string appName)
    {
        string path = string.IsNullOrWhiteSpace(overrideDataPath) ? StatePath(appName) : Path.GetFullPath(overrideDataPath);
        try { Directory.CreateDirectory(path); }
        catch (Exception) { /* reported by whoever writes there */ }
        return path;
    }

    static OSPlatformKind RunningOS => OperatingSystem.IsWindows() ? OSPlatformKind.Windows
        : OperatingSystem.IsMacOS() ? OSPlatformKind.MacOS
        : OSPlatformKind.Linux;

    static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) home = AppContext.BaseDirectory;
        return home;
    }

    /// <summary>
    /// The per-user data folder for the given environment:
    /// Linux <c>$XDG_DATA_HOME/app</c> (when set to an absolute path) or <c>~/.local/share/app</c>;
    /// macOS <c>~/Library/Application Support/app</c>; Windows <c>%APPDATA%\app</c>
    /// (or <c>~\AppData\Roaming\app</c> when APPDATA is unset). Paths use the target platform's separator.
    /// </summary>
    public static string DefaultPath(string appName, Func<string, string?> getEnv, string home, OSPlatformKind os)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        ArgumentNullException.ThrowIfNull(getEnv);
        switch (os)
        {
            case OSPlatformKind.Windows:
            {
                string? appData = getEnv("APPDATA");
                return string.IsNullOrEmpty(appData)
                    ? Join('\\', home, "AppData", "Roaming", appName)
                    : Join('\\', appData, appName);
            }
            case OSPlatformKind.MacOS:
                return Join('/', home, "Library", "Application Support", appName);
            default:
            {
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = getEnv("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/')
                    ? Join('/', xdg, appName)
                    : Join('/', home, ".local", "share", appName);
            }
        }
    }

    /// <summary>
    /// The data folder to use: <paramref name="overridePath"/> made absolute when given (a command-line
    /// choice), else <see cref="DefaultPath(string)"/>. The folder is created when missing; if that fails
    /// the path is still returned and later reads and writes report the problem.
    /// </summary>
    public static string Resolve(string? overridePath, string appName)
    {
        string path = string.IsNullOrWhiteSpace(overridePath)
            ? DefaultPath(appName)
            : Path.GetFullPath(overridePath);
        try { Directory.CreateDirectory(path); }
        catch (Exception) { /* reported by whoever writes there */ }
        return path;
    }

    private static string Join(char separator, string first, params string[] rest)
    {
        string result = first.Length > 1 ? first.TrimEnd('/', '\\') : first;
        foreach (var part in rest)
        {
            if (result.Length == 0 || result[^1] != separator) result += separator;
            result += part;
        }
        return result;
    }
}
