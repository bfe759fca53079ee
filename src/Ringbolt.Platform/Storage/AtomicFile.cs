namespace Ringbolt.Platform;

/// <summary>
/// Replaces a file as a whole: the data goes to a temporary file beside it, is flushed to the disk, and is
/// then moved over the target. A crash at any point leaves either the old file or the new one, never a mix.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Suffix of the temporary file; a stale one is left behind only by a crash and is overwritten next time.</summary>
    internal const string TempSuffix = ".partial";

    internal static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> atomically, creating its folder. Throws on failure, leaving the old file intact.</summary>
    internal static void Write(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        string temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the original failure is what matters */ }
            throw;
        }
    }
}
