using System.Runtime.InteropServices;
using System.Text;

namespace Ringbolt.Desktop;

/// <summary>
/// Keeps the standard output for results alone (the <c>--autoplay</c> summary, the <c>--bench</c> figures, help
/// and version text). The window, sound and GL libraries print their own diagnostics to file descriptor 1 from
/// native code; on Linux and macOS the process's descriptor 1 is pointed at the standard error, and the console's
/// output writes to a private copy of the original standard output instead, so whatever a native library prints
/// lands with the other diagnostics. Programs the game starts inherit the standard error in place of the output.
/// Elsewhere nothing changes.
/// </summary>
public static class ResultsOutput
{
    const int StdOut = 1;
    const int StdErr = 2;
    const int F_DUPFD_CLOEXEC = 1030; // Linux
    const int F_DUPFD_CLOEXEC_MAC = 67;

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    static extern unsafe nint Write(int fd, byte* buffer, nint count);

    /// <summary>Separates the two streams as described above; true when it did. Call once, first thing.</summary>
    public static bool Claim()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            int copy = Fcntl(StdOut, OperatingSystem.IsMacOS() ? F_DUPFD_CLOEXEC_MAC : F_DUPFD_CLOEXEC, 3);
            if (copy < 0) return false;
            Console.Out.Flush();
            if (Dup2(StdErr, StdOut) < 0) return false;
            Console.SetOut(new StreamWriter(new DescriptorStream(copy), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true });
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes straight to a descriptor with write(2), which appends at the descriptor's shared offset. (A file
    /// stream would write a regular file at positions of its own and overwrite what the shell adds after it.)
    /// </summary>
    sealed class DescriptorStream(int fd) : Stream
    {
        const int EINTR = 4;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            fixed (byte* start = buffer)
            {
                int done = 0;
                while (done < buffer.Length)
                {
                    nint n = ResultsOutput.Write(fd, start + done, buffer.Length - done);
                    if (n > 0) done += (int)n;
                    else if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
                    else return; // a closed output (the reader went away) must not stop the game, as with the console
                }
            }
        }
    }
}
