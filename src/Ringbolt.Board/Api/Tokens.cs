using System.Security.Cryptography;
using System.Text;

namespace Ringbolt.Board.Api;

/// <summary>Player tokens: 32 random bytes, given to the player once; the server keeps only their SHA-256 (a
/// token this long needs no slow hash to resist guessing).</summary>
public static class Tokens
{
    public const string Prefix = "rbt_";
    public const int PrefixLength = 4;

    public static string New() => Prefix + Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The token of an "Authorization: Bearer" header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = header[7..].Trim();
        return t.Length is > 0 and <= 256 ? t : null;
    }
}
