namespace Ringbolt.Game.Rules;

/// <summary>What a free gift pays: the first gift the prize-draw price, every later one from <see cref="MinGift"/> to
/// <see cref="MaxGift"/> coins, both possible.</summary>
public static class GiftPayout
{
    public const int MinGift = 20, MaxGift = 44;

    /// <summary>The coins of the gift after <paramref name="giftsPaid"/> earlier ones. <paramref name="range"/> (from
    /// the first bound inclusive to the second exclusive) is drawn only for a later gift.</summary>
    public static int Amount(int giftsPaid, int price, Func<int, int, int> range) =>
        giftsPaid == 0 ? price : range(MinGift, MaxGift + 1);
}
