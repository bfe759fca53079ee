using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ringbolt.Platform;

/// <summary>
/// Persistent key-value store of ints and strings (high scores, chosen character, options).
/// Each key holds one value of one type; reading it as the other type gives the default.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically.
/// Nothing here throws on bad files or failing disks: an unreadable file is moved aside with one warning
/// and the store starts empty; a failing save logs one error and keeps the changes for the next try.
/// Meant for the main thread only.
/// </summary>
/// <remarks>
/// File format, UTF-8 JSON with keys in ordinal order:
/// <c>{"version":1,"ints":{"HIGHSCORE":5},"strings":{"TARN_CURRENT_CHARACTER":"001"}}</c>.
/// </remarks>
public sealed class StoredSettings
{
    private const int FormatVersion = 1;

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

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _strings.Count == 0) return;
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the settings out now when anything changed since the last successful save.
    /// The file is replaced atomically (its folder created when missing). On failure one error is logged,
    /// the old file stays as it was and <see cref="IsDirty"/> stays true. Never throws.
    /// </summary>
    public void Save()
    {
        if (_filePath is null || !IsDirty) return;
        try
        {
            AtomicFile.Write(_filePath, Serialize());
            IsDirty = false;
        }
        catch (Exception e)
        {
            _log.Error($"Stored settings could not be saved to {_filePath}: {e.Message}");
        }
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            SetAside(path, e.Message);
            return;
        }

        if (!TryParse(bytes, out string problem))
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(path, problem);
        }
    }

    /// <summary>Moves an unreadable file to the first free "name.corrupt-N" and starts empty, with one warning.</summary>
    private void SetAside(string path, string problem)
    {
        string? movedTo = null;
        try
        {
            for (int n = 1; n < 10_000 && movedTo is null; n++)
            {
                string candidate = $"{path}.corrupt-{n}";
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                try
                {
                    File.Move(path, candidate, overwrite: false);
                    movedTo = candidate;
                }
                catch (IOException) when (File.Exists(candidate))
                {
                    // Taken meanwhile: try the next number.
                }
            }
        }
        catch (Exception)
        {
            // Could not move it; the next save replaces it.
        }

        _log.Warning(movedTo is null
            ? $"Stored settings unreadable ({problem}); could not move {path} aside, starting with defaults"
            : $"Stored settings unreadable ({problem}); moved to {movedTo}, starting with defaults");
        // Memory (empty) no longer matches the disk, so the next save writes a good file.
        IsDirty = true;
    }

    private bool TryParse(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "top level is not an object"; return false; }

            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "version":
                        if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int version) || version < 1)
                        { problem = "bad version"; return false; }
                        if (version > FormatVersion) { problem = $"version {version} is newer than {FormatVersion}"; return false; }
                        break;
                    case "ints":
                        if (property.Value.ValueKind != JsonValueKind.Object) { problem = "\"ints\" is not an object"; return false; }
                        foreach (var entry in property.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int value))
                            { problem = $"int \"{entry.Name}\" is not a 32-bit integer"; return false; }
                            _strings.Remove(entry.Name);
                            _ints[entry.Name] = value;
                        }
                        break;
                    case "strings":
                        if (property.Value.ValueKind != JsonValueKind.Object) { problem = "\"strings\" is not an object"; return false; }
                        foreach (var entry in property.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind != JsonValueKind.String)
                            { problem = $"string \"{entry.Name}\" is not a string"; return false; }
                            _ints.Remove(entry.Name);
                            _strings[entry.Name] = entry.Value.GetString()!;
                        }
                        break;
                    // Unknown members are ignored so a newer build's additions do not wipe the settings.
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            problem = e.Message;
            return false;
        }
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
