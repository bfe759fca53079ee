using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The picture a share carries: the crash picture with the game's name, the run's score and the best across the top
/// and the day it was played along the bottom, each on a darkened band so it reads over any scene. Drawn into the
/// pixels of the copy that is written out, away from the frame loop (see <see cref="ScreenshotFiles.WriteCapture"/>).
/// </summary>
public sealed class ShareCard
{
    public ShareCard(int score, int best, DateTime day)
    {
        Score = score;
        Best = best;
        Day = day;
    }

    /// <summary>The card of a run that ended now: the day is the local date of the engine's UTC clock.</summary>
    public static ShareCard Now(int score, int best) => new(score, best, Time.utcNow.ToLocalTime());

    public int Score { get; }
    public int Best { get; }
    public DateTime Day { get; }

    public string Title => GameConfig.AppName.ToUpperInvariant();
    public string ScoreLine => "SCORE " + Score.ToString(CultureInfo.InvariantCulture) + "   BEST " + System.Math.Max(Best, Score).ToString(CultureInfo.InvariantCulture);
    public string DateLine => Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static readonly (byte R, byte G, byte B) TitleColor = (255, 210, 60);
    public static readonly (byte R, byte G, byte B) TextColor = (246, 246, 240);
    public static readonly (byte R, byte G, byte B) OutlineColor = (18, 18, 28);

    /// <summary>Where each part went on the last <see cref="Draw"/>: the bands and the text lines (x, y, w, h).</summary>
    public (int X, int Y, int W, int H) TopBand, BottomBand, TitleBox, ScoreBox, DateBox;

    /// <summary>
    /// Draws the card over a picture of <paramref name="width"/> x <paramref name="height"/> pixels, row 0 at the top,
    /// <paramref name="bytesPerPixel"/> 3 (RGB) or 4 (RGBA; alpha left as it is).
    /// </summary>
    public void Draw(byte[] pixels, int width, int height, int bytesPerPixel)
    {
        if (width < 16 || height < 16) return;
        var canvas = new Canvas(pixels, width, height, bytesPerPixel);
        // Block sizes (screen pixels per font pixel): the title spans up to 80 % of the width, the rest follows it.
        int title = System.Math.Max(1, System.Math.Min(height / 60, width * 8 / 10 / CardFace.Width(Title)));
        int line = System.Math.Max(1, System.Math.Min(title * 11 / 20, width * 9 / 10 / CardFace.Width(ScoreLine)));
        int small = System.Math.Max(1, System.Math.Min(System.Math.Min(title * 2 / 5, line - 1), width * 9 / 10 / CardFace.Width(DateLine)));
        int margin = System.Math.Max(2, title * 2);

        int titleH = CardFace.Height * title, lineH = CardFace.Height * line, smallH = CardFace.Height * small;
        int topH = margin + titleH + margin / 2 + lineH + margin;
        TopBand = (0, 0, width, System.Math.Min(height, topH));
        int bottomH = System.Math.Min(height - TopBand.H, smallH + 2 * margin);
        BottomBand = (0, height - bottomH, width, bottomH);
        canvas.Darken(TopBand, 0.7f);
        canvas.Darken(BottomBand, 0.7f);

        TitleBox = canvas.Text(Title, margin, title, TitleColor);
        ScoreBox = canvas.Text(ScoreLine, margin + titleH + margin / 2, line, TextColor);
        DateBox = canvas.Text(DateLine, height - bottomH + margin, small, TextColor);
    }

    /// <summary>Pixel drawing on a packed picture.</summary>
    private readonly struct Canvas(byte[] pixels, int width, int height, int bpp)
    {
        public void Darken((int X, int Y, int W, int H) box, float amount)
        {
            float keep = 1f - amount;
            for (int y = box.Y; y < box.Y + box.H; y++)
            for (int x = box.X; x < box.X + box.W; x++)
            {
                int p = (y * width + x) * bpp;
                pixels[p] = (byte)(pixels[p] * keep + OutlineColor.R * amount);
                pixels[p + 1] = (byte)(pixels[p + 1] * keep + OutlineColor.G * amount);
                pixels[p + 2] = (byte)(pixels[p + 2] * keep + OutlineColor.B * amount);
            }
        }

        /// <summary>One line of text centred across the picture, its top at <paramref name="top"/>, each font pixel a
        /// <paramref name="block"/>-sized square, with an outline a third of a block wide. Returns the line's box.</summary>
        public (int X, int Y, int W, int H) Text(string text, int top, int block, (byte R, byte G, byte B) color)
        {
            int w = CardFace.Width(text) * block;
            int left = (width - w) / 2;
            int outline = System.Math.Max(1, block / 3);
            for (int pass = 0; pass < 2; pass++)
            {
                int x = left;
                foreach (char c in text)
                {
                    var rows = CardFace.Glyph(c);
                    for (int gy = 0; gy < rows.Length; gy++)
                    for (int gx = 0; gx < rows[gy].Length; gx++)
                    {
                        if (rows[gy][gx] != '#') continue;
                        int bx = x + gx * block, by = top + gy * block;
                        if (pass == 0) Fill(bx - outline, by - outline, block + 2 * outline, block + 2 * outline, OutlineColor);
                        else Fill(bx, by, block, block, color);
                    }
                    x += (CardFace.Advance(c) + 1) * block;
                }
            }
            return (left, top, w, CardFace.Height * block);
        }

        private void Fill(int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
        {
            int x1 = System.Math.Min(width, x0 + w), y1 = System.Math.Min(height, y0 + h);
            for (int y = System.Math.Max(0, y0); y < y1; y++)
            for (int x = System.Math.Max(0, x0); x < x1; x++)
            {
                int p = (y * width + x) * bpp;
                pixels[p] = c.R;
                pixels[p + 1] = c.G;
                pixels[p + 2] = c.B;
            }
        }
    }
}

/// <summary>
/// The square capitals, digits and the few signs a share card prints, seven font pixels high, in the style of the
/// game's own letters (one-pixel strokes, square corners).
/// </summary>
internal static class CardFace
{
    public const int Height = 7;

