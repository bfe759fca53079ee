namespace Ringbolt.Game.Rules;

/// <summary>One showing's banner decisions and the gift banner's text.</summary>
public readonly record struct BannerDecision(bool rate, bool ads, bool gift, bool giftButton, string giftText, bool prize);

/// <summary>
/// Which of the end panel's four banners a showing brings in: rate the game, a rewarded video, the free gift and
/// the prize draw. Decided afresh at every showing.
/// </summary>
public static class EndBanners
{
    /// <summary>The rate banner comes with a draw below <see cref="RateChance"/> of <see cref="RateDraws"/>, while
    /// fewer than <see cref="RateBelowUnlocked"/> cars are unlocked.</summary>
    public const int RateDraws = 10, RateChance = 3, RateBelowUnlocked = 3;
    /// <summary>A gift that is not ready yet shows with a draw below <see cref="GiftChance"/> of <see cref="GiftDraws"/>.</summary>
    public const int GiftDraws = 5, GiftChance = 3;

    /// <summary>The banner decisions of one showing, in the order rate, ads, gift, prize. Random draws
    /// (<paramref name="range"/>: from the first bound inclusive to the second exclusive) are taken only as far as
    /// needed: the rate draw only while <paramref name="appraise"/> is 0, the unlocked count only after a lucky rate
    /// draw, the gift draw only when the gift is not ready. The video banner shows when a video is ready and the
    /// rate banner does not; the gift's button only when the gift is ready; the prize banner when the coins pay
    /// for a draw.</summary>
    public static BannerDecision Decide(int appraise, Func<int> unlockedCount, Func<bool> canPlayAds,
        TimeSpan giftTimeLeft, int coins, int price, Func<int, int, int> range)
    {
        bool rate = appraise == 0 && range(0, RateDraws) < RateChance && unlockedCount() < RateBelowUnlocked;
        bool ads = canPlayAds() && !rate;
        bool giftReady = giftTimeLeft <= TimeSpan.Zero;
        bool gift = giftReady || range(0, GiftDraws) < GiftChance;
        return new BannerDecision(rate, ads, gift, giftReady, FreeGiftClock.CountdownText(giftTimeLeft), PrizeDraw.CanPay(coins, price));
    }
}
