using System.Text;

namespace Ringbolt.Game.Rules;

/// <summary>
/// The roster's stored unlock string: entries "id,flag" joined by ';', for example "001,True;002,False". A flag of
/// exactly "True" means unlocked; any other text (also "true") means locked and is kept as it was read. The string
/// may name ids the roster does not have; they are kept too.
/// </summary>
public static class UnlockString
{
    public const string Unlocked = "True";
    public const string Locked = "False";

    /// <summary>The flag text for a roster default.</summary>
    public static string Flag(bool unlocked) => unlocked ? Unlocked : Locked;

    /// <summary>Whether a flag text means unlocked.</summary>
    public static bool IsUnlocked(string flag) => flag == Unlocked;

    /// <summary>The entries of a stored string in their order: the text before the first ',' is the id, the text
    /// after it up to the next ',' the flag; an entry without a ',' (also an empty one) is skipped. Nothing is
    /// trimmed.</summary>
    public static List<KeyValuePair<string, string>> Parse(string stored)
    {
        var entries = new List<KeyValuePair<string, string>>();
        if (stored.Length == 0) return entries;
        foreach (var entry in stored.Split(';'))
        {
            var parts = entry.Split(',');
            if (parts.Length < 2) continue;
            entries.Add(new(parts[0], parts[1]));
        }
        return entries;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the roster's defaults in roster order, then the
    /// stored entries over them (a later entry for the same id wins; new ids go at the end).</summary>
    public static void Merge(Dictionary<string, string> into, IEnumerable<(string id, bool unlocked)> roster, string stored)
    {
        into.Clear();
        foreach (var (id, unlocked) in roster) into[id] = Flag(unlocked);
        Overlay(into, Parse(stored));
    }

    /// <summary>The stored entries (<see cref="Parse"/>) over a map: a later entry for the same id wins, new ids go
    /// at the end.</summary>
    public static void Overlay(Dictionary<string, string> into, List<KeyValuePair<string, string>> entries)
    {
        foreach (var (id, flag) in entries) into[id] = flag;
    }

    /// <summary>Whether <see cref="Format"/> gives exactly <paramref name="text"/> for the map (found without
    /// making the string).</summary>
    public static bool FormatsAs(Dictionary<string, string> data, string text)
    {
        int at = 0;
        bool first = true;
        foreach (var (id, flag) in data)
        {
            if (!first && !Next(";")) return false;
            first = false;
            if (!Next(id) || !Next(",") || !Next(flag)) return false;
        }
        return at == text.Length;

        bool Next(ReadOnlySpan<char> part)
        {
            if (!text.AsSpan(at).StartsWith(part, StringComparison.Ordinal)) return false;
            at += part.Length;
            return true;
        }
    }

    /// <summary>The stored string for a map, in the map's order; the empty text for an empty map.</summary>
    public static string Format(IEnumerable<KeyValuePair<string, string>> data)
    {
        var sb = new StringBuilder();
        foreach (var kv in data) sb.Append(kv.Key).Append(',').Append(kv.Value).Append(';');
        if (sb.Length > 0) sb.Length--;
        return sb.ToString();
    }

    /// <summary>How many flags of the map mean unlocked.</summary>
    /// <summary>The same count over a roster's stored flags (walked without an enumerator object).</summary>
    public static int CountUnlocked(Dictionary<string, string>.ValueCollection flags)
    {
        int n = 0;
        foreach (var v in flags) if (IsUnlocked(v)) n++;
        return n;
    }

    public static int CountUnlocked(IEnumerable<string> flags)
    {
        int n = 0;
        foreach (var v in flags) if (IsUnlocked(v)) n++;
        return n;
    }
}
