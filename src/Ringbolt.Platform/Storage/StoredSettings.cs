using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ringbolt.Platform;

/// <summary>
/// Persistent key-value store of ints and strings (high scores, chosen character, options).
/// Each key holds one value of one type; reading it as the other type gives the default.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically.
/// Nothing here throws on bad files or failing disks. Loading keeps every key that reads well: a file with bad
/// entries (or one that is not a regular file at all) is moved aside with one warning naming them, and only those
/// keys take their defaults. A failing save logs one error and keeps the changes for the next try.
/// Meant for the main thread only.
/// </summary>
/// <remarks>
/// File format, UTF-8 JSON with keys in ordinal order:
/// <c>{"version":1,"ints":{"HIGHSCORE":5},"strings":{"TARN_CURRENT_CHARACTER":"001"}}</c>.
/// </remarks>
public sealed class StoredSettings
{
    private const int FormatVersion = 1;
    /// <summary>The file is read in blocks of this size; only one JSON token at a time has to fit in memory.</summary>
    private const int BlockBytes = 64 << 10;
    /// <summary>A single token (one value) larger than this is not read: the text from it on counts as bad.</summary>
    private const int MaxTokenBytes = 256 << 20;

    private readonly string? _filePath;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <param name="filePath">The settings file, or null to keep everything in memory (Save then does nothing).</param>
    /// <param name="log">Receives the warning about an unreadable file and errors of failing saves.</param>
    public StoredSettings(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _filePath = string.IsNullOrWhiteSpace(filePath) ? null : Path.GetFullPath(filePath);
        if (_filePath is not null) Load(_filePath);
    }

    /// <summary>The settings file, absolute, or null when memory-only.</summary>
    public string? FilePath => _filePath;

