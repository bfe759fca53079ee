using System.Diagnostics;
using System.Runtime.InteropServices;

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
    public static bool IsAllowed(string? url) => TryNormalize(url, out _);

    /// <summary>
    /// Opens <paramref name="url"/> when <see cref="IsAllowed"/> accepts it. Returns true once the opener process
    /// has been started; the opener's own outcome (browser shown or not) is not waited for.
    /// </summary>
    public bool Open(string? url)
    {
        if (!TryNormalize(url, out string address))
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

    static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(url) || url[0] == '-') return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;

        // Insist on the scheme spelled out at the start: Uri also reads "/etc/x" or "C:\x" as absolute file addresses.
        bool web = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                   || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        if (!web && !mail) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;

        if (web)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
            if (uri.Host.Length == 0) return false;
        }
        else
        {
            if (uri.Scheme != Uri.UriSchemeMailto) return false;
            string rest = url["mailto:".Length..];
            int query = rest.IndexOf('?');
            string recipients = query < 0 ? rest : rest[..query];
            if (recipients.IndexOf('@') <= 0) return false;
        }
        // The escaped form keeps quotes and other characters that openers re-parse out of the argument.
        address = uri.AbsoluteUri;
        return true;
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
