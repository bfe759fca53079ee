using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ringbolt.Platform;

/// <summary>
/// A file of text lines that only ever grows at its end (an events file), kept safe from what can be found in its
/// place: only a regular file is written (a link is never followed, a FIFO never waited on; either is moved
/// aside as "name.corrupt-N" and a fresh file started), a last line left torn by a crash is closed before the next
/// line so that each line stays whole, and the file never grows past its cap: when the next line would pass it, the
/// file becomes "name.1" (replacing the earlier one) and a fresh file starts. Not thread-safe: one writer at a time.
/// </summary>
public sealed class LineLogFile : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private long _length;

    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The most the file may hold; the rotated copy holds as much again.</param>
    public LineLogFile(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 2);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
    }

    /// <summary>The earlier lines, once the file reached its cap.</summary>
    public string RotatedPath => _path + ".1";

    /// <summary>
    /// Appends <paramref name="line"/> (which must not contain a line break) and a line break, in one write. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public void AppendLine(ReadOnlySpan<byte> line)
    {
        long needed = line.Length + 1L;
        if (_stream is null) Open();
        if (_length > 0 && _length + needed > _maxBytes)
        {
            Close();
            File.Move(_path, RotatedPath, overwrite: true);
            NativeFiles.FlushFolder(Path.GetDirectoryName(_path)!);
            Open();
        }
        var bytes = new byte[needed];
        line.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        try
        {
            _stream!.Write(bytes);
        }
        catch
        {
            // Whatever reached the file is found by the next open (a torn tail is closed then).
            Close();
            throw;
        }
        _length += needed;
    }

    private void Open()
    {
        string? folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        for (int attempt = 0; ; attempt++)
        {
            var stream = TryOpen(out string problem);
            if (stream is not null)
            {
                _stream = stream;
                break;
            }
            if (attempt > 0 || AtomicFile.SetAside(_path) is null)
                throw new IOException($"{_path} cannot be written: {problem}");
        }
        _length = _stream.Length;
        if (_length > 0)
        {
            // A crash part way through a line leaves it without its line break: close it, so the next line is whole.
            _stream.Position = _length - 1;
            if (_stream.ReadByte() != '\n')
            {
                _stream.Write("\n"u8);
                _length++;
            }
        }
    }

    /// <summary>Opens the regular file at the path for appending, creating it; null (with the reason) when a link,
    /// folder, FIFO or socket is there.</summary>
    private FileStream? TryOpen(out string problem)
    {
        problem = "";
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(_path)) { problem = "a folder is in its place"; return null; }
            var info = new FileInfo(_path);
            if (info.Exists && info.LinkTarget is not null) { problem = "a link is in its place"; return null; }
            var stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        bool mac = OperatingSystem.IsMacOS();
        bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        // O_RDWR | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC
        int flags = mac ? 0x2 | 0x8 | 0x200 | 0x100 | 0x4 | 0x1000000 : 0x2 | 0x400 | 0x40 | (arm ? 0x8000 : 0x20000) | 0x800 | 0x80000;
        int fd = Open(_path, flags, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno switch
            {
                40 or 62 /* ELOOP (Linux, macOS) */ => "a link is in its place",
                6 /* ENXIO */ => "a FIFO is in its place",
                21 /* EISDIR */ => "a folder is in its place",
                _ => $"it could not be opened (error {errno})",
            };
            if (errno is 40 or 62 or 6 or 21) return null;
            throw new IOException($"{_path} could not be opened (error {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream opened;
        try { opened = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0); }
        catch
        {
            handle.Dispose();
            throw;
        }
        // FIFOs and sockets cannot seek.
        if (!opened.CanSeek)
        {
            opened.Dispose();
            problem = "it is not a regular file";
            return null;
        }
        return opened;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags, int mode);

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }

    public void Dispose() => Close();
}
