using System.Runtime.InteropServices;

namespace Ringbolt.Desktop.Rendering;

/// <summary>How edges are smoothed, as chosen on the command line (<c>--aa</c>).</summary>
public enum AntiAliasMode
{
    /// <summary>Multisampling on a real GPU; none on a software renderer (see <see cref="AntiAliasing.Resolve"/>).</summary>
    Auto,
    /// <summary>4× multisampled window.</summary>
    Msaa,
    /// <summary>One full-screen edge pass over the 3D picture (the UI is drawn after it, already smooth).</summary>
    Post,
    /// <summary>Hard edges; the cheapest.</summary>
    Off,
}

/// <summary>Picks the anti-aliasing the machine can afford from the OpenGL renderer's name.</summary>
public static class AntiAliasing
{
    private static readonly string[] SoftwareNames =
        { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "microsoft basic render", "gdi generic" };

    /// <summary>Whether the GL renderer string names a CPU rasteriser, where every sample costs CPU time.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The mode to draw with. <see cref="AntiAliasMode.Auto"/> becomes multisampling on a real GPU, where samples are
    /// nearly free, and none on a software renderer: there 4× samples make the whole frame about 1.5× slower and
    /// even the post pass (an off-screen picture and a full-screen filter) about 1.5× too, measured side by side
    /// with the bench. An explicit choice stands.
    /// </summary>
    public static AntiAliasMode Resolve(AntiAliasMode requested, string? renderer) =>
        requested != AntiAliasMode.Auto ? requested
        : IsSoftwareRenderer(renderer) ? AntiAliasMode.Off
        : AntiAliasMode.Msaa;

    public static string Name(AntiAliasMode mode) => mode switch
    {
        AntiAliasMode.Auto => "auto",
        AntiAliasMode.Msaa => "msaa",
        AntiAliasMode.Post => "post",
        _ => "off",
    };

    public static bool TryParse(string? text, out AntiAliasMode mode)
    {
        mode = text switch
        {
            "auto" => AntiAliasMode.Auto,
            "msaa" => AntiAliasMode.Msaa,
            "post" => AntiAliasMode.Post,
            "off" => AntiAliasMode.Off,
            _ => (AntiAliasMode)(-1),
        };
        return (int)mode >= 0;
    }
}

/// <summary>Facts about the current OpenGL context (call with the window open).</summary>
public static class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? WindowsGetString(GlRenderer)
                : OperatingSystem.IsMacOS() ? MacGetString(GlRenderer)
                : LinuxGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr LinuxGetString(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr WindowsGetString(uint name);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static extern IntPtr MacGetString(uint name);
}

/// <summary>
/// The post edge smoothing (<see cref="AntiAliasMode.Post"/>): the 3D picture is drawn into an off-screen target of
/// the window's size between <see cref="Begin"/> and <see cref="End"/>, which lays it on the window through the
/// edge shader.
/// </summary>
public sealed class PostEdgePass : IDisposable
{
    private readonly EdgeShader _edge;
    private Raylib_cs.RenderTexture2D _target;
    private int _width, _height;

    public PostEdgePass(EdgeShader edge) => _edge = edge;

    /// <summary>Starts drawing into the off-screen target (made again when the size changes).</summary>
    public void Begin(int width, int height)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (_target.Id == 0 || _width != width || _height != height)
        {
            if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            Raylib_cs.Raylib.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(_target.Texture, Raylib_cs.TextureWrap.Clamp);
            _width = width;
            _height = height;
            _edge.SetSize(width, height);
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(_target);
    }

    /// <summary>The off-screen picture onto the whole window through the edge pass (no blending: it is opaque).</summary>
    public void End(int screenWidth, int screenHeight)
    {
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.BeginShaderMode(_edge.Shader);
        // Render targets are stored bottom row first: a negative source height turns the picture upright.
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Raylib_cs.Rectangle(0, 0, _width, -_height),
            new Raylib_cs.Rectangle(0, 0, screenWidth, screenHeight), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
