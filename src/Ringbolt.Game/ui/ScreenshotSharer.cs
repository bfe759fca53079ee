using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Stand-in until the crash-picture sharer lands on this branch: the same name, instance and picture query, never
/// holding a picture. The menu controller only asks it for the last picture.
/// </summary>
public sealed class ScreenshotSharer : Behaviour
{
    public static ScreenshotSharer? Instance { get; private set; }

    /// <summary>The last crash picture, or null before the first (always null here).</summary>
    public Texture2D? GetScreenshotTexture() => null;
}
