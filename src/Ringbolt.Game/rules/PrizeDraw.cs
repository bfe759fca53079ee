namespace Ringbolt.Game.Rules;

/// <summary>
/// The paid prize draw: which cars it can give, whether a tap may draw, which car a draw gives for the random draw
/// value it is handed, and the result line shown at the reveal.
/// </summary>
public static class PrizeDraw
{
    /// <summary>The car every player owns from the start; the draw never gives it.</summary>
    public const string StarterCarId = GameConfig.StarterCarId;

    /// <summary>The ids a draw picks from, in the given order: every id but the starter car's.</summary>
    public static List<string> DrawableIds(IEnumerable<string> ids)
    {
        var drawable = new List<string>();
        foreach (var id in ids) if (id != StarterCarId) drawable.Add(id);
        return drawable;
    }

    /// <summary>Whether the balance pays for a draw at this price.</summary>
    public static bool CanPay(int coins, int price) => coins >= price;

    /// <summary>Whether a tap on the box draws now: the box is closed, there is a car to draw and the balance
    /// pays for it.</summary>
    public static bool CanDraw(bool boxOpen, int drawableCount, int coins, int price) =>
        !boxOpen && drawableCount > 0 && CanPay(coins, price);

    /// <summary>The car a draw gives: <paramref name="drawValue"/> is the random draw from 0 (inclusive) to the
    /// number of drawable cars (exclusive), taken by the caller from the game's seeded random numbers.</summary>
    public static string Pick(IReadOnlyList<string> drawable, int drawValue) => drawable[drawValue];

    /// <summary>The reveal's line: "Oh! " and the car's name when the player had it already, else "new! " and it.</summary>
    public static string ResultLine(bool alreadyOwned, string name) => (alreadyOwned ? "Oh! " : "new! ") + name;
}
