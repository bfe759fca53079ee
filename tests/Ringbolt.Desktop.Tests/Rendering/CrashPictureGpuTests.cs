/*
 * Draws a small scene through the real renderer, reports the player's death to the screenshot
 * sharer and reads back the PNG it writes. The scene is red above and blue below, so an
 * upside-down picture shows at once. The screen changes size between the sharer's first frame and
 * the death, which tells the two sizes apart in the result. The test needs a display and shares
 * its window through the collection fixture.
 */
using System.Numerics;
using Raylib_cs;
using Ringbolt.Desktop.Rendering;
using Ringbolt.Game;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using PColor = Ringbolt.Platform.Color;
using PMaterial = Ringbolt.Platform.Material;

namespace Ringbolt.Desktop.Tests.Rendering;

/// <summary>The crash picture through the real renderer: what the main camera sees, the right way up, at the size
/// the screen had when the sharer first ran.</summary>
[Collection(GpuCollection.Name)]
public sealed class CrashPictureGpuTests
{
    private readonly GpuWindow _gpu;

    public CrashPictureGpuTests(GpuWindow gpu) => _gpu = gpu;

    [DisplayFact]
    public void The_sharer_writes_the_main_cameras_view_upright_at_its_first_screen_size()
    {
        GameStatics.Reset();
        using var host = new TestHost(withDataFolder: true, width: 540, height: 960);
        host.Engine.Renderer = _gpu.Renderer;
        try
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Platform.Camera>();
            cam.fieldOfView = 60f;
            cam.backgroundColor = new PColor(0, 0, 1);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.transform.eulerAngles = new Vector3(30, 0, 0);
            // A red wall over the upper half of the view, blue sky below it.
            var wall = new GameObject("Wall");
            // Centre 3.5 with height 7 puts the wall's lower edge at y 0, the camera's eye level,
            // so the colours meet halfway down the picture.
            wall.transform.position = new Vector3(0, 3.5f, 10);
            wall.transform.localScale = new Vector3(40, 7, 1);
            wall.AddComponent<MeshFilter>().sharedMesh = GpuRendererTests.CubeMesh(PColor.white);
            wall.AddComponent<MeshRenderer>().sharedMaterial = new PMaterial(Platform.Shader.Unlit, new PColor(1, 0, 0));

            var sharer = new GameObject("ScreenshotSharer").AddComponent<ScreenshotSharer>();
            // This frame must run before the resize, so that the sharer first runs at 540 × 960.
            Frame(host);
            host.Engine.SetScreenSize(960, 540);
            sharer.PlayerController_PlayerDied();
            // The picture takes some frames to arrive; ten is the limit, so a sharer that never
            // delivers cannot hang the test.
            for (int i = 0; i < 10 && sharer.GetScreenshotTexture() is null; i++) Frame(host);

            // The file must be completely written before it is read.
            ScreenshotFiles.WaitForPendingWrites();
            var picture = Platform.Texture2D.LoadPNG(File.ReadAllBytes(Path.Combine(host.DataFolder!, "screenshot.png")));
            Assert.Equal((540, 960), (picture.width, picture.height));
            var top = picture.GetPixel(270, 120);
            var bottom = picture.GetPixel(270, 840);
            Assert.True(top.r > 0.8f && top.b < 0.2f, $"top {top}");
            Assert.True(bottom.b > 0.8f && bottom.r < 0.2f, $"bottom {bottom}");
            // The camera must draw to the screen again once the picture is taken.
            Assert.Null(cam.targetTexture);
        }
        finally
        {
            host.Engine.Renderer = null;
        }
    }

    /// <summary>
    /// The step renders, so it has to run between Raylib's begin and end of drawing.
    /// </summary>
    private static void Frame(TestHost host)
    {
        Raylib.BeginDrawing();
        host.Step();
        Raylib.EndDrawing();
    }
}
