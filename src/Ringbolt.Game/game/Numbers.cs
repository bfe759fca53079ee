namespace Ringbolt.Game;

/// <summary>Label texts for numbers, cached so that a label whose number did not change costs no new string. Numbers
/// below 1000 are made once; larger ones about the coin balance are made ahead at each load of the run scene
/// (<see cref="PrepareAround"/>), so a run's balance, its count-up and what a video, gift or draw makes of it show
/// without a new string in a frame.</summary>
internal static class Numbers
{
    private static readonly string[] Small = MakeSmall("");
    private static readonly string[] SmallTop = MakeSmall("TOP ");
    private static readonly string[] SmallPlus = MakeSmall("+");

    /// <summary>How far below and above the balance the texts are made ahead.</summary>
    internal const int BelowBalance = 2 * GameConfig.PrizeDrawPrice, AboveBalance = 2000;

    private static readonly Dictionary<int, string> Near = new();
    private static readonly List<int> Stale = new();

    private static string[] MakeSmall(string prefix)
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    private static string Make(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The number in decimal digits, for example "17".</summary>
    public static string Text(int n)
    {
        if (n >= 0 && n < Small.Length) return Small[n];
        lock (Near) return Near.TryGetValue(n, out var s) ? s : Make(n);
    }

    /// <summary>"TOP " and the number, for example "TOP 42".</summary>
    public static string Top(int n) => n >= 0 && n < SmallTop.Length ? SmallTop[n] : "TOP " + Text(n);

    /// <summary>"+" and the number, for example "+12".</summary>
    public static string Plus(int n) => n >= 0 && n < SmallPlus.Length ? SmallPlus[n] : "+" + Text(n);

    /// <summary>Makes the texts of the numbers from <see cref="BelowBalance"/> below <paramref name="balance"/> to
    /// <see cref="AboveBalance"/> above it, keeping those already made and dropping those far from it.</summary>
    public static void PrepareAround(int balance)
    {
        long low = System.Math.Max((long)balance - BelowBalance, Small.Length);
        long high = System.Math.Min((long)balance + AboveBalance, int.MaxValue);
        lock (Near)
        {
            Stale.Clear();
            foreach (var n in Near.Keys)
                if (n < low - AboveBalance || n > high + AboveBalance) Stale.Add(n);
            foreach (var n in Stale) Near.Remove(n);
            for (long n = low; n <= high; n++)
                if (!Near.ContainsKey((int)n)) Near[(int)n] = Make((int)n);
        }
    }
}
