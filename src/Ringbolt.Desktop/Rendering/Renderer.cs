using System.Numerics;
using Raylib_cs;
using Ringbolt.Platform;
using PCamera = Ringbolt.Platform.Camera;
using PColor = Ringbolt.Platform.Color;
using PShader = Ringbolt.Platform.Shader;
using PTexture = Ringbolt.Platform.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringbolt.Desktop.Rendering;

/// <summary>Counts of the last drawn frame, for benchmarks and the debug overlay.</summary>
public struct RenderStats
{
    public int Cameras;
    public int MeshesDrawn;
    public int MeshesCulled;
    /// <summary>Drawn items (meshes or tiles) that took the per-pixel local-light path.</summary>
    public int LocallyLit;
    /// <summary>Screen area (pixels, overlaps counted again) the local-light passes were limited to.</summary>
    public int LocalPixels;
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    public int Widgets;
}

/// <summary>
/// Draws the runtime's world through Raylib: every camera's meshes (lit, locked or unlit look), its particles, then
/// the UI on top. The host opens the window, calls <see cref="Init"/> once, and brackets every frame with
/// BeginDrawing/EndDrawing; the runtime calls <see cref="Render"/> inside that bracket during its draw phase.
/// <para>
/// Per frame: the screen is cleared with the main camera's background colour; on-screen cameras are drawn in depth
/// order (later ones keep the colour and clear only depth); cameras with a target texture are drawn only on
/// request (<see cref="RenderCamera"/>). Meshes are uploaded on first use and again when their version changes;
/// GPU copies of meshes and textures that have gone unused for a few seconds are freed.
/// Steady-state frames allocate nothing.
/// </para>
/// </summary>
public sealed class Renderer : IRenderBackend, IDisposable
{
    // Sorted in this order: every surface first in one of the three cheap looks, then the per-pixel passes (baked
    // lamp light, local lights) over the parts of those surfaces their lights reach.
    private const int ShaderLit = 0, ShaderUnlit = 1, ShaderLocked = 2, ShaderLitBaked = 3, ShaderLitLocal = 4, ShaderLitLocalBaked = 5;
    private const int SweepEveryFrames = 60;
    private const int CullFront = 0, CullBack = 1;
    private const int KeepUnusedTextureFrames = 600;

    private Log? _log;
    private readonly List<string> _pendingWarnings = new();
    private bool _initialised;
    private bool _disposed;

    private LitShader? _lit;
    private LitShader? _litBaked;
    private LitShader? _litLocal;
    private LitShader? _litLocalBaked;
    private FoggedShader? _locked;
    private FoggedShader? _unlit;
    private UiShader? _ui;
    private EdgeShader? _edge;
    private RenderTexture2D _sceneTarget;
    private int _sceneTargetW, _sceneTargetH;
    private SpriteAtlas? _atlas;
    private RlTexture _atlasTexture;
    private UiBatch? _uiBatch;
    private Vector4 _particleUv;

    private readonly GpuMeshCache _meshes = new();
    private readonly RenderProbe _probe = RenderProbe.FromEnvironment();
    private readonly SceneLighting _lighting = new();
    private readonly StaticLightBake _bake = new();
    private readonly List<PointLightData> _staticPoints = new();
    private RlTexture _bakedTexture;
    private bool _bakedActive;
    private float _sunIntensity = 1f;
    private int _frame;

    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private static readonly Comparison<DrawItem> CompareItems = static (a, b) =>
        a.Shader != b.Shader ? a.Shader.CompareTo(b.Shader) : a.Depth.CompareTo(b.Depth);

    private ParticleItem[] _particles = new ParticleItem[256];
    private static readonly Comparison<ParticleItem> CompareParticles = static (a, b) => b.Depth.CompareTo(a.Depth);

