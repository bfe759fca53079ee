using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// The desktop's stand-ins for the game's outside services, each of which really works in the window or the data
/// folder. <see cref="Tick"/> runs once per frame on the frame thread, before the runtime steps: answers that a
/// real service would give later (a finished load, a sign-in, a due notification) are delivered there.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public InWindowVideoAds Videos { get; }
    public OutsideServices Services { get; }

    public DesktopServices(Func<double> realSeconds)
    {
        Videos = new InWindowVideoAds(realSeconds);
        Services = new OutsideServices
        {
            MobileAds = Videos,
            VideoAdNetwork = Videos,
        };
    }

    public void Tick()
    {
        Videos.Tick();
    }

    public void Dispose() { }
}
