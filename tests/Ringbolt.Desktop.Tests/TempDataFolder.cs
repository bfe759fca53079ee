using Microsoft.Data.Sqlite;

namespace Ringbolt.Desktop.Tests;

/// <summary>
/// A folder of one test's own under the temporary folder ("ringbolt-<i>purpose</i>-" and a fresh id), removed with
/// everything in it when disposed. Made at once when asked for; otherwise left for the code under test to make (the
/// game makes its data folder itself). A folder already gone, or one that cannot be removed, is left as it is.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder(string purpose, bool create = false)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringbolt-" + purpose + "-" + Guid.NewGuid().ToString("N"));
        if (create) Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public override string ToString() => Path;

    public void Dispose()
    {
        // Pooled connections keep the game-services database open.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }                  // gone already (DirectoryNotFoundException), or busy
        catch (UnauthorizedAccessException) { }
    }
}
