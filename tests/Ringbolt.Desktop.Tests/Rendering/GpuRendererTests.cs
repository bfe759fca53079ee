/*
 * Runs the renderer's real shaders, mesh cache and UI drawing on a hidden window and checks the
 * pixels and counters that come back. One GpuWindow fixture opens the window and holds the
 * Renderer, which the tests in the "GPU window" collection share. A scene test makes a TestHost,
 * builds its objects with the helpers at the end (Camera, Sun, Box, Grid) and then draws. Shoot
 * renders into a 64 by 64 target, while the UI tests draw a whole frame to the 96 by 96 window.
 * The tests then sample single pixels, where row 0 is the top of the picture. Without a display
 * the fixture stays empty and the two Display attributes skip the tests.
 */
using System.Numerics;
using Raylib_cs;
using Ringbolt.Desktop.Rendering;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using PColor = Ringbolt.Platform.Color;
using PMaterial = Ringbolt.Platform.Material;
using PMesh = Ringbolt.Platform.Mesh;
using PTexture = Ringbolt.Platform.Texture2D;

namespace Ringbolt.Desktop.Tests.Rendering;

/// <summary>A fact that runs only where an X display answers (CI provides Xvfb); elsewhere it is skipped.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit runs a test whose Skip is null and otherwise reports the text as the reason, so
        // the display check's own message shows up in the test results.
        if (!DisplayCheck.IsReachable(out var problem)) Skip = problem;
    }
}

/// <summary>A theory that runs only where an X display answers.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.IsReachable(out var problem)) Skip = problem;
    }
}

/// <summary>One hidden window and renderer for the GPU tests (Raylib allows one window per process).</summary>
public sealed class GpuWindow : IDisposable
{
    /// <summary>
    /// Null when no display answered. Tests that use it must carry a Display attribute, so that
    /// they are skipped before they touch it.
    /// </summary>
    public Renderer? Renderer { get; }
    public Log Log { get; } = new();

    public GpuWindow()
    {
        // The fixture can be constructed although its tests are skipped, so a missing display must
        // leave it empty and not throw.
        if (!DisplayCheck.IsReachable(out _)) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when it creates the window, so this has to come before
        // InitWindow, or a visible window would open.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(96, 96, "renderer tests");
        // The renderer needs the graphics context that InitWindow creates, hence it is made and
        // initialised after the window.
        Renderer = new Renderer(Log);
        Renderer.Init();
    }

