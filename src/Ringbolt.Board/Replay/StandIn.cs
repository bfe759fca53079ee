/*
 * Defines a replay, its binary file form, and a verifier that derives a score from the recorded
 * inputs by hashing and counting, without running the game. ReplayFile.TryDecode checks the bytes
 * and builds a Replay, which ReplayVerifier.Verify judges only if its build id equals
 * BuildId.Current. Encode and TryDecode walk the same fields in the same order, so a change to the
 * layout must be made in both.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

// The replay file and verifier the board builds against, until the game's own replay code is in this repository.
// Same names and shapes as the game's; a later change swaps the using in the board's files and deletes this one.
namespace Ringbolt.Board.StandIn;

public static class BuildId
{
    /// <summary>
    /// Computed on first use and then kept, since the loaded assemblies do not change while the
    /// process runs.
    /// </summary>
    private static readonly Lazy<string> Computed = new(() =>
    {
        var ids = new StringBuilder();
        // The hash covers both module ids joined in this order, so a change in either assembly, or
        // in the order, gives another id and makes Verify refuse older replays.
        foreach (var t in new[] { typeof(Ringbolt.Game.GameStatics), typeof(Ringbolt.Platform.Engine) })
            ids.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        // Keeps the first 16 of the 64 hex digits.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(ids.ToString())))[..16];
    });

    public static string Current => Computed.Value;
}

/// <summary>
/// FrameTimes and Inputs run in parallel, one entry per frame, and must have equal lengths. Record
/// equality compares the two arrays by reference, so two decodings of the same bytes are not equal.
/// </summary>
public sealed record Replay(int Version, string BuildId, ulong Seed, ulong? RunSeed, int Car, int ViewWidth, int ViewHeight,
    float[] FrameTimes, byte[] Inputs)
{
    /// <summary>
    /// Summed again on each read, in double so that rounding errors from many small floats stay
    /// small.
    /// </summary>
    public double RecordedSeconds
    {
        get
        {
            double s = 0;
            foreach (var t in FrameTimes) s += t;
            return s;
        }
    }
}

public sealed record VerifyResult(bool Ok, string? Error, int Score, int Coins, int Frames, double GameSeconds, string StateHash);

public static class ReplayFile
{
    /// <summary>
    /// 1,048,576 bytes. At 5 bytes a frame this leaves room for fewer than 209,716 frames, so a
    /// file meets this limit before MaxFrames.
    /// </summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>
    /// 216,000 frames, which is an hour at 60 frames per second.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 60;
    public const double MaxGameSeconds = 3600;
    private const uint Magic = 0x52424C52;

    public static byte[] Encode(Replay r)
    {
        var id = Encoding.ASCII.GetBytes(r.BuildId);
        // The fixed fields take 42 bytes; a 16-character build id and 100 frames make 42 + 16 +
        // 500 = 558.
        var b = new byte[4 + 4 + 1 + id.Length + 8 + 1 + 8 + 4 + 4 + 4 + 4 + r.FrameTimes.Length * 5];
        var s = b.AsSpan();
        int p = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(s[p..], Magic); p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], r.Version); p += 4;
        // The length has one byte, so the id must not be longer than 255 bytes.
        b[p++] = (byte)id.Length;
        id.CopyTo(s[p..]); p += id.Length;
        BinaryPrimitives.WriteUInt64LittleEndian(s[p..], r.Seed); p += 8;
        // The flag tells a missing run seed from a run seed of 0. The eight seed bytes follow
        // either way, which keeps the later fields at the same distance.
        b[p++] = r.RunSeed is null ? (byte)0 : (byte)1;
        BinaryPrimitives.WriteUInt64LittleEndian(s[p..], r.RunSeed ?? 0); p += 8;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], r.Car); p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], r.ViewWidth); p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], r.ViewHeight); p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], r.FrameTimes.Length); p += 4;
        for (int i = 0; i < r.FrameTimes.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[p..], r.FrameTimes[i]); p += 4;
            b[p++] = r.Inputs[i];
        }
        return b;
    }

    /// <summary>
    /// On failure returns false with the reason in error and replay null; replay is set only after
    /// the last check has passed.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> s, out Replay? replay, out string error)
    {
        replay = null;
        error = "";
        if (s.Length > MaxBytes) { error = $"replay larger than {MaxBytes} bytes"; return false; }
        // Nine bytes cover the magic number, the version and the id length, the fields read before
        // the next length check.
        if (s.Length < 9 || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) { error = "not a replay file"; return false; }
        int p = 4;
        int version = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
        if (version != 1) { error = $"replay version {version} is not known"; return false; }
        int idLen = s[p++];
        // After the id come 33 fixed bytes: seed, flag, run seed and four integers. This check
        // covers the reads down to the frame count.
        if (s.Length < p + idLen + 8 + 1 + 8 + 16) { error = "replay cut short"; return false; }
        string build = Encoding.ASCII.GetString(s.Slice(p, idLen)); p += idLen;
        ulong seed = BinaryPrimitives.ReadUInt64LittleEndian(s[p..]); p += 8;
        bool hasRun = s[p++] != 0;
        ulong run = BinaryPrimitives.ReadUInt64LittleEndian(s[p..]); p += 8;
        int car = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
        int w = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
        int h = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4;
        // Must come before the multiplication and the arrays below: it keeps n * 5 far from
        // overflow and bounds the memory taken on the word of the file.
        if (n < 0 || n > MaxFrames) { error = $"replay has {n} frames, more than {MaxFrames}"; return false; }
        // An exact match, so extra bytes at the end are refused as well as missing ones.
        if (s.Length != p + n * 5) { error = "replay length does not match its frame count"; return false; }
        var times = new float[n];
        var inputs = new byte[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            times[i] = BinaryPrimitives.ReadSingleLittleEndian(s[p..]); p += 4;
            inputs[i] = s[p++];
            // Exactly 0 and exactly 1 second are allowed; NaN and infinities are not.
            if (!float.IsFinite(times[i]) || times[i] < 0 || times[i] > 1) { error = $"frame {i} has a bad time"; return false; }
            total += times[i];
        }
        if (total > MaxGameSeconds) { error = "replay longer than an hour"; return false; }
        replay = new Replay(version, build, seed, hasRun ? run : null, car, w, h, times, inputs);
        return true;
    }
}

public static class ReplayVerifier
{
    public static VerifyResult Verify(Replay r)
    {
        if (r.BuildId != BuildId.Current) return new VerifyResult(false, "another build", 0, 0, 0, 0, "");
        ulong h = r.RunSeed ?? r.Seed;
        int fast = 0;
        double game = 0;
        for (int i = 0; i < r.FrameTimes.Length; i++)
        {
            // The product wraps at 64 bits, and each step feeds the next, so the order of the
            // inputs counts as well as their values.
            h = (h ^ r.Inputs[i]) * 0x100000001B3UL;
            if (r.Inputs[i] == 1) fast++;
            game += r.FrameTimes[i];
        }
        // With 95 frames of input 1, 95 / 30 gives 3 and the hash adds 0 to 4, so the score is 3
        // to 7. Coins are half of it rounded down: 7 gives 3.
        int score = fast / 30 + (int)(h % 5);
        return new VerifyResult(true, null, score, score / 2, r.FrameTimes.Length, game, h.ToString("x16"));
    }
}
