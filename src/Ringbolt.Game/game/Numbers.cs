namespace Ringbolt.Game;

/// <summary>Label texts for numbers, cached so that a label whose number did not change costs no new string.</summary>
internal static class Numbers
{
    private static readonly string[] Small = MakeSmall("");
    private static readonly string[] SmallTop = MakeSmall("TOP ");

    private static string[] MakeSmall(string prefix)
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The number in decimal digits, for example "17".</summary>
    public static string Text(int n) => n >= 0 && n < Small.Length ? Small[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"TOP " and the number, for example "TOP 42".</summary>
    public static string Top(int n) => n >= 0 && n < SmallTop.Length ? SmallTop[n] : "TOP " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
