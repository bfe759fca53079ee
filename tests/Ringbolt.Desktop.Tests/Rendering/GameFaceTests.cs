using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Ringbolt.Desktop.Rendering;

namespace Ringbolt.Desktop.Tests.Rendering;

/// <summary>
/// The shipped type face (the built-in capitals read from the window's font, completed by <see cref="GameFace"/>):
/// every character the game can show has a glyph, the lower case is its own, and its counters stay open under the
/// game's bold outlined text style.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GameFaceTests
{
    private const int TexelsPerPixel = 5, Padding = 2;

    private static readonly Lazy<FontBitmap> Shipped = new(DefaultFontSource.Load);
    private static readonly Lazy<SdfFont> ShippedFont = new(() => SpriteAtlas.Build(Shipped.Value, TexelsPerPixel, Padding).Font!);

    /// <summary>Every string literal of the game and of the desktop host: the texts any screen can show.</summary>
    private static IEnumerable<(string Assembly, string Text)> Texts()
    {
        foreach (var asm in new[] { typeof(Ringbolt.Game.HostHooks).Assembly, typeof(Renderer).Assembly })
        {
            using var pe = new PEReader(File.OpenRead(asm.Location));
            var md = pe.GetMetadataReader();
            var h = MetadataTokens.UserStringHandle(1);
            while (!h.IsNil)
            {
                yield return (asm.GetName().Name!, md.GetUserString(h));
                h = md.GetNextHandle(h);
            }
        }
    }

    [DisplayFact]
    public void EveryCharacterOfTheGamesTexts_HasAGlyph()
    {
        var font = ShippedFont.Value;
        var missing = new SortedDictionary<char, string>();
        int texts = 0;
        foreach (var (asm, text) in Texts())
        {
            // A table packed into a string literal is data, not text.
            if (text.Any(IsData)) continue;
            texts++;
            foreach (char c in text)
                if (c >= ' ' && !font.Has(c)) missing.TryAdd(c, $"U+{(int)c:X4} in {asm}: \"{text}\"");
        }
        Assert.True(texts > 500, $"only {texts} texts read");
        Assert.True(missing.Count == 0, "no glyph for:\n" + string.Join("\n", missing.Values));
        // The face is complete in itself: all of printable ASCII and every sign it holds beyond.
        for (char c = SdfFont.First; c <= SdfFont.Last; c++) Assert.True(font.Has(c), $"'{c}'");
        foreach (char c in SdfFont.Beyond) Assert.True(font.Has(c), $"'{c}'");
    }

    private static bool IsData(char c) => c is not ('\n' or '\r' or '\t') && char.GetUnicodeCategory(c) is
        System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.OtherNotAssigned or
        System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.Surrogate;

    public static TheoryData<char> Letters()
    {
        var d = new TheoryData<char>();
        for (char c = 'a'; c <= 'z'; c++) d.Add(c);
        return d;
    }

    [DisplayTheory]
    [MemberData(nameof(Letters))]
    public void LowerCase_IsDrawnApart_FromTheCapitals(char lower)
    {
        var bitmap = Shipped.Value;
        var lo = bitmap.Glyphs.Single(g => g.Code == lower);
        var up = bitmap.Glyphs.Single(g => g.Code == char.ToUpperInvariant(lower));
        Assert.NotEqual(Ink(bitmap, up), Ink(bitmap, lo));
        // Top of the ink in font pixels: a letter with no ascender stands lower than the capitals.
        float loTop = InkTop(bitmap, lo), upTop = InkTop(bitmap, up);
        if ("acegmnopqrsuvwxyz".Contains(lower)) Assert.True(loTop > upTop + 1f, $"'{lower}' top {loTop}, '{up.Code}' top {upTop}");
        else Assert.True(loTop <= upTop + 0.5f, $"'{lower}' is an ascender: top {loTop}, capitals {upTop}");
        Assert.True(lo.Advance is >= 1f and <= 8f, $"'{lower}' advance {lo.Advance}");
    }

    /// <summary>
    /// Scan lines across letters whose strokes sit close (in font pixels from the pen: x across, y down from the
    /// top of the line) and the separate strokes each must show when filled as the game fills text (the default
    /// style's boldness).
    /// </summary>
    public static TheoryData<char, bool, float, int> Scans() => new()
    {
        { 'm', true, 5.5f, 3 },
        { 'w', true, 5.0f, 3 },
        { 'n', true, 5.5f, 2 },
        { 'u', true, 5.0f, 2 },
        { 'o', true, 5.5f, 2 },
        { 'e', false, 2.5f, 3 },
        { 'a', false, 2.5f, 3 },
        { 's', false, 2.5f, 3 },
        { 'g', false, 2.5f, 3 },
        { 'B', false, 2.5f, 3 },
        { 'M', true, 6.0f, 2 },
    };

    [DisplayTheory]
    [MemberData(nameof(Scans))]
    public void Counters_StayOpen_InTheGamesBoldStyle(char c, bool horizontal, float at, int strokes)
    {
        var (runs, narrowestGap) = Strokes(Shipped.Value, c, horizontal, at);
        Assert.True(runs == strokes, $"'{c}' shows {runs} strokes on its scan line, not {strokes}");
        // At least 0.8 font pixel between strokes: the outline still shows between them at the smallest text.
        Assert.True(narrowestGap >= 0.8f, $"'{c}': strokes {narrowestGap:0.00} font px apart");
    }

    /// <summary>The fault the face mends: the built-in 10-pixel "m" and "e" fill into one or two blobs.</summary>
    [DisplayTheory]
    [InlineData('m', true, 5.5f, 3)]
    [InlineData('e', false, 2.5f, 3)]
    public void TheBuiltInLowerCase_ClosesUp_InTheSameStyle(char c, bool horizontal, float at, int strokes)
    {
        var (runs, narrowestGap) = Strokes(DefaultFontSource.LoadBuiltIn(), c, horizontal, at);
        Assert.True(runs < strokes || narrowestGap < 0.8f, $"built-in '{c}': {runs} strokes, {narrowestGap:0.00} apart");
    }

    private static float InkTop(FontBitmap b, GlyphSource g)
    {
        for (int y = 0; y < g.Height; y++)
        for (int x = 0; x < g.Width; x++)
            if (b.Ink(g.X + x, g.Y + y)) return (float)(g.OffsetY + y) / g.Resolution;
        return float.NaN;
    }

    private static string Ink(FontBitmap b, GlyphSource g)
    {
        var s = new System.Text.StringBuilder();
        for (int y = 0; y < g.Height; y++, s.Append('/'))
        for (int x = 0; x < g.Width; x++)
            s.Append(b.Ink(g.X + x, g.Y + y) ? '#' : '.');
        return s.ToString();
    }

    /// <summary>Fill runs along one scan line of a glyph's distance field, and the narrowest gap between two runs.</summary>
    private static (int Runs, float NarrowestGap) Strokes(FontBitmap bitmap, char c, bool horizontal, float at)
    {
        var only = new FontBitmap(bitmap.Width, bitmap.Height, bitmap.Coverage, bitmap.Glyphs.Where(g => g.Code == c).ToList(), bitmap.BaseSize, bitmap.Spacing);
        var block = SdfFont.BuildBlocks(only, TexelsPerPixel, Padding, Padding).Single();
        float bold = TextStyle.Default.Boldness;
        int along = horizontal ? block.Width : block.Height;
        int fixedTexel = (int)MathF.Floor(((horizontal ? at - block.Quad.Y : at - block.Quad.X)) * TexelsPerPixel);
        int runs = 0;
        float narrowest = float.MaxValue;
        int lastEnd = -1;
        bool inside = false;
        for (int i = 0; i < along; i++)
        {
            int tx = horizontal ? i : fixedTexel, ty = horizontal ? fixedTexel : i;
            float d = (128f - block.Values[ty * block.Width + tx]) / 127f * Padding;
            bool fill = d < bold;
            if (fill && !inside)
            {
                if (lastEnd >= 0) narrowest = MathF.Min(narrowest, (float)(i - lastEnd) / TexelsPerPixel);
                runs++;
            }
            if (!fill && inside) lastEnd = i;
            inside = fill;
        }
        return (runs, narrowest);
    }
}
