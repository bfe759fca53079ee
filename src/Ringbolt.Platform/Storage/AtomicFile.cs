using System.Security.Cryptography;

namespace Ringbolt.Platform;

/// <summary>
/// Replaces a file as a whole with the standard sequence: the data goes to a fresh temporary file beside it,
/// created exclusively (never opening anything already there, so a planted link is never followed), is flushed
/// to the disk, is renamed over the target, and then the folder is flushed so the rename itself is kept. A crash
/// at any point leaves either the old file or the new one, never a mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>Every temporary file ends with this; one is left behind only by a crash and is removed by the next
    /// successful write of the same file.</summary>
    public const string TempSuffix = ".partial";

    /// <summary>A fresh temporary name beside <paramref name="path"/>: "name.RANDOM.partial".</summary>
    internal static string TempPathFor(string path) =>
        $"{path}.{RandomNumberGenerator.GetHexString(12, lowercase: true)}{TempSuffix}";

    /// <summary>
    /// Reads back a small file written by <see cref="Write"/>: its bytes, or null when nothing is there (then
    /// <paramref name="problem"/> is empty) or when it is not something to read (a folder, a FIFO or device, larger
    /// than <paramref name="maxBytes"/>, unreadable; <paramref name="problem"/> says which). Never blocks, never throws
    /// for those.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string problem) =>
        NativeFiles.ReadRegularFile(Path.GetFullPath(path), maxBytes, out problem);

    /// <summary>True when something other than a regular file is at the path: a FIFO, socket or device (reading or
    /// writing it could block for ever or go nowhere) or a folder. False when nothing or a regular file is there.
    /// Never blocks.</summary>
    public static bool IsOccupiedByNonFile(string path) => NativeFiles.IsOccupiedByNonFile(Path.GetFullPath(path));

    /// <summary>Moves whatever is at <paramref name="path"/> (a bad file, a FIFO, a folder) to the first free
    /// "name.corrupt-N"; returns that path, or null when it could not be moved. Never throws.</summary>
    public static string? SetAside(string path)
    {
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = $"{path}.corrupt-{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (Exception) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken meanwhile: try the next number.
            }
            catch (Exception)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> atomically, creating its folder. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure, leaving the old file
    /// intact and no temporary file behind. A file written again and again (on the frame thread) is better kept as a
    /// <see cref="Target"/>, which works its paths out once.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data) => new Target(path).Write(data);

    /// <summary>
    /// One file replaced again and again, such as the settings: the full path, the folder and the temporary name are
    /// worked out once, and on Linux each <see cref="Write"/> goes straight to the system calls (open exclusively,
    /// write, fsync, close, rename, fsync of the folder) through byte buffers made here, so a write allocates nothing.
    /// Every step is synchronous: when <see cref="Write"/> returns the new file and its name are on the disk, and when
    /// it throws the old file is as it was. Temporary files that crashes of earlier runs left beside the file are
    /// removed after the first write that works. Not for use from two threads at once.
    /// </summary>
    public sealed class Target
    {
        private readonly string _full;
        private readonly string? _folder;
        private string _temp;
        // Null-terminated UTF-8 copies of the paths, handed to the system calls.
        private readonly byte[] _fullZ;
        private readonly byte[]? _folderZ;
        private byte[] _tempZ;
        private bool _staleTempsRemoved;
        private readonly bool _direct;

        public Target(string path) : this(path, NativeFiles.DirectCalls) { }

        /// <param name="direct">Whether writes go straight to the system calls (Linux only) or through the managed
        /// file API, which the other systems take; tests run both.</param>
        internal Target(string path, bool direct)
        {
            _direct = direct;
            _full = System.IO.Path.GetFullPath(path);
            _folder = System.IO.Path.GetDirectoryName(_full);
            if (string.IsNullOrEmpty(_folder)) _folder = null;
            _temp = TempPathFor(_full);
            _fullZ = NativeFiles.Terminated(_full);
            _folderZ = _folder is null ? null : NativeFiles.Terminated(_folder);
            _tempZ = NativeFiles.Terminated(_temp);
        }

        /// <summary>The file, absolute.</summary>
        public string FullPath => _full;

        /// <summary>Replaces the file with <paramref name="data"/> as <see cref="AtomicFile.Write"/> does.</summary>
        public void Write(ReadOnlySpan<byte> data)
        {
            if (_direct) WriteDirect(data);
            else WriteManaged(_full, _folder, data);
            if (!_staleTempsRemoved && _folder is not null)
            {
                RemoveStaleTemps(_folder, Path.GetFileName(_full));
                _staleTempsRemoved = true;
            }
        }

        private void WriteDirect(ReadOnlySpan<byte> data)
        {
            int fd = NativeFiles.CreateExclusive(_tempZ, out int errno);
            if (fd < 0 && errno == NativeFiles.ENOENT && _folder is not null)
            {
                Directory.CreateDirectory(_folder);
                fd = NativeFiles.CreateExclusive(_tempZ, out errno);
            }
            if (fd < 0 && errno == NativeFiles.EEXIST)
            {
                // A temporary file of this name stayed from a write that failed to remove it: a fresh name.
                _temp = TempPathFor(_full);
                _tempZ = NativeFiles.Terminated(_temp);
                fd = NativeFiles.CreateExclusive(_tempZ, out errno);
            }
            if (fd < 0) throw NativeFiles.Failure("create", _temp, errno);
            try
            {
                NativeFiles.WriteAllAndSync(fd, data, _temp);
            }
            catch
            {
                NativeFiles.CloseQuietly(fd);
                NativeFiles.Unlink(_tempZ);
                throw;
            }
            if (!NativeFiles.Close(fd, out errno))
            {
                NativeFiles.Unlink(_tempZ);
                throw NativeFiles.Failure("close", _temp, errno);
            }
            if (!NativeFiles.Rename(_tempZ, _fullZ, out errno))
            {
                NativeFiles.Unlink(_tempZ);
                if (errno is NativeFiles.EISDIR or NativeFiles.ENOTEMPTY or NativeFiles.EEXIST)
                    throw new IOException($"a folder is in the place of {_full}");
                throw NativeFiles.Failure("rename to", _full, errno);
            }
            if (_folderZ is not null) NativeFiles.FlushFolder(_folderZ);
        }
    }

    private static void WriteManaged(string full, string? folder, ReadOnlySpan<byte> data)
    {
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Directory.Exists(full)) throw new IOException($"a folder is in the place of {full}");

        string temp = TempPathFor(full);
        bool created = false;
        try
        {
            WriteTemp(temp, data, ref created);
            File.Move(temp, full, overwrite: true);
            created = false;
        }
        catch
        {
            if (created)
            {
                try { File.Delete(temp); } catch (Exception) { /* the original failure is what matters */ }
            }
            throw;
        }
        if (!string.IsNullOrEmpty(folder)) NativeFiles.FlushFolder(folder);
    }

    /// <summary>Creates the temporary file <paramref name="temp"/> (setting <paramref name="created"/> once it
    /// exists, so a failure after that removes it), writes <paramref name="data"/> and flushes it to the disk.</summary>
    private static void WriteTemp(string temp, ReadOnlySpan<byte> data, ref bool created)
    {
        // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a symbolic link included.
        using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        created = true;
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Writes <paramref name="data"/> as a new file at <paramref name="path"/> the same way (a fresh temporary file
    /// beside it, flushed, then renamed), but never over anything already there: false when the name is taken, with
    /// nothing written. A failure (a full disk) throws as <see cref="Write"/> does and leaves nothing behind, so no
    /// half-written file ever appears under the name.
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = TempPathFor(full);
        bool created = false;
        try
        {
            WriteTemp(temp, data, ref created);
            if (Path.Exists(full) || new FileInfo(full).LinkTarget is not null) return false;
            // Without overwriting: fails when the name was taken meanwhile.
            File.Move(temp, full, overwrite: false);
            created = false;
        }
        catch (IOException) when (created && Path.Exists(full))
        {
            return false;
        }
        finally
        {
            if (created)
            {
                try { File.Delete(temp); } catch (Exception) { /* the original failure is what matters */ }
            }
        }
        if (!string.IsNullOrEmpty(folder)) NativeFiles.FlushFolder(folder);
        return true;
    }

    /// <summary>Temporary files of this target left by earlier crashes. Links are removed, never followed.</summary>
    private static void RemoveStaleTemps(string folder, string name)
    {
        try
        {
            string legacy = Path.Combine(folder, name + TempSuffix);
            if (File.Exists(legacy) || new FileInfo(legacy).LinkTarget is not null) File.Delete(legacy);
            foreach (var stale in Directory.EnumerateFiles(folder, name + ".*" + TempSuffix))
            {
                try { File.Delete(stale); } catch (Exception) { /* tried again after the next write */ }
            }
        }
        catch (Exception) { /* a folder that cannot be listed keeps its leftovers */ }
    }
}
