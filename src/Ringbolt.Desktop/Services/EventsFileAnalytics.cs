using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// Both analytics SDKs on the desktop: every recorded event becomes one JSON line in "events.jsonl" in the data
/// folder, with the UTC time, the event's name, which SDK recorded it and a random id made once per launch.
/// Nothing is ever sent anywhere. The profile SDK writes only while its collection switch is on; it is off until
/// the game turns it on. Its dependency check completes on a worker thread. Events come from button presses and
/// starts, never per frame; each line is written on a worker, one after another, so the frame never waits for the
/// disk. Only a regular file is written (a link or FIFO in its place is moved aside), a torn last line is closed
/// before the next one, and at <see cref="MaxFileBytes"/> the file moves to "events.jsonl.1" and a fresh one starts.
/// Safe to call from several threads.
/// </summary>
public sealed class EventsFileAnalytics : IDisposable
{
    public const string FileName = "events.jsonl";
    /// <summary>The events file's cap; the one rotated copy holds as much again.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly string _path;
    readonly Log _log;
    readonly Func<DateTime> _utcNow;
    readonly object _gate = new();
    readonly LineLogFile _file;
    Task _tail = Task.CompletedTask;
    volatile bool _collecting;
    bool _failed;

    public EventsFileAnalytics(string dataFolder, Log log, Func<DateTime> utcNow, string? sessionId = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
        _utcNow = utcNow;
        _file = new LineLogFile(_path, MaxFileBytes);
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
        byte[] line = buffer.ToArray();
        lock (_gate)
            _tail = _tail.ContinueWith(_ => Append(line), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>On the writer: one line to the file, or one warning for the first failure.</summary>
    void Append(byte[] line)
    {
        try
        {
            _file.AppendLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) _log.Warning($"Analytics: could not write {_path}: {e.Message}");
            _failed = true;
        }
    }

    /// <summary>Blocks until the lines handed over so far are written (tests, and closing).</summary>
    public void WaitForPendingWrites(TimeSpan timeout)
    {
        Task tail;
        lock (_gate) tail = _tail;
        try { tail.Wait(timeout); }
        catch (AggregateException) { /* each write reports its own failure */ }
    }

    /// <summary>Writes out what is pending and closes the file.</summary>
    public void Dispose()
    {
        WaitForPendingWrites(TimeSpan.FromSeconds(5));
        lock (_gate) _tail = _tail.ContinueWith(_ => _file.Dispose(), TaskScheduler.Default);
        WaitForPendingWrites(TimeSpan.FromSeconds(5));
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
