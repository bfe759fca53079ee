using System.Numerics;
using Raylib_cs;
using Ringbolt.Desktop.Rendering;
using Ringbolt.Desktop.Services;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using static Ringbolt.Desktop.Tests.Rendering.WorldCacheGpuTests;
using PColor = Ringbolt.Platform.Color;
using PMaterial = Ringbolt.Platform.Material;
using PTexture = Ringbolt.Platform.Texture2D;

namespace Ringbolt.Desktop.Tests.Rendering;

/// <summary>
/// The kept frame: a frame made mostly of the last frame's pieces is drawn again only where they differ, over a copy
/// of the last frame, and is the very picture the frame drawn whole gives, pixel for pixel, after every kind of
/// change; a change to what every piece depends on draws it whole.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class FrameCacheGpuTests
{
    private const int Size = 240;
    private readonly GpuWindow _gpu;

    public FrameCacheGpuTests(GpuWindow gpu) => _gpu = gpu;

    private Renderer R => _gpu.Renderer!;

    /// <summary>A night street seen from above with a moving box under a spot, and a few widgets over it: a title,
    /// a panel with a label on it, a badge.</summary>
    private sealed class Stage
    {
        public readonly Platform.Camera Camera;
        public readonly Light Spot;
        public readonly GameObject Box;
        public readonly UILabel Title, Row;
        public readonly UISprite Panel, Badge;

        public Stage(Engine engine)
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
            var sun = sunGo.AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.intensity = 0.3f;
            var ground = new GameObject("Ground") { isStatic = true };
            ground.AddComponent<MeshFilter>().sharedMesh = GpuRendererTests.Grid(40f, 20);
            ground.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, new PColor(0.5f, 0.5f, 0.5f));
            Box = new GameObject("Moving");
            Box.transform.position = new Vector3(1.2f, 0.5f, 0f);
            Box.AddComponent<MeshFilter>().sharedMesh = GpuRendererTests.CubeMesh(PColor.white);
            Box.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Lit, new PColor(0.1f, 0.2f, 1f));
            var spotGo = new GameObject("Spot");
            spotGo.transform.position = new Vector3(1.2f, 3f, -0.5f);
            spotGo.transform.eulerAngles = new Vector3(80, 0, 0);
            Spot = spotGo.AddComponent<Light>();
            Spot.type = LightType.Spot;
            Spot.intensity = 2.5f;
            Spot.range = 6f;
            Spot.spotAngle = 50f;

            var (hw, hh) = engine.Ui.VisibleHalfSize;
            Title = Label("Title", "RINGBOLT", new Vector2(0, hh * 0.75f), hw * 0.3f, 10);
            Panel = Sprite("Panel", "panel_bg", new Vector2(0, -hh * 0.45f), new Vector2(hw * 1.2f, hh * 0.6f), 11, new PColor(1, 1, 1, 1), sliced: true);
            Row = Label("Row", "1  YOU  8", new Vector2(0, -hh * 0.45f), hw * 0.18f, 12);
            Badge = Sprite("Badge", "btn_orange", new Vector2(hw * 0.7f, hh * 0.2f), new Vector2(hw * 0.3f, hw * 0.3f), 13, new PColor(1, 1, 1, 1), sliced: false);
        }

        public static UILabel Label(string name, string text, Vector2 at, float size, int depth)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(at, 0);
            var label = go.AddComponent<UILabel>();
            label.text = text;
            label.fontSize = size;
            label.width = size * 8f;
            label.height = size * 1.4f;
            label.depth = depth;
            label.color = new PColor(1f, 0.85f, 0.25f);
            return label;
        }

        public static UISprite Sprite(string name, string sprite, Vector2 at, Vector2 size, int depth, PColor color, bool sliced)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(at, 0);
            var s = go.AddComponent<UISprite>();
            s.spriteName = sprite;
            s.type = sliced ? SpriteType.Sliced : SpriteType.Simple;
            s.width = size.X;
            s.height = size.Y;
            s.depth = depth;
            s.color = color;
            return s;
        }
    }

    /// <summary>Change, and whether the frame after it can still start from the kept one.</summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "a mesh moved", true },
        { "a light moved", true },
        { "a label's text", true },
        { "a sprite's colour", true },
        { "a widget hidden", true },
        { "a widget shown", true },
        { "a widget moved", true },
        { "a widget scaled", true },
        { "a widget turned", true },
        { "two widgets' order", true },
        { "smoke rising", true },
        { "smoke rising and a sprite's colour, under a sheet", true },
        { "a sheet over everything", false },
        { "the camera moved", false },
        { "the window resized", false },
    };

    [DisplayTheory]
    [MemberData(nameof(Changes))]
    public void After_each_kind_of_change_the_kept_frame_is_the_frame_drawn_whole(string change, bool keeps)
    {
        Resize(Size, Size);
        using var host = new TestHost(width: Size, height: Size);
        var stage = new Stage(host.Engine);
        ParticleSystem? smoke = null;
        var (hw, hh) = host.Engine.Ui.VisibleHalfSize;
        if (change.Contains("under a sheet"))
            Stage.Sprite("Sheet", "white", Vector2.Zero, new Vector2(hw * 4, hh * 4), 5, new PColor(0.03f, 0.04f, 0.09f, 0.6f), sliced: false);
        if (change.StartsWith("smoke rising"))
        {
            var smokeGo = new GameObject("Smoke");
            smokeGo.transform.position = new Vector3(-1.5f, 0.5f, 1f);
            smoke = smokeGo.AddComponent<ParticleSystem>();
            smoke.emissionRate = 30f;
            smoke.startSpeed = 0.4f;
            smoke.startSize = smoke.endSize = 0.5f;
            smoke.lifetime = 4f;
            smoke.startColor = smoke.endColor = new PColor(0.95f, 0.95f, 0.95f, 0.8f);
            smoke.Play();
            host.Frames(20);
        }
        if (change == "a widget shown") stage.Badge.gameObject.SetActive(false);
        try
        {
            // Until the world's cached picture is made (and the renderer's programs for each number of lights, one a
            // frame): from then on a frame like the last one is the kept one.
            var before = Kept(host);
            for (int i = 0; i < Renderer.SettleFrames * 3 && !(R.LightProgramsMade && R.Stats.KeptFrame && R.Stats.RedrawnPixels == 0); i++)
                before = Kept(host);
            Assert.True(R.Stats.KeptFrame && R.Stats.RedrawnPixels == 0, $"an unchanged frame is the kept one ({R.Stats.RedrawnPixels} pixels drawn)");
            AssertSame(Plain(host), before, "unchanged");

            switch (change)
            {
                case "nothing": break;
                case "a mesh moved": stage.Box.transform.position += new Vector3(-0.7f, 0, 0.4f); break;
                case "a light moved": stage.Spot.transform.position += new Vector3(-0.6f, 0, 0.5f); break;
                case "a label's text": stage.Row.text = "1  YOU  9"; break;
                case "a sprite's colour": stage.Badge.color = new PColor(0.3f, 1f, 0.4f); break;
                case "a widget hidden": stage.Badge.gameObject.SetActive(false); break;
                case "a widget shown": stage.Badge.gameObject.SetActive(true); break;
                case "a widget moved": stage.Badge.transform.position += new Vector3(-hw * 0.2f, -hh * 0.3f, 0); break;
                case "a widget scaled": stage.Badge.transform.localScale = new Vector3(1.15f, 1.15f, 1f); break;
                case "a widget turned": stage.Badge.transform.eulerAngles = new Vector3(0, 0, 20f); break;
                case "two widgets' order": (stage.Panel.depth, stage.Row.depth) = (stage.Row.depth, stage.Panel.depth); break;
                case "smoke rising": host.Frames(10); break;
                case "smoke rising and a sprite's colour, under a sheet":
                    host.Frames(10);
                    stage.Badge.color = new PColor(0.3f, 1f, 0.4f);
                    stage.Title.color = new PColor(0.3f, 1f, 1f);
                    break;
                case "a sheet over everything":
                    Stage.Sprite("Sheet", "white", Vector2.Zero, new Vector2(hw * 4, hh * 4), 5, new PColor(0.03f, 0.04f, 0.09f, 0.6f), sliced: false);
                    break;
                case "the camera moved": stage.Camera.transform.position += new Vector3(0.3f, 0, 0); break;
                case "the window resized": Resize(Size + 24, Size); break;
            }
            var kept = Kept(host);
            var stats = R.Stats;
            var plain = Plain(host);
            AssertSame(plain, kept, change);
            Assert.Equal(keeps, stats.KeptFrame);
            if (keeps)
            {
                int share = stats.RedrawnPixels * 100 / (kept.width * kept.height);
                Assert.True(change == "nothing" ? stats.RedrawnPixels == 0 : stats.RedrawnPixels > 0 && share < 60,
                    $"{change}: {stats.RedrawnPixels} pixels drawn again ({share} %)");
            }
            if (change != "nothing") Assert.True(Differing(before, kept) > 0, $"{change}: it shows");
            // A frame drawn whole in between leaves the kept one as it was: the next starts from it.
            var again = Kept(host);
            Assert.True(R.Stats.KeptFrame && R.Stats.RedrawnPixels == 0, $"{change}: the frame after it is kept as it is");
            AssertSame(plain, again, change + ", a frame later");
        }
        finally
        {
            Resize(96, 96);
        }
    }

    /// <summary>
    /// Rays turning over the whole window change too much to start from the kept frame: every frame is drawn whole
    /// (and, after a few, no longer kept), each the plain frame; once they stop, the frames start from the kept one
    /// again within a couple of frames.
    /// </summary>
    [DisplayFact]
    public void A_screen_that_changes_everywhere_is_drawn_whole_and_is_kept_again_once_it_stands()
    {
        Resize(Size, Size);
        using var host = new TestHost(width: Size, height: Size);
        new Stage(host.Engine);
        var (hw, hh) = host.Engine.Ui.VisibleHalfSize;
        var rays = Stage.Sprite("Rays", "btn_orange", Vector2.Zero, new Vector2(hw * 3, hw * 3), 9, new PColor(1, 1, 1, 0.7f), sliced: false);
        try
        {
            // Until what stands has joined the world's picture (see the test above).
            for (int i = 0; i < Renderer.SettleFrames * 3 && !(R.LightProgramsMade && R.Stats.KeptFrame && R.Stats.RedrawnPixels == 0); i++)
                Kept(host);
            for (int i = 0; i < Renderer.WholeFramesBeforePause + 6; i++)
            {
                rays.transform.eulerAngles = new Vector3(0, 0, (i + 1) * 7f);
                var frame = Kept(host);
                Assert.False(R.Stats.KeptFrame && R.Stats.RedrawnPixels < Size * Size / 2, $"frame {i}: drawn whole");
                AssertSame(Plain(host), frame, $"turning, frame {i}");
            }
            int settled = -1;
            for (int i = 0; i < 4 && settled < 0; i++)
            {
                var frame = Kept(host);
                if (R.Stats.KeptFrame && R.Stats.RedrawnPixels == 0) settled = i;
                AssertSame(Plain(host), frame, $"standing, frame {i}");
            }
            Assert.InRange(settled, 0, 2);
        }
        finally
        {
            Resize(96, 96);
        }
    }

    /// <summary>A screen of the modal layer, as the leaderboard is: a dark sheet, a tall panel, a title, rows.</summary>
    private sealed class Board : ServiceScreen
    {
        public UILabel? Clock;

        protected override void Build()
        {
            var t = Frame("LEADERBOARD", "icon_trophy");
            AddLabel(t, "Head", "#  PLAYER  BEST", new Vector2(0, 340), 36f, ModalStyle.Gold, 2, 560);
            Clock = AddLabel(t, "Clock", "13:42:00", new Vector2(0, 100), 36f, ModalStyle.Cream, 2, 400);
        }
    }

    /// <summary>
    /// The shipped start screen at night (cars cruising, the title and TAP TO PLAY pulsing), then a board over it
    /// whose clock line changes every frame, then the start screen again: every frame started from the kept one is
    /// the frame drawn whole, and most of them start from it.
    /// </summary>
    [DisplayFact]
    public void The_shipped_start_screen_and_a_board_over_it_are_the_frames_drawn_whole_frame_after_frame()
    {
        GameStatics.Reset();
        HostHooks.OverrideLighting(night: true);
        using var host = new TestHost(withDataFolder: true, width: 270, height: 480);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Engine.Renderer = R;
        try
        {
            Resize(270, 480);
            for (int i = 0; i < 30; i++) Step(host);
            int kept = 0, frames = 0;
            Board? board = null;
            for (int i = 0; i < 36; i++)
            {
                if (i == 12) board = host.Engine.Ui.Modals.Open(new Board());
                if (board?.Clock is { } clock) clock.text = $"13:42:{i:00}";
                if (i == 26) host.Engine.Ui.Modals.CloseAll();
                var frame = Step(host);
                var stats = R.Stats;
                AssertSame(Plain(host), frame, $"frame {i}");
                frames++;
                if (stats.KeptFrame && stats.RedrawnPixels < frame.width * frame.height) kept++;
            }
            Assert.True(kept * 2 > frames, $"{kept} of {frames} frames started from the kept one");
        }
        finally
        {
            host.Engine.Ui.Modals.CloseAll();
            host.Engine.Renderer = null;
            HostHooks.OverrideLighting(null);
            Resize(96, 96);
        }
    }

    /// <summary>
    /// The shipped video: its film drawn in place of the widget that shows it, the countdown and the progress bar
    /// over it; every frame started from the kept one is the frame drawn whole, and the standing floor and wall are
    /// not drawn again.
    /// </summary>
    [DisplayFact]
    public void The_shipped_video_film_kept_is_the_film_drawn_whole_frame_after_frame()
    {
        GameStatics.Reset();
        using var host = new TestHost(withDataFolder: true, width: 270, height: 480);
        GameContent.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Main);
        host.Engine.Renderer = R;
        try
        {
            Resize(270, 480);
            for (int i = 0; i < 3; i++) Step(host);
            host.Engine.Ui.Modals.Open(new RewardedVideoModal(filmSeconds: 60f));
            for (int i = 0; i < Renderer.SettleFrames + 2; i++) Step(host);
            var camera = host.Engine.Graphics.cameras.First(c => c.targetTexture is not null);
            int kept = 0;
            for (int i = 0; i < 12; i++)
            {
                var frame = Step(host);
                var stats = R.Stats;
                Assert.True(stats.Covered);
                if (stats.KeptFrame && stats.RedrawnPixels < frame.width * frame.height) kept++;
                R.QueueCamera(camera);
                AssertSame(Plain(host), frame, $"frame {i}");
            }
            Assert.True(kept > 6, $"{kept} of 12 frames started from the kept one");
        }
        finally
        {
            host.Engine.Ui.Modals.CloseAll();
            host.Engine.Renderer = null;
            Resize(96, 96);
        }
    }

    // ---- Helpers ----

    /// <summary>A frame as the host draws it (kept frames on), read back before it is presented.</summary>
    private PTexture Kept(TestHost host) => DrawnFrame(R, host);

    /// <summary>The same frame drawn whole (no kept frame).</summary>
    private PTexture Plain(TestHost host)
    {
        R.KeepFrame = false;
        try { return Kept(host); }
        finally { R.KeepFrame = true; }
    }

    /// <summary>A game step (its draw phase renders), read back before it is presented.</summary>
    private PTexture Step(TestHost host) => SteppedFrame(R, host);
}
