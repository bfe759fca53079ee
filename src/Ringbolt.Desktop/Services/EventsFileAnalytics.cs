using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// Both analytics SDKs on the desktop: every recorded event becomes one JSON line in "events.jsonl" in the data
/// folder, with the UTC time, the event's name, which SDK recorded it and a random id made once per launch.
/// Nothing is ever sent anywhere. The profile SDK writes only while its collection switch is on; it is off until
/// the game turns it on. Its dependency check completes on a worker thread. Writes come from button presses and
/// starts, never per frame; the file is appended to and flushed at once. Safe to call from several threads.
/// </summary>
public sealed class EventsFileAnalytics
{
    public const string FileName = "events.jsonl";

    readonly string _path;
    readonly Log _log;
    readonly Func<DateTime> _utcNow;
    readonly object _gate = new();
    volatile bool _collecting;
    bool _failed;

    public EventsFileAnalytics(string dataFolder, Log log, Func<DateTime> utcNow, string? sessionId = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
        _utcNow = utcNow;
        SessionId = sessionId ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        Keyed = new KeyedSdk(this);
        Profile = new ProfileSdk(this);
    }

    public string SessionId { get; }
    public string FilePath => _path;
    public IKeyedAnalytics Keyed { get; }
    public IProfileAnalytics Profile { get; }
    public bool Collecting => _collecting;

    void Write(string sdk, string name)
    {
        var buffer = new MemoryStream(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("utc", _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteString("sdk", sdk);
            w.WriteString("session", SessionId);
            w.WriteEndObject();
        }
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                buffer.WriteByte((byte)'\n');
                using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.WriteTo(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failed) _log.Warning($"Analytics: could not write {_path}: {e.Message}");
                _failed = true;
            }
        }
    }

    sealed class KeyedSdk(EventsFileAnalytics owner) : IKeyedAnalytics
    {
        public void Start(string appKey, string channel) { }
        public void Event(string name) => owner.Write("keyed", name);
    }

    sealed class ProfileSdk(EventsFileAnalytics owner) : IProfileAnalytics
    {
        public Task<int> CheckAndFixDependenciesAsync() => Task.Run(() => 0);
        public string StatusName(int status) => status == 0 ? "Available" : "Unavailable" + status.ToString(CultureInfo.InvariantCulture);
        public void SetAnalyticsCollectionEnabled(bool enabled) => owner._collecting = enabled;
        public string SignUpMethodProperty => "sign_up_method";
        public void SetUserProperty(string name, string value) { }
        public void SetUserId(string id) { }
        public void SetMinimumSessionDuration(TimeSpan duration) { }
        public void SetSessionTimeoutDuration(TimeSpan timeout) { }

        public void LogEvent(string name)
        {
            if (owner._collecting) owner.Write("profile", name);
        }
    }
}
