using Ringbolt.Desktop.Rendering;

namespace Ringbolt.Desktop.Tests.Rendering;

/// <summary>What a frame is drawn from, set against the last frame's: which rectangles can differ.</summary>
public class FrameRecordsTests
{
    private const int W = 200, H = 100;

    private static FrameRecords Last(long global, params (long Digest, PixelRect Rect)[] pieces)
    {
        var r = new FrameRecords();
        r.Begin(global);
        foreach (var (d, rect) in pieces) r.Add(d, rect);
        r.Compare(W, H, 1f);
        r.Commit();
        return r;
    }

    private static (bool Keeps, PixelRect[] Dirty) Now(FrameRecords r, long global, float maxShare, params (long Digest, PixelRect Rect)[] pieces)
    {
        r.Begin(global);
        foreach (var (d, rect) in pieces) r.Add(d, rect);
        bool keeps = r.Compare(W, H, maxShare);
        return (keeps, r.Dirty.ToArray());
    }

    private static readonly PixelRect A = new(10, 10, 20, 20), B = new(150, 60, 10, 10), C = new(40, 10, 20, 20);

    public static TheoryData<string, PixelRect[]> Cases => new()
    {
        // The same pieces, added in another order: nothing to draw.
        { "the same, in another order", [] },
        // A piece whose digest changed (its colour) at the same place: its rectangle.
        { "recoloured", [A] },
        // A piece that moved: where it was and where it is (apart: two rectangles).
        { "moved apart", [B, new PixelRect(100, 60, 10, 10)] },
        // Moved a little: the two rectangles meet and are one.
        { "moved a little", [new PixelRect(10, 10, 25, 20)] },
        { "gone", [A] },
        { "new", [new PixelRect(0, 80, 10, 10)] },
        // Two pieces with one digest at two places: one of them gone.
        { "one of two alike gone", [C] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_rectangles_of_pieces_new_or_gone_can_differ(string change, PixelRect[] want)
    {
        var records = Last(7, (1, A), (2, B), (3, C), (3, A));
        var (keeps, dirty) = change switch
        {
            "the same, in another order" => Now(records, 7, 0.6f, (3, A), (2, B), (3, C), (1, A)),
            "recoloured" => Now(records, 7, 0.6f, (9, A), (2, B), (3, C), (3, A)),
            "moved apart" => Now(records, 7, 0.6f, (1, A), (2, new PixelRect(100, 60, 10, 10)), (3, C), (3, A)),
            "moved a little" => Now(records, 7, 0.6f, (1, new PixelRect(15, 10, 20, 20)), (2, B), (3, C), (3, A)),
            "gone" => Now(records, 7, 0.6f, (2, B), (3, C), (3, A)),
            "new" => Now(records, 7, 0.6f, (1, A), (2, B), (3, C), (3, A), (4, new PixelRect(0, 80, 10, 10))),
            "one of two alike gone" => Now(records, 7, 0.6f, (1, A), (2, B), (3, A)),
            _ => throw new ArgumentException(change),
        };
        Assert.True(keeps, change);
        Assert.Equal(want.OrderBy(r => r.X).ToArray(), dirty.OrderBy(r => r.X).ToArray());
    }

    [Theory]
    [InlineData("no last frame")]
    [InlineData("what every piece depends on changed")]
    [InlineData("more than the share allowed")]
    [InlineData("the last frame forgotten")]
    public void The_whole_frame_is_drawn_when(string why)
    {
        var records = why == "no last frame" ? new FrameRecords() : Last(7, (1, A), (2, B));
        if (why == "the last frame forgotten") records.Forget();
        var (keeps, _) = why switch
        {
            "what every piece depends on changed" => Now(records, 8, 0.6f, (1, A), (2, B)),
            // Half the window changed, where a third may.
            "more than the share allowed" => Now(records, 7, 0.33f, (1, A), (2, B), (5, new PixelRect(0, 0, 100, 100))),
            _ => Now(records, 7, 0.6f, (1, A), (2, B)),
        };
        Assert.False(keeps, why);
    }

    [Fact]
    public void Many_changes_are_merged_into_a_few_rectangles_that_hold_them_all()
    {
        var records = Last(7);
        var pieces = new List<(long, PixelRect)>();
        for (int i = 0; i < 9; i++) pieces.Add((i, new PixelRect(i * 21, (i % 3) * 30, 6, 6)));
        var (keeps, dirty) = Now(records, 7, 1f, pieces.ToArray());
        Assert.True(keeps);
        Assert.InRange(dirty.Length, 1, FrameRecords.MaxRects);
        foreach (var (_, rect) in pieces)
            Assert.Contains(dirty, d => d.Intersect(rect) == rect);
        for (int i = 0; i < dirty.Length; i++)
        for (int j = i + 1; j < dirty.Length; j++)
            Assert.True(dirty[i].Intersect(dirty[j]).IsEmpty, "the rectangles do not overlap (no pixel drawn twice)");
    }
}
