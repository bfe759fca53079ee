namespace Ringbolt.Platform;

/// <summary>
/// The outside services a host offers the game. A null entry means the host has none of that kind; the game's
/// service layer then answers false and does nothing.
/// </summary>
public sealed class OutsideServices
{
    public IMobileAdsSdk? MobileAds { get; init; }
    public IVideoAdNetwork? VideoAdNetwork { get; init; }
    public ISocialPlatform? Social { get; init; }
    public IKeyedAnalytics? KeyedAnalytics { get; init; }
    public IProfileAnalytics? ProfileAnalytics { get; init; }
    public IShareSheet? Share { get; init; }
    public INativeTools? Tools { get; init; }
}
