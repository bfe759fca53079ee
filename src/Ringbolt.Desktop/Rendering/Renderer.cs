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
    private PostEdgePass? _post;
    private SpriteAtlas? _atlas;
    private RlTexture _atlasTexture;
    private UiBatch? _uiBatch;
    private UiPass? _uiPass;
    private ParticlePass? _particlePass;

    private readonly GpuMeshCache _meshes = new();
    private readonly RenderProbe _probe = RenderProbe.FromEnvironment();
    private readonly SceneLighting _lighting = new();
    private readonly StaticLightBake _bake = new();
    private readonly List<PointLightData> _staticPoints = new();
    private RlTexture _bakedTexture;
    private bool _bakedActive;
    private int _frame;
    private WorldCache? _worldCache;
    /// <summary>The cached picture of the camera that draws straight into the window under a covering widget (the video's film).</summary>
    private WorldCache? _directCache;
    /// <summary>The cached picture the camera being drawn uses (one of the two above).</summary>
    private WorldCache? _cache;
    private readonly Occluder _occluder = new();
    /// <summary>The last finished frame and what it was drawn from (see <see cref="KeepFrame"/>).</summary>
    private FrameCache? _frameCache;
    private readonly FrameRecords _records = new();
    /// <summary>While a kept frame is drawn again in part: the rectangle drawn (top-left origin), scissored to.</summary>
    private PixelRect _clip;
    /// <summary>Items get their rectangle on screen (<see cref="DrawItem.Box"/>) as they are listed.</summary>
    private bool _wantBoxes;
    /// <summary>Pictures drawn into render targets so far (a widget showing one may show a new picture).</summary>
    private int _targetDraws;
    /// <summary>The selected lights that have settled this camera (bits as in <see cref="SceneLighting.MaskFor"/>).</summary>
    private uint _settledMask;

    /// <summary>Frames a mesh must stay the same (place, mesh, colour, look) to join the cached picture though not static.</summary>
    public const int SettleFrames = SceneLighting.SettleFrames;

    private struct Still
    {
        public Matrix4x4 Model;
        public Vector4 Color;
        public Ringbolt.Platform.Mesh Mesh;
        public int Version, Shader;
        public Standing Times;
    }

    private readonly Dictionary<MeshRenderer, Still> _still = new(512, ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new(256);
    private GraphicsRegistry? _graphics;
    /// <summary>This camera's static meshes go into (or come from) the cached picture (see <see cref="WorldCache"/>).</summary>
    private bool _caching;
    private PictureDigest _cachedItems;
    private int _cachedSurfaces;
    private PColor _clearColor;

    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private static readonly Comparison<DrawItem> CompareItems = static (a, b) =>
        a.Shader != b.Shader ? a.Shader.CompareTo(b.Shader) : a.Depth.CompareTo(b.Depth);

    private readonly List<PCamera> _cameras = new();
    private readonly GpuTextureCache _textures = new();
    private readonly Plane[] _planes = new Plane[6];
    private ShaderProgram? _current;
    private uint _uploadedLights;
    private ShaderProgram? _uploadedProgram;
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
        /// <summary>Part of the static world's cached picture: drawn when that picture is made, not every frame.</summary>
        public bool Cached;
        /// <summary>A per-pixel pass over a surface of the cached picture (drawn every frame, over its depth).</summary>
        public bool OverPicture;
        /// <summary>For a cached surface and the passes over it: its stencil number (see <see cref="WorldCache.StaticMark"/>).</summary>
        public int Mark;
        /// <summary>For a lit pass: the runs of triangles it draws (see <see cref="ReachedRuns"/>); none: every triangle.</summary>
        public int RunFrom, Runs;
        /// <summary>A lit pass that draws the whole of a moving item on its own: it writes depth (and the moving mark).</summary>
        public bool Whole;
        /// <summary>The pixels (top-left origin) a surface's draw can touch, while frames are kept (else empty: unknown).</summary>
        public PixelRect Box;
    }

    // The local lights' reach on screen this camera (by mask bit), and the target's size in pixels.
    private readonly PixelRect[] _lightRects = new PixelRect[32];
    private readonly List<PixelRect> _staticRects = new();
    private Matrix4x4 _viewProj;
    private int _targetW, _targetH;

    /// <summary>A renderer that logs to the engine's log once the engine runs (until then to the console).</summary>
    public Renderer() : this(null) { }

    public Renderer(Log? log) => _log = log;

    public RenderStats Stats { get; private set; }

    /// <summary>
    /// Set by the host while the window is idle (paused, in the background or minimised): a frame whose picture
    /// would be the same as the last one drawn (see <see cref="PictureKey"/>) is not drawn, and
    /// <see cref="Skipped"/> tells the host not to present it.
    /// </summary>
    public bool SkipUnchanged { get; set; }

    /// <summary>Set by the host while nothing can be seen (a minimised window): no frame is drawn.</summary>
    public bool SkipAll { get; set; }

    /// <summary>Whether the last frame was left undrawn (its picture had not changed, or nothing can be seen).</summary>
    public bool Skipped { get; private set; }

    private long _lastPicture;
    private bool _lastPictureValid;

    /// <summary>
    /// Draws the 3D picture into an off-screen target and smooths its edges with one post pass on the way to the
    /// window; the UI follows on top, untouched. For windows without multisampling.
    /// </summary>
    public bool PostAntiAlias { get; set; }

    /// <summary>
    /// Whether the static world (meshes marked static, with their sun and baked lamp light) is drawn once into a
    /// cached picture and copied into the window while it stays the same (see <see cref="WorldCache"/>). On by
    /// default; where the window cannot hold one it has no effect.
    /// </summary>
    public bool CacheStaticWorld { get; set; } = true;

    /// <summary>
    /// Whether the last finished frame is kept (see <see cref="FrameCache"/>) and a frame made mostly of the same
    /// pieces (see <see cref="FrameRecords"/>) is drawn again only where they differ, the rest copied from it. On by
    /// default; where the window cannot keep one, or the frame is drawn through the post pass, by more than one
    /// window camera, or the video's film in place, it has no effect.
    /// </summary>
    public bool KeepFrame { get; set; } = true;

    /// <summary>A kept frame is drawn whole again when the rectangles that differ cover more than this share of the window.</summary>
    public const float MaxRedrawShare = 0.6f;

    /// <summary>
    /// After this many frames in a row drawn whole, a frame drawn whole is not copied into the kept picture (a screen
    /// that changes too much to start from it, the prize's turning rays, pays nothing for it) until one changes
    /// little against the frame before it again.
    /// </summary>
    public const int WholeFramesBeforePause = 8;

    /// <summary>Frames in a row drawn whole while frames are kept (see <see cref="WholeFramesBeforePause"/>).</summary>
    private int _wholeFrames;

    /// <summary>How many times the cached picture of the static world was drawn (again), for tests and the bench.</summary>
    public int WorldCacheRebuilds => (_worldCache?.Rebuilds ?? 0) + InPlaceCacheRebuilds;

    /// <summary>Of those, the times the picture of a camera drawn in place under a covering widget was drawn (again).</summary>
    public int InPlaceCacheRebuilds => _directCache?.Rebuilds ?? 0;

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
    /// <summary>A frame has drawn the world (see the cached picture in <see cref="DrawFrame"/>).</summary>
    private bool _worldShown;

    /// <summary>
    /// The first half of <see cref="Init"/>: reads the font on this (the window's) thread and starts painting the
    /// atlas, its distance-field font and its smaller sizes on worker threads, then compiles the shaders here, so
    /// the caller can build the scene meanwhile. <see cref="FinishInit"/>, or the first frame drawn, waits for them
    /// and uploads.
    /// </summary>
    public void BeginInit()
    {
        if (_begun) return;
        _begun = true;
        StartAtlas();
        _lit = new LitShader(Warn);
        _litBaked = new LitShader(Warn, LitVariant.Baked);
        _litLocal = new LitShader(Warn, LitVariant.Local);
        _litLocalBaked = new LitShader(Warn, LitVariant.LocalBaked);
        _locked = FoggedShader.Locked(Warn);
        _unlit = FoggedShader.Unlit(Warn);
        _ui = new UiShader(Warn);
        _edge = new EdgeShader(Warn);
        _worldCache = new WorldCache(Info);
        _directCache = new WorldCache(Info);
        _frameCache = new FrameCache(Info);
    }

    /// <summary>Reads the font and paints the atlas on workers (the longest part of getting ready, so it starts first).</summary>
    private void StartAtlas()
    {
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
        _uiPass = new UiPass(_uiBatch, _ui!, _textures, Warn);
        _particlePass = new ParticlePass(_ui!, _atlasTexture, _atlas.TryGet("particle", out var pr) ? _atlas.UvOf(pr) : default);
        Info($"Renderer: ready (atlas {_atlas.Width}x{_atlas.Height}, {_atlas.Names.Count} sprites, shaders {(ShadersCompiled ? "compiled" : "in fallback")})");
    }

    /// <summary>Uploads the atlas once its painting is done (see <see cref="FinishInit"/>), so that the first frame
    /// need not: for a window waiting for its first scene. A failed painting is left to the first frame.</summary>
    public void FinishInitWhenPainted()
    {
        if (_begun && !_initialised && _atlasJob is { IsCompletedSuccessfully: true }) FinishInit();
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
        Skipped = false;
        if (!Ready()) return;
        _log ??= engine.Log;
        FlushWarnings();
        if (_programsMade < _localPrograms.Length) MakeNextProgram();
        if (SkipAll)
        {
            Skipped = true;
            _lastPictureValid = false;
            return;
        }
        if (SkipUnchanged)
        {
            long key = PictureKey.Of(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (_lastPictureValid && key == _lastPicture)
            {
                Skipped = true;
                return;
            }
            _lastPicture = key;
            _lastPictureValid = true;
        }
        else _lastPictureValid = false;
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
        // An opaque widget over the whole window hides the world and every widget under it: none of them is drawn,
        // and a queued camera whose picture that widget shows draws straight into the window instead.
        int cover = _probe.NoUi ? -1 : _uiPass!.Prepare(engine, width, height);
        var coverTarget = cover >= 0 ? _uiPass!.CoverTarget : null;
        PCamera? direct = null;
        for (int i = 0; i < _queued.Count; i++)
        {
            var (cam, target) = _queued[i];
            if (direct is null && ReferenceEquals(target, coverTarget) && _uiPass!.CoverFitsWindow) direct = cam;
            else DrawIntoTarget(engine, cam, target);
        }
        _queued.Clear();

        PCamera? only = null;
        // (A frame not kept leaves the kept picture and what it was drawn from as they were: the next kept frame is
        // set against them, and starts from that picture.)
        bool kept = KeepsFrame(width, height, direct, out only);
        if (kept) DrawKept(engine, cover, main, only, inPlace: direct is not null, width, height, ref stats);
        else if (direct is not null)
        {
            // Its static part (what stands still in its view) comes from a cached picture of its own, as the
            // window's world does, so the world's picture is still there when the covering widget goes.
            _clearColor = direct.backgroundColor;
            bool cache = CacheStaticWorld && !_probe.NoWorldCache && _directCache!.Usable;
            _cache = _directCache;
            if (!cache) Raylib.ClearBackground(ToRl(_clearColor));
            DrawCamera(engine, direct, width, height, clearDepth: false, ref stats, cached: cache);
            stats.Covered = true;
        }
        else if (cover >= 0) stats.Covered = true;
        else
        {
            bool post = PostAntiAlias && _edge!.IsCustom && !_probe.NoPost;
            if (post) (_post ??= new PostEdgePass(_edge!)).Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // A translucent sheet over the whole window is laid over the world as it is drawn (see UiPass.Veil).
            _cameraVeil = _probe.NoUi ? default : _uiPass!.Veil;
            if (_cameraVeil.W > 0f) _ui!.SetVeil(_cameraVeil);
            stats.Veiled = _cameraVeil.W > 0f;
            var clear = main?.backgroundColor ?? PColor.black;
            if (_cameraVeil.W > 0f) clear = Veiled(clear, _cameraVeil);
            _clearColor = clear;
            // The first camera may start from the cached picture of the static world, which holds the clear.
            // The first picture of the world is drawn the plain way, so that it shows sooner: the cached picture
            // is built by the frame after it.
            bool cache = CacheStaticWorld && !post && !_probe.NoWorldCache && _worldCache!.Usable && _worldShown;
            _cache = _worldCache;
            if (!cache) Raylib.ClearBackground(ToRl(clear));

            bool first = true;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var cam = _cameras[i];
                if (cam.targetTexture is not null || !cam.isActiveAndEnabled || _probe.NoWorld) continue;
                if (first && cache) DrawCamera(engine, cam, width, height, clearDepth: false, ref stats, cached: true);
                else DrawCamera(engine, cam, width, height, clearDepth: !first, ref stats);
                first = false;
            }
            if (first && cache) Raylib.ClearBackground(ToRl(clear));
            _worldShown |= !first;
            if (post) _post!.End(width, height);
            _cameraVeil = default;
        }

        if (!kept && !_probe.NoUi) _uiPass!.Draw(engine, _frame, skipCover: direct is not null, ref stats);
        _uiPass?.Finish();
        Stats = stats;
        if (_frame % SweepEveryFrames == 0) Sweep();
    }

    /// <summary>Renders <paramref name="camera"/> into its target texture now (into the window when it has none).</summary>
    public void RenderCamera(Engine engine, PCamera camera)
    {
        if (!Ready()) return;
        _lastPictureValid = false;
        var stats = new RenderStats();
        var tex = camera.targetTexture;
        if (tex is { released: true }) return;
        if (tex is null)
        {
            DrawCamera(engine, camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), clearDepth: true, ref stats);
            return;
        }
        DrawIntoTarget(engine, camera, tex);
    }

    /// <summary>
    /// Whether this frame is drawn over the last one kept (see <see cref="KeepFrame"/>): the window's world drawn by
    /// at most one camera (<paramref name="only"/>, null for none; the camera drawn in place under a covering widget,
    /// <paramref name="direct"/>, when there is one), without the post pass, in a window whose pixels are its screen's.
    /// </summary>
    private bool KeepsFrame(int width, int height, PCamera? direct, out PCamera? only)
    {
        only = direct;
        if (!KeepFrame || _probe.NoUi || _probe.NoWorld || _probe.NoKeptFrame) return false;
        if (direct is not null) return Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height && _frameCache!.Usable;
        if (PostAntiAlias && _edge!.IsCustom && !_probe.NoPost) return false;
        if (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) return false;
        int count = 0;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.targetTexture is not null || !cam.isActiveAndEnabled) continue;
            only = cam;
            count++;
        }
        return count <= 1 && _frameCache!.Usable;
    }

    /// <summary>
    /// Draws the frame over the last one kept: lists what it is drawn from (see <see cref="FrameRecords"/>), and
    /// where only some rectangles can differ from the last frame, copies that frame into the window and draws the
    /// frame again in those rectangles only (scissored, and only the pieces that meet them); else draws it whole.
    /// Either way the window ends with the very picture drawing it whole gives, and it is kept for the next.
    /// </summary>
    /// <param name="inPlace">
    /// <paramref name="cam"/> is drawn in place of the covering widget that shows its picture (the video's film),
    /// from a cached picture of its own; the widgets from the one over it on are drawn over it.
    /// </param>
    private void DrawKept(Engine engine, int cover, PCamera? main, PCamera? cam, bool inPlace, int width, int height, ref RenderStats stats)
    {
        bool covered = cover >= 0 && !inPlace;
        stats.Covered = cover >= 0;
        var d = new PictureDigest();
        d.Add(inPlace);
        d.Add(width);
        d.Add(height);
        d.Add(cover);
        d.Add(CacheStaticWorld);
        d.Add(ExactLightPrograms);
        d.Add(TightLightReach);
        d.Add(SplitLitPasses);
        d.Add(ReachedTrianglesOnly);
        d.Add(WholeLitItems);
        d.Add(_programsMade);
        d.Add(_lit!.IsCustom);
        bool cache = false, restores = true;
        if (!covered)
        {
            // As the window's world, or the camera drawn in place, is drawn otherwise (see DrawFrame).
            _cameraVeil = inPlace ? default : _uiPass!.Veil;
            if (_cameraVeil.W > 0f) _ui!.SetVeil(_cameraVeil);
            stats.Veiled = _cameraVeil.W > 0f;
            var clear = inPlace ? cam!.backgroundColor : main?.backgroundColor ?? PColor.black;
            if (_cameraVeil.W > 0f) clear = Veiled(clear, _cameraVeil);
            _clearColor = clear;
            _cache = inPlace ? _directCache : _worldCache;
            cache = CacheStaticWorld && !_probe.NoWorldCache && _cache!.Usable && (_worldShown || inPlace);
            d.Add(_cameraVeil);
            d.Add(new Vector4(clear.r, clear.g, clear.b, clear.a));
            d.Add(cam is not null);
            if (cam is not null)
            {
                _wantBoxes = true;
                PrepareCamera(engine, cam, width, height, ref stats, cache);
                _wantBoxes = false;
                // The view, lights' globals, fog, veil and bake are in the key (see CacheKey).
                d.Add(_prepared.Key);
                d.Add(_lighting.SunIntensity);
                // A world's picture to be drawn again is drawn with the whole frame (not under a scissor).
                restores = !cache || _cachedSurfaces == 0 || _cache!.Valid && _cache.Key == _prepared.Key;
            }
        }
        _records.Begin(d.Value);
        if (!covered && cam is not null)
        {
            AddWorldPieces();
            var p = _prepared;
            _particlePass!.AddPiece(_records, engine.Graphics, p.Position, p.Forward, p.Rotation, p.Near, _lighting.SunIntensity, p.ViewProj, _targetW, _targetH);
        }
        _uiPass!.AddPieces(engine, _records, width, height, _targetDraws, skipCover: inPlace);

        bool small = _records.Compare(width, height, MaxRedrawShare);
        bool partial = small && _frameCache!.Valid && restores;
        if (partial && !_frameCache!.Restore(width, height)) partial = false;
        if (partial)
        {
            var dirty = _records.Dirty;
            // The static world's picture into every rectangle first, one copy after another: a copy between
            // drawings makes a software renderer finish what was drawn before it.
            bool restored = !covered && cam is not null && cache && _cachedSurfaces > 0;
            for (int k = 0; k < dirty.Length && restored; k++) restored = _cache!.Restore(dirty[k], scissored: false);
            _worldRestored = restored;
            for (int k = 0; k < dirty.Length; k++)
            {
                SetClip(dirty[k], height);
                if (!covered) DrawKeptWorld(engine, cam, cache, inPlace, ref stats);
                _uiPass.Draw(engine, _frame, skipCover: inPlace, ref stats, dirty[k]);
            }
            ClearClip();
            _worldRestored = false;
            for (int k = 0; k < dirty.Length; k++) _frameCache!.Save(dirty[k], width, height, whole: false);
            stats.KeptFrame = true;
            stats.RedrawnPixels = _records.DirtyPixels;
            _wholeFrames = 0;
        }
        else
        {
            if (!covered) DrawKeptWorld(engine, cam, cache, inPlace, ref stats);
            _uiPass.Draw(engine, _frame, skipCover: inPlace, ref stats);
            if (_wholeFrames < WholeFramesBeforePause || small) _frameCache!.Save(default, width, height, whole: true);
            else _frameCache!.Invalidate();
            stats.RedrawnPixels = width * height;
            _wholeFrames++;
        }
        // What this frame was drawn from, for the next to be set against (whether or not its picture was kept).
        _records.Commit();
        _cameraVeil = default;
    }

    /// <summary>The window's world of a kept frame (in the rectangle scissored to, when one is).</summary>
    private void DrawKeptWorld(Engine engine, PCamera? cam, bool cache, bool inPlace, ref RenderStats stats)
    {
        if (cam is null || !cache) Raylib.ClearBackground(ToRl(_clearColor));
        if (cam is null) return;
        // The smoke is drawn with the UI's shader, whose veil the widgets of the rectangle before took off.
        if (_cameraVeil.W > 0f) _ui!.SetVeil(_cameraVeil);
        DrawPrepared(engine, clearDepth: false, ref stats, cached: cache);
        _worldShown |= !inPlace;
    }

    /// <summary>
    /// A piece (see <see cref="FrameRecords"/>) for every item drawn over the cached picture (or every item, when
    /// there is none): all its pixels depend on, with the lights it takes, and the pixels it can touch.
    /// </summary>
    private void AddWorldPieces()
    {
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Cached && _prepared.Cached) continue;
            bool local = item.Shader is ShaderLitBaked or ShaderLitLocal or ShaderLitLocalBaked;
            var d = new PictureDigest();
            d.Add(item.Shader);
            d.Add(item.Part);
            d.Add(item.Model);
            d.Add(item.Color);
            d.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(item.Mesh));
            d.Add(item.Mesh.Version);
            d.Add((int)item.Mesh.Parts[0].VaoId);
            d.Add((int)item.Lights);
            d.Add(item.Scissor);
            d.Add(item.Mark);
            d.Add(item.OverPicture);
            d.Add(item.Runs);
            d.Add(item.Whole);
            for (int bit = 0; bit < 32; bit++)
            {
                if ((item.Lights & (1u << bit)) == 0) continue;
                if (bit < 16)
                {
                    ref readonly var spot = ref _lighting.Spots[bit];
                    d.Add(spot.Position);
                    d.Add(spot.Direction);
                    d.Add(spot.Color);
                    d.Add(spot.Range);
                    d.Add(spot.CosOuter);
                    d.Add(spot.CosInner);
                }
                else
                {
                    ref readonly var point = ref _lighting.Points[bit - 16];
                    d.Add(point.Position);
                    d.Add(point.Color);
                    d.Add(point.Range);
                }
            }
            _records.Add(d.Value, local ? item.Scissor : item.Box);
        }
    }

    private void SetClip(in PixelRect r, int height)
    {
        Rlgl.DrawRenderBatchActive();
        _clip = r;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, height - r.Y - r.Height, r.Width, r.Height);
    }

    private void ClearClip()
    {
        Rlgl.DrawRenderBatchActive();
        _clip = default;
        Rlgl.DisableScissorTest();
    }

    private readonly List<(PCamera Camera, RenderTexture Target)> _queued = new();

    /// <summary>A camera is being drawn into its target texture (see <see cref="DrawIntoTarget"/>).</summary>
    private bool _intoTexture;

    /// <summary>The veil the window's cameras draw under this frame (see <see cref="UiPass.Veil"/>).</summary>
    private Vector4 _cameraVeil;

    private static PColor Veiled(PColor c, Vector4 veil) =>
        new(c.r + (veil.X - c.r) * veil.W, c.g + (veil.Y - c.g) * veil.W, c.b + (veil.Z - c.b) * veil.W, c.a);

    /// <summary>
    /// Asks for <paramref name="camera"/>'s picture in its target texture for this frame, drawn when the frame is:
    /// where an opaque widget showing that target covers the whole window, the camera draws straight into the
    /// window in its place (one full-window fill instead of the target's, the window's and the copy's).
    /// </summary>
    public void QueueCamera(PCamera camera)
    {
        if (camera.targetTexture is not { released: false } tex) return;
        _lastPictureValid = false;
        for (int i = 0; i < _queued.Count; i++)
            if (ReferenceEquals(_queued[i].Camera, camera)) { _queued[i] = (camera, tex); return; }
        _queued.Add((camera, tex));
    }

    private void DrawIntoTarget(Engine engine, PCamera camera, RenderTexture tex)
    {
        if (tex.released) return;
        var stats = new RenderStats();
        var target = _textures.TargetFor(tex);
        _targetDraws++;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target.Texture);
        Raylib.ClearBackground(ToRl(camera.backgroundColor));
        _intoTexture = true;
        try { DrawCamera(engine, camera, target.Width, target.Height, clearDepth: false, ref stats); }
        finally { _intoTexture = false; }
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (null: the frame drawn so far in the window's back buffer) into
    /// <paramref name="into"/>, top row first, converted to its format and scaled to its size when they differ.
    /// </summary>
    public void ReadPixels(RenderTexture? source, PTexture into)
    {
        if (!Ready()) return;
        for (int i = 0; i < _queued.Count; i++) DrawIntoTarget(Engine.Current, _queued[i].Camera, _queued[i].Target);
        _queued.Clear();
        Rlgl.DrawRenderBatchActive();
        _textures.ReadPixels(source, into);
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

    /// <param name="cached">
    /// The window's first camera, on a cleared picture of its own: the static meshes come from the cached picture
    /// (drawn into it first when it is not the same any more), which also stands for the clear.
    /// </param>
    private void DrawCamera(Engine engine, PCamera cam, int width, int height, bool clearDepth, ref RenderStats stats, bool cached = false)
    {
        PrepareCamera(engine, cam, width, height, ref stats, cached);
        DrawPrepared(engine, clearDepth, ref stats, cached);
    }

    /// <summary>The view and items <see cref="PrepareCamera"/> made ready for <see cref="DrawPrepared"/>.</summary>
    private struct PreparedCamera
    {
        public Matrix4x4 View, Proj, ViewProj;
        public Vector3 Position, Forward;
        public Quaternion Rotation;
        public float Near;
        public bool Cached;
        /// <summary>The key of the cached picture the items make (see <see cref="CacheKey"/>).</summary>
        public long Key;
    }

    private PreparedCamera _prepared;

    /// <summary>The cached picture is already in the rectangles of a kept frame drawn again in part.</summary>
    private bool _worldRestored;

    /// <summary>Sets up a camera's view and lights and lists its items (the first half of <see cref="DrawCamera"/>).</summary>
    private void PrepareCamera(Engine engine, PCamera cam, int width, int height, ref RenderStats stats, bool cached)
    {
        var t = cam.transform;
        var position = t.position;
        var rotation = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var view = CameraMath.View(position, rotation);
        var proj = CameraMath.Perspective(cam.fieldOfView, width / (float)System.Math.Max(1, height), cam.nearClipPlane, cam.farClipPlane);
        var viewProj = view * proj;
        CameraMath.FrustumPlanes(viewProj, _planes);

        _viewProj = viewProj;
        // The pixels of what is drawn into: the window's framebuffer, or the texture.
        _targetW = _intoTexture ? width : Raylib.GetRenderWidth();
        _targetH = _intoTexture ? height : Raylib.GetRenderHeight();
        _lighting.SetView(viewProj, _targetW, _targetH);
        GatherLights(engine.Graphics, position + forward * 12f);
        _lighting.Veil = _cameraVeil;
        LightRects();
        _settledMask = cached ? _lighting.SettledMask() : 0;
        // A backdrop over the whole view hides the world behind it: none of that is drawn (nor lit).
        _graphics = engine.Graphics;
        _occluder.Find(engine.Graphics.renderers, viewProj, position, forward);
        _caching = cached;
        _cachedItems = default;
        _cachedSurfaces = 0;
        CollectItems(engine.Graphics, position, forward, ref stats);
        _caching = false;
        _prepared = new PreparedCamera
        {
            View = view, Proj = proj, ViewProj = viewProj, Position = position, Forward = forward, Rotation = rotation,
            Near = cam.nearClipPlane, Cached = cached, Key = CacheKey(viewProj, position),
        };
    }

    /// <summary>Draws what <see cref="PrepareCamera"/> listed (the second half of <see cref="DrawCamera"/>); again for
    /// each rectangle of a kept frame drawn again in part.</summary>
    private unsafe void DrawPrepared(Engine engine, bool clearDepth, ref RenderStats stats, bool cached)
    {
        var p = _prepared;
        var (view, proj, viewProj, position, forward, rotation) = (p.View, p.Proj, p.ViewProj, p.Position, p.Forward, p.Rotation);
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
        if (cached && _cachedSurfaces == 0)
        {
            // No static surface in view (a backdrop hides them all): a clear costs less than the picture's copy.
            Raylib.ClearBackground(ToRl(_clearColor));
            cached = false;
        }
        if (cached)
        {
            long key = p.Key;
            var worldCache = _cache!;
            bool restored = worldCache.Valid && worldCache.Key == key && (_worldRestored || worldCache.Restore(_clip, scissored: !_clip.IsEmpty));
            if (!restored)
            {
                if (worldCache.BeginBuild(key, _targetW, _targetH))
                {
                    Raylib.ClearBackground(ToRl(_clearColor));
                    worldCache.ClearMarks();
                    DrawItems(viewProj * WorldCache.FlipY, ItemFilter.Cached, ref stats);
                    restored = worldCache.EndBuild();
                    stats.CacheRebuilt = true;
                }
                if (!restored)
                {
                    // The window cannot hold the picture after all: everything drawn, as without the cache.
                    Raylib.ClearBackground(ToRl(_clearColor));
                    DrawItems(viewProj, ItemFilter.All, ref stats);
                    cached = false;
                }
            }
            if (cached) DrawItems(viewProj, ItemFilter.NotCached, ref stats);
        }
        else DrawItems(viewProj, ItemFilter.All, ref stats);
        Rlgl.EnableColorBlend();

        _particlePass!.Draw(engine.Graphics, position, forward, rotation, p.Near, _lighting.SunIntensity, ref stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        stats.Cameras++;
    }

    private void GatherLights(GraphicsRegistry g, Vector3 focus)
    {
        _lighting.Gather(g, focus, _staticPoints);
        if (_bake.Bake(_staticPoints)) UploadBake();
        _bakedActive = _bake.LightCount > 0 && _bakedTexture.Id != 0 && _lit!.IsCustom && !_probe.NoBakedLight;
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

    private void CollectItems(GraphicsRegistry g, Vector3 cameraPosition, Vector3 forward, ref RenderStats stats)
    {
        _itemCount = 0;
        _runCount = 0;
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
            if (_occluder.Hides(box.center, box.extents)) { stats.Occluded++; continue; }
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
            bool isStatic = (_caching || (_bakedActive && shader == ShaderLit)) && SceneLighting.IsStatic(r.gameObject);
            bool baked = _bakedActive && shader == ShaderLit && isStatic;
            bool cached = _caching && (isStatic || Settled(r, ref model, tint, mesh, shader));
            // A settled mesh is drawn where it stopped (a hair from where it is): its box from there too.
            if (cached && !isStatic) box = mesh.bounds.Transformed(model);
            if (!entry.Tiled)
            {
                AddItem(entry, -1, shader, baked, cached, model, tint, box.center, box.extents, cameraPosition, forward);
                continue;
            }
            // Tiles: each culled, lit and ordered on its own.
            for (int p = 0; p < entry.Parts.Length; p++)
            {
                var tile = new Bounds(entry.PartCenters[p], entry.PartExtents[p] * 2f).Transformed(model);
                var extents = tile.extents;
                if (!CameraMath.BoxInFrustum(_planes, tile.center, extents)) { stats.MeshesCulled++; continue; }
                if (_occluder.Hides(tile.center, extents)) { stats.Occluded++; continue; }
                AddItem(entry, p, shader, baked, cached, model, tint, tile.center, extents, cameraPosition, forward);
            }
        }
        // Grouped by look, then front to back so hidden pixels skip shading.
        _items.AsSpan(0, _itemCount).Sort(CompareItems);
    }

    /// <summary>
    /// Whether a mesh that is not static has stayed as it is (mesh and its version, colour, look the same, and its
    /// place within <see cref="SceneLighting.StillPixels"/> of where it stopped, as the view shows it) for
    /// <see cref="SettleFrames"/> frames: a car that stopped, a gate, a crashed car the physics nudges by a hair each
    /// frame; it then joins the cached picture, drawn where it stopped (<paramref name="model"/> becomes that place),
    /// until it changes.
    /// </summary>
    private bool Settled(MeshRenderer r, ref Matrix4x4 model, Vector4 color, Ringbolt.Platform.Mesh mesh, int shader)
    {
        bool same = _still.TryGetValue(r, out var s) && s.Color == color && ReferenceEquals(s.Mesh, mesh)
            && s.Version == mesh.version && s.Shader == shader;
        if (s.Times.Step(same, same && StoodStill(s.Model, model, mesh.bounds), _frame))
        {
            s.Model = model;
            s.Color = color;
            s.Mesh = mesh;
            s.Version = mesh.version;
            s.Shader = shader;
        }
        _still[r] = s;
        if (!s.Times.Settled(_frame)) return false;
        model = s.Model;
        return true;
    }

    /// <summary>Whether every corner of a mesh's bounds shows within <see cref="SceneLighting.StillPixels"/> of where it was.</summary>
    private bool StoodStill(in Matrix4x4 was, in Matrix4x4 model, Bounds bounds)
    {
        if (was == model) return true;
        var min = bounds.min;
        var max = bounds.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (SceneLighting.PixelShift(_viewProj, _targetW, _targetH, Vector3.Transform(corner, was), Vector3.Transform(corner, model))
                > SceneLighting.StillPixels)
                return false;
        }
        return true;
    }

    /// <summary>Where the lights of <paramref name="lights"/> can reach on the item being listed (see <see cref="LightOn"/>).</summary>
    private PixelRect Reach(uint lights)
    {
        var reach = default(PixelRect);
        for (int bit = 0; bit < 32; bit++)
            if ((lights & (1u << bit)) != 0) reach = reach.Union(_itemReach[bit]);
        return reach;
    }

    private readonly PixelRect[] _itemReach = new PixelRect[32];
    private readonly Vector3[] _conePoints = new Vector3[SceneLighting.ConeInBoxPoints];

    /// <summary>
    /// Whether the lit passes keep to where each light can land on each item (the part of its cone or sphere inside
    /// the item's box, on screen) rather than to the light's whole reach on screen. On by default; off for tests and
    /// measurements that set the two side by side.
    /// </summary>
    internal bool TightLightReach { get; set; } = true;

    /// <summary>
    /// The pixels light <paramref name="bit"/> (numbered as in <see cref="SceneLighting.MaskFor"/>) can reach on a
    /// world-space box: a spot's cone cut to the box (for a tile of ground, the beam's footprint on it), a point
    /// light's range cut to it; on screen, rounded outwards.
    /// </summary>
    private PixelRect LightOn(int bit, Vector3 center, Vector3 extents)
    {
        if (!TightLightReach || _probe.WholeLightReach) return _lightRects[bit];
        var min = center - extents;
        var max = center + extents;
        int n = bit < 16 ? SceneLighting.ConeInBox(_lighting.Spots[bit], min, max, _conePoints) : -1;
        _hullCount[bit] = 0;
        if (n == 0) return default;
        if (n > 0)
        {
            var rect = CameraMath.PointsToPixels(_viewProj, _conePoints.AsSpan(0, n), _targetW, _targetH);
            if (!rect.IsEmpty) Hull(bit, n);
            return rect;
        }
        _lighting.ReachBox(bit, out var reachMin, out var reachMax);
        min = Vector3.Max(min, reachMin);
        max = Vector3.Min(max, reachMax);
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return default;
        return CameraMath.BoxToPixels(_viewProj, min, max, _targetW, _targetH);
    }

    /// <summary>Room for the outline of one light on one item (see <see cref="Hull"/>).</summary>
    private const int HullRoom = SceneLighting.ConeInBoxPoints;
    private readonly Vector2[] _hulls = new Vector2[32 * HullRoom];
    private readonly int[] _hullCount = new int[32];

    /// <summary>
    /// The outline on screen (pixels, top-left origin; a convex polygon, counter-clockwise as the screen shows it)
    /// of the first <paramref name="n"/> of <see cref="_conePoints"/>: where light <paramref name="bit"/> can land on
    /// the item being listed. None (the light's rectangle stands for it) when a point lies behind the camera.
    /// </summary>
    private void Hull(int bit, int n)
    {
        var points = _hulls.AsSpan(bit * HullRoom, HullRoom);
        for (int i = 0; i < n; i++)
        {
            var clip = Vector4.Transform(new Vector4(_conePoints[i], 1f), _viewProj);
            if (clip.W <= 1e-4f) return;
            var q = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * _targetW, (0.5f - clip.Y / clip.W * 0.5f) * _targetH);
            // In order of x, then y (few points: an insertion sort).
            int at = i;
            while (at > 0 && (points[at - 1].X > q.X || (points[at - 1].X == q.X && points[at - 1].Y > q.Y)))
            {
                points[at] = points[at - 1];
                at--;
            }
            points[at] = q;
        }
        // Andrew's monotone chain, the lower then the upper side, into the room behind the sorted points.
        Span<Vector2> hull = stackalloc Vector2[2 * HullRoom];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        k = System.Math.Max(1, k - 1);
        hull[..System.Math.Min(k, HullRoom)].CopyTo(points);
        _hullCount[bit] = System.Math.Min(k, HullRoom);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// The columns (left, right; pixels) of the rows <paramref name="top"/> to <paramref name="bottom"/> that light
    /// <paramref name="bit"/> can reach on the item being listed: its outline's extent there, widened to whole pixels
    /// with a pixel to spare as <see cref="CameraMath.PointsToPixels"/> rounds; its rectangle's columns where it has no outline.
    /// </summary>
    private (int Left, int Right) Columns(int bit, int top, int bottom)
    {
        int n = _hullCount[bit];
        var reach = _itemReach[bit];
        if (n == 0) return reach.IsEmpty || reach.Y >= bottom || reach.Y + reach.Height <= top ? (0, 0) : (reach.X, reach.X + reach.Width);
        var hull = _hulls.AsSpan(bit * HullRoom, n);
        float y0 = top - 1f, y1 = bottom + 1f;
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % n];
            if (a.Y >= y0 && a.Y <= y1) { x0 = MathF.Min(x0, a.X); x1 = MathF.Max(x1, a.X); }
            if (a.Y == b.Y) continue;
            for (int side = 0; side < 2; side++)
            {
                float y = side == 0 ? y0 : y1;
                if ((a.Y - y) * (b.Y - y) > 0f) continue;
                float x = a.X + (b.X - a.X) * ((y - a.Y) / (b.Y - a.Y));
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x);
            }
        }
        if (x0 > x1) return (0, 0);
        return ((int)MathF.Floor(x0) - 1, (int)MathF.Ceiling(x1) + 1);
    }

    /// <summary>Where each selected local light can reach on screen this camera (see <see cref="SceneLighting.ReachBox"/>).</summary>
    private void LightRects()
    {
        for (int i = 0; i < _spotPlanesValid.Length; i++)
            _spotPlanesValid[i] = i < _lighting.SpotCount && SceneLighting.PyramidPlanes(_lighting.Spots[i],
                _spotPlanes.AsSpan(i * SceneLighting.PyramidPlaneCount, SceneLighting.PyramidPlaneCount));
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
    private void AddItem(GpuMeshCache.Entry entry, int part, int shader, bool baked, bool cached, in Matrix4x4 model, Vector4 color,
        Vector3 center, Vector3 extents, Vector3 cameraPosition, Vector3 forward)
    {
        uint lights = 0;
        PixelRect moving = default, lampReach = default;
        bool lamps = false;
        if (shader == ShaderLit)
        {
            lights = _probe.NoLocalLights ? 0 : _lighting.MaskFor(center, extents, skipStatic: baked);
            for (int bit = 0; bit < 32; bit++)
                if ((lights & (1u << bit)) != 0) moving = moving.Union(_itemReach[bit] = LightOn(bit, center, extents));
            if (baked)
                for (int i = 0; i < _staticPoints.Count; i++)
                {
                    var p = _staticPoints[i];
                    if (!SceneLighting.Reaches(p.Position, p.Range + BakedReachMargin, center, extents)) continue;
                    lamps = true;
                    lampReach = lampReach.Union(_staticRects[i]);
                }
        }
        float depth = Vector3.Dot(center - cameraPosition, forward);
        int mark = cached ? WorldCache.StaticMark(_cachedSurfaces++) : 0;
        bool lit = lights != 0 || lamps;
        var box = lit || _wantBoxes ? CameraMath.BoxToPixels(_viewProj, center - extents, center + extents, _targetW, _targetH) : default;
        Add(new DrawItem { Shader = shader, Depth = depth, Model = model, Color = color, Mesh = entry, Part = part, Cached = cached, Mark = mark, Box = _wantBoxes ? box : default });
        if (!lit) return;
        if (cached)
        {
            // The baked lamps' and the settled lights' light belongs to the cached picture; only the moving
            // lights' reach is painted every frame (with all the other light too, which it paints over there).
            uint still = lights & _settledMask, moves = lights & ~_settledMask;
            if (still != 0)
                AddLit(lamps ? ShaderLitLocalBaked : ShaderLitLocal, still, Reach(still).Union(lampReach).Intersect(box), depth, model, color, entry, part, cached: true);
            else if (lamps) AddLit(ShaderLitBaked, 0, lampReach.Intersect(box), depth, model, color, entry, part, cached: true);
            if (moves != 0)
            {
                int passes = Clusters(moves, box);
                for (int c = 0; c < passes; c++)
                {
                    // With the settled lights that land there too: the pass paints the whole light over the picture's.
                    uint mask = _clusterMasks[c];
                    for (int bit = 0; bit < 32; bit++)
                        if ((still & (1u << bit)) != 0 && !_itemReach[bit].Intersect(_clusterRects[c]).IsEmpty) mask |= 1u << bit;
                    AddLit(lamps ? ShaderLitLocalBaked : ShaderLitLocal, mask, _clusterRects[c], depth, model, color, entry, part, cached: false, mark: mark);
                }
            }
            return;
        }
        if (!lamps && lights != 0)
        {
            int passes = Clusters(lights, box);
            if (passes == 1 && _clusterRects[0] == box && WholeLitItems && !_probe.LitOverPlain)
            {
                // Its lights reach all of it: the lit pass alone draws it (depth and marks too), in place of the
                // first drawing, which it would paint over everywhere.
                _itemCount--;
                Add(new DrawItem
                {
                    Shader = ShaderLitLocal, Lights = _clusterMasks[0], Scissor = box, Depth = depth, Model = model, Color = color,
                    Mesh = entry, Part = part, Whole = true,
                });
                return;
            }
            for (int c = 0; c < passes; c++)
                AddLit(ShaderLitLocal, _clusterMasks[c], _clusterRects[c], depth, model, color, entry, part, cached: false);
            return;
        }
        AddLit(lights == 0 ? ShaderLitBaked : lamps ? ShaderLitLocalBaked : ShaderLitLocal, lights, moving.Union(lampReach).Intersect(box),
            depth, model, color, entry, part, cached: false);
    }

    private readonly PixelRect[] _clusterRects = new PixelRect[32];
    private readonly uint[] _clusterMasks = new uint[32];

    /// <summary>
    /// Groups the lights of <paramref name="lights"/> by where they land on the item being listed (their reach within
    /// <paramref name="box"/>): lights whose reaches overlap share a group, and groups are merged until no two
    /// groups' rectangles share a pixel. Each pixel any of the lights reaches is then in one group's rectangle, and
    /// only that group's lights reach it, so a pass per group with only its lights paints what one pass with all of
    /// them over their union would, over fewer pixels and with fewer lights each. Fills <see cref="_clusterRects"/>
    /// and <see cref="_clusterMasks"/>; returns how many groups.
    /// </summary>
    private int Clusters(uint lights, in PixelRect box)
    {
        int n = 0;
        for (int bit = 0; bit < 32; bit++)
        {
            if ((lights & (1u << bit)) == 0) continue;
            var r = _itemReach[bit].Intersect(box);
            if (r.IsEmpty) continue;
            _clusterRects[n] = r;
            _clusterMasks[n] = 1u << bit;
            n++;
        }
        if (!SplitLitPasses || _probe.OneLitPass)
        {
            for (int i = 1; i < n; i++)
            {
                _clusterRects[0] = _clusterRects[0].Union(_clusterRects[i]);
                _clusterMasks[0] |= _clusterMasks[i];
            }
            return System.Math.Min(n, 1);
        }
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (_clusterRects[i].Intersect(_clusterRects[j]).IsEmpty) continue;
                _clusterRects[i] = _clusterRects[i].Union(_clusterRects[j]);
                _clusterMasks[i] |= _clusterMasks[j];
                n--;
                _clusterRects[j] = _clusterRects[n];
                _clusterMasks[j] = _clusterMasks[n];
                j--;
                merged = true;
            }
        }
        return n;
    }

    /// <summary>
    /// Whether an item that lights land on apart (two cars' beams on one tile) gets a pass per group of lights (see
    /// <see cref="Clusters"/>) rather than one over all of them. On by default; off for tests that set the two side by side.
    /// </summary>
    internal bool SplitLitPasses { get; set; } = true;

    private void AddLit(int shader, uint lights, PixelRect scissor, float depth, in Matrix4x4 model, Vector4 color,
        GpuMeshCache.Entry entry, int part, bool cached, int mark = 0)
    {
        if (scissor.IsEmpty) return;
        if (shader == ShaderLitLocal && lights != 0 && BandedLitPasses && !_probe.WholeRectangles
            && scissor.Height >= 2 * BandRows && scissor.Width * scissor.Height >= BandArea)
        {
            // In bands of rows, each as narrow as the lights' outlines there (see Columns); neighbouring bands are
            // drawn as one where that paints fewer pixels more than a pass costs.
            int bands = System.Math.Min(MaxBands, scissor.Height / BandRows), n = 0;
            Span<PixelRect> cut = stackalloc PixelRect[MaxBands];
            for (int b = 0; b < bands; b++)
            {
                int top = scissor.Y + scissor.Height * b / bands, bottom = scissor.Y + scissor.Height * (b + 1) / bands;
                int left = int.MaxValue, right = int.MinValue;
                for (int bit = 0; bit < 32; bit++)
                {
                    if ((lights & (1u << bit)) == 0) continue;
                    var (l, r) = Columns(bit, top, bottom);
                    if (l >= r) continue;
                    left = System.Math.Min(left, l);
                    right = System.Math.Max(right, r);
                }
                if (left >= right) continue;
                var band = new PixelRect(left, top, right - left, bottom - top).Intersect(scissor);
                if (!band.IsEmpty) cut[n++] = band;
            }
            while (n > 1)
            {
                int best = -1, least = int.MaxValue;
                for (int b = 0; b + 1 < n; b++)
                {
                    // Only bands that touch: a gap between them is left unpainted.
                    if (cut[b].Y + cut[b].Height != cut[b + 1].Y) continue;
                    var both = cut[b].Union(cut[b + 1]);
                    int more = both.Width * both.Height - cut[b].Width * cut[b].Height - cut[b + 1].Width * cut[b + 1].Height;
                    if (more < least) { least = more; best = b; }
                }
                if (best < 0 || least > PassPixels) break;
                cut[best] = cut[best].Union(cut[best + 1]);
                for (int b = best + 1; b + 1 < n; b++) cut[b] = cut[b + 1];
                n--;
            }
            for (int b = 0; b < n; b++) AddPass(shader, lights, cut[b], depth, model, color, entry, part, cached, mark);
            return;
        }
        AddPass(shader, lights, scissor, depth, model, color, entry, part, cached, mark);
    }

    /// <summary>
    /// Whether a big lit pass is cut into bands of rows, each only as wide as its lights' outlines on the item there,
    /// instead of one rectangle round them (a beam crossing a tile slantwise fills little of its rectangle). On by
    /// default; off for tests and measurements that set the two side by side.
    /// </summary>
    internal bool BandedLitPasses { get; set; } = true;

    /// <summary>
    /// Whether a moving item all of which its lights' reach covers is drawn by its lit pass alone, not drawn first
    /// and then painted over whole. On by default; off for tests and measurements that set the two side by side.
    /// </summary>
    internal bool WholeLitItems { get; set; } = true;

    /// <summary>
    /// A pass is cut into bands of at least <see cref="BandRows"/> rows, at most <see cref="MaxBands"/>, when it covers
    /// <see cref="BandArea"/> pixels or more (tests of a small window set them lower).
    /// </summary>
    internal int BandRows { get; set; } = 12;
    internal int BandArea { get; set; } = 1500;
    private const int MaxBands = 6;

    /// <summary>
    /// About what one more lit pass costs, in pixels painted (measured on a software renderer): neighbouring bands are
    /// drawn as one where that paints no more pixels than this more. Tests set it to 0 to see every band.
    /// </summary>
    internal int PassPixels { get; set; } = 1500;

    private void AddPass(int shader, uint lights, in PixelRect scissor, float depth, in Matrix4x4 model, Vector4 color,
        GpuMeshCache.Entry entry, int part, bool cached, int mark)
    {
        int runFrom = _runCount, runs = 0;
        if (ReachedTrianglesOnly && !_probe.AllTriangles)
        {
            runs = ReachedRuns(shader == ShaderLitLocal ? lights : 0, scissor, model, entry, part);
            if (runs == 0) return;
        }
        Add(new DrawItem
        {
            Shader = shader,
            Lights = lights,
            Scissor = scissor,
            Depth = depth,
            Model = model,
            Color = color,
            Mesh = entry,
            Part = part,
            Cached = cached,
            OverPicture = mark != 0,
            Mark = mark,
            RunFrom = runFrom,
            Runs = runs,
        });
    }

    /// <summary>
    /// Whether a lit pass draws only the runs of triangles (see <see cref="GpuMeshCache.ChunkTriangles"/>) its
    /// lights can reach and its scissor shows, rather than every triangle of the item. On by default; off for tests
    /// and measurements that set the two side by side.
    /// </summary>
    internal bool ReachedTrianglesOnly { get; set; } = true;

    private int[] _runPart = new int[256], _runFirst = new int[256], _runTriangles = new int[256];
    /// <summary>This camera's selected spots' pyramids (see <see cref="SceneLighting.PyramidPlanes"/>), by spot.</summary>
    private readonly Vector4[] _spotPlanes = new Vector4[ShaderSources.MaxSpotLights * SceneLighting.PyramidPlaneCount];
    private readonly bool[] _spotPlanesValid = new bool[ShaderSources.MaxSpotLights];
    private int _runCount;

    /// <summary>
    /// Lists (from <see cref="_runCount"/> on) the runs of triangles of the item's part (every part for -1) a lit pass
    /// must draw: those whose bounds, placed by <paramref name="model"/>, meet the reach of a light of
    /// <paramref name="lights"/> (none given: any light, as for the baked lamps' passes) and show within
    /// <paramref name="scissor"/>. Neighbouring runs are drawn as one; the triangles keep their order. Returns how
    /// many runs (0: the pass would paint nothing the first drawing did not).
    /// </summary>
    private int ReachedRuns(uint lights, in PixelRect scissor, in Matrix4x4 model, GpuMeshCache.Entry entry, int part)
    {
        int from = _runCount;
        var parts = entry.Parts;
        int p0 = part < 0 ? 0 : part, p1 = part < 0 ? parts.Length : part + 1;
        for (int p = p0; p < p1 && p < entry.ChunkMin.Length; p++)
        {
            var lows = entry.ChunkMin[p];
            var highs = entry.ChunkMax[p];
            int triangles = parts[p].TriangleCount;
            int start = -1;
            for (int c = 0; c <= lows.Length; c++)
            {
                bool hit = c < lows.Length && ChunkReached(lights, scissor, model, lows[c], highs[c]);
                if (hit)
                {
                    if (start < 0) start = c;
                    continue;
                }
                if (start < 0) continue;
                int first = start * GpuMeshCache.ChunkTriangles;
                AddRun(p, first, System.Math.Min(triangles, c * GpuMeshCache.ChunkTriangles) - first);
                start = -1;
            }
        }
        return _runCount - from;
    }

    private void AddRun(int part, int first, int triangles)
    {
        if (_runCount == _runPart.Length)
        {
            Array.Resize(ref _runPart, _runCount * 2);
            Array.Resize(ref _runFirst, _runCount * 2);
            Array.Resize(ref _runTriangles, _runCount * 2);
        }
        _runPart[_runCount] = part;
        _runFirst[_runCount] = first;
        _runTriangles[_runCount] = triangles;
        _runCount++;
    }

    /// <summary>Whether a run of triangles (its local bounds <paramref name="low"/>..<paramref name="high"/>) can take light from the pass.</summary>
    private bool ChunkReached(uint lights, in PixelRect scissor, in Matrix4x4 model, Vector3 low, Vector3 high)
    {
        var box = Bounds.FromMinMax(low, high).Transformed(model);
        var center = box.center;
        var extents = box.extents;
        if (lights != 0)
        {
            bool any = false;
            float radius = extents.Length();
            for (int bit = 0; bit < 32 && !any; bit++)
            {
                if ((lights & (1u << bit)) == 0) continue;
                if (bit < 16)
                {
                    ref readonly var spot = ref _lighting.Spots[bit];
                    any = SceneLighting.Reaches(spot.Position, spot.Range, center, extents) && SceneLighting.ConeReaches(spot, center, radius)
                        && (!_spotPlanesValid[bit] || !SceneLighting.OutsideAPlane(
                            _spotPlanes.AsSpan(bit * SceneLighting.PyramidPlaneCount, SceneLighting.PyramidPlaneCount), center, extents));
                }
                else
                {
                    ref readonly var point = ref _lighting.Points[bit - 16];
                    any = SceneLighting.Reaches(point.Position, point.Range, center, extents);
                }
            }
            if (!any) return false;
        }
        return !CameraMath.BoxToPixels(_viewProj, center - extents, center + extents, _targetW, _targetH).Intersect(scissor).IsEmpty;
    }

    private void Add(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
        if (!item.Cached) return;
        // What the cached picture is drawn from, item by item (see CacheKey).
        ref var d = ref _cachedItems;
        d.Add(item.Shader);
        d.Add(item.Part);
        d.Add(item.Model);
        d.Add(item.Color);
        d.Add(item.Scissor);
        d.Add((int)item.Lights);
        d.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(item.Mesh));
        d.Add(item.Mesh.Version);
        d.Add((int)item.Mesh.Parts[0].VaoId);
    }

    /// <summary>
    /// The key of this camera's static picture: the cached items (gathered as they were listed) and everything
    /// else their pixels depend on: the view, the target's size, the clear colour, the sun, ambient, fog and veil,
    /// the camera's place (fog) and the baked lamp map.
    /// </summary>
    private long CacheKey(in Matrix4x4 viewProj, Vector3 cameraPosition)
    {
        var d = _cachedItems;
        d.Add(viewProj);
        d.Add(cameraPosition);
        d.Add(_targetW);
        d.Add(_targetH);
        d.Add(new Vector4(_clearColor.r, _clearColor.g, _clearColor.b, _clearColor.a));
        var l = _lighting;
        d.Add(l.LightDirection);
        d.Add(l.LightColor);
        d.Add(l.AmbientSky);
        d.Add(l.AmbientGround);
        d.Add(l.FogColor);
        d.Add(l.FogStart);
        d.Add(l.FogEnd);
        d.Add(l.SelfLitGain);
        d.Add(l.Veil);
        // The settled lights a cached pass may take (their bits are in the items' masks).
        for (int i = 0; i < l.SpotCount; i++)
        {
            if ((_settledMask & (1u << i)) == 0) continue;
            ref readonly var spot = ref l.Spots[i];
            d.Add(i);
            d.Add(spot.Position);
            d.Add(spot.Direction);
            d.Add(spot.Color);
            d.Add(spot.Range);
            d.Add(spot.CosOuter);
            d.Add(spot.CosInner);
        }
        for (int i = 0; i < l.PointCount; i++)
        {
            if ((_settledMask & (1u << (16 + i))) == 0) continue;
            ref readonly var point = ref l.Points[i];
            d.Add(16 + i);
            d.Add(point.Position);
            d.Add(point.Color);
            d.Add(point.Range);
        }
        d.Add(_bakedActive);
        if (_bakedActive)
        {
            d.Add(_bake.BakedSignature);
            d.Add(_bake.Rect);
            d.Add((int)_bakedTexture.Id);
        }
        return d.Value;
    }

    private enum ItemFilter { All, Cached, NotCached }


    private unsafe void DrawItems(in Matrix4x4 viewProj, ItemFilter filter, ref RenderStats stats)
    {
        _current = null;
        _uploadedLights = uint.MaxValue;
        _uploadedProgram = null;
        // Meshes wind their front faces clockwise as the camera sees them (left-handed); the view's Z flip keeps
        // the picture's orientation, so they stay clockwise on screen, where OpenGL's front faces are
        // counter-clockwise. Culling the "front" side therefore removes our back faces.
        // The cached picture is drawn upside down (see WorldCache.FlipY): its winding turns over.
        bool upsideDown = filter == ItemFilter.Cached;
        Rlgl.SetCullFace(upsideDown ? CullBack : CullFront);
        bool flipped = false, scissored = false;
        int marking = 0;
        if (_bakedActive)
        {
            Rlgl.ActiveTextureSlot(LitShader.BakedSlot);
            Rlgl.EnableTexture(_bakedTexture.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (filter != ItemFilter.All && item.Cached != (filter == ItemFilter.Cached))
            {
                if (item.Cached) stats.FromCache++;
                continue;
            }
            bool local = item.Shader is ShaderLitBaked or ShaderLitLocal or ShaderLitLocalBaked;
            if (!_clip.IsEmpty)
            {
                // A kept frame drawn again in part: what cannot touch the rectangle is left out.
                var reach = local ? item.Scissor : item.Box;
                if (!reach.IsEmpty && reach.Intersect(_clip).IsEmpty) continue;
            }
            // A mirroring model matrix turns the winding over; cull the other side for it.
            bool mirror = item.Model.GetDeterminant() < 0f;
            if (mirror != flipped)
            {
                Rlgl.SetCullFace(mirror != upsideDown ? CullBack : CullFront);
                flipped = mirror;
            }

            if (local && !scissored)
            {
                // The local-light pass: the surfaces are in the depth buffer already; paint over them in place
                // (over the cached picture's depth, which may be a step off: see WorldCache).
                scissored = true;
                Rlgl.DisableDepthMask();
                Rlgl.EnableScissorTest();
            }
            if (filter != ItemFilter.All)
            {
                // The stencil marks of the cached picture (see WorldCache): the picture's surfaces write their
                // numbers, what moves writes its own over them, and a repaint of a static surface keeps to its number.
                int mode = filter == ItemFilter.Cached ? (local ? 0 : item.Mark)
                    : !local || item.Whole ? WorldCache.MovingMark
                    : item.OverPicture ? -item.Mark : 0;
                if (mode != marking)
                {
                    marking = mode;
                    if (mode > 0) _cache!.Mark(mode);
                    else if (mode < 0) _cache!.RepaintOverPicture(-mode);
                    else _cache!.Plain();
                }
            }
            if (local)
            {
                var r = _clip.IsEmpty ? item.Scissor : item.Scissor.Intersect(_clip);
                Rlgl.Scissor(r.X, upsideDown ? r.Y : _targetH - r.Y - r.Height, r.Width, r.Height);
                stats.LocallyLit++;
                stats.LocalPixels += r.Width * r.Height;
            }
            if (!local || item.Whole) stats.MeshesDrawn++;
            Use(item.Shader, item.Lights);
            if (item.Whole) Rlgl.EnableDepthMask();
            DrawOne(ref item, viewProj, ref stats);
            if (item.Whole) Rlgl.DisableDepthMask();
        }
        if (scissored)
        {
            if (_clip.IsEmpty) Rlgl.DisableScissorTest();
            else Rlgl.Scissor(_clip.X, _targetH - _clip.Y - _clip.Height, _clip.Width, _clip.Height);
            Rlgl.EnableDepthMask();
        }
        if (marking != 0) _cache!.Plain();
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
        bool local = shaderIndex is ShaderLitLocal or ShaderLitLocalBaked;
        var program = local ? LocalProgram(shaderIndex == ShaderLitLocalBaked, lights) : Program(shaderIndex);
        if (!ReferenceEquals(program, _current))
        {
            _current = program;
            var shader = program.Shader;
            Rlgl.EnableShader(shader.Id);
            unsafe
            {
                _locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
                _locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
                _locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
                _locColor = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            }
            if (!program.IsCustom)
            {
                // Raylib's default shader samples a texture: give it the plain white one.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            }
        }
        if (local && (lights != _uploadedLights || !ReferenceEquals(program, _uploadedProgram)))
        {
            _uploadedLights = lights;
            _uploadedProgram = program;
            ((LitShader)program).ApplyLocal(_lighting, lights);
        }
    }

    /// <summary>
    /// Whether a lit pass takes the program made for its exact number of lights (see <see cref="LocalProgram"/>). On by
    /// default; off for tests and measurements that set the two side by side.
    /// </summary>
    internal bool ExactLightPrograms { get; set; } = true;

    /// <summary>Local-light programs made for exactly this many cone lights (0 to this) and point lights; more take the general one.</summary>
    private const int ExactSpots = 3, ExactPoints = 1;
    private readonly LitShader?[] _localPrograms = new LitShader?[2 * (ExactSpots + 2) * (ExactPoints + 2)];
    /// <summary>Counts the cameras drawn: a program's frame uniforms are set once per camera (see <see cref="LitShader.AppliedFor"/>).</summary>
    private int _cameraStamp;
    private Vector3 _cameraPosition;

    private int _programsMade;

    /// <summary>Whether every program for an exact number of lights is made (see <see cref="MakeNextProgram"/>).</summary>
    internal bool LightProgramsMade => _programsMade == _localPrograms.Length;

    /// <summary>
    /// Makes the next of the local-light programs for an exact number of lights: one a frame from the first frame
    /// drawn (16 programs, 2-5 ms each here), so that none holds up the window before its first frames, nor is made
    /// (its source text allocated) later, in the middle of a run. Until a program is made the general one paints.
    /// </summary>
    private void MakeNextProgram()
    {
        int index = _programsMade++;
        int points = index % (ExactPoints + 2), spots = index / (ExactPoints + 2) % (ExactSpots + 2);
        bool baked = index >= (ExactSpots + 2) * (ExactPoints + 2);
        var general = baked ? _litLocalBaked! : _litLocal!;
        if (spots > ExactSpots || points > ExactPoints || !general.IsCustom)
        {
            _localPrograms[index] = general;
            return;
        }
        var program = new LitShader(Warn, baked ? LitVariant.LocalBaked : LitVariant.Local, spots, points);
        if (!program.IsCustom)
        {
            program.Dispose();
            program = general;
        }
        _localPrograms[index] = program;
    }

    /// <summary>
    /// The local-light program for a pass lit by the lights in <paramref name="lights"/>: one made for exactly their
    /// number (its loops unrolled, none run idle).
    /// </summary>
    private LitShader LocalProgram(bool baked, uint lights)
    {
        int spots = System.Math.Min(System.Numerics.BitOperations.PopCount(lights & 0xFFFFu), ExactSpots + 1);
        int points = System.Math.Min(System.Numerics.BitOperations.PopCount(lights >> 16), ExactPoints + 1);
        var general = baked ? _litLocalBaked! : _litLocal!;
        if (!general.IsCustom || !ExactLightPrograms || _probe.GeneralLightLoops) return general;
        int index = ((baked ? 1 : 0) * (ExactSpots + 2) + spots) * (ExactPoints + 2) + points;
        var program = _localPrograms[index] ?? general;
        if (program.AppliedFor != _cameraStamp)
        {
            program.Apply(_lighting, _cameraPosition);
            if (baked) program.SetBakedMap(_bake.Rect);
            program.AppliedFor = _cameraStamp;
        }
        return program;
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
        _cameraStamp++;
        _cameraPosition = cameraPosition;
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
        if (item.Runs > 0)
        {
            for (int r = item.RunFrom; r < item.RunFrom + item.Runs; r++)
            {
                if (!Rlgl.EnableVertexArray(parts[_runPart[r]].VaoId)) continue;
                RlNative.rlDrawVertexArrayElements(_runFirst[r] * 3, _runTriangles[r] * 3, null);
                stats.DrawCalls++;
                stats.Triangles += _runTriangles[r];
            }
            return;
        }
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

    private void Sweep()
    {
        if (_graphics is not null) _meshes.KeepLive(_graphics.renderers, _frame);
        _meshes.Sweep(_frame);
        _textures.Sweep(_frame);
        _uiPass?.Sweep();
        _occluder.Sweep();
        _lighting.Sweep();
        _gone.Clear();
        foreach (var kv in _still)
            if (_frame - kv.Value.Times.Seen > SettleFrames * 4 || kv.Key.IsDestroyed) _gone.Add(kv.Key);
        for (int i = 0; i < _gone.Count; i++) _still.Remove(_gone[i]);
        _gone.Clear();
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
        _textures.Dispose();
        if (_atlasTexture.Id != 0) Raylib.UnloadTexture(_atlasTexture);
        _post?.Dispose();
        _worldCache?.Dispose();
        _directCache?.Dispose();
        _frameCache?.Dispose();
        _edge?.Dispose();
        _lit?.Dispose();
        _litBaked?.Dispose();
        _litLocal?.Dispose();
        _litLocalBaked?.Dispose();
        foreach (var program in _localPrograms)
            if (program is not null && !ReferenceEquals(program, _litLocal) && !ReferenceEquals(program, _litLocalBaked)) program.Dispose();
        _locked?.Dispose();
        _unlit?.Dispose();
        _ui?.Dispose();
    }

    // ---- Helpers ----

    internal static byte Byte(float v) => (byte)System.Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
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

