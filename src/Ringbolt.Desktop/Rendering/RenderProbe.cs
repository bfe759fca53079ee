namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// Switches that leave one part of the picture out, to measure what it costs (the bench's probes). Read once from
/// the <c>RINGBOLT_RENDER_PROBE</c> environment variable, a comma-separated list of: <c>no-local-lights</c> (every
/// mesh on the plain lit path), <c>no-baked-light</c>, <c>no-ui</c>, <c>no-world</c> (clear, UI only),
/// <c>no-post</c>, <c>no-world-cache</c> (the static world drawn every frame, not kept in a picture),
/// <c>whole-light-reach</c> (each lit pass over its lights' whole reach on screen, not only where they land on the
/// item), <c>general-light-loops</c> (one local-light program for any number of lights, not one per number),
/// <c>one-lit-pass</c> (one lit pass an item over all its lights, not one per group of lights landing apart),
/// <c>all-triangles</c> (each lit pass over every triangle of its item, not only the runs its lights reach),
/// <c>whole-rectangles</c> (each lit pass over one rectangle, not in bands as narrow as its lights' outlines),
/// <c>lit-over-plain</c> (a moving item its lights reach all over drawn plain first, then lit over),
/// <c>no-kept-frame</c> (every frame drawn whole, not drawn again only where it changed over the last one kept).
/// Empty in normal play.
/// </summary>
public sealed record RenderProbe(bool NoLocalLights, bool NoBakedLight, bool NoUi, bool NoWorld, bool NoPost, bool NoWorldCache = false,
    bool WholeLightReach = false, bool GeneralLightLoops = false, bool OneLitPass = false, bool AllTriangles = false, bool NoKeptFrame = false,
    bool WholeRectangles = false, bool LitOverPlain = false)
{
    public static readonly RenderProbe None = new(false, false, false, false, false);

    public static RenderProbe Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return None;
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return new RenderProbe(parts.Contains("no-local-lights"), parts.Contains("no-baked-light"), parts.Contains("no-ui"),
            parts.Contains("no-world"), parts.Contains("no-post"), parts.Contains("no-world-cache"),
            parts.Contains("whole-light-reach"), parts.Contains("general-light-loops"), parts.Contains("one-lit-pass"),
            parts.Contains("all-triangles"), parts.Contains("no-kept-frame"), parts.Contains("whole-rectangles"),
            parts.Contains("lit-over-plain"));
    }

    public static RenderProbe FromEnvironment() => Parse(Environment.GetEnvironmentVariable("RINGBOLT_RENDER_PROBE"));

    public bool Any => this != None;
}

/// <summary>Counts of the last drawn frame, for benchmarks and the debug overlay.</summary>
public struct RenderStats
{
    public int Cameras;
    public int MeshesDrawn;
    public int MeshesCulled;
    /// <summary>Meshes (or tiles) in view but wholly behind a backdrop that covers it (see <see cref="Occluder"/>).</summary>
    public int Occluded;
    /// <summary>Drawn items (meshes or tiles) that took the per-pixel local-light path.</summary>
    public int LocallyLit;
    /// <summary>Screen area (pixels, overlaps counted again) the local-light passes were limited to.</summary>
    public int LocalPixels;
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    public int Widgets;
    /// <summary>An opaque widget covered the whole window: the world under it was not drawn.</summary>
    public bool Covered;
    /// <summary>A translucent sheet over the whole window was laid over the world in its shading (not drawn).</summary>
    public bool Veiled;
    /// <summary>Items (meshes, tiles or lamp passes) that came from the cached picture of the static world.</summary>
    public int FromCache;
    /// <summary>The cached picture of the static world was drawn again this frame.</summary>
    public bool CacheRebuilt;
    /// <summary>The frame started from the last one kept and was drawn again only where it changed (see <see cref="FrameCache"/>).</summary>
    public bool KeptFrame;
    /// <summary>Pixels drawn (again) this frame, while frames are kept: the whole window, or the rectangles that changed.</summary>
    public int RedrawnPixels;
}