    public void Dispose()
    {
        // With no renderer no window was opened either, so there is nothing to close. Otherwise
        // the renderer goes first, because its GPU objects belong to the context that CloseWindow
        // destroys.
        if (Renderer is null) return;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// The window and its context are process-wide state in Raylib, so test classes that use them join
/// this collection by name, share the one fixture and do not run in parallel with other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuWindow>
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "GPU window";
}

/// <summary>
/// Renders tiny scenes with the real shaders into an off-screen target and reads the pixels back, checking the
/// conventions end to end: orientation, winding, colours, lights and the locked look.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GpuRendererTests
{
    /// <summary>
    /// Width and height in pixels of the off-screen target. It is square, so a distance covers as
    /// many pixels across as it does down.
    /// </summary>
    private const int Size = 64;
    private readonly GpuWindow _gpu;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes in the same fixture, so
    /// renderer state such as cached meshes carries over from test to test.
    /// </summary>
    public GpuRendererTests(GpuWindow gpu) => _gpu = gpu;

    private Renderer R => _gpu.Renderer!;

    [DisplayFact]
    public void Shaders_Compile()
    {
        Assert.True(R.ShadersCompiled);
        Assert.NotNull(R.Atlas?.Font);
    }

    [DisplayFact]
    public void RedCube_IsRedAtTheCentre_OnTheBackground()
    {
        using var host = new TestHost();
        // Three up and three back, pitched down 45 degrees, the camera looks exactly at the
        // origin, so a box placed there covers the centre pixel. Several tests below use this same
        // view.
        var cam = Camera(new Vector3(0, 3, -3), new Vector3(45, 0, 0), new PColor(0, 0, 1));
        Box(Vector3.Zero, Vector3.One, new PColor(1, 0, 0));
        Sun(new Vector3(50, 30, 0), 1f);

        var image = Shoot(host.Engine, cam);

        var centre = image.GetPixel(Size / 2, Size / 2);
        Assert.True(centre.r > 0.5f && centre.g < 0.25f && centre.b < 0.25f, $"centre {centre}");
        var corner = image.GetPixel(1, 1);
        Assert.True(corner.b > 0.9f && corner.r < 0.1f, $"corner {corner}");
    }

    [DisplayFact]
    public void PointsToWorldRight_AndBelow_LandRightAndLow()
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 3, -3), new Vector3(45, 0, 0), PColor.black);
        Box(new Vector3(1.2f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), new PColor(1, 0, 0));
        // Straight down the camera's own up axis from the point it looks at.
        Box(new Vector3(0, -0.85f, -0.85f), new Vector3(0.5f, 0.5f, 0.5f), new PColor(0, 1, 0));
        Sun(new Vector3(50, 30, 0), 1f);

        var image = Shoot(host.Engine, cam);

        // The camera is about 4.24 from the origin and sees 2.45 to either side of it at 60
        // degrees. Both boxes sit 1.2 off the line of sight, so their middles land near 32 + 32 *
        // 1.2 / 2.45, about 48, well past the limit of 38.4. A mirrored or flipped picture would
        // put them near 16.
        var (redX, _) = Centroid(image, c => c.r > 0.3f && c.g < 0.2f);
        var (_, greenY) = Centroid(image, c => c.g > 0.3f && c.r < 0.2f);
        Assert.True(redX > Size * 0.6f, $"the box at world +X shows at x={redX}");
        Assert.True(greenY > Size * 0.6f, $"the box below the view centre shows at y={greenY} (rows from the top)");
    }

    [DisplayFact]
    public void Headlight_LightsAPoolOnTheGround_AtNight()
    {
        using var host = new TestHost();
        // The line of sight meets the ground at z of about 0.9. The lamp at z = -2 is some 3 units
        // from that point, which is within its range of 10 and about 16 degrees off its axis, less
        // than half of the 62 degree cone.
        var cam = Camera(new Vector3(0, 8, -2), new Vector3(70, 0, 0), PColor.black);
        Box(new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), new PColor(0.6f, 0.6f, 0.6f));
        Sun(new Vector3(50, 30, 0), 0.05f);
        var spot = new GameObject("Spot");
        spot.transform.position = new Vector3(0, 0.6f, -2);
        spot.transform.eulerAngles = new Vector3(28, 0, 0);
        var light = spot.AddComponent<Light>();
        light.type = LightType.Spot;
        light.intensity = 2.2f;
        light.range = 10f;
        light.spotAngle = 62f;

        var lit = Shoot(host.Engine, cam);
        // The scene stays the same apart from the lamp, so the difference between the two pictures
        // is the lamp's own light and not the faint sun's.
        light.enabled = false;
        var dark = Shoot(host.Engine, cam);

        // The pool is ahead of the lamp, near the view centre; the moonlit ground is dim but not black.
        var pool = lit.GetPixel(Size / 2, Size / 2);
        var unlit = dark.GetPixel(Size / 2, Size / 2);
        // The factor asks for a clear gain and the added 0.05 keeps rounding noise on a very dark
        // ground from passing. With an unlit luma of 0.04 the pool has to exceed 0.15.
        Assert.True(Luma(pool) > Luma(unlit) * 2.5f + 0.05f, $"pool {pool} vs without the light {unlit}");
        Assert.True(Luma(unlit) > 0.02f, $"night ground is pitch black: {unlit}");
    }

    [DisplayFact]
    public void LockedLook_IsANearBlackSilhouette()
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 3, -3), new Vector3(45, 0, 0), new PColor(1, 1, 1));
        var box = Box(Vector3.Zero, Vector3.One, new PColor(1, 0.8f, 0.2f));
        // The colour is bright on purpose, with a luma of about 0.79, and the sun is at full
        // strength. The limit of 0.15 therefore holds only if the locked shader darkens the
        // surface itself.
        box.GetComponent<MeshRenderer>()!.sharedMaterial = new PMaterial(Platform.Shader.Locked, new PColor(1, 0.8f, 0.2f));
        Sun(new Vector3(50, 30, 0), 1f);

        var image = Shoot(host.Engine, cam);

        Assert.True(Luma(image.GetPixel(Size / 2, Size / 2)) < 0.15f, $"centre {image.GetPixel(Size / 2, Size / 2)}");
    }

    [DisplayFact]
    public void SelfLitVertices_GlowAtNight()
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 3, -3), new Vector3(45, 0, 0), PColor.black);
        var box = Box(Vector3.Zero, Vector3.One, PColor.white);
        // The alpha of 0 in the vertex colour is what makes the face self-lit. Under a sun of 0.05
        // an ordinary lit face could not come near the 0.85 red and 0.7 green asked for below.
        var glowing = CubeMesh(new PColor(1f, 0.85f, 0.4f, 0f));
        box.GetComponent<MeshFilter>()!.sharedMesh = glowing;
        Sun(new Vector3(50, 30, 0), 0.05f);

        var c = Shoot(host.Engine, cam).GetPixel(Size / 2, Size / 2);
        Assert.True(c.r > 0.85f && c.g > 0.7f, $"self-lit face {c}");
    }

    [DisplayFact]
    public void ChangedMesh_IsUploadedAgain_AndShowsTheNewColours()
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 3, -3), new Vector3(45, 0, 0), PColor.black);
        var box = Box(Vector3.Zero, Vector3.One, PColor.white);
        var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
        Sun(new Vector3(50, 30, 0), 1f);
        // This draw puts the white mesh on the GPU, and its blue proves that white was showing.
        // Without it the later check could pass on a first upload.
        Assert.True(Shoot(host.Engine, cam).GetPixel(Size / 2, Size / 2).b > 0.4f);

        for (int i = 0; i < mesh.colors.Length; i++) mesh.colors[i] = new PColor(1, 0, 0);
        // Writing into the elements of the array sets no property of the mesh, so the change has
        // to be announced before the next draw.
        mesh.MarkChanged();
        var c = Shoot(host.Engine, cam).GetPixel(Size / 2, Size / 2);
        Assert.True(c.r > 0.5f && c.b < 0.2f, $"after the change {c}");
    }

    [DisplayFact]
    public void MeshOfALiveRenderer_KeepsItsGpuCopyOutOfView_WhileOneNothingDrawsIsFreed()
    {
        // The camera turns round the loop: a mesh behind it for seconds must not be uploaded again (new GPU buffers
        // and managed lists) when it comes back. A mesh no renderer draws any more is still freed.
        using var host = new TestHost();
        var live = Box(Vector3.Zero, Vector3.One, PColor.white).GetComponent<MeshFilter>()!.sharedMesh!;
        var orphan = Grid(10f, 4);
        using var cache = new GpuMeshCache();
        cache.Get(live, 1);
        cache.Get(orphan, 1);
        // Taken after both meshes are in the cache, so any later rise means that the live one was
        // uploaded again.
        int uploads = cache.Uploads;

        int frame = 1;
        for (int i = 0; i < 3; i++)
        {
            // Each round jumps past the time an unused mesh is kept, so whatever is not marked as
            // live in that round is due to be freed.
            frame += GpuMeshCache.KeepUnusedFrames + 60;
            // Has to run before Sweep. The live mesh was not fetched in this round, and its
            // renderer is the one thing that saves it.
            cache.KeepLive(host.Engine.Graphics.renderers, frame);
            cache.Sweep(frame);
        }

        Assert.Equal(1, cache.Count);
        Assert.NotNull(cache.Get(live, frame));
        Assert.Equal(uploads, cache.Uploads);
    }

    [DisplayFact]
    public void BigMesh_BeyondSixteenBitIndices_DrawsWhole()
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 0, -3), Vector3.Zero, PColor.black);
        // 40,000 separate quads (160,000 vertices) tiling a 2×2 square facing the camera.
        var mesh = new PMesh();
        const int n = 200;
        var v = new Vector3[n * n * 4];
        var t = new int[n * n * 6];
        var col = new PColor[v.Length];
        var nor = new Vector3[v.Length];
        // The quad number q runs on from row to row and is not reset: the first quad of row 1 is
        // 200, with vertices 800 to 803 and indices from 1200.
        for (int y = 0, q = 0; y < n; y++)
        for (int x = 0; x < n; x++, q++)
        {
            float x0 = -1 + 2f * x / n, x1 = -1 + 2f * (x + 1) / n, y0 = -1 + 2f * y / n, y1 = -1 + 2f * (y + 1) / n;
            // Corners go up the left side and then across, which is clockwise for a camera looking
            // along +Z. The reverse order would turn the wall's back to it.
            v[q * 4] = new(x0, y0, 0); v[q * 4 + 1] = new(x0, y1, 0); v[q * 4 + 2] = new(x1, y1, 0); v[q * 4 + 3] = new(x1, y0, 0);
            t[q * 6] = q * 4; t[q * 6 + 1] = q * 4 + 1; t[q * 6 + 2] = q * 4 + 2; t[q * 6 + 3] = q * 4; t[q * 6 + 4] = q * 4 + 2; t[q * 6 + 5] = q * 4 + 3;
            // There is no sun in this scene. Alpha 0 makes the vertices self-lit, so the green
            // shows without one.
            for (int k = 0; k < 4; k++) { col[q * 4 + k] = new PColor(0, 1, 0, 0); nor[q * 4 + k] = -Vector3.UnitZ; }
        }
        mesh.vertices = v; mesh.triangles = t; mesh.colors = col; mesh.normals = nor;
        mesh.MarkChanged();
        var go = new GameObject("Wall");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, PColor.white);

        var image = Shoot(host.Engine, cam);
        // The last quads (top rows) sit in the last GPU part: both ends of the wall must show.
        Assert.True(image.GetPixel(Size / 2, Size / 2 + 8).g > 0.8f);
        // The two samples lie on either side of the 16-bit limit of 65,536 vertices. The lower one
        // falls near quad row 54, whose vertices start at about 43,000, and this one near row 140,
        // at about 112,000. Indices cut to 16 bits would lose the upper part.
        Assert.True(image.GetPixel(Size / 2, Size / 2 - 8).g > 0.8f);
    }

    [DisplayFact]
    public void Smoke_ShowsAsSoftGreyPuffs()
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 0, -4), Vector3.Zero, PColor.black);
        Sun(new Vector3(50, 30, 0), 1f);
        var go = new GameObject("Smoke");
        var smoke = go.AddComponent<ParticleSystem>();
        smoke.emissionRate = 200f;
        smoke.startSpeed = 0.2f;
        smoke.startSize = 0.8f;
        smoke.endSize = 0.8f;
        // The lifetime is far longer than the few frames run here, and start and end size and
        // colour are equal, so the age of a puff does not alter its look.
        smoke.lifetime = 5f;
        smoke.startColor = smoke.endColor = new PColor(0.9f, 0.9f, 0.9f, 0.8f);
        smoke.Play();
        // Particles are emitted as the engine steps, so frames must pass before the picture is
        // taken.
        host.Frames(10);
        Assert.True(smoke.particleCount > 10);

        var image = Shoot(host.Engine, cam);

        var c = image.GetPixel(Size / 2, Size / 2);
        Assert.True(c.r > 0.4f && MathF.Abs(c.r - c.b) < 0.1f, $"centre {c}");
        Assert.True(Luma(image.GetPixel(2, 2)) < 0.05f, "the puffs are small and round, the corner stays dark");
    }

    /// <summary>
    /// A white sheet over the whole window: translucent, it is laid over the world in the world's own shading (the
    /// same colour as blending it over, within a step of rounding) and a widget above it is drawn plain; opaque, the
    /// world under it is not drawn at all. Either way a small widget above the sheet shows.
    /// </summary>
    [DisplayTheory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void SheetOverTheWholeWindow_VeilsOrHidesTheWorld(float alpha)
    {
        const int w = 96, h = 96;
        using var host = new TestHost(width: w, height: h);
        // Clearing the target sends the camera to the window, which the UI is drawn over. The
        // host's size matches the window opened by GpuWindow.
        Camera(new Vector3(0, 0, -4), Vector3.Zero, new PColor(0, 0, 1)).targetTexture = null;
        // Unlit, so the cube's pixels are exactly (1, 0, 0) and the blended colour can be worked
        // out without any lighting.
        Box(Vector3.Zero, new Vector3(1, 1, 1), new PColor(1, 0, 0)).GetComponent<MeshRenderer>()!.sharedMaterial =
            new PMaterial(Platform.Shader.Unlit, new PColor(1, 0, 0));
        var sheet = new GameObject("Sheet").AddComponent<UISprite>();
        sheet.spriteName = "white";
        sheet.width = sheet.height = 6000;
        sheet.color = new PColor(0.2f, 0.8f, 0.2f, alpha);
        sheet.depth = 1;
        var badge = new GameObject("Badge").AddComponent<UISprite>();
        badge.transform.position = new Vector3(0, 400, 0);
        badge.spriteName = "white";
        badge.width = badge.height = 100;
        badge.color = new PColor(1, 1, 1);
        badge.depth = 2;
        float scale = host.Engine.Ui.scale;

        var image = new PTexture(w, h, TextureFormat.RGB24);
        Raylib.BeginDrawing();
        R.DrawFrame(host.Engine);
        // Read before EndDrawing, which swaps the buffers and would leave the finished frame out
        // of reach.
        R.ReadPixels(null, image);
        Raylib.EndDrawing();

        var centre = image.GetPixel(w / 2, h / 2);
        var corner = image.GetPixel(1, h - 2);
        // At alpha 0.5 the centre becomes (0.6, 0.4, 0.1) and the corner (0.1, 0.4, 0.6). At alpha
        // 1 both are the sheet's own colour.
        var expectedCentre = PColor.Lerp(new PColor(1, 0, 0), sheet.color, alpha);
        var expectedCorner = PColor.Lerp(new PColor(0, 0, 1), sheet.color, alpha);
        foreach (var (got, want) in new[] { (centre, expectedCentre), (corner, expectedCorner) })
            Assert.True(MathF.Abs(got.r - want.r) < 0.02f && MathF.Abs(got.g - want.g) < 0.02f && MathF.Abs(got.b - want.b) < 0.02f,
                $"got {got}, a sheet of alpha {alpha} over it gives {want}");
        // UI positions count upwards from the middle of the window while picture rows count
        // downwards, hence the minus sign.
        var top = image.GetPixel(w / 2, (int)(h / 2 - 400 * scale));
        Assert.True(top.r > 0.95f && top.g > 0.95f && top.b > 0.95f, $"the badge above the sheet {top}");
        // The counters show which path was taken. With an opaque sheet the pixels would look the
        // same whether or not the world had been drawn beneath it.
        if (alpha < 1f) Assert.True(R.Stats.Veiled && R.Stats.MeshesDrawn > 0 && !R.Stats.Covered);
        else Assert.True(R.Stats.Covered && R.Stats.MeshesDrawn == 0);
    }

    [DisplayFact]
    public void Ui_SpritesAndLabels_DrawWhereTheUiKitPutsThem()
    {
        const int w = 96, h = 96;
        using var host = new TestHost(width: w, height: h);
        Camera(new Vector3(0, 0, -4), Vector3.Zero, PColor.black).targetTexture = null;
        float scale = host.Engine.Ui.scale;
        var block = new GameObject("Block");
        block.transform.position = new Vector3(300, 0, 0);
        var sprite = block.AddComponent<UISprite>();
        sprite.spriteName = "white";
        sprite.width = sprite.height = 300;
        sprite.color = new PColor(1, 0, 0);
        var text = new GameObject("Text");
        text.transform.position = new Vector3(-200, 300, 0);
        var label = text.AddComponent<UILabel>();
        label.text = "HI";
        label.fontSize = 400;
        label.width = 600;
        label.height = 400;
        label.color = new PColor(1, 1, 0);
        label.outlineColor = new PColor(0, 0, 0.3f);

        // An odd-width RGB picture (rows not 4-byte aligned), shown by a texture widget.
        var picture = new PTexture(3, 3, TextureFormat.RGB24);
        for (int y = 0; y < 3; y++) for (int x = 0; x < 3; x++) picture.SetPixel(x, y, new PColor(0, 0.2f, 1));
        var shown = new GameObject("Picture");
        shown.transform.position = new Vector3(-200, -300, 0);
        var tw = shown.AddComponent<UITexture>();
        tw.mainTexture = picture;
        tw.width = tw.height = 200;

        var image = new PTexture(w, h, TextureFormat.RGB24);
        Raylib.BeginDrawing();
        R.DrawFrame(host.Engine);
        R.ReadPixels(null, image);
        Raylib.EndDrawing();

        var inBlock = image.GetPixel((int)(w / 2 + 300 * scale), h / 2);
        Assert.True(inBlock.r > 0.9f && inBlock.g < 0.1f, $"sprite {inBlock}");
        // The sprite is 300 wide around x = 300 and so ends at 450. This sample at 480 lies just
        // outside it.
        Assert.True(Luma(image.GetPixel((int)(w / 2 + 480 * scale), h / 2)) < 0.05f, "the sprite stops at its edge");
        var inPicture = image.GetPixel((int)(w / 2 - 200 * scale), (int)(h / 2 + 300 * scale));
        Assert.True(inPicture.b > 0.9f && inPicture.r < 0.1f && inPicture.g > 0.1f, $"texture widget {inPicture}");
        int fill = 0, outline = 0;
        // The search square covers x from -500 to 100 and y from 0 to 600 in UI units. That leaves
        // out the red sprite, which starts at 150, and the picture, whose top is at -200 and whose
        // blue would otherwise count as outline. The loops clip the square to the window.
        int cx = (int)(w / 2 - 200 * scale), cy = (int)(h / 2 - 300 * scale), r = (int)(300 * scale);
        for (int y = System.Math.Max(0, cy - r); y < System.Math.Min(h, cy + r); y++)
        for (int x = System.Math.Max(0, cx - r); x < System.Math.Min(w, cx + r); x++)
        {
            var c = image.GetPixel(x, y);
            // Yellow is the letters' fill. The outline's blue of 0.3 is weak but still stands out
            // from the black background, which has none.
            if (c.r > 0.8f && c.g > 0.8f && c.b < 0.3f) fill++;
            else if (c.b > 0.2f && c.r < 0.1f) outline++;
        }
        Assert.True(fill > 15, $"yellow text pixels: {fill}");
        Assert.True(outline > 15, $"outline pixels: {outline}");
    }

    [DisplayFact]
    public void GroundSizedMesh_IsCutIntoTiles_ThatHoldEveryTriangleWithinTheirBounds()
    {
        var ground = Grid(40f, 20);
        using var cache = new GpuMeshCache();

        var entry = cache.Get(ground, 1)!;

        Assert.True(entry.Tiled);
        int columns = (int)MathF.Ceiling(40f / GpuMeshCache.TileSize);
        Assert.Equal(columns * columns, entry.Parts.Length);
        // The grid has 20 * 20 * 2 = 800 triangles. An equal sum means that cutting neither
        // dropped a triangle nor left one in two tiles.
        Assert.Equal(ground.triangles.Length / 3, entry.Parts.Sum(p => p.TriangleCount));
        // A triangle belongs to the tile its centre falls in, so a tile reaches past its square by at most a cell.
        float reach = GpuMeshCache.TileSize * 0.5f + 40f / 20;
        Assert.All(entry.PartExtents, e => Assert.True(e.X <= reach && e.Z <= reach, $"tile half size {e}"));
        // The other side of the choice: a square of 10 stays in one piece.
        Assert.False(cache.Get(Grid(10f, 4), 1)!.Tiled);
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void StaticLamp_LightsStaticGround_AsMuchAsWhenLitPerPixel_AndNoFurther(bool groundStatic)
    {
        using var host = new TestHost();
        var cam = Camera(new Vector3(0, 8, -2), new Vector3(70, 0, 0), PColor.black);
        var ground = new GameObject("Ground") { isStatic = groundStatic };
        ground.AddComponent<MeshFilter>().sharedMesh = Grid(40f, 20);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, new PColor(0.6f, 0.6f, 0.6f));
        Sun(new Vector3(50, 30, 0), 0.05f);
        var lamp = new GameObject("Lamp");
        // Placed right above the point where the line of sight meets the ground, so the brightest
        // spot falls on the centre pixel.
        lamp.transform.position = new Vector3(0, 2.6f, 0.9f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new PColor(1f, 0.82f, 0.48f);
        light.intensity = 2.4f;
        light.range = 7.5f;

        var perPixel = Shoot(host.Engine, cam);
        // The same lamp is now static and nothing else has changed. With a static ground its light
        // comes from the map, with a moving ground it must still arrive per pixel, and both have
        // to match the first picture.
        lamp.isStatic = true;
        var baked = Shoot(host.Engine, cam);
        light.enabled = false;
        var unlit = Shoot(host.Engine, cam);

        // Under the lamp: as bright either way (a static mesh takes it from the map, a moving one per pixel; never both).
        var a = perPixel.GetPixel(Size / 2, Size / 2);
        var b = baked.GetPixel(Size / 2, Size / 2);
        // Checked before the two pictures are compared, since two equally dark ones would also
        // agree.
        Assert.True(Luma(a) > Luma(unlit.GetPixel(Size / 2, Size / 2)) * 2f + 0.05f, $"lamp pool {a}");
        Assert.True(MathF.Abs(Luma(a) - Luma(b)) < 0.06f, $"per pixel {a}, baked {b}");
        // Far beyond its range the map adds nothing.
        Assert.True(MathF.Abs(Luma(baked.GetPixel(Size / 2, 2)) - Luma(unlit.GetPixel(Size / 2, 2))) < 0.01f);
    }

    // ---- Helpers ----

    /// <summary>A flat square of <paramref name="cells"/>² quads on y = 0, <paramref name="size"/> on a side, facing up.</summary>
    internal static PMesh Grid(float size, int cells)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        float step = size / cells, h = size * 0.5f;
        for (int i = 0; i < cells; i++)
        for (int j = 0; j < cells; j++)
        {
            // Taken before the four corners are added, so the indices below point at this quad's
            // own vertices. Quads share none: 20 cells a side give 1,600 vertices.
            int k = v.Count;
            float x0 = -h + i * step, z0 = -h + j * step;
            // Clockwise seen from above, so the face that is drawn points up, like the normals.
            v.Add(new(x0, 0, z0)); v.Add(new(x0, 0, z0 + step)); v.Add(new(x0 + step, 0, z0 + step)); v.Add(new(x0 + step, 0, z0));
            t.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
        }
        var mesh = new PMesh
        {
            vertices = v.ToArray(),
            triangles = t.ToArray(),
            normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(),
            colors = Enumerable.Repeat(PColor.white, v.Count).ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }


    private PTexture Shoot(Engine engine, Platform.Camera cam)
    {
        R.RenderCamera(engine, cam);
        // A new picture for each shot, so that a test can hold several and compare them.
        var image = new PTexture(Size, Size, TextureFormat.RGB24);
        R.ReadPixels(cam.targetTexture, image);
        return image;
    }

    private static Platform.Camera Camera(Vector3 position, Vector3 euler, PColor background)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Platform.Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.backgroundColor = background;
        // Shoot reads back this target and assumes it is Size by Size. A test that wants the
        // window sets it to null afterwards.
        cam.targetTexture = new RenderTexture(Size, Size);
        return cam;
    }

    private static void Sun(Vector3 euler, float intensity)
    {
        var go = new GameObject("Sun");
        go.transform.eulerAngles = euler;
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = intensity;
    }

    private static GameObject Box(Vector3 position, Vector3 size, PColor color)
    {
        var go = new GameObject("Box");
        go.transform.position = position;
        go.transform.localScale = size;
        // Each box gets a mesh of its own, so a test may change one without touching another. The
        // white vertices leave the colouring to the material.
        go.AddComponent<MeshFilter>().sharedMesh = CubeMesh(PColor.white);
        go.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, color);
        return go;
    }

    /// <summary>A unit cube, four vertices per face, wound clockwise seen from outside (left-handed).</summary>
    internal static PMesh CubeMesh(PColor vertexColor)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var axis in axes)
        {
            // u must not be parallel to the axis, or the cross product below would be zero and the
            // face would collapse to a line.
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(u, axis);
            int s = v.Count;
            var c = axis * 0.5f;
            // For the top face u is +X and w is +Z, so the corners run (-x, -z), (-x, +z), (+x,
            // +z), (+x, -z), clockwise from above. The cross product turns with the axis, so the
            // other five faces come out clockwise from outside too.
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(axis);
            t.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        var mesh = new PMesh { vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
        mesh.colors = Enumerable.Repeat(vertexColor, mesh.vertices.Length).ToArray();
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white. Green counts most, and pure blue gives
    /// just 0.11.
    /// </summary>
    private static float Luma(PColor c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    /// <summary>
    /// The average position of the matching pixels, in pixels from the top left corner.
    /// </summary>
    private static (float x, float y) Centroid(PTexture image, Func<PColor, bool> match)
    {
        float sx = 0, sy = 0;
        int count = 0;
        for (int y = 0; y < image.height; y++)
        for (int x = 0; x < image.width; x++)
            if (match(image.GetPixel(x, y))) { sx += x; sy += y; count++; }
        // Without a match the division below would give NaN, and the caller's failure would not
        // say that the object was missing from the picture.
        Assert.True(count > 0, "no matching pixels");
        return (sx / count, sy / count);
    }
}
