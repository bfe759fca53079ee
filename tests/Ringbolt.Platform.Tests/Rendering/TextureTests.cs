/*
 * Pins down the pixel layout of Texture2D and its PNG encoding. Pixels are stored row by row from
 * the top, with 3 bytes each in RGB24 and 4 in RGBA32, and most tests compare that raw array
 * directly. Patterned supplies repeatable data for the round trip, flip and damaged file tests,
 * and the version counter is checked to grow with each kind of change.
 */
namespace Ringbolt.Platform.Tests;

public class TextureTests
{
    /// <summary>A non-square texture with every byte different from its neighbours, including alpha 0 and 255.</summary>
    private static Texture2D Patterned(int width, int height, TextureFormat format)
    {
        var texture = new Texture2D(width, height, format);
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var rng = new Rng(17);
        for (int i = 0; i < texture.pixels.Length; i++) texture.pixels[i] = (byte)rng.Range(0, 256);
        if (format == TextureFormat.RGBA32)
        {
            // Forces both alpha extremes into the data. In a 1 by 1 texture both indexes name the
            // same byte, so the later 255 wins.
            texture.pixels[3] = 0;
            texture.pixels[^1] = 255;
        }
        // The loop wrote to the array directly, which does not raise the version by itself.
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// The 1 by 1 RGBA32 case is fully opaque, yet it must still load as RGBA32, so the format may
    /// not be inferred from the alpha values.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, 5, 3)]
    [InlineData(TextureFormat.RGBA32, 5, 3)]
    [InlineData(TextureFormat.RGBA32, 1, 1)]
    [InlineData(TextureFormat.RGB24, 37, 64)]
    public void PngRoundTripKeepsSizeFormatAndExactPixels(TextureFormat format, int width, int height)
    {
        var original = Patterned(width, height, format);

        var loaded = Texture2D.LoadPNG(original.EncodeToPNG());

        Assert.Equal(width, loaded.width);
        Assert.Equal(height, loaded.height);
        Assert.Equal(format, loaded.format);
        Assert.Equal(original.pixels, loaded.pixels);
    }

    [Fact]
    public void PngRowZeroIsTheTopRow()
    {
        var texture = new Texture2D(2, 3, TextureFormat.RGB24);
        texture.SetPixel(1, 0, Color.red);
        byte[] png = texture.EncodeToPNG();

        var (w, h, pixels, f) = Png.Decode(png);
        Assert.Equal((2, 3, TextureFormat.RGB24), (w, h, f));
        // A row takes 2 * 3 = 6 bytes and column 1 starts at byte 3, so red must appear in the
        // first six bytes of the decoded data.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 0, 0 }, pixels[..6]);
        Assert.All(pixels[6..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void PixelsAreAddressedByColumnAndRowFromTheTop()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, new Color(1f, 0.5f, 0f, 0.25f));

        // Row 1, column 2 starts at byte (1 * 3 + 2) * 4 = 20, the last four of 24. Channels round
        // to the nearest byte: 0.5 * 255 = 127.5 becomes 128, and 0.25 * 255 = 63.75 becomes 64.
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, texture.pixels[((1 * 3 + 2) * 4)..]);
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), texture.GetPixel(2, 1));
        Assert.Equal(Color.clear, texture.GetPixel(0, 0));
        // Column 3 of row 0 would fall on the first pixel of row 1 if only the array bounds were
        // checked, so each coordinate needs its own check.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(0, -1, Color.white));

