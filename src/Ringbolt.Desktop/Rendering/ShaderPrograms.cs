using System.Numerics;
using Raylib_cs;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// A compiled shader with its uniform locations. When compiling fails (Raylib logs why and hands back an invalid
/// shader) the program falls back to Raylib's default shader, <see cref="IsCustom"/> is false and the setters do
/// nothing, so drawing goes on in flat colours.
/// </summary>
public class ShaderProgram : IDisposable
{
    private bool _disposed;

    protected ShaderProgram(string name, string vertex, string fragment, Action<string> warn)
    {
        Name = name;
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            Shader = shader;
            IsCustom = true;
        }
        else
        {
            warn($"Shader '{name}' did not compile; drawing with Raylib's default shader instead.");
            unsafe { Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }; }
            IsCustom = false;
        }
    }

    public string Name { get; }
    public Shader Shader { get; }
    public bool IsCustom { get; }

    protected int Loc(string uniform) => IsCustom ? Raylib.GetShaderLocation(Shader, uniform) : -1;

    protected void SetFloat(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    protected void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    protected void SetVec2(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    protected void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    protected void SetVec4(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    protected void SetArray<T>(int loc, T[] values, int count, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc >= 0 && count > 0) Raylib.SetShaderValueV<T>(Shader, loc, values, type, count);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The default shader belongs to Raylib; only our own programs are unloaded.
        if (IsCustom) Raylib.UnloadShader(Shader);
        GC.SuppressFinalize(this);
    }
}

/// <summary>Which parts of the lit look a program computes per pixel.</summary>
public enum LitVariant
{
    /// <summary>Sun, ambient and fog finished per vertex (<see cref="ShaderSources.VertexLitVertex"/>).</summary>
    Vertex,
    /// <summary>Per pixel with the baked static lamp light.</summary>
    Baked,
    /// <summary>Per pixel with the local lights.</summary>
    Local,
    /// <summary>Per pixel with the local lights and the baked static lamp light.</summary>
    LocalBaked,
}

/// <summary>
/// The lit look (see <see cref="ShaderSources.LitFragment"/>) in one of its <see cref="LitVariant"/>s. The frame's
/// lights are set once per camera (<see cref="Apply"/>); each draw picks the local lights that reach it
/// (<see cref="ApplyLocal"/>).
/// </summary>
public sealed class LitShader : ShaderProgram
{
    private readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _spotCount, _spotPos, _spotDir, _spotColor,
        _spotParams, _pointCount, _pointPosRange, _pointColor, _fogColor, _fogRange, _cameraPos, _selfLitGain, _bakedLight, _bakedRect, _veil;
    private readonly Vector3[] _v3a = new Vector3[ShaderSources.MaxSpotLights];
    private readonly Vector3[] _v3b = new Vector3[ShaderSources.MaxSpotLights];
    private readonly Vector3[] _v3c = new Vector3[ShaderSources.MaxSpotLights];
    private readonly Vector3[] _v3d = new Vector3[ShaderSources.MaxSpotLights];
    private readonly Vector4[] _v4 = new Vector4[ShaderSources.MaxPointLights];

    /// <param name="spots">For the local-light variants: the exact number of cone lights it is made for (-1: any up to 16).</param>
    /// <param name="points">Likewise the point lights.</param>
    public LitShader(Action<string> warn, LitVariant variant = LitVariant.Vertex, int spots = -1, int points = -1)
        : base("Lit" + (variant == LitVariant.Vertex ? "" : variant.ToString()) + (spots >= 0 ? $"S{spots}" : "") + (points >= 0 ? $"P{points}" : ""),
            VertexSource(variant), FragmentSource(variant, spots, points), warn)
    {
        Variant = variant;
        Spots = spots;
        Points = points;
        HasLocalLights = variant is LitVariant.Local or LitVariant.LocalBaked;
        HasBakedLight = variant is LitVariant.Baked or LitVariant.LocalBaked;
        if (!IsCustom) return;
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambientSky = Loc("ambientSky");
        _ambientGround = Loc("ambientGround");
        _spotCount = Loc("spotCount");
        _spotPos = Loc("spotPos");
        _spotDir = Loc("spotDir");
        _spotColor = Loc("spotColor");
        _spotParams = Loc("spotParams");
        _pointCount = Loc("pointCount");
        _pointPosRange = Loc("pointPosRange");
        _pointColor = Loc("pointColor");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _cameraPos = Loc("cameraPos");
        _selfLitGain = Loc("selfLitGain");
        _bakedLight = Loc("bakedLight");
        _bakedRect = Loc("bakedRect");
        _veil = Loc("veil");
        MaterialColorLocation = Loc("_Color");
        unsafe { Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = MaterialColorLocation; }
    }

    private static string VertexSource(LitVariant variant) =>
        variant == LitVariant.Vertex ? ShaderSources.VertexLitVertex : ShaderSources.LitVertex;

    private static string FragmentSource(LitVariant variant, int spots, int points)
    {
        if (variant == LitVariant.Vertex) return ShaderSources.VertexColorFragment;
        var source = ShaderSources.LitFragment;
        if (variant is LitVariant.Local or LitVariant.LocalBaked)
        {
            source = ShaderSources.WithDefine(source, "LOCAL_LIGHTS");
            if (spots >= 0) source = ShaderSources.WithDefine(source, "SPOTS " + spots);
            if (points >= 0) source = ShaderSources.WithDefine(source, "POINTS " + points);
        }
        if (variant is LitVariant.Baked or LitVariant.LocalBaked) source = ShaderSources.WithDefine(source, "BAKED");
        return source;
    }

    public LitVariant Variant { get; }
    /// <summary>The number of cone lights the program is made for; -1 any (see <see cref="ShaderSources.LitFragment"/>).</summary>
    public int Spots { get; }
    /// <summary>The number of point lights the program is made for; -1 any.</summary>
    public int Points { get; }
    /// <summary>Which camera's frame uniforms it holds (the renderer's count; see <see cref="Apply"/>).</summary>
    internal int AppliedFor = -1;
    public bool HasBakedLight { get; }
    public bool HasLocalLights { get; }
    public int MaterialColorLocation { get; } = -1;

    /// <summary>Uploads the frame's sun, ambient, fog and the viewing camera's position.</summary>
    public void Apply(SceneLighting l, Vector3 cameraPosition)
    {
        if (!IsCustom) return;
        SetVec3(_lightDir, SafeNormalize(l.LightDirection));
        SetVec3(_lightColor, l.LightColor);
        SetVec3(_ambientSky, l.AmbientSky);
        SetVec3(_ambientGround, l.AmbientGround);
        SetVec3(_fogColor, l.FogColor);
        SetVec2(_fogRange, new Vector2(l.FogStart, l.FogEnd));
        SetVec3(_cameraPos, cameraPosition);
        SetFloat(_selfLitGain, l.SelfLitGain);
        SetVec4(_veil, l.Veil);
    }

    /// <summary>Texture slot the baked lamp light is bound to while meshes draw.</summary>
    public const int BakedSlot = 1;

    /// <summary>Where the baked lamp map lies (see <see cref="StaticLightBake.Rect"/>), for the baked variants.</summary>
    public void SetBakedMap(Vector4 rect)
    {
        if (!IsCustom || !HasBakedLight) return;
        SetInt(_bakedLight, BakedSlot);
        SetVec4(_bakedRect, rect);
    }

    /// <summary>
    /// Uploads the selected local lights whose bits are set in <paramref name="mask"/> (bits 0–15 the spots,
    /// 16–31 the points, in the order of <see cref="SceneLighting.Spots"/> and <see cref="SceneLighting.Points"/>).
    /// </summary>
    public void ApplyLocal(SceneLighting l, uint mask)
    {
        if (!IsCustom || !HasLocalLights) return;
        int spots = 0;
        for (int i = 0; i < l.SpotCount; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref readonly var s = ref l.Spots[i];
            _v3a[spots] = s.Position;
            _v3b[spots] = SafeNormalize(s.Direction);
            _v3c[spots] = s.Color;
            float inner = MathF.Max(s.CosInner, s.CosOuter + 1e-3f);
            _v3d[spots] = new Vector3(MathF.Max(s.Range, 0.01f), s.CosOuter, inner);
            spots++;
        }
        SetInt(_spotCount, spots);
        SetArray(_spotPos, _v3a, spots, ShaderUniformDataType.Vec3);
        SetArray(_spotDir, _v3b, spots, ShaderUniformDataType.Vec3);
        SetArray(_spotColor, _v3c, spots, ShaderUniformDataType.Vec3);
        SetArray(_spotParams, _v3d, spots, ShaderUniformDataType.Vec3);

        int points = 0;
        for (int i = 0; i < l.PointCount; i++)
        {
            if ((mask & (1u << (16 + i))) == 0) continue;
            ref readonly var p = ref l.Points[i];
            _v4[points] = new Vector4(p.Position, MathF.Max(p.Range, 0.01f));
            _v3a[points] = p.Color;
            points++;
        }
        SetInt(_pointCount, points);
        SetArray(_pointPosRange, _v4, points, ShaderUniformDataType.Vec4);
        SetArray(_pointColor, _v3a, points, ShaderUniformDataType.Vec3);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.UnitY;
}

/// <summary>
/// A look that needs only the camera position and fog: the locked silhouette
/// (<see cref="ShaderSources.LockedFragment"/>) or the unlit look (<see cref="ShaderSources.UnlitFragment"/>).
/// </summary>
public sealed class FoggedShader : ShaderProgram
{
    private readonly int _cameraPos, _fogColor, _fogRange, _veil;

    public static FoggedShader Locked(Action<string> warn) => new("Locked", ShaderSources.LockedFragment, warn);
    public static FoggedShader Unlit(Action<string> warn) => new("Unlit", ShaderSources.UnlitVertex, ShaderSources.VertexColorFragment, warn);

    private FoggedShader(string name, string fragment, Action<string> warn) : this(name, ShaderSources.PlainVertex, fragment, warn) { }

    private FoggedShader(string name, string vertex, string fragment, Action<string> warn) : base(name, vertex, fragment, warn)
    {
        if (!IsCustom) return;
        _cameraPos = Loc("cameraPos");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _veil = Loc("veil");
        unsafe { Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Loc("_Color"); }
    }

    public void Apply(SceneLighting l, Vector3 cameraPosition)
    {
        if (!IsCustom) return;
        SetVec3(_cameraPos, cameraPosition);
        SetVec3(_fogColor, l.FogColor);
        SetVec2(_fogRange, new Vector2(l.FogStart, l.FogEnd));
        SetVec4(_veil, l.Veil);
    }
}

/// <summary>The UI and particle shader (see <see cref="ShaderSources.UiFragment"/>), with the text style table.</summary>
public sealed class UiShader : ShaderProgram
{
    private readonly int _outline, _params, _spread, _veil;
    private readonly Vector4[] _outlines = new Vector4[ShaderSources.MaxTextStyles];
    private readonly Vector2[] _styleParams = new Vector2[ShaderSources.MaxTextStyles];
    private int _styles;

    public UiShader(Action<string> warn) : base("UI", ShaderSources.UiMainVertex, ShaderSources.UiFragment, warn)
    {
        if (!IsCustom) return;
        _outline = Loc("textOutline");
        _params = Loc("textParams");
        _spread = Loc("fontSpread");
        _veil = Loc("veil");
    }

    /// <summary>
    /// Lays a colour over everything this shader draws from now on: rgb mixed towards <c>veil.xyz</c> by
    /// <c>veil.w</c>, as a translucent sheet of that colour and alpha over it would (none: w 0). Call with the batch
    /// drawn out.
    /// </summary>
    public void SetVeil(Vector4 veil) => SetVec4(_veil, veil);

    public void SetFontSpread(float spread) => SetFloat(_spread, spread);

    /// <summary>Forgets the styles of the last frame. Call before the frame's first text, with no text pending in the batch.</summary>
    public void ResetStyles() => _styles = 0;

    /// <summary>
    /// The index of a text style (outline colour, outline width and boldness in font pixels), adding it when new.
    /// A style keeps its index for the rest of the frame; when the table is full the nearest existing style is used.
    /// </summary>
    public int StyleIndex(Vector4 outline, float outlineWidth, float boldness)
    {
        var p = new Vector2(outlineWidth, boldness);
        int nearest = 0;
        float nearestD = float.MaxValue;
        for (int i = 0; i < _styles; i++)
        {
            if (_outlines[i] == outline && _styleParams[i] == p) return i;
            float d = Vector4.DistanceSquared(_outlines[i], outline) + Vector2.DistanceSquared(_styleParams[i], p);
            if (d < nearestD) { nearestD = d; nearest = i; }
        }
        if (_styles == _outlines.Length) return nearest;
        int index = _styles++;
        _outlines[index] = outline;
        _styleParams[index] = p;
        // Earlier batched glyphs only use earlier entries, whose values never change within a frame.
        SetArray(_outline, _outlines, _styles, ShaderUniformDataType.Vec4);
        SetArray(_params, _styleParams, _styles, ShaderUniformDataType.Vec2);
        return index;
    }
}

/// <summary>The post edge pass (see <see cref="ShaderSources.EdgeFragment"/>), drawn as one screen quad.</summary>
public sealed class EdgeShader : ShaderProgram
{
    private readonly int _texel;

    public EdgeShader(Action<string> warn) : base("Edge", ShaderSources.UiVertex, ShaderSources.EdgeFragment, warn)
    {
        if (IsCustom) _texel = Loc("texel");
    }

    public void SetSize(int width, int height) =>
        SetVec2(_texel, new Vector2(1f / System.Math.Max(1, width), 1f / System.Math.Max(1, height)));
}
