/*
 * Checks the pixels WindowIcon.Rgba draws by sampling a few telling points, not by comparing a
 * whole image.
 */
namespace Ringbolt.Desktop.Tests;

public class WindowIconTests
{
    [Fact]
    public void Icon_IsARingAroundABolt_OnATransparentSquare()
    {
        const int size = 64;
        byte[] rgba = WindowIcon.Rgba(size);
        (byte r, byte g, byte b, byte a) At(int x, int y)
        {
            // Rows run one after another at four bytes a pixel, alpha last: (32, 3) at size 64
            // starts at (3 * 64 + 32) * 4 = 896.
            int i = (y * size + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }

        Assert.Equal(size * size * 4, rgba.Length);
        Assert.Equal(0, At(0, 0).a);
        Assert.Equal(0, At(size - 1, size - 1).a);
        var ring = At(size / 2, 3);
        var bolt = At(size / 2, size / 2);
        var between = At(size / 4 + 2, size / 2 + 8);
        Assert.Equal(255, ring.a);
        Assert.Equal(255, bolt.a);
        Assert.NotEqual((ring.r, ring.g, ring.b), (bolt.r, bolt.g, bolt.b));
        Assert.NotEqual((bolt.r, bolt.g, bolt.b), (between.r, between.g, between.b));
    }
}
