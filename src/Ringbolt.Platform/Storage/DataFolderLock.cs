using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ringbolt.Platform;

/// <summary>
/// One copy of the game per data folder. The first copy holds an advisory lock on a small file in the folder for as
/// long as it runs; the kernel lets go of it when the process ends in any way (a crash or kill -9 included), so a
/// lock is never left behind. A second copy on the same folder finds it held and stops before it touches anything.
/// <para>The file ("instance.lock") holds the holder's process id as text, for people; nothing reads it. Its lock is
/// an <c>flock</c> on Unix and an exclusive open on Windows. The file is opened without following a link and without
/// blocking; something other than a regular file in its place is moved aside first.</para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private SafeFileHandle? _handle;
    private FileStream? _windowsStream;

    private DataFolderLock(SafeFileHandle? handle, FileStream? windowsStream)
    {
        _handle = handle;
        _windowsStream = windowsStream;
    }

    /// <summary>What <see cref="TryAcquire"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This process now holds the folder.</summary>
        Acquired,
        /// <summary>Another running process holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock could be had (a folder that cannot be written): nothing to guard against, play on.</summary>
        Unavailable,
    }

    /// <summary>The line a second copy prints before it exits.</summary>
    public static string AlreadyRunningMessage(string dataFolder) =>
        $"Ringbolt is already running with the data folder {dataFolder}";

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.Acquired"/> gives the lock (hold it until the process ends);
    /// otherwise null, and <paramref name="problem"/> says why for <see cref="Outcome.Unavailable"/>. Never blocks,
    /// never throws for a bad file system.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder, out Outcome outcome, out string problem)
    {
        string path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        problem = "";
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var result = OperatingSystem.IsWindows() ? AcquireWindows(path, out outcome, out problem) : AcquireUnix(path, out outcome, out problem);
            if (result is not null || outcome != Outcome.Unavailable || attempt > 0) return result;
            // A link, FIFO, socket, device or folder at the lock's name: move it aside once and try again.
            if (!OccupiedByNonFile(path) || AtomicFile.SetAside(path) is null) return null;
        }
        outcome = Outcome.Unavailable;
        return null;
    }

    private static bool OccupiedByNonFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return NativeFiles.IsOccupiedByNonFile(path);
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int EWOULDBLOCK = 11, EWOULDBLOCK_MAC = 35;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int Ftruncate(int fd, long length);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, byte[] buffer, nint count);

    private static DataFolderLock? AcquireUnix(string path, out Outcome outcome, out string problem)
    {
        bool mac = OperatingSystem.IsMacOS();
        // O_RDWR | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC: never through a link, never waiting on a FIFO.
        bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        int flags = mac ? 0x2 | 0x200 | 0x100 | 0x4 | 0x1000000 : 0x2 | 0x40 | (arm ? 0x8000 : 0x20000) | 0x800 | 0x80000;
        int fd;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            fd = Open(path, flags, Convert.ToInt32("644", 8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            outcome = Outcome.Unavailable;
            problem = e.Message;
            return null;
        }
        if (fd < 0)
        {
            outcome = Outcome.Unavailable;
            problem = $"could not open {path} (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (OccupiedByNonFile(path))
        {
            handle.Dispose();
            outcome = Outcome.Unavailable;
            problem = $"{path} is not a regular file";
            return null;
        }
        if (Flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWOULDBLOCK || (mac && errno == EWOULDBLOCK_MAC))
            {
                outcome = Outcome.HeldElsewhere;
                problem = "";
                return null;
            }
            outcome = Outcome.Unavailable;
            problem = $"could not lock {path} (error {errno})";
            return null;
        }
        // For people looking at the folder: who holds it. A failure here changes nothing about the lock.
        byte[] pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        if (Ftruncate(fd, 0) == 0) Write(fd, pid, pid.Length);
        outcome = Outcome.Acquired;
        problem = "";
        return new DataFolderLock(handle, null);
    }

    private static DataFolderLock? AcquireWindows(string path, out Outcome outcome, out string problem)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            outcome = Outcome.Acquired;
            problem = "";
            return new DataFolderLock(null, stream);
        }
        catch (IOException e) when (e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021))
        {
            outcome = Outcome.HeldElsewhere;
            problem = "";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = Outcome.Unavailable;
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Lets go of the folder (also done by the kernel when the process ends).</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
        _windowsStream?.Dispose();
        _windowsStream = null;
    }
}
