using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>What a free gift pays, without a scene.</summary>
public sealed class GiftPayoutTests
{
    [Theory]
    [InlineData(0, 200, "", 200)]          // the first gift pays the price and draws nothing
    [InlineData(0, 150, "", 150)]
    [InlineData(1, 200, "20 45", 33)]      // later ones draw from 20 to 44, both possible
    [InlineData(7, 200, "20 45", 33)]
    [InlineData(-1, 200, "20 45", 33)]     // a count that the game never writes is not a first gift
    public void The_first_gift_pays_the_price_and_later_ones_a_draw(int paid, int price, string drawn, int amount)
    {
        var log = new List<string>();
        int got = GiftPayout.Amount(paid, price, (a, b) => { log.Add($"{a} {b}"); return 33; });
        Assert.Equal(amount, got);
        Assert.Equal(drawn, string.Join(' ', log));
    }
}