    /// <summary>True when there are changes that the last successful <see cref="Save"/> did not write.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out int value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores an int under the key, replacing any string held there.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out int old) && old == value) return;
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    /// <summary>Stores a string under the key, replacing any int held there.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _ints.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    /// <summary>Whether the key holds a value of either type.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    /// <summary>Every entry, ints then strings, each in ordinal key order.</summary>
    public (List<KeyValuePair<string, int>> ints, List<KeyValuePair<string, string>> strings) Entries()
    {
        var ints = new List<KeyValuePair<string, int>>(_ints);
        ints.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var strings = new List<KeyValuePair<string, string>>(_strings);
        strings.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return (ints, strings);
    }

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _strings.Count == 0) return;
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the settings out now when anything changed since the last successful save.
    /// The file is replaced atomically (its folder created when missing). On failure the old file stays as it was,
    /// <see cref="IsDirty"/> stays true, and the first failure in a row logs one error and raises
    /// <see cref="SaveFailed"/>. Never throws.
    /// </summary>
    public void Save()
    {
        if (_filePath is null || !IsDirty) return;
        try
        {
            (_file ??= new AtomicFile.Target(_filePath)).Write(Serialize());
            _written.ResetWrittenCount();
            IsDirty = false;
            if (CannotSave)
            {
                CannotSave = false;
                _log.Warning($"Stored settings saved to {_filePath} again");
            }
        }
        catch (Exception e)
        {
            if (CannotSave) return;
            CannotSave = true;
            _log.Error($"Stored settings could not be saved to {_filePath}: {e.Message.TrimEnd('.')}; progress is kept only until the game closes");
            SaveFailed?.Invoke();
        }
    }

    /// <summary>True from a failed <see cref="Save"/> until one succeeds: nothing changed since then is on disk.</summary>
    public bool CannotSave { get; private set; }

    /// <summary>Raised once when a save fails after the last one that worked (or the first ever), so the player can
    /// be told once that progress is not being kept. Later failures stay quiet until a save works again.</summary>
    public event Action? SaveFailed;

    private void Load(string path)
    {
        var bad = new List<string>();
        var clamped = new List<string>();
        string? fatal;
        using (var stream = NativeFiles.OpenRegularFile(path, out string unreadable))
        {
            if (stream is null)
            {
                if (unreadable.Length > 0) SetAside(path, $"Stored settings unreadable ({unreadable})", "starting with defaults");
                return;
            }
            try { fatal = Parse(stream, bad, clamped); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                fatal = "could not be read: " + e.Message;
            }
        }
        if (fatal is not null)
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(path, $"Stored settings unreadable ({fatal})", "starting with defaults");
            return;
        }
        int others = _ints.Count + _strings.Count - clamped.Count;
        if (bad.Count > 0 && clamped.Count > 0)
            SetAside(path, $"Stored settings had bad entries: {string.Join(", ", bad)}, which take their defaults, " +
                           $"and entries beyond the 32-bit range: {string.Join(", ", clamped)}",
                $"the other {others} keys are kept as they were");
        else if (bad.Count > 0)
            SetAside(path, $"Stored settings had bad entries: {string.Join(", ", bad)}",
                $"those take their defaults, the other {others} keys are kept");
        else if (clamped.Count > 0)
            SetAside(path, $"Stored settings had entries beyond the 32-bit range: {string.Join(", ", clamped)}",
                $"the other {others} keys are kept as they were");
    }

    /// <summary>
    /// Moves a file that was not all good to the first free "name.corrupt-N", with one warning. Memory then no
    /// longer matches the disk, so the next save writes a good file with what was kept.
    /// </summary>
    private void SetAside(string path, string problem, string outcome)
    {
        // A folder in the file's place stays: it may hold the player's own things. Saving then reports it.
        string? movedTo = Directory.Exists(path) ? null : AtomicFile.SetAside(path);
        _log.Warning(movedTo is null
            ? $"{problem}; could not move {path} aside, {outcome}"
            : $"{problem}; moved to {movedTo}, {outcome}");
        IsDirty = true;
    }

    /// <summary>
    /// Reads the file's keys one by one, keeping every one that reads well, in blocks so that no unknown value,
    /// however large, stands in the way of the keys. Names of entries that did not read (and of anything else wrong
    /// that was skipped) go to <paramref name="bad"/>; integers kept at an end of the 32-bit range go to
    /// <paramref name="clamped"/>. Returns the reason when the file cannot be used at all (no object at the top, a
    /// newer format, not a regular file), else null. Text that stops being JSON part way keeps the keys read before it.
    /// </summary>
    private string? Parse(Stream stream, List<string> bad, List<string> clamped)
    {
        long remaining = stream.Length;
        var buffer = new byte[(int)System.Math.Min(BlockBytes, System.Math.Max(remaining, 16))];
        int filled = 0;
        long before = 0; // bytes of the file before buffer[0]
        bool final = false, first = true;
        var walk = new Walk();
        var state = new JsonReaderState(new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Allow,
            AllowTrailingCommas = true,
        });
        while (true)
        {
            while (!final && filled < buffer.Length)
            {
                int n = stream.Read(buffer, filled, (int)System.Math.Min(buffer.Length - filled, remaining));
                if (n <= 0 || (remaining -= n) == 0) final = true;
                if (n > 0) filled += n;
            }
            // A device such as /dev/zero reports length 0 but never ends: one more byte means it is not a file.
            if (final && remaining <= 0 && stream.ReadByte() >= 0) return "not a regular file";
            int start = 0;
            if (first)
            {
                first = false;
                // Some editors start UTF-8 text with a byte-order mark; it carries no data.
                if (buffer.AsSpan(0, filled).StartsWith("\uFEFF"u8)) start = 3;
            }
            var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), final, state);
            try
            {
                if (Tokens(ref reader, walk, bad, clamped) is string fatal) return fatal;
            }
            catch (JsonException e)
            {
                if (_ints.Count == 0 && _strings.Count == 0 && bad.Count == 0 && clamped.Count == 0) return "not valid JSON: " + e.Message;
                bad.Add($"the text from byte {before + start + reader.BytesConsumed} on (not valid JSON)");
                break;
            }
            if (final) break;
            int used = start + (int)reader.BytesConsumed;
            state = reader.CurrentState;
            Buffer.BlockCopy(buffer, used, buffer, 0, filled - used);
            filled -= used;
            before += used;
            if (filled == buffer.Length)
            {
                // One token fills the whole block: make room for it, up to a limit.
                if (buffer.Length >= MaxTokenBytes)
                {
                    bad.Add($"the text from byte {before} on (one value larger than {MaxTokenBytes >> 20} MB)");
                    break;
                }
                Array.Resize(ref buffer, (int)System.Math.Min((long)buffer.Length * 2, MaxTokenBytes));
            }
        }
        if (!walk.Started) return "empty";
        if (walk.Comments) bad.Add("comments");
        return null;
    }

    /// <summary>Where the reading stands between blocks.</summary>
    private sealed class Walk
    {
        public bool Started, Comments, InSection, AwaitingValue;
        public string Section = "";
        /// <summary>The name just read (null: not valid text).</summary>
        public string? Name;
        /// <summary>Depth of an object or array being skipped, or -1.</summary>
        public int SkipDepth = -1;
    }

    /// <summary>Handles the tokens of one block; returns the reason the file cannot be used, else null.</summary>
    private string? Tokens(ref Utf8JsonReader reader, Walk w, List<string> bad, List<string> clamped)
    {
        while (reader.Read())
        {
            var token = reader.TokenType;
            int depth = reader.CurrentDepth;
            if (w.SkipDepth >= 0)
            {
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray && depth == w.SkipDepth) w.SkipDepth = -1;
                continue;
            }
            if (token == JsonTokenType.Comment) { w.Comments = true; continue; }
            if (!w.Started)
            {
                w.Started = true;
                if (token != JsonTokenType.StartObject) return "top level is not an object";
                continue;
            }
            bool container = token is JsonTokenType.StartObject or JsonTokenType.StartArray;
            if (token == JsonTokenType.PropertyName)
            {
                w.Name = TryGetText(ref reader);
                w.AwaitingValue = true;
                continue;
            }
            if (!w.AwaitingValue) { if (token == JsonTokenType.EndObject && depth == 1) w.InSection = false; continue; }
            w.AwaitingValue = false;
            string? name = w.Name;
            if (w.InSection)
            {
                if (name is null)
                {
                    bad.Add($"a key in \"{w.Section}\" that is not valid text (byte {reader.TokenStartIndex})");
                    if (container) w.SkipDepth = depth;
                }
                else if (w.Section == "ints") ReadInt(ref reader, name, bad, clamped, w);
                else ReadString(ref reader, name, bad, w);
                continue;
            }
            switch (name)
            {
                case "version":
                    if (token == JsonTokenType.Number && reader.TryGetInt32(out int version) && version >= 1)
                    {
                        if (version > FormatVersion) return $"version {version} is newer than {FormatVersion}";
                    }
                    else
                    {
                        // Read as the current format: its keys are checked one by one anyway.
                        bad.Add("version");
                        if (container) w.SkipDepth = depth;
                    }
                    break;
                case "ints":
                case "strings":
                    if (token == JsonTokenType.StartObject)
                    {
                        w.InSection = true;
                        w.Section = name;
                        break;
                    }
                    bad.Add($"\"{name}\" (not an object)");
                    if (container) w.SkipDepth = depth;
                    break;
                case null:
                    bad.Add("a member name that is not valid text");
                    if (container) w.SkipDepth = depth;
                    break;
                default:
                    // Unknown members are ignored so a newer build's additions do not wipe the settings.
                    if (container) w.SkipDepth = depth;
                    break;
            }
        }
        return null;
    }

    /// <summary>The token's text, or null when it is not valid text (bytes that are not UTF-8, an escaped lone
    /// surrogate such as "\ud800"): such text is a bad entry, never a crash.</summary>
    private static string? TryGetText(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A whole number in range is kept; one beyond the 32-bit range is kept at the nearest end of it
    /// (a balance is never wrapped or lost) and reported as such; anything else is reported and takes its default.</summary>
    private void ReadInt(ref Utf8JsonReader reader, string key, List<string> bad, List<string> clamped, Walk w)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt32(out int value))
            {
                _strings.Remove(key);
                _ints[key] = value;
                return;
            }
            if (reader.TryGetDouble(out double d) && double.IsFinite(d) && d == System.Math.Floor(d))
            {
                _strings.Remove(key);
                _ints[key] = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
                clamped.Add($"\"{key}\" (kept at {_ints[key]})");
                return;
            }
        }
        bad.Add($"\"{key}\" (not a 32-bit integer)");
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) w.SkipDepth = reader.CurrentDepth;
    }

    private void ReadString(ref Utf8JsonReader reader, string key, List<string> bad, Walk w)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            if (TryGetText(ref reader) is string text)
            {
                _ints.Remove(key);
                _strings[key] = text;
                return;
            }
            bad.Add($"\"{key}\" (not valid text)");
            return;
        }
        bad.Add($"\"{key}\" (not a string)");
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) w.SkipDepth = reader.CurrentDepth;
    }

    // The file's text is written into the same buffer by the same writer at every save, with the keys sorted into
    // arrays kept between saves: a save makes no new buffer for its text.
    private readonly ArrayBufferWriter<byte> _written = new(1024);
    private AtomicFile.Target? _file;
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private Utf8JsonWriter? _json;
    private string[] _intKeys = Array.Empty<string>(), _stringKeys = Array.Empty<string>();

    private ReadOnlySpan<byte> Serialize()
    {
        _written.ResetWrittenCount();
        var writer = _json ??= new Utf8JsonWriter(_written, new JsonWriterOptions
        {
            Indented = true,
            // A file on disk, never embedded in a page: keep non-ASCII text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        writer.Reset(_written);
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);

        writer.WriteStartObject("ints");
        foreach (var key in SortedKeys(_ints.Keys, ref _intKeys)) writer.WriteNumber(key, _ints[key]);
        writer.WriteEndObject();

        writer.WriteStartObject("strings");
        foreach (var key in SortedKeys(_strings.Keys, ref _stringKeys)) writer.WriteString(key, _strings[key]);
        writer.WriteEndObject();

        writer.WriteEndObject();
        writer.Flush();
        return _written.WrittenSpan;
    }

    /// <summary>The keys in ordinal order, in <paramref name="kept"/> (made larger only when a key is added beyond
    /// its room).</summary>
    private static ReadOnlySpan<string> SortedKeys<T>(Dictionary<string, T>.KeyCollection keys, ref string[] kept)
    {
        if (kept.Length < keys.Count) kept = new string[System.Math.Max(16, keys.Count * 2)];
        keys.CopyTo(kept, 0);
        var sorted = kept.AsSpan(0, keys.Count);
        sorted.Sort(Ordinal);
        return sorted;
    }
}
