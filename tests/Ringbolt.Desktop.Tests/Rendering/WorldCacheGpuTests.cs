using System.Numerics;
using Raylib_cs;
using Ringbolt.Desktop.Rendering;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using PColor = Ringbolt.Platform.Color;
using PMaterial = Ringbolt.Platform.Material;
using PTexture = Ringbolt.Platform.Texture2D;

namespace Ringbolt.Desktop.Tests.Rendering;

/// <summary>
/// The cached picture of the static world, in the window: every change to what it was drawn from shows in the very
/// next frame, and every frame, cached or not, is the very picture the whole world drawn afresh gives, pixel for
/// pixel, with the moving things, the smoke and the moving lamps' light drawn over it.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class WorldCacheGpuTests : IDisposable
{
    private readonly GpuWindow _gpu;

    public WorldCacheGpuTests(GpuWindow gpu)
    {
        _gpu = gpu;
        // Every frame drawn whole: what these tests count is what the world's layer draws (the kept frame over it
        // has tests of its own).
        if (gpu.Renderer is not null) gpu.Renderer.KeepFrame = false;
    }

    public void Dispose()
    {
        if (_gpu.Renderer is not null) _gpu.Renderer.KeepFrame = true;
    }

    private Renderer R => _gpu.Renderer!;

    /// <summary>A small night street: static ground (tiled), a static red box and a static lamp; a moving blue box
    /// under a moving spot light that also lights the ground round it.</summary>
    private sealed class Street
    {
        public readonly Platform.Camera Camera;
        public readonly Light Sun, Spot;
        public readonly GameObject Ground, StaticBox, MovingBox, Plank, Lamp;

        public Street()
        {
            var camGo = new GameObject("Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 7, -7);
            camGo.transform.eulerAngles = new Vector3(42, 0, 0);
            Camera = camGo.AddComponent<Platform.Camera>();
            Camera.fieldOfView = 60f;
            Camera.nearClipPlane = 0.5f;
            Camera.farClipPlane = 80f;
            Camera.backgroundColor = new PColor(0.1f, 0.1f, 0.3f);
            var sunGo = new GameObject("Sun");
            sunGo.transform.eulerAngles = new Vector3(50, -30, 0);
            Sun = sunGo.AddComponent<Light>();
            Sun.type = LightType.Directional;
            Sun.intensity = 0.3f;

            Ground = new GameObject("Ground") { isStatic = true };
            Ground.AddComponent<MeshFilter>().sharedMesh = GpuRendererTests.Grid(40f, 20);
            Ground.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, new PColor(0.5f, 0.5f, 0.5f));
            StaticBox = Box("Static", new Vector3(-1.5f, 0.5f, 0.5f), new PColor(1, 0.1f, 0.1f), isStatic: true);
            MovingBox = Box("Moving", new Vector3(1.2f, 0.5f, 0f), new PColor(0.1f, 0.2f, 1f), isStatic: false);
            // A long moving plank lying on the ground: along its edges it is only a hair in front of the ground.
            Plank = Box("Plank", new Vector3(0, 0.05f, -1.2f), new PColor(1f, 0.9f, 0.2f), isStatic: false);
            Plank.transform.localScale = new Vector3(7f, 0.1f, 0.6f);

            Lamp = new GameObject("Lamp") { isStatic = true };
            Lamp.transform.position = new Vector3(-2.5f, 2f, -1.5f);
            var lamp = Lamp.AddComponent<Light>();
            lamp.type = LightType.Point;
            lamp.color = new PColor(1f, 0.8f, 0.5f);
            lamp.intensity = 2f;
            lamp.range = 4f;

            var spotGo = new GameObject("Spot");
            spotGo.transform.position = new Vector3(1.2f, 3f, -0.5f);
            spotGo.transform.eulerAngles = new Vector3(80, 0, 0);
            Spot = spotGo.AddComponent<Light>();
            Spot.type = LightType.Spot;
            Spot.intensity = 2.5f;
            Spot.range = 6f;
            Spot.spotAngle = 70f;
        }

        public static GameObject Box(string name, Vector3 at, PColor color, bool isStatic)
        {
            var go = new GameObject(name) { isStatic = isStatic };
            go.transform.position = at;
            go.AddComponent<MeshFilter>().sharedMesh = GpuRendererTests.CubeMesh(PColor.white);
            go.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, color);
            return go;
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "a static box moved", "a static box hidden", "a static box added", "a static material recoloured",
        "a static mesh changed", "the sun", "the camera moved", "the background", "a static lamp moved",
    };

    [DisplayTheory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_static_world_shows_in_the_next_frame(string change)
    {
        using var host = new TestHost();
        var street = new Street();
        Frame(host);
        var before = Frame(host);
        Assert.True(R.Stats.FromCache > 0 && !R.Stats.CacheRebuilt, "a frame like the last one comes from the cached picture");

        switch (change)
        {
            case "a static box moved": street.StaticBox.transform.position += new Vector3(0, 0, 1.5f); break;
            case "a static box hidden": street.StaticBox.SetActive(false); break;
            case "a static box added": Street.Box("Scenery", new Vector3(-0.5f, 0.5f, 2.5f), new PColor(0.2f, 1f, 0.2f), isStatic: true); break;
            case "a static material recoloured": street.StaticBox.GetComponent<MeshRenderer>()!.sharedMaterial!.color = new PColor(1f, 1f, 0.1f); break;
            case "a static mesh changed":
                var mesh = street.StaticBox.GetComponent<MeshFilter>()!.sharedMesh!;
                for (int i = 0; i < mesh.colors.Length; i++) mesh.colors[i] = new PColor(0.2f, 1f, 1f);
                mesh.MarkChanged();
                break;
            case "the sun": street.Sun.intensity = 1f; break;
            case "the camera moved": street.Camera.transform.position += new Vector3(0.6f, 0, 0); break;
            case "the background": street.Camera.backgroundColor = new PColor(0.6f, 0.2f, 0.1f); break;
            case "a static lamp moved": street.Lamp.transform.position += new Vector3(2f, 0, 1f); break;
        }

        var after = Frame(host);
        Assert.True(R.Stats.CacheRebuilt, "the picture is drawn again");
        AssertSame(Fresh(host), after, change);
        Assert.True(Differing(before, after) > 8, $"{change}: the next frame shows it");
        // And the new picture is the cached one from then on.
        AssertSame(after, Frame(host), change + ", a frame later");
        Assert.False(R.Stats.CacheRebuilt);
    }

    [DisplayFact]
    public void What_moves_is_drawn_over_the_picture_every_frame_as_drawing_it_all_would()
    {
        using var host = new TestHost();
        var street = new Street();
        // Smoke rising behind a static wall far from what moves: it must stay behind it, so the picture's depth
        // is there too.
        var wall = Street.Box("Wall", new Vector3(0, 1f, 7f), new PColor(0.8f, 0.8f, 0.8f), isStatic: true);
        wall.transform.localScale = new Vector3(3f, 2f, 0.3f);
        var smokeGo = new GameObject("Smoke");
        smokeGo.transform.position = new Vector3(0, 0.8f, 8f);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.emissionRate = 60f;
        smoke.startSpeed = 0.3f;
        smoke.startSize = smoke.endSize = 0.9f;
        smoke.lifetime = 5f;
        smoke.startColor = smoke.endColor = new PColor(0.95f, 0.95f, 0.95f, 0.9f);
        smoke.Play();
        host.Frames(20);
        Frame(host);
        int rebuilds = R.WorldCacheRebuilds;
        PTexture? first = null;
        for (int i = 0; i < 6; i++)
        {
            // The blue box drives through the spot's pool and under the lamp; the spot follows it.
            var at = new Vector3(1.2f - i * 0.6f, 0.5f, -0.3f * i);
            street.MovingBox.transform.position = at;
            street.Spot.transform.position = at + new Vector3(0, 2.5f, -0.5f);
            street.Plank.transform.position = new Vector3(0.1f * i, 0.05f, -1.2f + 0.2f * i);
            host.Step();
            var cached = Frame(host);
            Assert.True(R.Stats.FromCache > 0 && R.Stats.LocallyLit > 0 && R.Stats.Particles > 0, "static items from the picture, the spot's light and the smoke drawn over it");
            AssertSame(Fresh(host), cached, $"frame {i}");
            if (first is null) first = cached;
            else Assert.True(Differing(first, cached) > 8, "the box and its light moved");
        }
        Assert.Equal(rebuilds, R.WorldCacheRebuilds);
    }

    /// <summary>
    /// What moves but then stands (a car that stopped, its headlight) joins the picture once it has stood for a
    /// while, so nothing is drawn per frame but the copy; the frame it moves again shows it, drawn afresh.
    /// </summary>
    [DisplayFact]
    public void A_thing_that_stops_moving_joins_the_picture_and_shows_the_frame_it_moves_again()
    {
        using var host = new TestHost();
        var street = new Street();
        Frame(host);
        for (int i = 0; i <= Renderer.SettleFrames; i++) Frame(host);
        var settled = Frame(host);
        Assert.True(R.Stats.MeshesDrawn == 0 && R.Stats.LocallyLit == 0 && R.Stats.FromCache > 0,
            $"all of it from the picture: {R.Stats.MeshesDrawn} meshes and {R.Stats.LocallyLit} lit passes drawn");
        AssertSame(Fresh(host), settled, "settled");

        street.MovingBox.transform.position += new Vector3(-0.8f, 0, 0.4f);
        var moved = Frame(host);
        Assert.True(R.Stats.CacheRebuilt && R.Stats.MeshesDrawn >= 1, "the box that moved is drawn over the picture again");
        AssertSame(Fresh(host), moved, "the box moved");
        Assert.True(Differing(settled, moved) > 8, "the box shows where it went");

        street.Spot.transform.position += new Vector3(0.8f, 0, 0.6f);
        var lit = Frame(host);
        Assert.True(R.Stats.CacheRebuilt && R.Stats.LocallyLit > 0, "the spot that moved lights per pixel again");
        AssertSame(Fresh(host), lit, "the spot moved");
        Assert.True(Differing(moved, lit) > 8, "its pool shows where it went");
    }

    /// <summary>
    /// A thing at rest that the physics nudges by a hair every frame (two crashed cars leaning on each other) stays
    /// in the picture, drawn where it stopped, with its headlight: nothing is drawn per frame but the copy, and the
    /// picture stays within that hair of the one drawn afresh. A real move shows the next frame.
    /// </summary>
    [DisplayFact]
    public void A_thing_that_wobbles_by_less_than_a_pixel_stays_in_the_picture_where_it_stopped()
    {
        using var host = new TestHost();
        var street = new Street();
        var box = street.MovingBox.transform;
        var spot = street.Spot.transform;
        var (boxAt, spotAt, spotTurn) = (box.position, spot.position, spot.eulerAngles);
        Frame(host);
        for (int i = 0; i <= Renderer.SettleFrames; i++) Frame(host);
        var settled = Frame(host);
        Assert.True(R.Stats.MeshesDrawn == 0 && R.Stats.LocallyLit == 0);
        int rebuilds = R.WorldCacheRebuilds;

        for (int i = 0; i < Renderer.SettleFrames * 2; i++)
        {
            // Back and forth by a few thousandths, a tenth of a degree: a few hundredths of a pixel here.
            float wobble = (i % 3 - 1) * 0.004f;
            box.position = boxAt + new Vector3(wobble, -wobble * 0.5f, wobble);
            spot.position = spotAt + new Vector3(-wobble, 0, wobble);
            spot.eulerAngles = spotTurn + new Vector3(wobble * 25f, wobble * 25f, 0);
            var frame = Frame(host);
            Assert.True(R.Stats.MeshesDrawn == 0 && R.Stats.LocallyLit == 0 && !R.Stats.CacheRebuilt,
                $"wobble {i}: {R.Stats.MeshesDrawn} meshes and {R.Stats.LocallyLit} lit passes drawn, picture drawn again {R.Stats.CacheRebuilt}");
            AssertSame(settled, frame, $"wobble {i}, against the picture where it stopped");
            // Within that hair of the picture drawn afresh: under 1 % of the pixels off (an edge, a lit pass that
            // the wobble takes over or off a depth step).
            int off = Differing(Fresh(host), frame);
            Assert.True(off * 100 < frame.width * frame.height, $"wobble {i}: {off} pixels differ from the picture drawn afresh");
        }
        Assert.Equal(rebuilds, R.WorldCacheRebuilds);

        // Having stood that long, it creeps past the hair (two pixels): it stands on at its new place, drawn there
        // into the picture at once, with no spell of being drawn every frame.
        box.position = boxAt + new Vector3(0.2f, 0, 0);
        spot.position = spotAt + new Vector3(0.2f, 0, 0);
        var crept = Frame(host);
        Assert.True(R.Stats.CacheRebuilt, "the picture is drawn again");
        AssertSame(Fresh(host), crept, "crept");
        AssertSame(crept, Frame(host), "crept, a frame later");
        Assert.True(!R.Stats.CacheRebuilt && R.Stats.MeshesDrawn == 0 && R.Stats.LocallyLit == 0,
            $"crept: {R.Stats.MeshesDrawn} meshes and {R.Stats.LocallyLit} lit passes drawn over the picture");
        Assert.True(Differing(settled, crept) > 0, "the picture shows where it crept to");

        box.position = boxAt + new Vector3(-0.8f, 0, 0.4f);
        spot.position = spotAt + new Vector3(-0.8f, 0, 0.4f);
        var moved = Frame(host);
        Assert.True(R.Stats.CacheRebuilt && R.Stats.MeshesDrawn >= 1 && R.Stats.LocallyLit > 0, "what moved is drawn and lit over the picture again");
        AssertSame(Fresh(host), moved, "moved");
        Assert.True(Differing(settled, moved) > 8, "it shows where it went");
    }

    /// <summary>
    /// The lit passes keep to where each light lands on each item (its cone cut to the item's box) instead of the
    /// light's whole reach: the very picture either way, over fewer pixels where a beam grazes the ground.
    /// Spot: position, pitch (degrees down), yaw, full angle.
    /// </summary>
    [DisplayTheory]
    [InlineData("straight down", 1.2f, 3f, -0.5f, 80f, 0f, 70f)]
    [InlineData("a headlight grazing the ground", -1f, 0.3f, -2f, 28f, 30f, 62f)]
    [InlineData("a headlight turned across", 2f, 0.3f, 1f, 28f, -120f, 62f)]
    [InlineData("a wide beam from the side", -3f, 1.5f, 0f, 20f, 90f, 100f)]
    public void A_light_drawn_only_where_it_lands_gives_the_same_picture(string what, float x, float y, float z, float pitch, float yaw, float angle)
    {
        using var host = new TestHost();
        var street = new Street();
        street.Spot.transform.position = new Vector3(x, y, z);
        street.Spot.transform.eulerAngles = new Vector3(pitch, yaw, 0);
        street.Spot.spotAngle = angle;
        street.Spot.range = 8f;
        try
        {
            // Moving every frame, so the light is painted over the picture; and with the whole world drawn.
            for (int i = 0; i < 3; i++)
            {
                street.Spot.transform.position += new Vector3(0.05f, 0, 0.05f);
                street.MovingBox.transform.position += new Vector3(0.05f, 0, 0);
                R.TightLightReach = false;
                var wide = Frame(host);
                int widePixels = R.Stats.LocalPixels;
                var wideFresh = Fresh(host);
                R.TightLightReach = true;
                var tight = Frame(host);
                int tightPixels = R.Stats.LocalPixels;
                Assert.True(R.Stats.LocallyLit > 0 && R.Stats.FromCache > 0, $"{what}: lit over the picture");
                AssertSame(wide, tight, $"{what}, frame {i}");
                AssertSame(wideFresh, Fresh(host), $"{what}, drawn afresh, frame {i}");
                Assert.True(tightPixels <= widePixels, $"{what}: {tightPixels} lit pixels against {widePixels}");
            }
        }
        finally
        {
            R.TightLightReach = true;
        }
    }

    /// <summary>
    /// A lit pass drawn by the program made for its number of lights (its loops unrolled) paints what the program for
    /// any number paints: a street with one to six cone lights and up to four point lights over the same surfaces.
    /// </summary>
    [DisplayTheory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 4)]
    public void A_pass_drawn_for_its_number_of_lights_matches_the_general_one(int spots, int points)
    {
        using var host = new TestHost();
        var street = new Street();
        // The street's own spot is the first; the rest stand round it, all shining on the middle of the street.
        for (int i = 1; i < spots; i++)
        {
            var go = new GameObject("Spot" + i);
            float a = i * 1.1f;
            go.transform.position = new Vector3(MathF.Cos(a) * 2f, 1.5f + 0.2f * i, MathF.Sin(a) * 2f);
            go.transform.LookAt(new Vector3(0, 0, 0.5f));
            var light = go.AddComponent<Light>();
            light.type = LightType.Spot;
            light.color = new PColor(0.3f + 0.1f * i, 0.8f, 1f - 0.1f * i);
            light.intensity = 1.5f;
            light.range = 6f;
            light.spotAngle = 50f + 5f * i;
        }
        for (int i = 0; i < points; i++)
        {
            var go = new GameObject("Point" + i);
            go.transform.position = new Vector3(-1f + i, 0.6f, 0.4f * i - 0.5f);
            var light = go.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = new PColor(1f, 0.2f + 0.2f * i, 0.2f);
            light.intensity = 1.2f;
            light.range = 2.5f;
        }
        try
        {
            // The programs are made one a frame from the first frame on.
            for (int i = 0; i < 100 && !R.LightProgramsMade; i++) Frame(host);
            Assert.True(R.LightProgramsMade);
            for (int i = 0; i < 2; i++)
            {
                street.MovingBox.transform.position += new Vector3(0.5f, 0, 0.3f);
                var exact = Frame(host);
                Assert.True(R.Stats.LocallyLit > 0);
                R.ExactLightPrograms = false;
                var general = Frame(host);
                R.ExactLightPrograms = true;
                AssertSame(general, exact, $"{spots} spots, {points} points, frame {i}");
                AssertSame(Fresh(host), exact, $"{spots} spots, {points} points, frame {i}, drawn afresh");
            }
        }
        finally
        {
            R.ExactLightPrograms = true;
        }
    }

    /// <summary>
    /// Two beams landing apart on the ground (and on one moving box) are painted by a pass each, with its own light
    /// only, over fewer pixels than one pass over both; where they meet they share one pass. The very picture either way.
    /// </summary>
    [DisplayTheory]
    [InlineData("apart", 3.5f)]
    [InlineData("overlapping", 0.8f)]
    public void Lights_landing_apart_get_a_pass_each_and_the_same_picture(string what, float apart)
    {
        using var host = new TestHost();
        var street = new Street();
        street.Spot.transform.position = new Vector3(-apart * 0.5f, 0.4f, -1f);
        street.Spot.transform.eulerAngles = new Vector3(30f, 10f, 0);
        street.Spot.spotAngle = 50f;
        street.Spot.range = 4f;
        var other = new GameObject("Other");
        other.transform.position = new Vector3(apart * 0.5f, 0.4f, -1f);
        other.transform.eulerAngles = new Vector3(30f, -10f, 0);
        var light = other.AddComponent<Light>();
        light.type = LightType.Spot;
        light.intensity = 2f;
        light.range = 4f;
        light.spotAngle = 50f;
        try
        {
            Frame(host);
            for (int i = 0; i < 3; i++)
            {
                // Both move every frame, so they are painted over the picture.
                street.Spot.transform.position += new Vector3(0, 0, 0.05f);
                other.transform.position += new Vector3(0, 0, 0.05f);
                var split = Frame(host);
                var (passes, pixels) = (R.Stats.LocallyLit, R.Stats.LocalPixels);
                R.SplitLitPasses = false;
                var one = Frame(host);
                var (onePasses, onePixels) = (R.Stats.LocallyLit, R.Stats.LocalPixels);
                R.SplitLitPasses = true;
                AssertSame(one, split, $"{what}, frame {i}");
                AssertSame(Fresh(host), split, $"{what}, frame {i}, drawn afresh");
                Assert.True(pixels <= onePixels, $"{what}: {pixels} lit pixels against {onePixels}");
                if (apart > 2f) Assert.True(passes > onePasses && pixels < onePixels, $"{what}: {passes} passes over {pixels} pixels against {onePasses} over {onePixels}");
            }
        }
        finally
        {
            R.SplitLitPasses = true;
        }
    }

    /// <summary>
    /// A lit pass draws only the runs of triangles its lights can reach, a big one in bands of rows as narrow as its
    /// lights' outlines there, and a moving item lit all over is drawn by its lit pass alone: a moving carpet of many
    /// triangles that a slanting spot lights at one end, the tiled ground round it and a coin in its own glow, over
    /// the picture and drawn afresh. The very picture of passes over every triangle of the item in one rectangle
    /// over its first drawing, from fewer triangles or fewer pixels.
    /// </summary>
    [DisplayTheory]
    [InlineData("runs", "cached", true)]
    [InlineData("runs", "drawn afresh", false)]
    [InlineData("bands", "cached", true)]
    [InlineData("bands", "drawn afresh", false)]
    [InlineData("whole", "cached", true)]
    [InlineData("whole", "drawn afresh", false)]
    public void A_lit_pass_keeps_to_the_triangles_and_rows_its_lights_reach(string cut, string what, bool cached)
    {
        using var host = new TestHost();
        var street = new Street();
        street.Spot.transform.eulerAngles = new Vector3(35f, 40f, 0);
        street.Spot.spotAngle = 40f;
        var carpet = new GameObject("Carpet");
        carpet.transform.position = new Vector3(4.2f, 0.02f, 0.5f);
        carpet.AddComponent<MeshFilter>().sharedMesh = GpuRendererTests.Grid(6f, 12);
        carpet.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, new PColor(0.9f, 0.4f, 0.7f));
        R.CacheStaticWorld = cached;
        // A moving coin in the glow of its own lamp: lit all over, it is drawn by its lit pass alone.
        var coin = Street.Box("Coin", new Vector3(-0.5f, 0.6f, -2.2f), new PColor(1f, 0.8f, 0.1f), isStatic: false);
        coin.transform.localScale = new Vector3(0.5f, 0.5f, 0.1f);
        var glow = coin.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = new PColor(1f, 0.9f, 0.4f);
        glow.intensity = 1.5f;
        glow.range = 1.5f;
        void Cut(bool on)
        {
            if (cut == "runs") R.ReachedTrianglesOnly = on;
            else if (cut == "bands")
            {
                R.BandedLitPasses = on;
                // Every band drawn on its own, however few pixels that saves, and bands as in a window of the game's size.
                (R.PassPixels, R.BandRows, R.BandArea) = on ? (0, 4, 150) : (1500, 12, 1500);
            }
            else R.WholeLitItems = on;
        }
        try
        {
            Cut(true);
            Frame(host);
            Frame(host);
            for (int i = 0; i < 3; i++)
            {
                // The spot and the carpet move every frame, so their light is painted over the picture.
                street.Spot.transform.position += new Vector3(0.1f, 0, 0.05f);
                carpet.transform.position += new Vector3(0.05f, 0, 0);
                coin.transform.eulerAngles = new Vector3(0, 20f * i, 0);
                var some = Frame(host);
                var (triangles, pixels) = (R.Stats.Triangles, R.Stats.LocalPixels);
                Cut(false);
                var all = Frame(host);
                var (allTriangles, allPixels) = (R.Stats.Triangles, R.Stats.LocalPixels);
                Cut(true);
                Assert.True(R.Stats.LocallyLit > 0 && (!cached || R.Stats.FromCache > 0), $"{what}: lit passes");
                AssertSame(all, some, $"{cut}, {what}, frame {i}");
                if (cut != "bands") Assert.True(triangles < allTriangles, $"{what}: {triangles} triangles against {allTriangles}");
                else Assert.True(pixels < allPixels, $"{what}: {pixels} lit pixels against {allPixels}");
            }
        }
        finally
        {
            Cut(true);
            (R.PassPixels, R.BandRows, R.BandArea) = (1500, 12, 1500);
            R.CacheStaticWorld = true;
            coin.SetActive(false);
        }
    }

    [DisplayFact]
    public void A_resized_window_draws_the_picture_again_at_its_new_size()
    {
        using var host = new TestHost();
        new Street();
        Frame(host);
        Frame(host);
        Assert.False(R.Stats.CacheRebuilt);
        try
        {
            // The same shape, so the view is the same: only the size tells the picture is stale.
            Resize(144, 144);
            var resized = Frame(host);
            Assert.Equal((144, 144), (resized.width, resized.height));
            Assert.True(R.Stats.CacheRebuilt);
            AssertSame(Fresh(host), resized, "resized");
            AssertSame(resized, Frame(host), "resized, a frame later");
        }
        finally
        {
            Resize(96, 96);
        }
    }

    [DisplayFact]
    public void In_the_shipped_scene_new_scenery_shows_in_the_next_frame()
    {
        GameStatics.Reset();
        using var host = new TestHost(withDataFolder: true);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Engine.Renderer = R;
        try
        {
            for (int i = 0; i < 3; i++) Step(host);
            var gm = GameManager.Instance!;
            var scenery = gm.currentEnvironment!;
            Step(host);
            var before = Step(host);
            Assert.True(R.Stats.FromCache > 20, $"the track and its scenery come from the picture ({R.Stats.FromCache} items)");

            // Another scenery in place of this one, as a new run gets.
            var other = gm.environments.First(e => e.environment!.name != scenery.name.Replace("(Clone)", "")).environment!;
            // (A destroyed object goes at the end of the frame.)
            EngineObject.Destroy(scenery);
            Step(host);
            EngineObject.Instantiate(other, Vector3.Zero, Quaternion.Identity);
            var after = Step(host);

            Assert.True(R.Stats.CacheRebuilt);
            AssertSame(Fresh(host), after, "new scenery");
            Assert.True(Differing(before, after) > 20, "the new scenery shows");
        }
        finally
        {
            host.Engine.Renderer = null;
        }
    }

    [DisplayFact]
    public void The_shipped_start_screen_at_night_is_the_picture_drawn_afresh_frame_after_frame()
    {
        GameStatics.Reset();
        HostHooks.OverrideLighting(night: true);
        using var host = new TestHost(withDataFolder: true);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Engine.Renderer = R;
        try
        {
            Resize(540, 960);
            for (int i = 0; i < 3; i++) Step(host);
            int rebuilds = R.WorldCacheRebuilds;
            for (int i = 0; i < 12; i++)
            {
                // The cars cruise with their lights on, over the track and under the lamps.
                var cached = Step(host);
                Assert.True(R.Stats.FromCache > 20 && R.Stats.LocallyLit > 0);
                AssertSame(Fresh(host), cached, $"frame {i}");
            }
            Assert.Equal(rebuilds, R.WorldCacheRebuilds);
            for (int i = 0; i < 4; i++)
            {
                // The headlights painted only where they land on each tile, by programs made for their number: the
                // same as over their whole reach, by the one program for any number.
                var cached = Step(host);
                R.TightLightReach = false;
                try { AssertSame(Frame(host), cached, $"frame {i}, each light over its whole reach"); }
                finally { R.TightLightReach = true; }
                R.ExactLightPrograms = false;
                try { AssertSame(Frame(host), cached, $"frame {i}, by the program for any number of lights"); }
                finally { R.ExactLightPrograms = true; }
                R.SplitLitPasses = false;
                try { AssertSame(Frame(host), cached, $"frame {i}, one pass an item for all its lights"); }
                finally { R.SplitLitPasses = true; }
            }
        }
        finally
        {
            host.Engine.Renderer = null;
            HostHooks.OverrideLighting(null);
            Resize(96, 96);
        }
    }

    /// <summary>
    /// A backdrop standing in front of the world (a panel's stage): filled and over the whole view, nothing wholly
    /// behind it is drawn and the picture is the same as with that world gone; a ring with a hole, one that misses a
    /// corner of the view or one seen from behind hides nothing.
    /// </summary>
    [DisplayTheory]
    [InlineData("disc over the view", true)]
    [InlineData("disc short of a corner", false)]
    [InlineData("ring over the view", false)]
    [InlineData("disc seen from behind", false)]
    public void A_backdrop_over_the_whole_view_hides_the_world_behind_it(string backdrop, bool hides)
    {
        using var host = new TestHost();
        var street = new Street();
        street.StaticBox.transform.position = new Vector3(0, 0.5f, 4f);
        var view = street.Camera.transform;
        var builder = new Ringbolt.Game.Content.MeshBuilder();
        // Front towards the camera: the camera looks along its +Z, the disc faces back along -Z.
        var facing = backdrop == "disc seen from behind" ? Vector3.UnitZ : -Vector3.UnitZ;
        if (backdrop == "ring over the view") builder.Ring(Vector3.Zero, facing, 0.3f, 1f, 40, new PColor(0.3f, 0.3f, 0.8f), 0f);
        else builder.Disc(Vector3.Zero, facing, 1f, 40, new PColor(0.3f, 0.3f, 0.8f), 0f);
        var go = new GameObject("Backdrop");
        go.transform.SetParent(view, false);
        go.transform.localPosition = backdrop == "disc short of a corner" ? new Vector3(4.5f, 0, 3f) : new Vector3(0, 0, 3f);
        go.transform.localScale = new Vector3(6f, 6f, 1f);
        go.AddComponent<MeshFilter>().sharedMesh = builder.ToMesh("backdrop");
        go.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Unlit, PColor.white);

        var picture = Frame(host);
        var stats = R.Stats;
        AssertSame(Fresh(host), picture, backdrop);
        if (hides)
        {
            Assert.True(stats.Occluded > 0 && stats.MeshesDrawn == 1 && stats.FromCache == 0 && stats.LocallyLit == 0,
                $"only the backdrop drawn: {stats.MeshesDrawn} drawn, {stats.Occluded} hidden, {stats.LocallyLit} lit passes");
        }
        else Assert.Equal(0, stats.Occluded);
        foreach (var hidden in new[] { street.Ground, street.StaticBox, street.MovingBox, street.Plank }) hidden.SetActive(false);
        var gone = Frame(host);
        if (hides) AssertSame(gone, picture, backdrop + ", against the world gone");
        else Assert.True(Differing(gone, picture) > 8, $"{backdrop}: the world shows past it");
    }

    /// <summary>A film set far below the street, as the video's showroom: a floor, a wall and a lamp that stand, a
    /// box that turns; its camera draws into a picture a widget over the whole window shows.</summary>
    private sealed class FilmSet
    {
        public readonly Platform.Camera Camera;
        public readonly GameObject Turning;
        public readonly UITexture Screen;

        public FilmSet(Engine engine)
        {
            var origin = new Vector3(0, -600f, 0);
            var floor = Street.Box("Floor", origin, new PColor(0.25f, 0.3f, 0.5f), isStatic: false);
            floor.transform.localScale = new Vector3(20f, 0.1f, 20f);
            var wall = Street.Box("Wall", origin + new Vector3(0, 2f, 6f), new PColor(0.2f, 0.2f, 0.4f), isStatic: false);
            wall.transform.localScale = new Vector3(20f, 6f, 0.2f);
            Turning = Street.Box("Car", origin + new Vector3(0, 0.6f, 0), new PColor(1f, 0.5f, 0.1f), isStatic: false);
            Turning.transform.localScale = new Vector3(2f, 0.8f, 1f);
            var lamp = new GameObject("FilmLamp");
            lamp.transform.position = origin + new Vector3(-2f, 4f, -3f);
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 14f;
            light.intensity = 0.9f;
            light.color = new PColor(1f, 0.95f, 0.85f);

            var camGo = new GameObject("FilmCamera");
            camGo.transform.position = origin + new Vector3(0, 3f, -8f);
            camGo.transform.eulerAngles = new Vector3(14, 0, 0);
            Camera = camGo.AddComponent<Platform.Camera>();
            Camera.fieldOfView = 40f;
            Camera.nearClipPlane = 0.5f;
            Camera.farClipPlane = 60f;
            Camera.depth = 50f;
            Camera.backgroundColor = new PColor(0.14f, 0.16f, 0.35f);
            Camera.targetTexture = new RenderTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            var (hw, hh) = engine.Ui.VisibleHalfSize;
            Screen = new GameObject("Film").AddComponent<UITexture>();
            Screen.renderTexture = Camera.targetTexture;
            Screen.width = hw * 2;
            Screen.height = hh * 2;
            Screen.depth = 5;
        }
    }

    /// <summary>
    /// A camera whose picture a widget over the whole window shows draws straight into the window, its standing part
    /// from a cached picture of its own: every frame, before and after what stands has joined that picture, is the
    /// picture drawn into its target and shown by the widget as before, and the one drawn afresh; the world under it
    /// is not drawn, and its own cached picture is still good when the widget goes.
    /// </summary>
    [DisplayFact]
    public void A_film_drawn_in_its_place_is_the_film_drawn_into_its_picture_and_shown()
    {
        using var host = new TestHost(width: Raylib.GetScreenWidth(), height: Raylib.GetScreenHeight());
        new Street();
        Frame(host);
        Frame(host);
        int worldRebuilds = R.WorldCacheRebuilds;
        var film = new FilmSet(host.Engine);
        PTexture? first = null, last = null;
        bool fromCache = false;
        for (int i = 0; i < Renderer.SettleFrames + 6; i++)
        {
            film.Turning.transform.eulerAngles = new Vector3(0, i * 9f, 0);
            R.QueueCamera(film.Camera);
            var inPlace = Frame(host);
            var stats = R.Stats;
            Assert.True(stats.Covered && stats.Cameras == 1, "only the film's camera draws");
            fromCache |= stats.FromCache > 0;
            if (i > Renderer.SettleFrames + 1)
                Assert.True(stats.FromCache >= 2 && stats.MeshesDrawn == 1,
                    $"the floor and wall from the film's picture, the turning box drawn: {stats.FromCache} cached, {stats.MeshesDrawn} drawn");

            // The way it was drawn before: into its target, then the widget shows that picture.
            R.RenderCamera(host.Engine, film.Camera);
            // (The picture through the UI's shader may round a channel the other way.)
            AssertSame(Frame(host), inPlace, $"frame {i}, against the picture shown by the widget", steps: 1);
            R.CacheStaticWorld = false;
            R.QueueCamera(film.Camera);
            var fresh = Frame(host);
            R.CacheStaticWorld = true;
            AssertSame(fresh, inPlace, $"frame {i}, against the film drawn afresh");
            first ??= inPlace;
            last = inPlace;
        }
        Assert.True(fromCache);
        Assert.True(Differing(first!, last!) > 8, "the box turns in the film");

        // The widget goes: the street's own picture was kept.
        film.Screen.gameObject.SetActive(false);
        var street = Frame(host);
        Assert.True(!R.Stats.Covered && R.Stats.FromCache > 0);
        Assert.Equal(worldRebuilds, R.WorldCacheRebuilds - R.InPlaceCacheRebuilds);
        AssertSame(Fresh(host), street, "the street after the film");
    }

    /// <summary>The shipped video: frame after frame, its film from its cached picture is the film drawn afresh.</summary>
    [DisplayFact]
    public void The_shipped_video_film_is_the_film_drawn_afresh_frame_after_frame()
    {
        GameStatics.Reset();
        using var host = new TestHost(withDataFolder: true, width: 135, height: 240);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Engine.Renderer = R;
        try
        {
            Resize(135, 240);
            for (int i = 0; i < 3; i++) Step(host);
            Modals.Open(new Ringbolt.Desktop.Services.RewardedVideoModal(filmSeconds: 60f));
            Step(host);
            var camera = host.Engine.Graphics.cameras.First(c => c.targetTexture is not null);
            PTexture? first = null, last = null;
            int fromCache = 0;
            for (int i = 0; i < Renderer.SettleFrames + 8; i++)
            {
                var cached = Step(host);
                Assert.True(R.Stats.Covered);
                fromCache = R.Stats.FromCache;
                R.CacheStaticWorld = false;
                R.QueueCamera(camera);
                var fresh = Frame(host);
                R.CacheStaticWorld = true;
                AssertSame(fresh, cached, $"frame {i}");
                first ??= cached;
                last = cached;
            }
            Assert.True(fromCache >= 2, $"the showroom's floor and wall from the film's picture ({fromCache})");
            Assert.True(Differing(first!, last!) > 8, "the car turns on its turntable");
        }
        finally
        {
            host.Engine.Ui.Modals.CloseAll();
            host.Engine.Renderer = null;
            Resize(96, 96);
        }
    }

    // ---- Helpers ----

    /// <summary>One frame into the window as the host draws it, read back before it is presented.</summary>
    private PTexture Frame(TestHost host) => DrawnFrame(R, host);

    /// <summary>One frame into the window as the host draws it with <paramref name="renderer"/>, read back before
    /// it is presented.</summary>
    internal static PTexture DrawnFrame(Renderer renderer, TestHost host)
    {
        var image = new PTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), TextureFormat.RGB24);
        Raylib.BeginDrawing();
        renderer.DrawFrame(host.Engine);
        renderer.ReadPixels(null, image);
        Raylib.EndDrawing();
        return image;
    }

    /// <summary>The same frame with the whole world drawn afresh (no cached picture).</summary>
    private PTexture Fresh(TestHost host)
    {
        R.CacheStaticWorld = false;
        try { return Frame(host); }
        finally { R.CacheStaticWorld = true; }
    }

    /// <summary>A game step (its draw phase renders), read back before it is presented.</summary>
    private PTexture Step(TestHost host) => SteppedFrame(R, host);

    /// <summary>A game step (its draw phase renders through <paramref name="renderer"/>), read back before it is
    /// presented.</summary>
    internal static PTexture SteppedFrame(Renderer renderer, TestHost host)
    {
        var image = new PTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), TextureFormat.RGB24);
        Raylib.BeginDrawing();
        host.Step();
        renderer.ReadPixels(null, image);
        Raylib.EndDrawing();
        return image;
    }

    internal static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        // The window system answers on its own time: wait for the new size to come back. A busy display can take
        // longer than any count of polls, so the wait is bounded by time (five seconds), not by a number of polls.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && waited.Elapsed.TotalSeconds < 5)
        {
            Raylib.PollInputEvents();
            Thread.Yield();
        }
        Assert.Equal((width, height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
    }

    /// <summary>Every pixel the same as the other picture's (not one step of 255 off; with <paramref name="steps"/>,
    /// not more than that many off).</summary>
    internal static void AssertSame(PTexture want, PTexture got, string what, int steps = 0)
    {
        Assert.Equal((want.width, want.height), (got.width, got.height));
        int off = 0;
        float worst = 0f;
        for (int y = 0; y < want.height; y++)
        for (int x = 0; x < want.width; x++)
        {
            var a = want.GetPixel(x, y);
            var b = got.GetPixel(x, y);
            float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
            if (d > (steps + 0.5f) / 255f) off++;
            worst = MathF.Max(worst, d);
        }
        Assert.True(off == 0, $"{what}: {off} pixels differ from the other picture (worst by {worst * 255:F0}/255)");
    }

    internal static int Differing(PTexture a, PTexture b)
    {
        int n = 0;
        for (int y = 0; y < a.height; y++)
        for (int x = 0; x < a.width; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.05f) n++;
        }
        return n;
    }
}
