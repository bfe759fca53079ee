using StbImageSharp;
using StbImageWriteSharp;

namespace Ringbolt.Platform;

/// <summary>
/// PNG encoding and decoding of tightly packed 8-bit pixels, row 0 at the top.
/// Decoding relies on StbImageSharp's process-wide vertical flip staying off (its default).
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="w"/> x <paramref name="h"/> pixels of the given format as a PNG file.</summary>
    public static byte[] Encode(int w, int h, byte[] pixels, TextureFormat f)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"PNG size must be positive, got {w}x{h}");
        int bpp = Texture2D.BytesPerPixel(f);
        long needed = (long)w * h * bpp;
        if (pixels.Length < needed)
            throw new ArgumentException($"{w}x{h} {f} needs {needed} bytes, got {pixels.Length}", nameof(pixels));

        var components = f == TextureFormat.RGB24
            ? StbImageWriteSharp.ColorComponents.RedGreenBlue
            : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        using var output = new MemoryStream(capacity: (int)System.Math.Min(needed / 2 + 1024, int.MaxValue));
        new ImageWriter().WritePng(pixels, w, h, components, output);
        return output.ToArray();
    }

    /// <summary>
    /// Decodes a PNG file. Images with an alpha channel (or transparency) come back as RGBA32, others as
    /// RGB24; grey and palette images are expanded, 16-bit channels reduced to 8 bits.
    /// Throws <see cref="InvalidDataException"/> when the data is not a readable PNG.
    /// </summary>
    public static (int w, int h, byte[] pixels, TextureFormat f) Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file (bad signature)");

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Unreadable PNG: " + e.Message, e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0
            || image.Data.Length < (long)image.Width * image.Height * 4)
            throw new InvalidDataException("Unreadable PNG");

        int w = image.Width, h = image.Height;
        bool hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha
            or StbImageSharp.ColorComponents.GreyAlpha;
        if (hasAlpha) return (w, h, image.Data, TextureFormat.RGBA32);

        var rgb = new byte[w * h * 3];
        Texture2D.ConvertPixels(image.Data, TextureFormat.RGBA32, rgb, TextureFormat.RGB24, w * h);
        return (w, h, rgb, TextureFormat.RGB24);
    }
}
