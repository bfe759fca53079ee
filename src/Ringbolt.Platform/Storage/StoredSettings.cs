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
    /// <summary>A settings file is a few hundred bytes; anything this large is not one.</summary>
    private const int MaxFileBytes = 4 << 20;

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
            AtomicFile.Write(_filePath, Serialize());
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
        byte[]? bytes = AtomicFile.Read(path, MaxFileBytes, out string unreadable);
        if (bytes is null)
        {
            if (unreadable.Length > 0) SetAside(path, $"Stored settings unreadable ({unreadable})", "starting with defaults");
            return;
        }

        var bad = new List<string>();
        string? fatal = Parse(bytes, bad);
        if (fatal is not null)
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(path, $"Stored settings unreadable ({fatal})", "starting with defaults");
        }
        else if (bad.Count > 0)
        {
            SetAside(path, $"Stored settings had bad entries: {string.Join(", ", bad)}",
                $"those take their defaults, the other {_ints.Count + _strings.Count} keys are kept");
        }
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
    /// Reads the file's keys one by one, keeping every one that reads well. Names of entries that did not (and
    /// of anything else wrong that was skipped) go to <paramref name="bad"/>. Returns the reason when the file
    /// cannot be used at all (no object at the top, a newer format), else null. Text that stops being JSON part
    /// way keeps the keys read before it.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> bad)
    {
        ReadOnlySpan<byte> json = bytes;
        // Some editors start UTF-8 text with a byte-order mark; it carries no data.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];

        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Allow,
            AllowTrailingCommas = true,
        });
        bool comments = false;
        try
        {
            if (!Next(ref reader, ref comments)) return "empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "top level is not an object";

            while (Next(ref reader, ref comments) && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!Next(ref reader, ref comments)) break;
                switch (section)
                {
                    case "version":
                        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int version) && version >= 1)
                        {
                            if (version > FormatVersion) return $"version {version} is newer than {FormatVersion}";
                        }
                        else
                        {
                            // Read as the current format: its keys are checked one by one anyway.
                            bad.Add("version");
                            reader.Skip();
                        }
                        break;
                    case "ints":
                    case "strings":
                        if (reader.TokenType != JsonTokenType.StartObject)
                        {
                            bad.Add($"\"{section}\" (not an object)");
                            reader.Skip();
                            break;
                        }
                        while (Next(ref reader, ref comments) && reader.TokenType == JsonTokenType.PropertyName)
                        {
                            string key = reader.GetString()!;
                            if (!Next(ref reader, ref comments)) break;
                            if (section == "ints") ReadInt(ref reader, key, bad);
                            else ReadString(ref reader, key, bad);
                        }
                        break;
                    default:
                        // Unknown members are ignored so a newer build's additions do not wipe the settings.
                        reader.Skip();
                        break;
                }
            }
            // Anything after the closing brace other than white space is reported by the next read.
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            if (_ints.Count == 0 && _strings.Count == 0 && bad.Count == 0) return "not valid JSON: " + e.Message;
            bad.Add($"the text from byte {reader.BytesConsumed} on (not valid JSON)");
        }
        if (comments) bad.Add("comments");
        return null;
    }

    /// <summary>Reads the next token that is not a comment; false at the end of the text.</summary>
    private static bool Next(ref Utf8JsonReader reader, ref bool comments)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.Comment) return true;
            comments = true;
        }
        return false;
    }

    /// <summary>A whole number in range is kept; one beyond the 32-bit range is kept at the nearest end of it
    /// (a balance is never wrapped or lost) and reported; anything else is reported and takes its default.</summary>
    private void ReadInt(ref Utf8JsonReader reader, string key, List<string> bad)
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
                bad.Add($"\"{key}\" (beyond the 32-bit range, kept at {_ints[key]})");
                return;
            }
        }
        bad.Add($"\"{key}\" (not a 32-bit integer)");
        reader.Skip();
    }

    private void ReadString(ref Utf8JsonReader reader, string key, List<string> bad)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            _ints.Remove(key);
            _strings[key] = reader.GetString()!;
            return;
        }
        bad.Add($"\"{key}\" (not a string)");
        reader.Skip();
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // A file on disk, never embedded in a page: keep non-ASCII text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);

            writer.WriteStartObject("ints");
            var intKeys = new string[_ints.Count];
            _ints.Keys.CopyTo(intKeys, 0);
            Array.Sort(intKeys, StringComparer.Ordinal);
            foreach (var key in intKeys) writer.WriteNumber(key, _ints[key]);
            writer.WriteEndObject();

            writer.WriteStartObject("strings");
            var stringKeys = new string[_strings.Count];
            _strings.Keys.CopyTo(stringKeys, 0);
            Array.Sort(stringKeys, StringComparer.Ordinal);
            foreach (var key in stringKeys) writer.WriteString(key, _strings[key]);
            writer.WriteEndObject();

            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
