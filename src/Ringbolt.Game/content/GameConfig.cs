namespace Ringbolt.Game;

/// <summary>Values that belong to the deployment (addresses, rates) in one place.</summary>
public static class GameConfig
{
    public const string QuillfenStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.quillfen";
    public const string MarrowbyStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.marrowby";
    public const string TesselportStoreUrl = "https://store.example.com/apps/details?id=com.ringbolt.tesselport";

    /// <summary>Frames per second the run scene asks for on a desktop.</summary>
    public const int DesktopFrameRate = 60;
}
