using System.Numerics;
using Raylib_cs;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// All UI art in one RGBA texture, painted in code at start-up: named sprites (see <see cref="Names"/>) and,
/// when a font bitmap is given, the distance-field glyphs of the UI font (white, distance in alpha).
/// Building needs no window; <see cref="ToImage"/> hands the pixels to Raylib. Pixel rows run top to bottom.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>Texels of empty space around every packed block, so filtering and mipmaps keep blocks apart.</summary>
    public const int Padding = 4;
    public const int AtlasWidth = 1024;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    private readonly record struct Entry(Rectangle Rect, SliceBorders Borders);

    private SpriteAtlas(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8 pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>The UI font whose glyphs live in this atlas, or null when built without one.</summary>
    public SdfFont? Font { get; private set; }
    public IReadOnlyList<string> Names => _names;

    /// <summary>The sprite's rectangle in texels, or false for an unknown name.</summary>
    public bool TryGet(string name, out Rectangle rect)
    {
        if (_entries.TryGetValue(name, out var e)) { rect = e.Rect; return true; }
        rect = default;
        return false;
    }

    /// <summary>The sprite's 9-slice borders in texels (zero for sprites not meant to be sliced).</summary>
    public SliceBorders GetBorders(string name) => _entries.TryGetValue(name, out var e) ? e.Borders : default;

    /// <summary>Builds the sprites only (no font).</summary>
    public static SpriteAtlas Build() => Build(null);

    /// <summary>Builds the sprites and, when <paramref name="font"/> is given, the distance-field font from it.</summary>
    public static SpriteAtlas Build(FontBitmap? font, int fontTexelsPerPixel = 5, int fontPadding = 2)
    {
        var defs = SpriteArt.All();
        var blocks = font is null ? new List<SdfFont.GlyphBlock>() : SdfFont.BuildBlocks(font, fontTexelsPerPixel, fontPadding, fontPadding);

        // Shelf packing, tallest first.
        var items = new List<(int w, int h, int index)>();
        for (int i = 0; i < defs.Count; i++) items.Add((defs[i].Width, defs[i].Height, i));
        for (int i = 0; i < blocks.Count; i++) items.Add((blocks[i].Width, blocks[i].Height, defs.Count + i));
        items.Sort((a, b) => b.h != a.h ? b.h.CompareTo(a.h) : a.index.CompareTo(b.index));

        var places = new (int x, int y)[defs.Count + blocks.Count];
        int penX = Padding, penY = Padding, shelf = 0;
        foreach (var (w, h, index) in items)
        {
            if (w + 2 * Padding > AtlasWidth) throw new InvalidOperationException($"Sprite {w}x{h} is wider than the atlas");
            if (penX + w + Padding > AtlasWidth)
            {
                penX = Padding;
                penY += shelf + Padding;
                shelf = 0;
            }
            places[index] = (penX, penY);
            penX += w + Padding;
            shelf = System.Math.Max(shelf, h);
        }
        int used = penY + shelf + Padding;
        int height = (used + 15) / 16 * 16;

        var pixels = new byte[AtlasWidth * height * 4];
        var atlas = new SpriteAtlas(AtlasWidth, height, pixels);

        // Sprites paint into disjoint blocks, so they can be painted side by side.
        Parallel.For(0, defs.Count, i =>
        {
            var d = defs[i];
            var canvas = new PixelCanvas(d.Width, d.Height);
            d.Paint(canvas);
            canvas.BleedEdges();
            var (x, y) = places[i];
            canvas.WriteRgba8(pixels, AtlasWidth, x, y);
        });
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            var (x, y) = places[i];
            var rect = new Rectangle(x + d.Inset, y + d.Inset, d.Width - 2 * d.Inset, d.Height - 2 * d.Inset);
            atlas.Add(d.Name, rect, d.Borders);
        }

        if (font is not null)
        {
            var sdf = new SdfFont(font.BaseSize, font.Spacing, fontPadding, fontTexelsPerPixel);
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i];
                var (x, y) = places[defs.Count + i];
                for (int ty = 0; ty < b.Height; ty++)
                for (int tx = 0; tx < b.Width; tx++)
                {
                    int p = ((y + ty) * AtlasWidth + x + tx) * 4;
                    pixels[p] = pixels[p + 1] = pixels[p + 2] = 255;
                    pixels[p + 3] = b.Values[ty * b.Width + tx];
                }
                sdf.SetGlyph(b.Code, new SdfGlyph { AtlasRect = new RectF(x, y, b.Width, b.Height), Quad = b.Quad, Advance = b.Advance, Present = true });
            }
            // The zeroed padding between blocks reads as "far outside", so bilinear taps at block edges stay empty.
            atlas.Font = sdf;
        }
        return atlas;
    }

    private void Add(string name, Rectangle rect, SliceBorders borders)
    {
        _entries[name] = new Entry(rect, borders);
        _names.Add(name);
    }

    /// <summary>The pixels as a CPU-side Raylib image (caller unloads it with <c>Raylib.UnloadImage</c>).</summary>
    public Image ToImage() => RaylibImages.FromRgba8(Pixels, Width, Height);

    /// <summary>The texel of a sprite's rectangle as normalised texture coordinates (u0, v0, u1, v1).</summary>
    public Vector4 UvOf(in Rectangle rect) =>
        new(rect.X / Width, rect.Y / Height, (rect.X + rect.Width) / Width, (rect.Y + rect.Height) / Height);
}

/// <summary>Raylib images from plain pixel arrays (no window needed).</summary>
public static class RaylibImages
{
    /// <summary>An R8G8B8A8 image holding a copy of <paramref name="rgba"/> (rows from the top).</summary>
    public static unsafe Image FromRgba8(byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the image size", nameof(rgba));
        // Raylib owns the memory of the image it allocates, so UnloadImage can free it.
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, (long)width * height * 4, (long)width * height * 4);
        return image;
    }

    /// <summary>A copy of an R8G8B8A8 image's pixels (rows from the top).</summary>
    public static unsafe byte[] ToRgba8(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) throw new ArgumentException("Image is not R8G8B8A8", nameof(image));
        var bytes = new byte[image.Width * image.Height * 4];
        fixed (byte* dst = bytes)
            Buffer.MemoryCopy(image.Data, dst, bytes.Length, bytes.Length);
        return bytes;
    }
}
