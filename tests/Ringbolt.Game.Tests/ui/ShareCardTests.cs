/*
 * Checks ShareCard at two levels. The first tests draw cards straight onto flat grey buffers and
 * inspect the boxes, bands and pixel colours that result. The last one plays a run in a
 * GameFixture with a grey renderer, then compares the written file with a card drawn by the test
 * itself. Pixel buffers are row by row with bpp bytes per pixel, and the helpers rely on that
 * layout.
 */
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Ui;

/// <summary>The share card: the crash picture with the game's name, the score, the best and the day drawn on it.</summary>
[Collection(GameCollection.Name)]
public sealed class ShareCardTests
{
    /// <summary>
    /// The time of day is there to be ignored: the card should show the date alone.
    /// </summary>
    private static readonly DateTime Day = new(2031, 4, 5, 15, 30, 0);

    private static byte[] Flat(int w, int h, int bpp, byte value)
    {
        var p = new byte[w * h * bpp];
        Array.Fill(p, value);
        return p;
    }

    /// <summary>
    /// Counts exact colour matches, leaving alpha out. The box must lie inside the buffer. With
    /// width 540 and 3 bytes per pixel, the pixel at x 10, y 2 starts at (2 * 540 + 10) * 3 = 3270.
    /// </summary>
    private static int Count(byte[] p, int width, int bpp, (int X, int Y, int W, int H) box, (byte R, byte G, byte B) c)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        for (int x = box.X; x < box.X + box.W; x++)
        {
            int i = (y * width + x) * bpp;
            if (p[i] == c.R && p[i + 1] == c.G && p[i + 2] == c.B) n++;
        }
        return n;
    }

    /// <summary>
    /// Shared edges count as inside, so a box that fills its band exactly passes.
    /// </summary>
    private static bool Inside((int X, int Y, int W, int H) inner, (int X, int Y, int W, int H) outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    [Theory]
    [InlineData(37, 120, 540, 960, 3)]
    [InlineData(0, 0, 360, 640, 4)]
    [InlineData(1234, 1234, 1080, 1920, 3)]
    [InlineData(88, 12, 960, 540, 3)] // landscape; a best below the score (the run just set it) reads as the score
    public void The_card_carries_the_name_the_score_the_best_and_the_day_over_the_picture(int score, int best, int w, int h, int bpp)
    {
        var card = new ShareCard(score, best, Day);
        Assert.Equal("RINGBOLT", card.Title);
        // The larger of the two is expected as the best: score 88 with best 12 reads "SCORE 88
        // BEST 88".
        Assert.Equal($"SCORE {score}   BEST {Math.Max(score, best)}", card.ScoreLine);
        Assert.Equal("2031-04-05", card.DateLine);

        var pixels = Flat(w, h, bpp, 128);
        card.Draw(pixels, w, h, bpp);

        var whole = (0, 0, w, h);
        Assert.True(Inside(card.TitleBox, card.TopBand) && Inside(card.ScoreBox, card.TopBand), "name and score lie on the top band");
        Assert.True(Inside(card.DateBox, card.BottomBand), "the day lies on the bottom band");
        Assert.True(Inside(card.TopBand, whole) && Inside(card.BottomBand, whole));
        // The title is the largest line and spans a good part of the width; every line is drawn in its colour.
        Assert.True(card.TitleBox.H > card.ScoreBox.H && card.ScoreBox.H > card.DateBox.H);
        Assert.True(card.TitleBox.W >= Math.Min(w, h) / 2, $"title {card.TitleBox.W} px wide on {w}");
        // At least some share of the box must have the exact text colour, here over a sixth, so a
        // box that is reported but left undrawn fails.
        Assert.True(Count(pixels, w, bpp, card.TitleBox, ShareCard.TitleColor) > card.TitleBox.W * card.TitleBox.H / 6);
        Assert.True(Count(pixels, w, bpp, card.ScoreBox, ShareCard.TextColor) > card.ScoreBox.W * card.ScoreBox.H / 8);
        Assert.True(Count(pixels, w, bpp, card.DateBox, ShareCard.TextColor) > card.DateBox.W * card.DateBox.H / 8);
        // The bands are darkened, the picture between them is untouched, alpha stays as it was.
        int band = (card.TopBand.H - 1) * w * bpp;
        // Samples column 0 of row TopBand.H - 1; the untouched grey would be 128.
        Assert.True(pixels[band] < 80, $"top band {pixels[band]}");
        int mid = (h / 2 * w + w / 2) * bpp;
        Assert.Equal(new byte[] { 128, 128, 128 }, pixels[mid..(mid + 3)]);
        // On a picture 960 high the two bands together must stay under 432 rows.
        Assert.True(card.TopBand.H + card.BottomBand.H < h * 0.45f, $"bands {card.TopBand.H} + {card.BottomBand.H} of {h}");
        if (bpp == 4) Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(128, pixels[i * 4 + 3]));
    }

    [Fact]
    public void Another_score_or_day_draws_other_pixels_in_its_own_line_only()
    {
        const int w = 540, h = 960;
        // Every card starts from a fresh buffer of the same grey, so any difference between two
        // results comes from the cards.
        byte[] Draw(ShareCard c) { var p = Flat(w, h, 3, 90); c.Draw(p, w, h, 3); return p; }
        var a = new ShareCard(12, 40, Day);
        var pa = Draw(a);
        var pb = Draw(new ShareCard(13, 40, Day));
        // Score and best stay at 12 and 40, so only the date line may change.
        var pc = Draw(new ShareCard(12, 40, Day.AddDays(1)));
        bool Differs(byte[] x, byte[] y, (int X, int Y, int W, int H) box)
        {
            for (int yy = box.Y; yy < box.Y + box.H; yy++)
            for (int xx = box.X; xx < box.X + box.W; xx++)
            {
                int i = (yy * w + xx) * 3;
                // Compares the first byte of each pixel and stops at the first difference.
                if (x[i] != y[i]) return true;
            }
            return false;
        }
        Assert.True(Differs(pa, pb, a.ScoreBox));
        Assert.False(Differs(pa, pb, a.DateBox));
        Assert.True(Differs(pa, pc, a.DateBox));
        Assert.False(Differs(pa, pc, a.ScoreBox));
    }

    /// <summary>Fills every read-back with one grey, so the written card can be told from the picture.</summary>
    private sealed class GreyRenderer : IRenderBackend
    {
        public void Render(Engine engine) { }
        public void RenderCamera(Engine engine, Camera camera) { }
        public void ReadPixels(RenderTexture? source, Texture2D into) => Array.Fill(into.pixels, (byte)128);
    }

    [Fact]
    public void The_shared_file_is_the_card_dated_by_the_games_clock_and_the_end_panel_keeps_the_bare_picture()
    {
        using var data = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { DataFolder = data.Path });
        f.Engine.Renderer = new GreyRenderer();
        // The card uses local time, so the expected day is derived from this instant and not
        // written out: at 13 hours ahead of UTC, noon is already the 6th.
        var utc = new DateTime(2031, 4, 5, 12, 0, 0, DateTimeKind.Utc);
        f.Host.UtcClock.Set(utc);
        f.StartRun();
        f.PassGate();
        f.EndRun();
        f.Seconds(1.5f);
        // The file is written in the background, so it must be finished before it is read back.
        ScreenshotFiles.WaitForPendingWrites();

        var scores = ScoreManager.Instance!;
        Assert.Equal(1, scores.Score);
        var picture = ScreenshotSharer.Instance!.GetScreenshotTexture()!;
        Assert.All(picture.pixels, b => Assert.Equal(128, b)); // the end panel's photo stays the bare picture
        var back = Texture2D.LoadPNG(File.ReadAllBytes(Path.Combine(data.Path, GameConfig.CrashPictureFileName)));

        var expected = new ShareCard(1, scores.HighScore, utc.ToLocalTime());
        Assert.Equal(utc.ToLocalTime().ToString("yyyy-MM-dd"), expected.DateLine);
        // Draw writes into the array it is given, so the card is composed on a copy and the game's
        // own picture stays bare.
        var composed = (byte[])picture.pixels.Clone();
        expected.Draw(composed, picture.width, picture.height, 3);
        Assert.Equal((picture.width, picture.height), (back.width, back.height));
        // PNG loses nothing, so the decoded file can be compared byte for byte.
        Assert.True(composed.AsSpan().SequenceEqual(back.pixels), "the written file is not the card of this run and day");
        // Equality alone would also hold if Draw did nothing; this shows that text really reached
        // the file.
        Assert.True(Count(back.pixels, back.width, 3, expected.DateBox, ShareCard.TextColor) > 0);
    }
}
