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

    // The calls an atomic write makes, for Linux, where their flags and error numbers are the same on every
    // processor (open's mode goes as a third plain argument, which a variadic call takes there as it is).
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenZ(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint SysWrite(int fd, ref byte data, nint count);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int SysRename(byte[] from, byte[] to);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int SysUnlink(byte[] path);

    internal const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EEXIST = 17, EISDIR = 21, EROFS = 30, ENOTEMPTY = 39;
    private const int WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, CloseOnExec = 0x80000;

    /// <summary>Whether atomic writes go straight to the system calls (Linux) rather than through the runtime's
    /// file classes (which make a few objects each time).</summary>
    internal static readonly bool DirectCalls = OperatingSystem.IsLinux();

    /// <summary>The path as null-terminated UTF-8, as the system calls take it.</summary>
    internal static byte[] Terminated(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>Creates a new file for writing, failing on anything already at the path (a link included, never
    /// followed); the descriptor, or -1 with <paramref name="errno"/>.</summary>
    internal static int CreateExclusive(byte[] path, out int errno)
    {
        int fd = OpenZ(path, WriteOnly | Create | Exclusive | CloseOnExec, 0x1B6 /* 0666, less the umask */);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Writes all of <paramref name="data"/> and flushes the file to the disk; throws on failure.</summary>
    internal static void WriteAllAndSync(int fd, ReadOnlySpan<byte> data, string name)
    {
        while (!data.IsEmpty)
        {
            nint n = SysWrite(fd, ref MemoryMarshal.GetReference(data), data.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw Failure("write", name, errno);
            }
            data = data[(int)n..];
        }
        if (FSync(fd) != 0) throw Failure("flush", name, Marshal.GetLastPInvokeError());
    }

    internal static bool Close(int fd, out int errno)
    {
        bool ok = Close(fd) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    internal static void CloseQuietly(int fd) => Close(fd);

    internal static bool Rename(byte[] from, byte[] to, out int errno)
    {
        bool ok = SysRename(from, to) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    /// <summary>Removes the file; a failure is left for the next start's clean-up.</summary>
    internal static void Unlink(byte[] path) => SysUnlink(path);

    /// <summary>The exception the runtime's own file classes throw for <paramref name="errno"/>.</summary>
    internal static Exception Failure(string what, string path, int errno)
    {
        string message = $"could not {what} {path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is EACCES or EPERM or EROFS ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    /// <summary>As <see cref="FlushFolder(string)"/>, for a folder given as <see cref="Terminated"/> bytes: allocates
    /// nothing.</summary>
    internal static void FlushFolder(byte[] folder)
    {
        int fd = OpenZ(folder, ReadOnlyDirectory, 0);
        if (fd < 0) return;
        FSync(fd);
        Close(fd);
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
