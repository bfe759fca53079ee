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

    public bool OpenUrl(string url) => _opener.Open(url);
    public string OperatingSystem => _device.OperatingSystem;
    public string DeviceModel => _device.Model;
    public string DeviceUniqueIdentifier => _device.UniqueIdentifier;
}
