using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ringbolt.Desktop;

/// <summary>
/// Checks, before any window is made, that the desktop can show one. On Linux the window library crashes instead
/// of failing when no X server answers, so the host asks first and exits with a readable error.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why, in one line.</summary>
    public static bool IsReachable(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display: DISPLAY is not set (run under an X server, e.g. through ./ringbolt, which starts Xvfb)";
            return false;
        }
        if (!TryParseDisplay(display, out string host, out int number))
        {
            problem = $"DISPLAY=\"{display}\" is not a display name like :0 or host:0";
            return false;
        }
        if (CanConnect(host, number)) return true;
        problem = $"no X server answers on DISPLAY={display}";
        return false;
    }

    /// <summary>Splits "host:N.S" (host may be empty or "unix") into host and display number.</summary>
    public static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return rest.Length > 0 && int.TryParse(rest, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    static bool CanConnect(string host, int number)
    {
        if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
        {
            // A path form (as some launchers set it) names the socket itself.
            string path = host.StartsWith('/') ? host + ":" + number : "/tmp/.X11-unix/X" + number;
            return TryUnix(path) || TryUnix("\0/tmp/.X11-unix/X" + number);
        }
        return TryTcp(host, number);
    }

    // The managed sockets are kept out of the local path's methods (and so out of a local launch's start).
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool TryTcp(string host, int number)
    {
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    const int AfUnix = 1;
    const int SockStream = 1;
    const int SunPathLength = 108;

    [DllImport("libc", EntryPoint = "socket", SetLastError = true)]
    static extern int SysSocket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "connect", SetLastError = true)]
    static extern unsafe int SysConnect(int fd, byte* address, uint length);

    [DllImport("libc", EntryPoint = "close")]
    static extern int SysClose(int fd);

    static bool TryUnix(string path) => OperatingSystem.IsLinux() ? TryUnixLinux(path) : TryUnixManaged(path);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool TryUnixManaged(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Connects to a local socket (a leading NUL names an abstract one) straight through the C library
    /// (Linux's address layout): the managed sockets cost a start-up of their own, about 20 ms of a launch.</summary>
    static unsafe bool TryUnixLinux(string path)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path);
        if (name.Length >= SunPathLength) return false;
        try
        {
            int fd = SysSocket(AfUnix, SockStream, 0);
            if (fd < 0) return false;
            try
            {
                // struct sockaddr_un: the family (two bytes, host order), then the path.
                byte* address = stackalloc byte[2 + SunPathLength];
                new Span<byte>(address, 2 + SunPathLength).Clear();
                *(ushort*)address = AfUnix;
                name.CopyTo(new Span<byte>(address + 2, SunPathLength));
                // A path is counted with its terminating NUL; an abstract name is exactly its bytes.
                uint length = (uint)(2 + name.Length + (name[0] == 0 ? 0 : 1));
                return SysConnect(fd, address, length) == 0;
            }
            finally { SysClose(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return TryUnixManaged(path);
        }
    }
}
