using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The end panel's banner choice without a scene: which banners a showing brings, and which random draws it
/// takes to decide.</summary>
public sealed class EndBannersTests
{
    private static readonly TimeSpan Ready = TimeSpan.Zero;
    private static readonly TimeSpan Waiting = TimeSpan.FromMinutes(59.5);

    public static TheoryData<int, int, bool, TimeSpan, int, int[], string, string> BannerCases() => new()
    {
        // appraise, unlocked, video ready, gift time left, coins, scripted draws | expected rate/ads/gift/giftButton/prize, draws taken
        { 0, 1, true, Ready, 0, new[] { 2 }, "rate gift button", "10 count" },    // lucky rate draw beats the video
        { 0, 2, true, Ready, 0, new[] { 3 }, "ads gift button", "10" },           // unlucky rate draw: count not asked
        { 0, 3, true, Ready, 0, new[] { 0 }, "ads gift button", "10 count" },     // three cars unlocked: never rate
        { 1, 1, true, Ready, 0, new int[0], "ads gift button", "" },              // rated once: no rate draw at all
        { 1, 1, false, Ready, 0, new int[0], "gift button", "" },                 // no video: nothing instead
        { 1, 1, false, Waiting, 0, new[] { 2 }, "gift", "5" },                    // gift waiting: 3 in 5 show it, no button
        { 1, 1, false, Waiting, 0, new[] { 3 }, "", "5" },
        { 1, 1, false, Ready, 199, new int[0], "gift button", "" },               // one coin short of a draw
        { 1, 1, false, Ready, 200, new int[0], "gift button prize", "" },
        { 0, 2, false, Waiting, 400, new[] { 1, 4 }, "rate prize", "10 count 5" },
    };

    [Theory]
    [MemberData(nameof(BannerCases))]
    public void Banners_are_decided_by_the_rules_taking_draws_only_as_far_as_needed(int appraise, int unlocked, bool videoReady,
        TimeSpan giftLeft, int coins, int[] draws, string expected, string taken)
    {
        var queue = new Queue<int>(draws);
        var log = new List<string>();
        var d = EndBanners.Decide(appraise,
            () => { log.Add("count"); return unlocked; },
            () => videoReady,
            giftLeft, coins, 200,
            (a, b) => { log.Add(b.ToString()); return queue.Dequeue(); });

        var got = new List<string>();
        if (d.rate) got.Add("rate");
        if (d.ads) got.Add("ads");
        if (d.gift) got.Add("gift");
        if (d.giftButton) got.Add("button");
        if (d.prize) got.Add("prize");
        Assert.Equal(expected, string.Join(' ', got));
        Assert.Equal(taken, string.Join(' ', log));
        Assert.Equal(giftLeft <= TimeSpan.Zero ? "Free Gift" : "FREE GIFT IN TIME 1 H 0 M", d.giftText);
    }
}