    /// <summary>Width in font pixels of a line, one pixel between glyphs.</summary>
    public static int Width(string text)
    {
        int w = 0;
        foreach (char c in text) w += Advance(c) + 1;
        return System.Math.Max(1, w - 1);
    }

    public static int Advance(char c) => Glyph(c)[0].Length;

    public static string[] Glyph(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs['?'];

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        [' '] = ["...", "...", "...", "...", "...", "...", "..."],
        ['-'] = ["....", "....", "....", "####", "....", "....", "...."],
        [':'] = [".", ".", "#", ".", "#", ".", "."],
        ['.'] = [".", ".", ".", ".", ".", ".", "#"],
        ['!'] = ["#", "#", "#", "#", "#", ".", "#"],
        ['?'] = ["#####", "....#", "....#", "..###", "..#..", ".....", "..#.."],
        ['0'] = ["#####", "#...#", "#...#", "#...#", "#...#", "#...#", "#####"],
        ['1'] = ["##", ".#", ".#", ".#", ".#", ".#", ".#"],
        ['2'] = ["#####", "....#", "....#", "#####", "#....", "#....", "#####"],
        ['3'] = ["#####", "....#", "....#", ".####", "....#", "....#", "#####"],
        ['4'] = ["#...#", "#...#", "#...#", "#####", "....#", "....#", "....#"],
        ['5'] = ["#####", "#....", "#....", "#####", "....#", "....#", "#####"],
        ['6'] = ["#####", "#....", "#....", "#####", "#...#", "#...#", "#####"],
        ['7'] = ["#####", "....#", "....#", "....#", "....#", "....#", "....#"],
        ['8'] = ["#####", "#...#", "#...#", "#####", "#...#", "#...#", "#####"],
        ['9'] = ["#####", "#...#", "#...#", "#####", "....#", "....#", "#####"],
        ['A'] = ["######", "#....#", "#....#", "######", "#....#", "#....#", "#....#"],
        ['B'] = ["######", "#....#", "#....#", "#####.", "#....#", "#....#", "######"],
        ['C'] = ["######", "#.....", "#.....", "#.....", "#.....", "#.....", "######"],
        ['D'] = ["#####.", "#....#", "#....#", "#....#", "#....#", "#....#", "#####."],
        ['E'] = ["######", "#.....", "#.....", "#####.", "#.....", "#.....", "######"],
        ['F'] = ["######", "#.....", "#.....", "#####.", "#.....", "#.....", "#....."],
        ['G'] = ["######", "#.....", "#.....", "#..###", "#....#", "#....#", "######"],
        ['H'] = ["#....#", "#....#", "#....#", "######", "#....#", "#....#", "#....#"],
        ['I'] = ["#", "#", "#", "#", "#", "#", "#"],
        ['J'] = ["....#", "....#", "....#", "....#", "....#", "#...#", "#####"],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#.....#", "##...##", "#.#.#.#", "#..#..#", "#.....#", "#.....#", "#.....#"],
        ['N'] = ["#....#", "##...#", "#.#..#", "#..#.#", "#...##", "#....#", "#....#"],
        ['O'] = ["######", "#....#", "#....#", "#....#", "#....#", "#....#", "######"],
        ['P'] = ["######", "#....#", "#....#", "######", "#.....", "#.....", "#....."],
        ['Q'] = ["######", "#....#", "#....#", "#....#", "#..#.#", "#...#.", "####.#"],
        ['R'] = ["######", "#....#", "#....#", "######", "#..#..", "#...#.", "#....#"],
        ['S'] = ["######", "#.....", "#.....", "######", ".....#", ".....#", "######"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#....#", "#....#", "#....#", "#....#", "#....#", "#....#", "######"],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['W'] = ["#.....#", "#.....#", "#.....#", "#..#..#", "#..#..#", "#..#..#", "#######"],
        ['X'] = ["#...#", ".#.#.", "..#..", "..#..", "..#..", ".#.#.", "#...#"],
        ['Y'] = ["#...#", ".#.#.", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
    };
}
