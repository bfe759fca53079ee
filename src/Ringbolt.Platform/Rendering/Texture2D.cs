namespace Ringbolt.Platform;

public enum TextureFormat { RGB24, RGBA32 }

/// <summary>
/// An image held in memory: tightly packed 8-bit pixels, row 0 is the TOP row.
/// <see cref="version"/> is bumped by every change made through this class, so a renderer knows to
/// upload it again; code that writes <see cref="pixels"/> directly calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture2D
{
    public string name = "texture";

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "Texture width must be positive");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "Texture height must be positive");
        if ((long)width * height * BytesPerPixel(format) > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture {width}x{height} is too large");
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = new byte[width * height * BytesPerPixel(format)];
    }

    private Texture2D(int width, int height, TextureFormat format, byte[] pixels)
    {
        this.width = width;
        this.height = height;
        this.format = format;
        this.pixels = pixels;
    }

    public int width { get; }
    public int height { get; }
    public TextureFormat format { get; }

    /// <summary>The pixel bytes, width * height * (3 or 4), row 0 at the top.</summary>
    public byte[] pixels { get; }

    /// <summary>Whatever the renderer keeps for this texture (e.g. its GPU texture); the runtime never reads it.</summary>
    public object? backendHandle { get; set; }

    /// <summary>Bumped by every change to the pixels.</summary>
    public int version { get; private set; }

    /// <summary>Bytes per pixel of this texture's format.</summary>
    public int bytesPerPixel => BytesPerPixel(format);

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>Marks the pixels changed after writing <see cref="pixels"/> directly.</summary>
    public void MarkChanged() => version++;

    /// <summary>The pixel at column x, row y (row 0 at the top). RGB24 textures read with alpha 1.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = IndexOf(x, y);
        return format == TextureFormat.RGB24
            ? Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2])
            : Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets the pixel at column x, row y, rounding to 8 bits (alpha is dropped for RGB24).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = IndexOf(x, y);
        pixels[i] = c.R8;
        pixels[i + 1] = c.G8;
        pixels[i + 2] = c.B8;
        if (format == TextureFormat.RGBA32) pixels[i + 3] = c.A8;
        version++;
    }

    /// <summary>
    /// Replaces all pixels from raw tightly packed rows of <paramref name="sourceFormat"/>, converting to this
    /// texture's format (RGB gains alpha 255, RGBA loses its alpha). With <paramref name="bottomUp"/> the
    /// source's first row is the bottom one, as GPU read-backs give them.
    /// </summary>
    public void SetPixels(byte[] data, TextureFormat sourceFormat, bool bottomUp)
    {
        ArgumentNullException.ThrowIfNull(data);
        int sourceRow = width * BytesPerPixel(sourceFormat);
        if (data.Length < (long)sourceRow * height)
            throw new ArgumentException($"{width}x{height} {sourceFormat} needs {(long)sourceRow * height} bytes, got {data.Length}", nameof(data));

        int row = width * bytesPerPixel;
        for (int y = 0; y < height; y++)
        {
            int sourceY = bottomUp ? height - 1 - y : y;
            ConvertPixels(data.AsSpan(sourceY * sourceRow, sourceRow), sourceFormat,
                pixels.AsSpan(y * row, row), format, width);
        }
        version++;
    }

    /// <summary>
    /// Fills this texture with the pixels of the active off-screen target (<see cref="RenderTexture.active"/>, or the
    /// window's last frame when none is active), top row first, resized to the source when needed. Headless runs
    /// have nothing drawn: the texture is cleared to opaque black.
    /// </summary>
    public void ReadPixels()
    {
        var engine = Engine.Current;
        if (engine.Renderer is { } renderer)
        {
            renderer.ReadPixels(engine.Graphics.activeRenderTexture, this);
            return;
        }
        // Already opaque black from the last such read, and not changed since: it stays as it is (a headless run
        // reads a screen-sized picture at every crash).
        if (_blackVersion != version || !_black)
        {
            Array.Clear(pixels);
            if (BytesPerPixel(format) == 4)
                for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        }
        MarkChanged();
        _black = true;
        _blackVersion = version;
    }

    // Whether the pixels are the opaque black of a headless read as of version _blackVersion.
    private bool _black;
    private int _blackVersion;

    /// <summary>Mirrors the image top to bottom in place.</summary>
    public void FlipVertical()
    {
        int row = width * bytesPerPixel;
        Span<byte> chunk = stackalloc byte[256];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * row, row);
            var b = pixels.AsSpan(bottom * row, row);
            for (int offset = 0; offset < row; offset += chunk.Length)
            {
                int n = System.Math.Min(chunk.Length, row - offset);
                var pa = a.Slice(offset, n);
                var pb = b.Slice(offset, n);
                pa.CopyTo(chunk);
                pb.CopyTo(pa);
                chunk[..n].CopyTo(pb);
            }
        }
        version++;
    }

    /// <summary>The image as a PNG file, keeping this texture's format.</summary>
    public byte[] EncodeToPNG() => Png.Encode(width, height, pixels, format);

    /// <summary>A texture decoded from a PNG file. Throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static Texture2D LoadPNG(byte[] png)
    {
        var (w, h, data, f) = Png.Decode(png);
        return new Texture2D(w, h, f, data);
    }

    /// <summary>Converts <paramref name="count"/> pixels between the formats (may be the same format).</summary>
    internal static void ConvertPixels(ReadOnlySpan<byte> source, TextureFormat sourceFormat, Span<byte> target, TextureFormat targetFormat, int count)
    {
        if (sourceFormat == targetFormat)
        {
            source[..(count * BytesPerPixel(sourceFormat))].CopyTo(target);
            return;
        }
        if (sourceFormat == TextureFormat.RGB24)
        {
            for (int i = 0, s = 0, t = 0; i < count; i++, s += 3, t += 4)
            {
                target[t] = source[s];
                target[t + 1] = source[s + 1];
                target[t + 2] = source[s + 2];
                target[t + 3] = 255;
            }
        }
        else
        {
            for (int i = 0, s = 0, t = 0; i < count; i++, s += 4, t += 3)
            {
                target[t] = source[s];
                target[t + 1] = source[s + 1];
                target[t + 2] = source[s + 2];
            }
        }
    }

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)width) throw new ArgumentOutOfRangeException(nameof(x), x, $"Column outside 0..{width - 1}");
        if ((uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(y), y, $"Row outside 0..{height - 1}");
        return (y * width + x) * bytesPerPixel;
    }
}
