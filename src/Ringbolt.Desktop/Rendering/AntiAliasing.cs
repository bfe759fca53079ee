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