        var rgb = new Texture2D(1, 1, TextureFormat.RGB24);
        // RGB24 has nowhere to keep the alpha of 0.1, so the pixel reads back opaque.
        rgb.SetPixel(0, 0, new Color(0f, 1f, 0f, 0.1f));
        Assert.Equal(Color.green, rgb.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24, TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32, TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGB24, TextureFormat.RGBA32)]
    public void BottomUpSetPixelsEqualsFlippedTopDown(TextureFormat source, TextureFormat target)
    {
        // Five rows leave a middle row that must stay in place, while the first source row ends up
        // last.
        var data = Patterned(4, 5, source).pixels;

        var bottomUp = new Texture2D(4, 5, target);
        bottomUp.SetPixels(data, source, bottomUp: true);
        var topDown = new Texture2D(4, 5, target);
        topDown.SetPixels(data, source, bottomUp: false);
        topDown.FlipVertical();

        Assert.Equal(topDown.pixels, bottomUp.pixels);
    }

    [Fact]
    public void SetPixelsConvertsBetweenFormats()
    {
        var rgba = new Texture2D(2, 1);
        // Going to RGBA32 fills alpha with 255; going the other way, below, drops each fourth
        // byte.
        rgba.SetPixels([1, 2, 3, 4, 5, 6], TextureFormat.RGB24, bottomUp: false);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 }, rgba.pixels);

        var rgb = new Texture2D(2, 1, TextureFormat.RGB24);
        rgb.SetPixels([1, 2, 3, 4, 5, 6, 7, 8], TextureFormat.RGBA32, bottomUp: false);
        Assert.Equal(new byte[] { 1, 2, 3, 5, 6, 7 }, rgb.pixels);

        // Two RGB24 pixels need 6 bytes, so 3 are refused.
        Assert.Throws<ArgumentException>(() => rgb.SetPixels([1, 2, 3], TextureFormat.RGB24, bottomUp: false));
    }

    /// <summary>
    /// Height 1 has nothing to swap, 2 has one pair, and 7 has three pairs around a fixed middle
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void FlipVerticalMirrorsRowsAndTwiceRestores(int height)
    {
        var texture = Patterned(100, height, TextureFormat.RGBA32); // rows longer than one swap chunk
        // The copy keeps the starting rows for comparison after the texture has been flipped.
        byte[] original = (byte[])texture.pixels.Clone();
        int row = 100 * 4;

        texture.FlipVertical();
        for (int y = 0; y < height; y++)
            Assert.Equal(original.AsSpan((height - 1 - y) * row, row).ToArray(), texture.pixels.AsSpan(y * row, row).ToArray());

        texture.FlipVertical();
        Assert.Equal(original, texture.pixels);
    }

    [Fact]
    public void EveryChangeBumpsTheVersion()
    {
        var texture = new Texture2D(2, 2);
        int v = texture.version;
        texture.SetPixel(0, 0, Color.red);
        // Taking the version again after each check makes every call prove its own increase.
        Assert.True(texture.version > v, "SetPixel"); v = texture.version;
        texture.SetPixels(new byte[16], TextureFormat.RGBA32, bottomUp: true);
        Assert.True(texture.version > v, "SetPixels"); v = texture.version;
        texture.FlipVertical();
        Assert.True(texture.version > v, "FlipVertical"); v = texture.version;
        texture.MarkChanged();
        Assert.True(texture.version > v, "MarkChanged");
    }

    /// <summary>
    /// The cuts are made from a valid image. Twenty bytes cover the 8-byte signature, the 8 bytes
    /// of chunk length and type, and only the width from the header.
    /// </summary>
    public static TheoryData<string, byte[]> BadPngs()
    {
        byte[] good = Patterned(8, 8, TextureFormat.RGBA32).EncodeToPNG();
        byte[] signature = good[..8];
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "text", "not a picture"u8.ToArray() },
            { "signature only", signature },
            { "signature then garbage", [.. signature, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
            { "cut in the header", good[..20] },
            { "cut in the image data", good[..(good.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void BadPngBytesThrowInvalidData(string what, byte[] data)
    {
        // Assert.Throws accepts this exact type only, so another exception escaping from the
        // decoder fails the case.
        Assert.True(Assert.Throws<InvalidDataException>(() => Texture2D.LoadPNG(data)) is not null, what);
    }

    [Fact]
    public void PngEncodeRejectsShortPixelData()
    {
        // A 4 by 4 RGB24 image needs 48 bytes.
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[10], TextureFormat.RGB24));
    }
}
