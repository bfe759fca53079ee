using System.Globalization;
using System.Text;

namespace Ringbolt.Board.Api;

/// <summary>Display names: 2 to 16 characters, each a letter, a digit, a space or one of <c>._-</c>. Letters and
/// digits of any script; nothing else, so no control, format (bidi, zero-width) or combining character gets in.
/// Unique without regard to case.</summary>
public static class Names
{
    public const int MinLength = 2;
    public const int MaxLength = 16;

    /// <summary>Null when the name is good, else why not.</summary>
    public static string? Check(string? name)
    {
        if (name is null) return "a name is needed";
        int count = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            if (count > MaxLength) return $"a name has at most {MaxLength} characters";
            if (Rune.IsLetter(rune) || Rune.IsDigit(rune)) continue;
            if (rune.Value is ' ' or '.' or '_' or '-') continue;
            return Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
                ? "a name may not hold control, direction or invisible characters"
                : "a name may hold only letters, digits, spaces and . _ -";
        }
        if (count < MinLength) return $"a name has at least {MinLength} characters";
        if (name[0] == ' ' || name[^1] == ' ') return "a name may not begin or end with a space";
        return null;
    }

    /// <summary>The form two names are compared in.</summary>
    public static string Key(string name) => name.ToUpperInvariant();
}
