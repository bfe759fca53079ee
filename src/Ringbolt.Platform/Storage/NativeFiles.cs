using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ringbolt.Platform;

/// <summary>
/// The few file operations the runtime's own API does not offer on Unix: opening a file without blocking on a
/// FIFO or device, and flushing a folder so that a rename in it survives a power cut. On Windows neither is
/// needed (no FIFOs in folders; a rename there is journalled with the file), and both fall back to plain calls.
/// </summary>
internal static class NativeFiles
{
    private static readonly bool IsUnix = !OperatingSystem.IsWindows();
    private static readonly int ReadOnlyNonBlocking = OperatingSystem.IsMacOS()
        ? 0x4 /* O_NONBLOCK */ | 0x1000000 /* O_CLOEXEC */
        : 0x800 /* O_NONBLOCK */ | 0x80000 /* O_CLOEXEC */;
    private static readonly int ReadOnlyDirectory = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>
    /// Reads a regular file whole, or says why not. A FIFO, socket or device is never read (opening and reading it
    /// could block forever or never end); neither is a folder or a file larger than <paramref name="maxBytes"/>.
    /// Returns null with <paramref name="problem"/> empty when nothing is at the path.
    /// </summary>
    internal static byte[]? ReadRegularFile(string path, int maxBytes, out string problem)
    {
        using var stream = OpenRegularFile(path, out problem);
        if (stream is null) return null;
        try
        {
            long length = stream.Length;
            if (length > maxBytes) { problem = $"larger than {maxBytes} bytes"; return null; }
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            // A device such as /dev/zero reports length 0 but never ends: one more byte means it is not a file.
            if (read == bytes.Length && stream.ReadByte() >= 0) { problem = "not a regular file"; return null; }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens a regular file for reading without ever blocking, or says why not: null with <paramref name="problem"/>
    /// empty when nothing is at the path; null with the reason for a folder, FIFO, socket or device, or a file that
    /// cannot be opened. The stream's <see cref="Stream.Length"/> is the file's size when it was opened.
    /// </summary>
    internal static FileStream? OpenRegularFile(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path)) { problem = "a folder is in its place"; return null; }
        if (!File.Exists(path)) return null;
        FileStream? stream = null;
        try
        {
            stream = OpenForReading(path);
            // FIFOs and sockets cannot seek; character devices report no length.
            if (!stream.CanSeek) { problem = "not a regular file"; stream.Dispose(); return null; }
            return stream;
        }
        catch (FileNotFoundException) { stream?.Dispose(); return null; }
        catch (DirectoryNotFoundException) { stream?.Dispose(); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stream?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <summary>True when something other than a regular file is at the path (a folder, FIFO, socket or device):
    /// opening that to write could block or go nowhere. False when nothing is there or a regular file is.</summary>
    internal static bool IsOccupiedByNonFile(string path)
    {
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        try
        {
            using var stream = OpenForReading(path);
            return !stream.CanSeek;
        }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return true; }
    }

    private static FileStream OpenForReading(string path)
    {
        if (!IsUnix) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        int fd = Open(path, ReadOnlyNonBlocking);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2 /* ENOENT */) throw new FileNotFoundException("No such file", path);
            throw new IOException($"could not open {path} (error {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, bufferSize: 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Flushes the folder's entries (a rename done in it) to the disk. Best effort: a file system that cannot flush
    /// folders leaves the rename to its own journal. Never throws.
    /// </summary>
    internal static void FlushFolder(string folder)
    {
        if (!IsUnix || string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = Open(folder, ReadOnlyDirectory);
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library under that name: nothing more can be done than the file's own flush.
        }
    }
}
