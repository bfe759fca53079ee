using System.Text.Json;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Board;

/// <summary>
/// The shared board's settings and the player's identity on each server, in <c>board.json</c> of the data folder:
/// whether the shared board is on (off unless the player turns it on), the server, the name the player chose, and
/// for each server the player id and secret token it gave. The file is written atomically and readable by its
/// owner only (it holds the token).
/// </summary>
public sealed class BoardSettings
{
    public const string FileName = "board.json";
    public const string DefaultServer = "http://127.0.0.1:8716";

    public bool Enabled { get; set; }
    public string Server { get; set; } = DefaultServer;
    public string? Name { get; set; }
    public Dictionary<string, StoredIdentity> Identities { get; set; } = new();

    public sealed record StoredIdentity(Guid PlayerId, string Token, string Name);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public static BoardSettings Load(string dataDir, Action<string> warn)
    {
        var path = Path.Combine(dataDir, FileName);
        var bytes = AtomicFile.Read(path, 1 << 20, out var problem);
        if (bytes is null)
        {
            if (problem is not null && File.Exists(path)) warn("Board: " + FileName + " could not be read: " + problem);
            return new BoardSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<BoardSettings>(bytes, Json) ?? new BoardSettings();
        }
        catch (JsonException)
        {
            var aside = AtomicFile.SetAside(path);
            warn($"Board: {FileName} is not readable; set aside as {Path.GetFileName(aside ?? path)}, starting afresh");
            return new BoardSettings();
        }
    }

    public void Save(string dataDir, Action<string> warn)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn("Board: could not write " + FileName + ": " + e.Message);
        }
    }

    public static string Key(Uri server) => server.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    /// <summary>A name for a player who chose none.</summary>
    public static string MadeUpName() => "Driver " + Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
