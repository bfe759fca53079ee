using System.Numerics;

namespace Ringbolt.Platform;

// Short static doors to the running engine, so that game code reads like game code. Each forwards to
// Engine.Current; tests get fresh state by making a new Engine.

/// <summary>The frame clocks of the running engine (see <see cref="FrameClock"/>).</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.Time.deltaTime;
    public static float unscaledDeltaTime => Engine.Current.Time.unscaledDeltaTime;
    public static float time => Engine.Current.Time.time;
    public static float unscaledTime => Engine.Current.Time.unscaledTime;
    public static float realtimeSinceStartup => Engine.Current.Time.realtimeSinceStartup;
    public static int frameCount => Engine.Current.Time.frameCount;

    public static float timeScale
    {
        get => Engine.Current.Time.timeScale;
        set => Engine.Current.Time.timeScale = value;
    }

    public static float maximumDeltaTime
    {
        get => Engine.Current.Time.maximumDeltaTime;
        set => Engine.Current.Time.maximumDeltaTime = value;
    }

    /// <summary>The current UTC time from the engine's UTC clock.</summary>
    public static DateTime utcNow => Engine.Current.UtcNow;

    /// <summary>The current UTC time from the tamper-resistant clock; throws when that clock is unavailable.</summary>
    public static DateTime trustedUtcNow => Engine.Current.TrustedUtcNow;
}

/// <summary>This frame's input snapshot.</summary>
public static class Input
{
    public static bool pointerHeld => Engine.Current.Input.pointerHeld;
    public static bool pointerPressed => Engine.Current.Input.pointerPressed;
    public static bool pointerReleased => Engine.Current.Input.pointerReleased;

    /// <summary>Pointer position in window pixels (x right, y down).</summary>
    public static Vector2 pointerPosition => Engine.Current.Input.pointerPosition;
    /// <summary>Mouse-wheel notches this frame (positive: turned up).</summary>
    public static float scrollDelta => Engine.Current.Input.scrollDelta;
    public static bool GetKey(Key k) => Engine.Current.Input.GetKey(k);
    public static bool GetKeyDown(Key k) => Engine.Current.Input.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Engine.Current.Input.GetKeyUp(k);
}

/// <summary>The window.</summary>
public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;
    public static int height => Engine.Current.ScreenHeight;
}

/// <summary>The gameplay random stream (seedable, reseeded per run, so a run can be replayed). Looks-only draws go
/// to <see cref="LooksRand"/>.</summary>
public static class Rand
{
    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public static float value => Engine.Current.Random.Value();

    /// <summary>Uniform in [a, b], both ends possible.</summary>
    public static float Range(float a, float b) => Engine.Current.Random.Range(a, b);

    /// <summary>Uniform integer in [a, b).</summary>
    public static int Range(int a, int b) => Engine.Current.Random.Range(a, b);

    public static Vector3 insideUnitSphere => Engine.Current.Random.InsideUnitSphere();
}

/// <summary>The looks-only random stream (shake, particles): what it gives never changes a run.</summary>
public static class LooksRand
{
    public static float value => Engine.Current.LooksRandom.Value();
    public static float Range(float a, float b) => Engine.Current.LooksRandom.Range(a, b);
    public static Vector3 insideUnitSphere => Engine.Current.LooksRandom.InsideUnitSphere();
}

/// <summary>The stored settings (persistent key-value store of ints and strings).</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Settings.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Engine.Current.Settings.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Settings.SetInt(key, value);
    public static void SetString(string key, string value) => Engine.Current.Settings.SetString(key, value);
    public static bool HasKey(string key) => Engine.Current.Settings.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Settings.DeleteKey(key);

    /// <summary>Writes the stored settings out now.</summary>
    public static void Save() => Engine.Current.Settings.Save();
}

/// <summary>The debug log (console and the log file in the data folder).</summary>
public static class Debug
{
    public static void Log(string message) => Engine.Current.Log.Debug(message);

    /// <summary>A line made of parts: its text is made only when debug lines are kept (no string otherwise).</summary>
    public static void Log(ref LogDebugLine line)
    {
        if (line.Enabled) Engine.Current.Log.Debug(line.ToStringAndClear());
    }
    public static void LogWarning(string message) => Engine.Current.Log.Warning(message);
    public static void LogError(string message) => Engine.Current.Log.Error(message);
}

/// <summary>Facts about the application and requests to the host.</summary>
public static class Application
{
    public static string version => Engine.Current.AppVersion;

    /// <summary>Whether this runs on a phone platform; a desktop build never does.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>The player's data folder (or a temporary folder when running in memory).</summary>
    public static string persistentDataPath => Engine.Current.Files.Root;

    /// <summary>The folder of files shipped with the game (next to the program).</summary>
    public static string streamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static int targetFrameRate
    {
        get => Engine.Current.TargetFrameRate;
        set => Engine.Current.TargetFrameRate = value;
    }

    public static void Quit() => Engine.Current.RequestQuit();

    /// <summary>Opens a web, store or mail address with the desktop's opener.</summary>
    public static void OpenURL(string url) => Engine.Current.Platform.OpenUrl(url);
}

/// <summary>Scene loading on the running engine.</summary>
public static class Scenes
{
    public static AsyncOperation LoadScene(string name) => Engine.Current.Scenes.LoadScene(name);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Current.Scenes.LoadSceneAsync(name, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => Engine.Current.Scenes.UnloadSceneAsync(name);
}

/// <summary>Templates by name.</summary>
public static class Resources
{
    public static GameObject? Load(string name) => Engine.Current.Templates.Load(name);
}

/// <summary>What the host offers beyond the window: opening addresses and device facts.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http, https or mailto address; anything else is refused. Returns whether it was handed on.</summary>
    bool OpenUrl(string url);
    string OperatingSystem { get; }
    string DeviceModel { get; }
    string DeviceUniqueIdentifier { get; }
}

/// <summary>Headless stand-in: records the addresses it was asked to open.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    private readonly Log _log;
    public NullPlatformServices(Log log) { _log = log; }
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log.Warning($"Refused to open address: {url}");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public string OperatingSystem => "headless";
    public string DeviceModel => "test";
    public string DeviceUniqueIdentifier => "00000000000000000000000000000000";
}

/// <summary>
/// Which addresses may be handed to the desktop's opener: an absolute http/https address with a host, or a mailto
/// address with a recipient (<c>name@host</c>), written without whitespace or control characters and not starting
/// with a dash. The one rule for every host.
/// </summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url) => TryNormalize(url, out _);

    /// <summary>Checks <paramref name="url"/> and gives its escaped form (quotes and other characters that openers
    /// re-parse are escaped) for handing on.</summary>
    public static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(url) || url[0] == '-') return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;

        // Insist on the scheme spelled out at the start: Uri also reads "/etc/x" or "C:\x" as absolute file addresses.
        bool web = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                   || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        if (!web && !mail) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;

        if (web)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
            if (uri.Host.Length == 0) return false;
        }
        else
        {
            if (uri.Scheme != Uri.UriSchemeMailto) return false;
            string rest = url["mailto:".Length..];
            int query = rest.IndexOf('?');
            string recipients = query < 0 ? rest : rest[..query];
            if (recipients.IndexOf('@') <= 0) return false;
        }
        address = uri.AbsoluteUri;
        return true;
    }
}

