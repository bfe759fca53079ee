using System.Diagnostics;
using System.Runtime.InteropServices;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// Opens web and mail addresses with the desktop's own opener. Only absolute <c>http</c>, <c>https</c> and
/// <c>mailto</c> addresses pass; each is handed to the opener as one argument, never through a shell.
/// Everything else is refused with one log line.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>Starts a process; returns false when it could not be started. Tests substitute a recorder.</summary>
    public delegate bool ProcessStarter(ProcessStartInfo startInfo);

    readonly Action<string> _log;
    readonly ProcessStarter _start;
    readonly OSPlatform _platform;

    public UrlOpener(Action<string> log, ProcessStarter? start = null, OSPlatform? platform = null)
    {
        _log = log;
        _start = start ?? StartDetached;
        _platform = platform ?? CurrentPlatform();
    }

    /// <summary>
    /// True for an absolute http/https address with a host, or a mailto address with a recipient (<c>name@host</c>), written without
    /// whitespace or control characters and not starting with a dash.
    /// </summary>
    public static bool IsAllowed(string? url) => UrlPolicy.IsAllowed(url);

    /// <summary>
    /// Opens <paramref name="url"/> when <see cref="IsAllowed"/> accepts it. Returns true once the opener process
    /// has been started; the opener's own outcome (browser shown or not) is not waited for.
    /// </summary>
    public bool Open(string? url)
    {
        if (!UrlPolicy.TryNormalize(url, out string address))
        {
            _log($"UrlOpener: refused to open \"{Printable(url)}\": only absolute http, https and mailto addresses are opened");
            return false;
        }
        var startInfo = BuildStartInfo(address, _platform);
        try
        {
            if (_start(startInfo)) return true;
            _log($"UrlOpener: {startInfo.FileName} did not start for {address}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log($"UrlOpener: could not run {startInfo.FileName} for {address}: {e.Message}");
        }
        return false;
    }

    /// <summary>The opener command for <paramref name="address"/> on <paramref name="platform"/>; the address is the last argument.</summary>
    public static ProcessStartInfo BuildStartInfo(string address, OSPlatform platform)
    {
        ProcessStartInfo info;
        if (platform == OSPlatform.Windows)
        {
            info = new ProcessStartInfo("rundll32");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (platform == OSPlatform.OSX)
        {
            info = new ProcessStartInfo("open");
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
        }
        info.ArgumentList.Add(address);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    static string Printable(string? url)
    {
        if (url is null) return "";
        var chars = url.Length > 200 ? url[..200].ToCharArray() : url.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    static bool StartDetached(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo);
        return process is not null;
    }

    static OSPlatform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return OSPlatform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return OSPlatform.OSX;
        return OSPlatform.Linux;
    }
}