    private WidgetItem[] _widgets = new WidgetItem[128];
    private static readonly Comparison<WidgetItem> CompareWidgets = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index);

    private readonly List<PCamera> _cameras = new();
    private readonly Dictionary<PTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UILabel, LabelMeasure> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private byte[] _readBuffer = Array.Empty<byte>();
    private readonly Plane[] _planes = new Plane[6];
    private int _program = -1;
    private ShaderProgram? _current;
    private uint _uploadedLights;
    private int _uploadedProgram = -1;
    private int _locMvp = -1, _locModel = -1, _locNormal = -1, _locColor = -1;
    private readonly PShader _lockedLook = PShader.Locked;
    private readonly PShader _unlitLook = PShader.Unlit;

    private struct DrawItem
    {
        public int Shader;
        public float Depth;
        public Matrix4x4 Model;
        public Vector4 Color;
        public GpuMeshCache.Entry Mesh;
        /// <summary>The one tile of a tiled mesh this item draws; -1 draws every part.</summary>
        public int Part;
        /// <summary>The local lights reaching the item (see <see cref="SceneLighting.MaskFor"/>).</summary>
        public uint Lights;
        /// <summary>For the local-light pass: the pixels (top-left origin) its lights can reach on the item.</summary>
        public PixelRect Scissor;
    }

    // The local lights' reach on screen this camera (by mask bit), and the target's size in pixels.
    private readonly PixelRect[] _lightRects = new PixelRect[32];
    private readonly List<PixelRect> _staticRects = new();
    private Matrix4x4 _viewProj;
    private int _targetW, _targetH;

    private struct ParticleItem
    {
        public Vector3 Position;
        public float Size;
        public PColor Color;
        public float Depth;
    }

    private struct WidgetItem
    {
        public UIWidget Widget;
        public int Depth;
        public int Index;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        public int Width, Height;
        public TextureFormat Format;
        public int LastUsedFrame;
    }

    private sealed class RenderTarget
    {
        public RenderTexture2D Target;
        public int Width, Height;
    }

    private struct LabelMeasure
    {
        public int Version;
        public float UnitWidth;
    }

    /// <summary>A renderer that logs to the engine's log once the engine runs (until then to the console).</summary>
    public Renderer() : this(null) { }

    public Renderer(Log? log) => _log = log;

    public RenderStats Stats { get; private set; }

    /// <summary>
    /// Draws the 3D picture into an off-screen target and smooths its edges with one post pass on the way to the
    /// window; the UI follows on top, untouched. For windows without multisampling.
    /// </summary>
    public bool PostAntiAlias { get; set; }

    /// <summary>The UI art and font (null before <see cref="Init"/>).</summary>
    public SpriteAtlas? Atlas => _atlas;

    /// <summary>False when a shader failed to compile and the flat fallback is in use.</summary>
    public bool ShadersCompiled => _lit?.IsCustom == true && _litBaked?.IsCustom == true && _litLocal?.IsCustom == true
        && _litLocalBaked?.IsCustom == true && _locked?.IsCustom == true
        && _unlit?.IsCustom == true && _ui?.IsCustom == true;

    /// <summary>Compiles the shaders and builds the UI atlas and font. Call once, after the window is open.</summary>
    public void Init()
    {
        BeginInit();
        FinishInit();
    }

    private Task<(SpriteAtlas Atlas, Image Image)>? _atlasJob;
    private bool _begun;

    /// <summary>
    /// The first half of <see cref="Init"/>: compiles the shaders and reads the font on this (the window's) thread,
    /// then paints the atlas, its distance-field font and its smaller sizes on worker threads, so the caller can
    /// build the scene meanwhile. <see cref="FinishInit"/>, or the first frame drawn, waits for them and uploads.
    /// </summary>
    public void BeginInit()
    {
        if (_begun) return;
        _begun = true;
        _lit = new LitShader(Warn);
        _litBaked = new LitShader(Warn, LitVariant.Baked);
        _litLocal = new LitShader(Warn, LitVariant.Local);
        _litLocalBaked = new LitShader(Warn, LitVariant.LocalBaked);
        _locked = FoggedShader.Locked(Warn);
        _unlit = FoggedShader.Unlit(Warn);
        _ui = new UiShader(Warn);
        _edge = new EdgeShader(Warn);

        FontBitmap? font = null;
        try { font = DefaultFontSource.Load(); }
        catch (Exception e) { Warn("Renderer: no UI font (" + e.Message + "); labels will not show."); }
        _atlasJob = Task.Run(() =>
        {
            var atlas = SpriteAtlas.Build(font);
            var image = atlas.ToImage();
            // The smaller sizes for trilinear filtering, made here rather than by the GL on the window's thread.
            Raylib.ImageMipmaps(ref image);
            return (atlas, image);
        });
    }

    /// <summary>Waits for the atlas started by <see cref="BeginInit"/> and uploads it; the renderer is ready after.</summary>
    public void FinishInit()
    {
        if (_initialised) return;
        if (!_begun) BeginInit();
        var (atlas, image) = _atlasJob!.GetAwaiter().GetResult();
        _atlasJob = null;
        _initialised = true;
        _atlas = atlas;
        _atlasTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (_atlasTexture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref _atlasTexture);
        Raylib.SetTextureFilter(_atlasTexture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_atlasTexture, TextureWrap.Clamp);
        _uiBatch = new UiBatch(_atlas, _atlasTexture, _ui!);
        if (_atlas.TryGet("particle", out var pr)) _particleUv = _atlas.UvOf(pr);
        Info($"Renderer: ready (atlas {_atlas.Width}x{_atlas.Height}, {_atlas.Names.Count} sprites, shaders {(ShadersCompiled ? "compiled" : "in fallback")})");
    }

    /// <summary>Ready to draw: <see cref="FinishInit"/> done now if only <see cref="BeginInit"/> ran.</summary>
    private bool Ready()
    {
        if (_disposed || !_begun) return false;
        if (!_initialised) FinishInit();
        return true;
    }

    // ---- IRenderBackend ----

    public void Render(Engine engine) => DrawFrame(engine);

    /// <summary>Draws the frame into the window's back buffer (the host brackets it with BeginDrawing/EndDrawing).</summary>
    public void DrawFrame(Engine engine)
    {
        if (!Ready()) return;
        _log ??= engine.Log;
        FlushWarnings();
        _frame++;
        var stats = new RenderStats();

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        SortCameras(engine.Graphics.cameras);
        PCamera? main = null;
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].targetTexture is null && _cameras[i].CompareTag("MainCamera")) { main = _cameras[i]; break; }
        if (main is null)
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].targetTexture is null) { main = _cameras[i]; break; }
        bool post = PostAntiAlias && _edge!.IsCustom && !_probe.NoPost;
        if (post)
        {
            EnsureSceneTarget(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(_sceneTarget);
        }
        Raylib.ClearBackground(ToRl(main?.backgroundColor ?? PColor.black));

        bool first = true;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.targetTexture is not null || !cam.isActiveAndEnabled || _probe.NoWorld) continue;
            DrawCamera(engine, cam, width, height, clearDepth: !first, ref stats);
            first = false;
        }
        if (post)
        {
            Raylib.EndTextureMode();
            DrawEdgePass(width, height);
        }

        if (!_probe.NoUi) DrawUi(engine, ref stats);
        Stats = stats;
        if (_frame % SweepEveryFrames == 0) Sweep();
    }

    private void EnsureSceneTarget(int width, int height)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (_sceneTarget.Id != 0 && _sceneTargetW == width && _sceneTargetH == height) return;
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_bakedTexture.Id != 0) Raylib.UnloadTexture(_bakedTexture);
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        _sceneTargetW = width;
        _sceneTargetH = height;
        _edge!.SetSize(width, height);
    }

    /// <summary>The off-screen 3D picture onto the whole window through the edge pass (no blending: it is opaque).</summary>
    private void DrawEdgePass(int screenWidth, int screenHeight)
    {
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_edge!.Shader);
        // Render targets are stored bottom row first: a negative source height turns the picture upright.
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, _sceneTargetW, -_sceneTargetH),
            new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Renders <paramref name="camera"/> into its target texture now (into the window when it has none).</summary>
    public void RenderCamera(Engine engine, PCamera camera)
    {
        if (!Ready()) return;
        var stats = new RenderStats();
        var tex = camera.targetTexture;
        if (tex is { released: true }) return;
        if (tex is null)
        {
            DrawCamera(engine, camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), clearDepth: true, ref stats);
            return;
        }
        var target = TargetFor(tex);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target.Target);
        Raylib.ClearBackground(ToRl(camera.backgroundColor));
        DrawCamera(engine, camera, target.Width, target.Height, clearDepth: false, ref stats);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (null: the frame drawn so far in the window's back buffer) into
    /// <paramref name="into"/>, top row first, converted to its format and scaled to its size when they differ.
    /// </summary>
    public unsafe void ReadPixels(RenderTexture? source, PTexture into)
    {
        if (!Ready()) return;
        Rlgl.DrawRenderBatchActive();
        Image image;
        if (source is null) image = Raylib.LoadImageFromScreen();
        else
        {
            var target = TargetFor(source);
            image = Raylib.LoadImageFromTexture(target.Target.Texture);
            // Render targets come back bottom row first.
            Raylib.ImageFlipVertical(ref image);
        }
        try
        {
            var format = into.format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
            Raylib.ImageFormat(ref image, format);
            if (image.Width != into.width || image.Height != into.height) Raylib.ImageResize(ref image, into.width, into.height);
            int bytes = into.width * into.height * into.bytesPerPixel;
            if (_readBuffer.Length < bytes) _readBuffer = new byte[bytes];
            fixed (byte* dst = _readBuffer) Buffer.MemoryCopy(image.Data, dst, bytes, bytes);
            into.SetPixels(_readBuffer, into.format, bottomUp: false);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // ---- Cameras ----

    private void SortCameras(List<PCamera> cameras)
    {
        _cameras.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].depth > c.depth) at--;
            _cameras.Insert(at, c);
        }
    }

    private unsafe void DrawCamera(Engine engine, PCamera cam, int width, int height, bool clearDepth, ref RenderStats stats)
    {
        var t = cam.transform;
        var position = t.position;
        var rotation = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var view = CameraMath.View(position, rotation);
        var proj = CameraMath.Perspective(cam.fieldOfView, width / (float)System.Math.Max(1, height), cam.nearClipPlane, cam.farClipPlane);
        var viewProj = view * proj;
        CameraMath.FrustumPlanes(viewProj, _planes);

        GatherLights(engine.Graphics, position + forward * 12f);
        _viewProj = viewProj;
        _targetW = Raylib.GetRenderWidth();
        _targetH = Raylib.GetRenderHeight();
        LightRects();
        CollectItems(engine.Graphics, position, forward, ref stats);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(CameraMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(CameraMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (clearDepth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Rlgl.DisableColorBlend();
        ApplyFrameUniforms(position);
        DrawItems(viewProj, ref stats);
        Rlgl.EnableColorBlend();

        DrawParticles(engine.Graphics, position, forward, rotation, cam.nearClipPlane, ref stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        stats.Cameras++;
    }

    private void GatherLights(GraphicsRegistry g, Vector3 focus)
    {
        var l = _lighting;
        l.ClearLights();
        bool sun = false;
        l.LightColor = Vector3.Zero;
        _sunIntensity = 1f;
        _staticPoints.Clear();
        var lights = g.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.isActiveAndEnabled || light.intensity <= 0f) continue;
            var c = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            var lt = light.transform;
            switch (light.type)
            {
                case LightType.Directional:
                    if (sun) break;
                    sun = true;
                    l.LightDirection = Vector3.Transform(Vector3.UnitZ, lt.rotation);
                    l.LightColor = c;
                    _sunIntensity = light.intensity;
                    break;
                case LightType.Spot:
                    float half = System.Math.Clamp(light.spotAngle, 1f, 179f) * 0.5f * Rotations.Deg2Rad;
                    l.AddSpot(new SpotLightData
                    {
                        Position = lt.position,
                        Direction = Vector3.Transform(Vector3.UnitZ, lt.rotation),
                        Color = c,
                        Range = light.range,
                        CosOuter = MathF.Cos(half),
                        CosInner = MathF.Cos(half * 0.55f),
                    });
                    break;
                case LightType.Point:
                    var point = new PointLightData { Position = lt.position, Color = c, Range = light.range, Static = IsStatic(light.gameObject) };
                    l.AddPoint(point);
                    if (point.Static) _staticPoints.Add(point);
                    break;
            }
        }
        if (!sun) _sunIntensity = 1f;
        var (sky, ground) = AmbientFor(_sunIntensity, g.ambientSky, g.ambientGround);
        l.AmbientSky = sky;
        l.AmbientGround = ground;
        l.FogColor = new Vector3(g.fogColor.r, g.fogColor.g, g.fogColor.b);
        l.FogStart = g.fogStart;
        l.FogEnd = MathF.Max(g.fogEnd, g.fogStart + 0.01f);
        l.Select(focus);
        if (_bake.Bake(_staticPoints)) UploadBake();
        _bakedActive = _bake.LightCount > 0 && _bakedTexture.Id != 0 && _lit!.IsCustom && !_probe.NoBakedLight;
    }

    /// <summary>Whether an object or one above it is marked static (it and its lights never move).</summary>
    private static bool IsStatic(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.isStatic) return true;
        return false;
    }

    private unsafe void UploadBake()
    {
        if (_bakedTexture.Id != 0) Raylib.UnloadTexture(_bakedTexture);
        _bakedTexture = default;
        if (_bake.LightCount == 0) return;
        fixed (float* data = _bake.Texels)
        {
            var image = new Image { Data = data, Width = _bake.Width, Height = _bake.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32 };
            _bakedTexture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_bakedTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_bakedTexture, TextureWrap.Clamp);
        Info($"Renderer: baked {_bake.LightCount} static lights into a {_bake.Width}x{_bake.Height} map");
    }

    /// <summary>
    /// The scene's hemisphere ambient scaled for the sun: the scene's colours by day, easing down to a moonlit blue
    /// (never black) as the sun's intensity falls towards zero.
    /// </summary>
    public static (Vector3 sky, Vector3 ground) AmbientFor(float sunIntensity, PColor daySky, PColor dayGround)
    {
        var nightSky = new Vector3(0.12f, 0.15f, 0.28f);
        var nightGround = new Vector3(0.045f, 0.055f, 0.09f);
        float t = System.Math.Clamp(sunIntensity / 0.8f, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return (Vector3.Lerp(nightSky, new Vector3(daySky.r, daySky.g, daySky.b), t),
            Vector3.Lerp(nightGround, new Vector3(dayGround.r, dayGround.g, dayGround.b), t));
    }

    private void CollectItems(GraphicsRegistry g, Vector3 cameraPosition, Vector3 forward, ref RenderStats stats)
    {
        _itemCount = 0;
        var renderers = g.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.IsDestroyed) continue;
            var mesh = r.filter?.sharedMesh;
            if (mesh is null) continue;
            var model = r.transform.localToWorldMatrix;
            var box = mesh.bounds.Transformed(model);
            if (!CameraMath.BoxInFrustum(_planes, box.center, box.extents)) { stats.MeshesCulled++; continue; }
            var entry = _meshes.Get(mesh, _frame);
            if (entry is null) continue;
            var material = r.sharedMaterial;
            int shader = ShaderLit;
            var color = PColor.white;
            if (material is not null)
            {
                color = material.color;
                if (ReferenceEquals(material.shader, _lockedLook)) shader = ShaderLocked;
                else if (ReferenceEquals(material.shader, _unlitLook)) shader = ShaderUnlit;
            }
            var tint = new Vector4(color.r, color.g, color.b, color.a);
            bool baked = _bakedActive && shader == ShaderLit && IsStatic(r.gameObject);
            if (!entry.Tiled)
            {
                AddItem(entry, -1, shader, baked, model, tint, box.center, box.extents, cameraPosition, forward);
                continue;
            }
            // Tiles: each culled, lit and ordered on its own.
            for (int p = 0; p < entry.Parts.Length; p++)
            {
                var tile = new Bounds(entry.PartCenters[p], entry.PartExtents[p] * 2f).Transformed(model);
                var extents = tile.extents;
                if (!CameraMath.BoxInFrustum(_planes, tile.center, extents)) { stats.MeshesCulled++; continue; }
                AddItem(entry, p, shader, baked, model, tint, tile.center, extents, cameraPosition, forward);
            }
        }
        // Grouped by look, then front to back so hidden pixels skip shading.
        _items.AsSpan(0, _itemCount).Sort(CompareItems);
    }

    /// <summary>Where each selected local light can reach on screen this camera (see <see cref="SceneLighting.ReachBox"/>).</summary>
    private void LightRects()
    {
        for (int bit = 0; bit < 32; bit++)
        {
            bool present = bit < 16 ? bit < _lighting.SpotCount : bit - 16 < _lighting.PointCount;
            if (!present) { _lightRects[bit] = default; continue; }
            _lighting.ReachBox(bit, out var min, out var max);
            _lightRects[bit] = CameraMath.BoxToPixels(_viewProj, min, max, _targetW, _targetH);
        }
        _staticRects.Clear();
        if (!_bakedActive) return;
        for (int i = 0; i < _staticPoints.Count; i++)
        {
            // The baked map is filtered: its light may show a texel beyond the lamp's range.
            var p = _staticPoints[i];
            var r = new Vector3(p.Range + BakedReachMargin);
            _staticRects.Add(CameraMath.BoxToPixels(_viewProj, p.Position - r, p.Position + r, _targetW, _targetH));
        }
    }

    private const float BakedReachMargin = 0.5f;

    /// <summary>
    /// Queues a mesh (or one tile of it). A surface that local lights or baked lamps reach is drawn twice: whole with
    /// the per-vertex sun and ambient like any other, then again per pixel with those lights over only the pixels
    /// they can reach (scissored to their boxes on screen, at the depth the first draw left), so the dear path runs
    /// only there.
    /// </summary>
    private void AddItem(GpuMeshCache.Entry entry, int part, int shader, bool baked, in Matrix4x4 model, Vector4 color,
        Vector3 center, Vector3 extents, Vector3 cameraPosition, Vector3 forward)
    {
        uint lights = 0;
        var reach = default(PixelRect);
        bool lamps = false;
        if (shader == ShaderLit)
        {
            lights = _probe.NoLocalLights ? 0 : _lighting.MaskFor(center, extents, skipStatic: baked);
            for (int bit = 0; bit < 32; bit++)
                if ((lights & (1u << bit)) != 0) reach = reach.Union(_lightRects[bit]);
            if (baked)
                for (int i = 0; i < _staticPoints.Count; i++)
                {
                    var p = _staticPoints[i];
                    if (!SceneLighting.Reaches(p.Position, p.Range + BakedReachMargin, center, extents)) continue;
                    lamps = true;
                    reach = reach.Union(_staticRects[i]);
                }
        }
        float depth = Vector3.Dot(center - cameraPosition, forward);
        Add(new DrawItem { Shader = shader, Depth = depth, Model = model, Color = color, Mesh = entry, Part = part });
        if (lights == 0 && !lamps) return;
        var scissor = reach.Intersect(CameraMath.BoxToPixels(_viewProj, center - extents, center + extents, _targetW, _targetH));
        if (scissor.IsEmpty) return;
        Add(new DrawItem
        {
            Shader = lights == 0 ? ShaderLitBaked : lamps ? ShaderLitLocalBaked : ShaderLitLocal,
            Lights = lights,
            Scissor = scissor,
            Depth = depth,
            Model = model,
            Color = color,
            Mesh = entry,
            Part = part,
        });
    }

    private void Add(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    private unsafe void DrawItems(in Matrix4x4 viewProj, ref RenderStats stats)
    {
        _program = -1;
        _uploadedLights = uint.MaxValue;
        _uploadedProgram = -1;
        // Meshes wind their front faces clockwise as the camera sees them (left-handed); the view's Z flip keeps
        // the picture's orientation, so they stay clockwise on screen, where OpenGL's front faces are
        // counter-clockwise. Culling the "front" side therefore removes our back faces.
        Rlgl.SetCullFace(CullFront);
        bool flipped = false, scissored = false;
        if (_bakedActive)
        {
            Rlgl.ActiveTextureSlot(LitShader.BakedSlot);
            Rlgl.EnableTexture(_bakedTexture.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            // A mirroring model matrix turns the winding over; cull the other side for it.
            bool mirror = item.Model.GetDeterminant() < 0f;
            if (mirror != flipped)
            {
                Rlgl.SetCullFace(mirror ? CullBack : CullFront);
                flipped = mirror;
            }

            bool local = item.Shader is ShaderLitBaked or ShaderLitLocal or ShaderLitLocalBaked;
            if (local && !scissored)
            {
                // The local-light pass: the surfaces are in the depth buffer already; paint over them in place.
                scissored = true;
                Rlgl.DisableDepthMask();
                Rlgl.EnableScissorTest();
            }
            if (local)
            {
                var r = item.Scissor;
                Rlgl.Scissor(r.X, _targetH - r.Y - r.Height, r.Width, r.Height);
                stats.LocallyLit++;
                stats.LocalPixels += r.Width * r.Height;
            }
            else stats.MeshesDrawn++;
            Use(item.Shader, item.Lights);
            DrawOne(ref item, viewProj, ref stats);
        }
        if (scissored)
        {
            Rlgl.DisableScissorTest();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CullBack);
        if (_bakedActive)
        {
            Rlgl.ActiveTextureSlot(LitShader.BakedSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableVertexArray();
        if (_current is { IsCustom: false }) Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _current = null;
    }

    /// <summary>Makes a look's program current (its frame uniforms were set for this camera) and its local lights.</summary>
    private void Use(int shaderIndex, uint lights)
    {
        if (shaderIndex != _program)
        {
            _program = shaderIndex;
            _current = Program(shaderIndex);
            var shader = _current.Shader;
            Rlgl.EnableShader(shader.Id);
            unsafe
            {
                _locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
                _locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
                _locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
                _locColor = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            }
            if (!_current.IsCustom)
            {
                // Raylib's default shader samples a texture: give it the plain white one.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            }
        }
        if (shaderIndex is ShaderLitLocal or ShaderLitLocalBaked && (lights != _uploadedLights || shaderIndex != _uploadedProgram))
        {
            _uploadedLights = lights;
            _uploadedProgram = shaderIndex;
            ((LitShader)_current!).ApplyLocal(_lighting, lights);
        }
    }

    private ShaderProgram Program(int shaderIndex) => shaderIndex switch
    {
        ShaderLocked => _locked!,
        ShaderUnlit => _unlit!,
        ShaderLitBaked => _litBaked!,
        ShaderLitLocal => _litLocal!,
        ShaderLitLocalBaked => _litLocalBaked!,
        _ => _lit!,
    };

    /// <summary>Sets the frame's lights, fog and camera on every mesh look once per camera.</summary>
    private void ApplyFrameUniforms(Vector3 cameraPosition)
    {
        _lit!.Apply(_lighting, cameraPosition);
        _litLocal!.Apply(_lighting, cameraPosition);
        if (_bakedActive)
        {
            _litBaked!.Apply(_lighting, cameraPosition);
            _litLocalBaked!.Apply(_lighting, cameraPosition);
            _litBaked.SetBakedMap(_bake.Rect);
            _litLocalBaked.SetBakedMap(_bake.Rect);
        }
        _locked!.Apply(_lighting, cameraPosition);
        _unlit!.Apply(_lighting, cameraPosition);
    }

    private unsafe void DrawOne(ref DrawItem item, in Matrix4x4 viewProj, ref RenderStats stats)
    {
        var model = item.Model;
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(model * viewProj));
        if (_locModel >= 0) Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(model));
        if (_locNormal >= 0)
        {
            // GLSL gets transpose(inverse(model)) in its own convention, which is the plain inverse here.
            Matrix4x4.Invert(model, out var inverse);
            Rlgl.SetUniformMatrix(_locNormal, inverse);
        }
        if (_locColor >= 0)
        {
            var c = item.Color;
            Rlgl.SetUniform(_locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var parts = item.Mesh.Parts;
        int from = item.Part < 0 ? 0 : item.Part;
        int to = item.Part < 0 ? parts.Length : item.Part + 1;
        for (int p = from; p < to; p++)
        {
            if (!Rlgl.EnableVertexArray(parts[p].VaoId)) continue;
            RlNative.rlDrawVertexArrayElements(0, parts[p].TriangleCount * 3, null);
            stats.DrawCalls++;
            stats.Triangles += parts[p].TriangleCount;
        }
    }

    private void DrawParticles(GraphicsRegistry g, Vector3 cameraPosition, Vector3 forward, Quaternion rotation, float near, ref RenderStats stats)
    {
        int n = 0;
        var systems = g.particleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.enabled || ps.IsDestroyed) continue;
            var live = ps.Particles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float depth = Vector3.Dot(p.position - cameraPosition, forward);
                if (depth < near || p.color.a <= 0.004f || p.size <= 0f) continue;
                if (n == _particles.Length) Array.Resize(ref _particles, n * 2);
                _particles[n++] = new ParticleItem { Position = p.position, Size = p.size, Color = p.color, Depth = depth };
            }
        }
        stats.Particles += n;
        if (n == 0) return;
        _particles.AsSpan(0, n).Sort(CompareParticles);

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Smoke follows the scene's light a little, so it does not glow white at night.
        float light = System.Math.Clamp(0.3f + _sunIntensity * 0.7f, 0.25f, 1f);
        var uv = _particleUv;

        Raylib.BeginShaderMode(_ui!.Shader);
        Rlgl.SetBlendFactorsSeparate(UiBatch.GlSrcAlpha, UiBatch.GlOneMinusSrcAlpha, UiBatch.GlOne, UiBatch.GlOneMinusSrcAlpha, UiBatch.GlFuncAdd, UiBatch.GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_atlasTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            var c = p.Color;
            Rlgl.Color4ub(Byte(c.r * light), Byte(c.g * light), Byte(c.b * light), Byte(c.a));
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            var a = p.Position - r + u;
            var b = p.Position - r - u;
            var d = p.Position + r - u;
            var e = p.Position + r + u;
            Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    // ---- UI ----

    private void DrawUi(Engine engine, ref RenderStats stats)
    {
        var ui = engine.Ui;
        var list = ui.widgets;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w is not (UISprite or UILabel or UITexture) || !w.isActiveAndEnabled) continue;
            if (n == _widgets.Length) Array.Resize(ref _widgets, n * 2);
            _widgets[n++] = new WidgetItem { Widget = w, Depth = w.depth, Index = i };
        }
        if (n == 0) return;
        _widgets.AsSpan(0, n).Sort(CompareWidgets);

        float scale = ui.scale;
        float halfW = engine.ScreenWidth * 0.5f, halfH = engine.ScreenHeight * 0.5f;
        var pressed = ui.pressedButton;
        var hovered = ButtonOf(ui.hoveredObject);
        var batch = _uiBatch!;
        batch.Begin();
        for (int i = 0; i < n; i++)
        {
            var w = _widgets[i].Widget;
            _widgets[i].Widget = null!;
            var color = w.color;
            float alpha = color.a * w.finalAlpha;
            if (alpha <= 0.004f) continue;

            var (min, max) = w.UiRect;
            var rect = new RectF(halfW + min.X * scale, halfH - max.Y * scale, (max.X - min.X) * scale, (max.Y - min.Y) * scale);
            var button = ButtonAbove(w);
            if (button is not null)
            {
                if (!button.isEnabled) color = new PColor(color.r * 0.62f, color.g * 0.62f, color.b * 0.66f, color.a);
                else if (ReferenceEquals(button, pressed))
                {
                    var tint = button.pressedTint;
                    color = new PColor(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a);
                    rect = ScaleAbout(rect, ButtonCentre(button, halfW, halfH, scale), button.pressedScale);
                }
                else if (ReferenceEquals(button, hovered))
                    color = new PColor(MathF.Min(1f, color.r * 1.07f), MathF.Min(1f, color.g * 1.07f), MathF.Min(1f, color.b * 1.07f), color.a);
            }
            var tintRl = new RlColor(Byte(color.r), Byte(color.g), Byte(color.b), Byte(alpha));
            float rotation = ScreenRotation(w.transform);
            var origin = new Vector2(halfW + w.transform.position.X * scale, halfH - w.transform.position.Y * scale);

            switch (w)
            {
                case UISprite sprite:
                    if (!_atlas!.TryGet(sprite.spriteName, out var src))
                    {
                        if (_missingSprites.Add(sprite.spriteName)) Warn($"Renderer: no sprite '{sprite.spriteName}' in the atlas");
                        continue;
                    }
                    if (sprite.type == SpriteType.Sliced && rotation == 0f)
                    {
                        var borders = _atlas.GetBorders(sprite.spriteName);
                        if (borders.IsZero) borders = SliceBorders.Uniform(MathF.Min(src.Width, src.Height) / 3f);
                        float borderScale = sprite.border * scale / MathF.Max(1f, MathF.Max(borders.Left, borders.Top));
                        batch.DrawNineSlice(src, borders, rect, borderScale, tintRl);
                    }
                    else batch.DrawSprite(src, rect, tintRl, rotation, origin);
                    break;
                case UILabel label:
                    DrawLabel(batch, label, rect, scale, tintRl);
                    break;
                case UITexture texture:
                    if (texture.renderTexture is { } target)
                        batch.DrawTexture(TargetFor(target).Target.Texture, rect, tintRl, flipY: true, rotation, origin);
                    else if (texture.mainTexture is { } tex)
                        batch.DrawTexture(Upload(tex), rect, tintRl, flipY: false, rotation, origin);
                    break;
            }
            stats.Widgets++;
        }
        batch.End();
    }

    private void DrawLabel(UiBatch batch, UILabel label, in RectF rect, float scale, RlColor fill)
    {
        var text = label.text;
        if (text.Length == 0 || batch.Font is null) return;
        float size = label.fontSize * scale;
        if (!_labels.TryGetValue(label, out var m) || m.Version != label.version)
        {
            m = new LabelMeasure { Version = label.version, UnitWidth = text.Contains('\n') ? -1f : batch.Font.MeasureLine(text, 1f) };
            _labels[label] = m;
        }
        var oc = label.outlineColor;
        var style = new TextStyle(new Vector4(oc.r, oc.g, oc.b, oc.a), label.outlineWidth * batch.Font.BaseSize, TextStyle.Default.Boldness);
        var align = label.alignment switch { TextAlignment.Left => TextAlignH.Left, TextAlignment.Right => TextAlignH.Right, _ => TextAlignH.Center };
        batch.DrawText(text, rect, size, fill, style, align, TextAlignV.Middle, m.UnitWidth);
    }

    private static UIButton? ButtonOf(GameObject? go)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<UIButton>();
            if (b is not null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The nearest button on the widget's object or above it (its look follows the button's state).</summary>
    private static UIButton? ButtonAbove(UIWidget w) => ButtonOf(w.gameObject);

    private static Vector2 ButtonCentre(UIButton button, float halfW, float halfH, float scale)
    {
        var bw = button.GetComponent<UIWidget>();
        if (bw is null)
        {
            var p = button.transform.position;
            return new Vector2(halfW + p.X * scale, halfH - p.Y * scale);
        }
        var (min, max) = bw.UiRect;
        var c = (min + max) * 0.5f;
        return new Vector2(halfW + c.X * scale, halfH - c.Y * scale);
    }

    private static RectF ScaleAbout(in RectF r, Vector2 centre, float k) =>
        new(centre.X + (r.X - centre.X) * k, centre.Y + (r.Y - centre.Y) * k, r.Width * k, r.Height * k);

    /// <summary>The widget's turn on screen in degrees (clockwise positive, y down), from its world rotation.</summary>
    private static float ScreenRotation(Ringbolt.Platform.Transform t)
    {
        var q = t.rotation;
        if (MathF.Abs(q.X) < 1e-5f && MathF.Abs(q.Y) < 1e-5f && MathF.Abs(q.Z) < 1e-5f) return 0f;
        var axis = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(-axis.Y, axis.X) * Rotations.Rad2Deg;
    }

    // ---- Textures and targets ----

    private unsafe RlTexture Upload(PTexture tex)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture { Version = int.MinValue };
            _textures[tex] = g;
            tex.backendHandle = g;
        }
        g.LastUsedFrame = _frame;
        if (g.Version == tex.version) return g.Texture;
        var format = tex.format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* data = tex.pixels)
        {
            if (g.Texture.Id != 0 && g.Width == tex.width && g.Height == tex.height && g.Format == tex.format)
                Raylib.UpdateTexture(g.Texture, data);
            else
            {
                if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
                var image = new Image { Data = data, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = format };
                g.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
                g.Width = tex.width;
                g.Height = tex.height;
                g.Format = tex.format;
            }
        }
        g.Version = tex.version;
        return g.Texture;
    }

    private RenderTarget TargetFor(RenderTexture tex)
    {
        if (_targets.TryGetValue(tex, out var t) && t.Width == tex.width && t.Height == tex.height) return t;
        if (t is not null) Raylib.UnloadRenderTexture(t.Target);
        t = new RenderTarget
        {
            Target = Raylib.LoadRenderTexture(System.Math.Max(1, tex.width), System.Math.Max(1, tex.height)),
            Width = System.Math.Max(1, tex.width),
            Height = System.Math.Max(1, tex.height),
        };
        Raylib.SetTextureFilter(t.Target.Texture, TextureFilter.Bilinear);
        _targets[tex] = t;
        tex.backendHandle = t;
        return t;
    }

    private void Sweep()
    {
        _meshes.Sweep(_frame);
        _stale.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsedFrame > KeepUnusedTextureFrames) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            var tex = (PTexture)_stale[i];
            Raylib.UnloadTexture(_textures[tex].Texture);
            _textures.Remove(tex);
            if (tex.backendHandle is GpuTexture) tex.backendHandle = null;
        }
        _stale.Clear();
        foreach (var kv in _targets)
            if (kv.Key.released) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            var rt = (RenderTexture)_stale[i];
            Raylib.UnloadRenderTexture(_targets[rt].Target);
            _targets.Remove(rt);
            rt.backendHandle = null;
        }
        _stale.Clear();
        foreach (var kv in _labels)
            if (!kv.Key.isActiveAndEnabled) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _labels.Remove((UILabel)_stale[i]);
        _stale.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_begun) return;
        if (!_initialised && _atlasJob is not null)
        {
            // Let the workers finish and free what they made; nothing was uploaded.
            try { Raylib.UnloadImage(_atlasJob.GetAwaiter().GetResult().Image); }
            catch (Exception) { /* a build that failed left nothing to free */ }
        }
        _meshes.Dispose();
        foreach (var kv in _textures) Raylib.UnloadTexture(kv.Value.Texture);
        _textures.Clear();
        foreach (var kv in _targets) Raylib.UnloadRenderTexture(kv.Value.Target);
        _targets.Clear();
        if (_atlasTexture.Id != 0) Raylib.UnloadTexture(_atlasTexture);
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _edge?.Dispose();
        _lit?.Dispose();
        _litBaked?.Dispose();
        _litLocal?.Dispose();
        _litLocalBaked?.Dispose();
        _locked?.Dispose();
        _unlit?.Dispose();
        _ui?.Dispose();
    }

    // ---- Helpers ----

    private static byte Byte(float v) => (byte)System.Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static RlColor ToRl(PColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private void Warn(string message)
    {
        if (_log is not null) _log.Warning(message);
        else
        {
            _pendingWarnings.Add(message);
            Console.Error.WriteLine(message);
        }
    }

    private void Info(string message)
    {
        if (_log is not null) _log.Debug(message);
        else Console.Error.WriteLine(message);
    }

    private void FlushWarnings()
    {
        if (_pendingWarnings.Count == 0 || _log is null) return;
        for (int i = 0; i < _pendingWarnings.Count; i++) _log.Warning(_pendingWarnings[i]);
        _pendingWarnings.Clear();
    }
}

