using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>The desktop's answers to the runtime's platform questions: opening addresses and device facts.</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    readonly UrlOpener _opener;
    readonly DeviceInfo _device;

    public DesktopPlatformServices(UrlOpener opener, DeviceInfo device)
    {
        _opener = opener;
        _device = device;
    }

    /// <summary>Says what became of a web address the game opened (rate, other games); null says nothing.</summary>
    public Action<string>? Toast { get; init; }
    /// <summary>Puts an address that no browser took on the clipboard.</summary>
    public Func<string, bool>? ClipboardSetter { get; init; }

    /// <summary>Opens the address. A web address gets a toast saying the browser was asked for it, or that none
    /// could be, with the address then on the clipboard; a mail address says nothing here (the mail composer does).</summary>
    public bool OpenUrl(string url)
    {
        bool opened = _opener.Open(url);
        if (Toast is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            return opened;
        bool copied = !opened && ClipboardSetter is not null && SafeCopy(url);
        Toast(BrowserMessage(uri.Host, opened, copied));
        return opened;
    }

    bool SafeCopy(string url)
    {
        try { return ClipboardSetter!(url); }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>The toast after a web address was handed to the browser, or could not be.</summary>
    public static string BrowserMessage(string host, bool opened, bool copied) =>
        opened ? "Opening " + host + " in your browser"
        : copied ? "No browser could be opened.\nThe address is on the clipboard" : "No browser could be opened for " + host;
    public string OperatingSystem => _device.OperatingSystem;
    public string DeviceModel => _device.Model;
    public string DeviceUniqueIdentifier => _device.UniqueIdentifier;
}
