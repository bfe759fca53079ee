/*
 * Covers the paid prize draw from the list of cars to the line shown. DrawableIds filters the ids,
 * Pick takes one of those by draw value, and CanPay and ResultLine stand on their own.
 */
using Ringbolt.Game.Rules;

namespace Ringbolt.Game.Tests.Rules;

/// <summary>The paid prize draw without a scene: the cars it can give, what the draw value picks, the price and the
/// result line.</summary>
public sealed class PrizeDrawTests
{
    [Fact]
    public void The_starter_car_is_never_drawable_and_the_order_is_kept()
    {
        // Both "001" entries go, and the others keep their input order rather than being sorted.
        Assert.Equal(new[] { "003", "002", "004" }, PrizeDraw.DrawableIds(new[] { "003", "001", "002", "004", "001" }));
        Assert.Empty(PrizeDraw.DrawableIds(new[] { "001" }));
        Assert.Empty(PrizeDraw.DrawableIds(Array.Empty<string>()));
    }

    [Fact]
    public void Each_draw_value_gives_its_own_car_and_every_car_can_come()
    {
        var drawable = PrizeDraw.DrawableIds(new[] { "001", "002", "003", "004" });
        var seen = new List<string>();
        // The draw value is a zero-based index, so 0 gives "002"; a value equal to the count
        // throws and does not wrap round.
        for (int draw = 0; draw < drawable.Count; draw++) seen.Add(PrizeDraw.Pick(drawable, draw));
        Assert.Equal(new[] { "002", "003", "004" }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => PrizeDraw.Pick(drawable, drawable.Count));
    }

    /// <summary>
    /// An equal balance pays, and a balance of -1 fails even at price 0.
    /// </summary>
    [Theory]
    [InlineData(199, 200, false)]
    [InlineData(200, 200, true)]
    [InlineData(201, 200, true)]
    [InlineData(0, 0, true)]
    [InlineData(-1, 0, false)]
    public void A_draw_is_paid_only_when_the_balance_covers_the_price(int coins, int price, bool pays) =>
        Assert.Equal(pays, PrizeDraw.CanPay(coins, price));

    [Theory]
    [InlineData(false, "Car002", "new! Car002")]
    [InlineData(true, "Car002", "Oh! Car002")]
    public void The_result_line_says_whether_the_car_is_new(bool owned, string name, string line) =>
        Assert.Equal(line, PrizeDraw.ResultLine(owned, name));
}
