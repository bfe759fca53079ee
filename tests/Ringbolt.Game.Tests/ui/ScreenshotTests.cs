using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Ui;

/// <summary>The crash picture: taken when the car crashes, kept across reloads, written whole, and the clean-up of
/// the game's own old pictures at the first start.</summary>
[Collection(GameCollection.Name)]
public sealed class ScreenshotTests
{
    /// <summary>A renderer that "draws" a picture whose top half is red and bottom half blue into any target, so a
    /// read-back shows whether the picture came through the right way up and at the target's size.</summary>
    private sealed class PatternRenderer : IRenderBackend
    {
        public readonly List<(Camera camera, RenderTexture? target)> Rendered = new();
        public void Render(Engine engine) { }
        public void RenderCamera(Engine engine, Camera camera) => Rendered.Add((camera, camera.targetTexture));

        public void ReadPixels(RenderTexture? source, Texture2D into)
        {
            Assert.NotNull(source);
            Assert.Equal((source!.width, source.height), (into.width, into.height));
            for (int y = 0; y < into.height; y++)
            for (int x = 0; x < into.width; x++)
                into.SetPixel(x, y, y < into.height / 2 ? Color.red : Color.blue);
        }
    }

    [Fact]
    public void A_crash_is_pictured_by_the_main_camera_at_the_first_screen_size_and_written_the_right_way_up()
    {
        using var data = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = data.Path });
        var renderer = new PatternRenderer();
        f.Engine.Renderer = renderer;
        f.Engine.SetScreenSize(960, 540); // the window turned after the sharer made its target
        f.StartRun();
        f.Crash();
        Assert.True(f.StepUntil(() => ScreenshotSharer.Instance!.GetScreenshotTexture() is not null, 5));

        var (camera, target) = Assert.Single(renderer.Rendered);
        Assert.Same(f.Camera, camera);
        Assert.Equal((540, 960), (target!.width, target.height));
        Assert.Null(f.Camera.targetTexture); // the camera draws into the window again

        ScreenshotFiles.WaitForPendingWrites();
        Assert.True(ScreenshotSharer.Instance!.lastWrite!.Succeeded);
        var png = File.ReadAllBytes(Path.Combine(data.Path, "screenshot.png"));
        var back = Texture2D.LoadPNG(png);
        Assert.Equal((540, 960, TextureFormat.RGB24), (back.width, back.height, back.format));
        Assert.Equal(Color.red, back.GetPixel(10, 10));
        Assert.Equal(Color.blue, back.GetPixel(10, 950));
        Assert.Contains(f.Host.Log.Lines, l => l.Message.Contains("CaptureCam.WriteCapture:screenshot.png path:" + Path.Combine(data.Path, "screenshot.png")));
    }

    [Fact]
    public void The_first_sharer_survives_reloads_with_its_picture_and_later_copies_remove_themselves()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Crash();
        var sharer = ScreenshotSharer.Instance!;
        Assert.True(f.StepUntil(() => sharer.GetScreenshotTexture() is not null, 5));
        var picture = sharer.GetScreenshotTexture();

        f.Reload();
        f.Frames(2);
        Assert.Same(sharer, ScreenshotSharer.Instance);
        Assert.Same(picture, sharer.GetScreenshotTexture());
        var all = new List<ScreenshotSharer>();
        f.Engine.World.FindAll(all, includeInactive: true);
        Assert.Single(all);

        // The reloaded scene's crash is pictured by the one sharer, read again into the same picture: a long
        // session holds one screen-sized picture, not one per run.
        int version = picture!.version;
        f.StartRun();
        f.Crash();
        Assert.True(f.StepUntil(() => picture.version != version, 5));
        Assert.Same(picture, sharer.GetScreenshotTexture());
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_reported_and_the_old_file_stays_whole()
    {
        using var data = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = data.Path });
        // A folder where the picture should go: the final move fails, as on a read-only or full disk.
        Directory.CreateDirectory(Path.Combine(data.Path, "screenshot.png"));
        f.StartRun();
        f.Crash();
        var sharer = ScreenshotSharer.Instance!;
        Assert.True(f.StepUntil(() => sharer.GetScreenshotTexture() is not null, 5));
        ScreenshotFiles.WaitForPendingWrites();
        Assert.True(sharer.lastWrite!.IsDone);
        Assert.False(sharer.lastWrite.Succeeded);
        Assert.Contains(f.Host.Log.Lines, l => l.Message.Contains("Could not write the picture"));
        Assert.Empty(Directory.GetFiles(data.Path, "*.partial"));
    }

    [Fact]
    public void The_first_capture_component_deletes_only_the_pictures_the_game_wrote_once_per_process()
    {
        using var data = new TempDataFolder();
        string outside = Path.Combine(data.Path, "..", "ringbolt-outside-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(outside, new byte[] { 1 });
        try
        {
            // An earlier session wrote two pictures; the folder also holds the player's own files.
            using (var earlier = new TestHost(dataFolder: data.Path))
            {
                ScreenshotFiles.WriteCapture("screenshot.png", new Texture2D(4, 4, TextureFormat.RGB24));
                ScreenshotFiles.WriteCapture("polaroid.png", new Texture2D(4, 4, TextureFormat.RGB24));
                ScreenshotFiles.WaitForPendingWrites();
            }
            var cases = new (string name, bool recorded, bool survives)[]
            {
                ("screenshot.png", true, false),
                ("polaroid.png", true, false),
                ("holiday.png", false, true),   // never written by the game
                ("Shot.PNG", true, true),       // the extension must be exactly ".png"
                ("link.png", true, true),       // a symbolic link is not followed nor removed
                ("notes.txt", true, true),
            };
            foreach (var c in cases)
                if (!File.Exists(Path.Combine(data.Path, c.name)) && c.name != "link.png")
                    File.WriteAllBytes(Path.Combine(data.Path, c.name), new byte[] { 7 });
            File.CreateSymbolicLink(Path.Combine(data.Path, "link.png"), outside);
            Directory.CreateDirectory(Path.Combine(data.Path, "album"));
            File.WriteAllBytes(Path.Combine(data.Path, "album", "screenshot.png"), new byte[] { 7 });
            var record = Path.Combine(data.Path, ScreenshotFiles.RecordFileName);
            File.AppendAllLines(record, cases.Where(c => c.recorded).Select(c => c.name).Append("../" + Path.GetFileName(outside)).Append("album/screenshot.png"));

            using var f = new GameFixture(new RunOptions
            {
                DataFolder = data.Path,
                BeforeLoad = _ => new GameObject("Polaroid").AddComponent<CaptureCam>(),
            });
            foreach (var c in cases)
                Assert.True(c.survives == File.Exists(Path.Combine(data.Path, c.name)), c.name);
            Assert.True(File.Exists(outside));
            Assert.True(File.Exists(Path.Combine(data.Path, "album", "screenshot.png")));

            // Later components of the same process, and reloads, clean nothing.
            ScreenshotFiles.WriteCapture("screenshot.png", new Texture2D(4, 4, TextureFormat.RGB24));
            ScreenshotFiles.WaitForPendingWrites();
            new GameObject("Another").AddComponent<CaptureCam>();
            f.Reload();
            Assert.True(File.Exists(Path.Combine(data.Path, "screenshot.png")));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>A record grown to 300,000 names (half of them repeats) is read only as far as its bound, in one pass,
    /// and written back small: the next start meets a record of at most a few hundred distinct names.</summary>
    [Fact]
    public void A_huge_record_is_read_within_its_bound_and_written_back_small()
    {
        using var data = new TempDataFolder();
        File.WriteAllBytes(Path.Combine(data.Path, "screenshot.png"), new byte[] { 7 });
        string record = Path.Combine(data.Path, ScreenshotFiles.RecordFileName);
        File.WriteAllLines(record, new[] { "screenshot.png" }.Concat(Enumerable.Range(0, 300_000).Select(i => $"old-{i % 150_000}.png")));

        using var f = new GameFixture(new RunOptions
        {
            DataFolder = data.Path,
            BeforeLoad = _ => new GameObject("Polaroid").AddComponent<CaptureCam>(),
        });
        Assert.False(File.Exists(Path.Combine(data.Path, "screenshot.png")));
        ScreenshotFiles.WriteCapture("polaroid.png", new Texture2D(4, 4, TextureFormat.RGB24));
        ScreenshotFiles.WaitForPendingWrites();

        var names = File.ReadAllLines(record);
        Assert.InRange(names.Length, 1, ScreenshotFiles.MaxRecordNames);
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Equal("polaroid.png", names[^1]);
        Assert.True(new FileInfo(record).Length <= ScreenshotFiles.MaxRecordBytes);
    }

    [Fact]
    public void Each_capture_lets_the_previous_target_go_and_shows_its_picture()
    {
        using var f = new GameFixture();
        f.Engine.Renderer = new PatternRenderer();
        var cam = new GameObject("PolaroidCam").AddComponent<CaptureCam>();
        cam.cameraComponent = f.Camera;
        var widget = new GameObject("Photo").AddComponent<UITexture>();

        cam.WriteCapture("polaroid.png", widget); // before any capture: nothing
        Assert.Null(widget.mainTexture);

        cam.Capture();
        cam.WriteCapture("polaroid.png", widget);
        var picture = widget.mainTexture!;
        Assert.Equal(Color.red, picture.GetPixel(0, 0));
        var renderer = (PatternRenderer)f.Engine.Renderer!;
        var firstTarget = renderer.Rendered[^1].target!;
        cam.Capture();
        Assert.True(firstTarget.released);
        Assert.False(renderer.Rendered[^1].target!.released);
        Assert.NotSame(firstTarget, renderer.Rendered[^1].target);
    }

    [Fact]
    public void A_missing_or_broken_picture_file_reads_as_a_blank_two_by_two_picture()
    {
        using var data = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = data.Path });
        File.WriteAllText(Path.Combine(data.Path, "broken.png"), "not a picture");
        foreach (var name in new[] { "missing.png", "broken.png" })
        {
            var t = ScreenshotSharer.Instance!.ImageToTexture2D(Path.Combine(data.Path, name));
            Assert.Equal((2, 2), (t.width, t.height));
        }
    }
}
