/*
 * Checks that Texture2D.ReadPixels hands the active render target and the texture itself to the
 * engine's renderer, and that without a renderer set the texture turns opaque black. One test
 * installs a recording renderer on its host, while the other leaves the host as it starts and
 * repeats the read after different kinds of writes.
 */
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Rendering;

/// <summary>Reading the active off-screen target into a texture goes to the renderer; headless it is black, read after
/// read, whatever was written in between.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReadPixelsTests
{
    /// <summary>
    /// Counts reads and keeps the last source, and its single red pixel proves that the caller's
    /// own texture was passed in.
    /// </summary>
    private sealed class FakeRenderer : IRenderBackend
    {
        public RenderTexture? readFrom;
        public int reads;
        public void Render(Engine engine) { }
        public void RenderCamera(Engine engine, Camera camera) { }

        public void ReadPixels(RenderTexture? source, Texture2D into)
        {
            reads++;
            readFrom = source;
            into.SetPixel(0, 0, Color.red);
        }
    }

    [Fact]
    public void The_renderer_reads_the_active_target()
    {
        using var host = new TestHost();
        var renderer = new FakeRenderer();
        host.Engine.Renderer = renderer;
        var target = new RenderTexture(4, 4);
        // The active target is static, and ReadPixels takes no source argument, so this assignment
        // alone selects what is read.
        RenderTexture.active = target;
        var tex = new Texture2D(4, 4, TextureFormat.RGB24);
        tex.ReadPixels();
        Assert.Equal(1, renderer.reads);
        Assert.Same(target, renderer.readFrom);
        Assert.Equal(Color.red, tex.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    public void Headless_reads_give_opaque_black(TextureFormat format)
    {
        using var host = new TestHost();
        var tex = new Texture2D(3, 2, format);
        // No channel starts at its expected value, alpha included where the format stores it.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++) tex.SetPixel(x, y, new Color(0.5f, 0.2f, 0.9f, 0.3f));
        void ReadsBlack()
        {
            // The version must move on each read, even when the pixels were black already.
            int before = tex.version;
            tex.ReadPixels();
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 3; x++) Assert.Equal(Color.black, tex.GetPixel(x, y));
            Assert.NotEqual(before, tex.version);
        }
        ReadsBlack();
        // Read again: unchanged, changed through the texture, and written directly (then marked changed).
        ReadsBlack();
        tex.SetPixel(2, 1, Color.red);
        ReadsBlack();
        // Writing to the array bypasses SetPixel, so MarkChanged has to report it.
        tex.pixels[0] = 200;
        tex.MarkChanged();
        ReadsBlack();
    }
}
