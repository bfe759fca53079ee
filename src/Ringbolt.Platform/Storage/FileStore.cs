namespace Ringbolt.Platform;

/// <summary>
/// Files under the game's data folder. Relative paths resolve against <see cref="Root"/>; absolute paths
/// are used as given. Writes are atomic (a crash leaves the old file or the new one, never a torn one).
/// </summary>
public sealed class FileStore
{
    public FileStore(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>Absolute path of the data folder.</summary>
    public string Root { get; }

    /// <summary>An absolute path made of <see cref="Root"/> and the given parts.</summary>
    public string Combine(params string[] parts)
    {
        if (parts.Length == 0) return Root;
        var all = new string[parts.Length + 1];
        all[0] = Root;
        parts.CopyTo(all, 1);
        return Path.GetFullPath(Path.Combine(all));
    }

    /// <summary>The file's bytes, or null when it (or its folder) does not exist. Other I/O failures throw, as does
    /// something other than a regular file in its place (a FIFO would block the read forever).</summary>
    public byte[]? ReadAllBytes(string path)
    {
        string full = Full(path);
        if (NativeFiles.IsOccupiedByNonFile(full)) throw new IOException($"{full} is not a regular file");
        try { return File.ReadAllBytes(full); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// At most the first <paramref name="maxBytes"/> bytes of the file (all of a smaller one), or null when nothing is
    /// there. Something other than a regular file in its place throws, as for <see cref="ReadAllBytes(string)"/>;
    /// <paramref name="cut"/> tells whether the file held more.
    /// </summary>
    public byte[]? ReadStart(string path, int maxBytes, out bool cut)
    {
        cut = false;
        string full = Full(path);
        using var stream = NativeFiles.OpenRegularFile(full, out string problem);
        if (stream is null)
        {
            if (problem.Length > 0) throw new IOException($"{full}: {problem}");
            return null;
        }
        var bytes = new byte[(int)System.Math.Min(stream.Length, maxBytes)];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        cut = stream.Length > read;
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Replaces the file atomically, creating missing folders. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure, leaving the old file intact.</summary>
    public void WriteAllBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        AtomicFile.Write(Full(path), data);
    }

    /// <summary>
    /// Full paths of the files directly in <paramref name="folder"/> matching <paramref name="searchPattern"/>,
    /// sorted ordinally; empty when the folder is missing. Temporary files of unfinished writes are left out.
    /// </summary>
    public string[] List(string folder, string searchPattern = "*")
    {
        string full = Full(folder);
        if (!Directory.Exists(full)) return Array.Empty<string>();
        string[] files;
        try { files = Directory.GetFiles(full, searchPattern, SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
        files = Array.FindAll(files, static f => !f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Deletes the file; false when it was missing or could not be deleted. Never throws.</summary>
    public bool Delete(string path)
    {
        try
        {
            string full = Full(path);
            if (!File.Exists(full)) return false;
            File.Delete(full);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Whether a file (not a folder) exists at the path.</summary>
    public bool Exists(string path) => File.Exists(Full(path));

    private string Full(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetFullPath(path, Root);
    }
}
