using Raylib_cs;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// Reads Raylib's built-in 10-pixel font back from the GPU as a <see cref="FontBitmap"/>, the seed of the UI's
/// distance-field font, and completes it with the game's own lower case (<see cref="GameFace"/>). Needs an open
/// window (the font is loaded by InitWindow).
/// </summary>
public static class DefaultFontSource
{
    public static FontBitmap Load() => GameFace.Compose(LoadBuiltIn());

    /// <summary>Raylib's built-in font as it is.</summary>
    public static unsafe FontBitmap LoadBuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = RaylibImages.ToRgba8(image);
            int w = image.Width, h = image.Height;
            var coverage = new byte[w * h];
            // The font texture is white ink on transparent: alpha is the coverage.
            for (int i = 0; i < coverage.Length; i++) coverage[i] = rgba[i * 4 + 3];

            var glyphs = new List<GlyphSource>();
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                if (g.Value < SdfFont.First || g.Value > SdfFont.Last) continue;
                var r = font.Recs[i];
                float advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
                glyphs.Add(new GlyphSource((char)g.Value, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX, g.OffsetY, advance));
            }
            float baseSize = font.BaseSize > 0 ? font.BaseSize : 10f;
            // Raylib spaces the default font by one pixel per ten pixels of size.
            return new FontBitmap(w, h, coverage, glyphs, baseSize, baseSize / 10f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
