/*
 * Turns a recorded run into the bytes of a replay file and back. Writing goes from ReplayContents
 * through WritePayload, which lays the fields out, to Wrap, which deflates them and adds the
 * header, hash and result text. Reading goes through TryDecode to Decode, which checks the outer
 * layout, inflates, compares the hash and only then takes the fields apart with Reader. The
 * payload carries no field names or tags, so WritePayload and Decode must agree on the order and
 * encoding of every field. Frames are stored as differences from the frame before, and both sides
 * must start from the same made-up first frame. Encoding reuses buffers kept per thread, so a span
 * over them holds only until that thread's next encode.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// The replay file. Layout (little-endian): "RBRP", version (u16), build id (u8 length, ASCII), payload length
/// (u32), the payload deflated, FNV-1a 64 of the payload (u64), then the result as the recording game saw it
/// (u8 length, ASCII <c>score S coins C frames F</c>; informational, outside the check, never read by the verifier).
/// The payload holds the seeds, car, view, start UTC, clocks and input at the load, the stored settings, the frames
/// (per frame one flag byte, then only what changed: frame time, pointer, keys, wheel, view size) and the checkpoints.
/// Reading never throws on bad bytes and never takes more than <see cref="MaxBytes"/> in or
/// <see cref="MaxPayloadBytes"/> out of the decompressor.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Decode accepts exactly this number, so raising it makes files written with an earlier one
    /// unreadable. A change to the payload's order or encoding needs a new number. It is stored in
    /// 16 bits.
    /// </summary>
    public const int CurrentVersion = 1;
    /// <summary>Largest file read (a one-hour recording is a few megabytes at most).</summary>
    public const int MaxBytes = 16 << 20;
    /// <summary>Most frames a recording may hold (an hour at well over 240 frames per second).</summary>
    public const int MaxFrames = 1_000_000;
    /// <summary>Most recorded real time (an hour).</summary>
    public const double MaxGameSeconds = 3600;
    /// <summary>Largest payload the decompressor may give.</summary>
    public const int MaxPayloadBytes = 48 << 20;
    public const string FileExtension = ".rbreplay";

    private static ReadOnlySpan<byte> Magic => "RBRP"u8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. Writer.Str and Reader.Str both enforce it.
    /// </summary>
    private const int MaxString = 4096;
    /// <summary>
    /// Applies to the integer and the string settings separately, before Decode reserves room for
    /// either list.
    /// </summary>
    private const int MaxSettings = 4096;
    /// <summary>
    /// Largest width or height accepted, both at the load and when a frame changes the size.
    /// </summary>
    private const int MaxView = 16384;

    // Frame flag bits.
    private const byte FHeld = 1, FPressed = 2, FReleased = 4, FCaptured = 8, FFocused = 16, FMoved = 32, FTicks = 64, FExtra = 128;
    /// <summary>
    /// Bits of a second flag byte, which follows only when FExtra is set. Decode refuses bits
    /// outside EKnown, because it could not tell how many bytes they stand for and would misread
    /// all that follows.
    /// </summary>
    private const byte EKeys = 1, EScroll = 2, ESize = 4, EKnown = EKeys | EScroll | ESize;

    /// <summary>The file of <paramref name="r"/>, in an array of its own.</summary>
    public static byte[] Encode(Replay r)
    {
        byte[]? file = null;
        int length = EncodeInto(ReplayContents.Of(r), ref file);
        return file.AsSpan(0, length).ToArray();
    }

    /// <summary>Writes the file of <paramref name="c"/> into <paramref name="file"/> (made, or grown, when it is too
    /// short; kept by the caller between runs) and gives its length. Made at every crash on the frame thread: the
    /// payload and its packed form go into buffers each thread keeps, so an encode once warm makes only the
    /// compressor's small state.</summary>
    internal static int EncodeInto(in ReplayContents c, ref byte[]? file)
    {
        // Reset comes before writing because the buffer still holds the previous encode, or part
        // of one if Str threw halfway through.
        var p = _payload ??= new Writer();
        p.Reset();
        WritePayload(p, c);
        return Wrap(c.Version, c.BuildId, p.Written, c.Result, ref file);
    }

    /// <summary>
    /// Gives the payload alone, neither deflated nor wrapped. It uses a writer of its own, so the
    /// thread's kept buffer is left as it was.
    /// </summary>
    internal static byte[] EncodePayload(Replay r)
    {
        var p = new Writer();
        WritePayload(p, ReplayContents.Of(r));
        return p.Written.ToArray();
    }

    /// <summary>
    /// A thread-static field starts as null on each thread, and an initializer would run for one
    /// thread only, so both buffers are made with ??= where they are used.
    /// </summary>
    [ThreadStatic] private static Writer? _payload;
    [ThreadStatic] private static MemoryStream? _packed;

    private static void WritePayload(Writer p, in ReplayContents r)
    {
        p.U64(r.Seed);
        // One byte tells whether a run seed follows, so a seed of 0 stays distinct from no seed.
        p.Byte(r.RunSeed.HasValue ? (byte)1 : (byte)0);
        if (r.RunSeed is ulong rs) p.U64(rs);
        p.Str(r.Car);
        p.VarU((uint)r.ViewWidth);
        p.VarU((uint)r.ViewHeight);
        p.I64(r.StartUtc.Ticks);
        var s = r.Start;
        // The clocks are stored as the raw bits of the doubles, so the replay starts from exactly
        // the recorded values with no rounding.
        p.F64(s.Time); p.F64(s.UnscaledTime); p.F64(s.RealTime); p.VarU((uint)s.FrameCount); p.F64(s.TickCarry);
        p.VarU(s.KeysHeld);
        // Bit 0 is PointerHeld and bit 1 is KeyPointerHeld, hence Decode's limit of 3 for this
        // byte.
        p.Byte((byte)((s.PointerHeld ? 1 : 0) | (s.KeyPointerHeld ? 2 : 0)));
        p.VarS(s.X); p.VarS(s.Y); p.VarS(s.PressX); p.VarS(s.PressY);
        // Indexed, not enumerated: the lists are interfaces, whose enumerators would be garbage.
        var ints = r.SettingInts;
        p.VarU((uint)ints.Count);
        for (int i = 0; i < ints.Count; i++) { p.Str(ints[i].Key); p.VarS(ints[i].Value); }
        var strings = r.SettingStrings;
        p.VarU((uint)strings.Count);
        for (int i = 0; i < strings.Count; i++) { p.Str(strings[i].Key); p.Str(strings[i].Value); }

        var frames = r.Frames;
        p.VarU((uint)frames.Count);
        // The imagined frame before the first. Its Ticks is 0, so the first frame stores its whole
        // time: frame times of 500, 500 and 520 are written as +500, nothing, +20. Decode builds
        // the same frame, and any difference between the two would shift every later value.
        var prev = new InputFrame { Width = r.ViewWidth, Height = r.ViewHeight, X = s.X, Y = s.Y, Keys = s.KeysHeld };
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            byte flags = 0, extra = 0;
            if (f.PointerHeld) flags |= FHeld;
            if (f.PointerPressed) flags |= FPressed;
            if (f.PointerReleased) flags |= FReleased;
            if (f.Captured) flags |= FCaptured;
            if (f.Focused) flags |= FFocused;
            if (f.X != prev.X || f.Y != prev.Y) flags |= FMoved;
            if (f.Ticks != prev.Ticks) flags |= FTicks;
            if (f.Keys != prev.Keys) extra |= EKeys;
            // Compared with zero and not with the previous frame: the wheel is an amount per
            // frame, so two equal turns in a row are both written.
            if (f.Scroll != 0) extra |= EScroll;
            if (f.Width != prev.Width || f.Height != prev.Height) extra |= ESize;
            // Has to come after all the extra bits are gathered and before the flag byte goes out,
            // since that byte tells the reader whether a second one follows.
            if (extra != 0) flags |= FExtra;
            p.Byte(flags);
            if ((flags & FTicks) != 0) p.VarS(f.Ticks - prev.Ticks);
            // Both differences are written even when one coordinate stayed put, because a single
            // bit covers the pair.
            if ((flags & FMoved) != 0) { p.VarS(f.X - prev.X); p.VarS(f.Y - prev.Y); }
            if (extra != 0)
            {
                p.Byte(extra);
                if ((extra & EKeys) != 0) p.VarU(f.Keys);
                if ((extra & EScroll) != 0) p.VarS(f.Scroll);
                if ((extra & ESize) != 0) { p.VarU((uint)f.Width); p.VarU((uint)f.Height); }
            }
            prev = f;
        }
        var checkpoints = r.Checkpoints;
        p.VarU((uint)checkpoints.Count);
        // Fixed at four bytes: a hash is usually a large number, and VarU takes five bytes from
        // 2^28 up.
        for (int i = 0; i < checkpoints.Count; i++) p.U32(checkpoints[i]);
    }

    /// <summary>The file around a payload (see the class summary).</summary>
    internal static byte[] Wrap(int version, string buildId, ReadOnlySpan<byte> payload, ReplayResult? resultSeen)
    {
        byte[]? file = null;
        int length = Wrap(version, buildId, payload, resultSeen, ref file);
        return file.AsSpan(0, length).ToArray();
    }

    /// <summary>The file around a payload, written into <paramref name="file"/> (grown when too short); its length.</summary>
    private static int Wrap(int version, string buildId, ReadOnlySpan<byte> payload, ReplayResult? resultSeen, ref byte[]? file)
    {
        var z = _packed ??= new MemoryStream();
        // Empties the stream and moves its position back to the start while keeping its allocated
        // array, which is what makes later encodes cheap.
        z.SetLength(0);
        // The deflater writes its last block when disposed, so the stream's length is right only
        // after this statement. leaveOpen keeps the stream usable for the next encode.
        using (var d = new DeflateStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(payload);
        // GetBuffer hands out the stream's own array without a copy. That array is usually longer
        // than the data, hence the cut to Length.
        var packed = z.GetBuffer().AsSpan(0, (int)z.Length);

        // Room enough: the labels take 21 bytes and three numbers at most 11 each, 54 in all. This
        // also fits the single length byte written below.
        Span<byte> result = stackalloc byte[96];
        int resultLength = 0;
        if (resultSeen is { } res)
        {
            // "score S coins C frames F", written part by part: this runs once a crash, so its code stays unoptimised,
            // where a formatted hole would box its number.
            Append(result, ref resultLength, "score "u8);
            Append(result, ref resultLength, res.Score);
            Append(result, ref resultLength, " coins "u8);
            Append(result, ref resultLength, res.Coins);
            Append(result, ref resultLength, " frames "u8);
            Append(result, ref resultLength, res.Frames);
        }
        // The length is stored in one byte, so a longer id is cut to 255 characters.
        int idLength = Math.Min(buildId.Length, 255);

        // The fixed parts add up to 20 bytes. A 12-character id, 3000 packed bytes and a
        // 30-character result give 20 + 12 + 3000 + 30 = 3062.
        int length = Magic.Length + 2 + 1 + idLength + 4 + packed.Length + 8 + 1 + resultLength;
        // At least doubles when it grows, so slightly longer runs do not each make a new array:
        // 3000 bytes asked to hold 3062 become 6000. Bytes past the returned length may be left
        // over from an earlier file.
        if (file is null || file.Length < length) file = new byte[Math.Max(length, (file?.Length ?? 0) * 2)];
        var at = file.AsSpan(0, length);
        Magic.CopyTo(at);
        at = at[Magic.Length..];
        BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)version);
        at = at[2..];
        at[0] = (byte)idLength;
        // A build id is ASCII (hexadecimal): anything else becomes '?', as an ASCII encoding writes it.
        for (int i = 0; i < idLength; i++) at[1 + i] = buildId[i] < 0x80 ? (byte)buildId[i] : (byte)'?';
        at = at[(1 + idLength)..];
        BinaryPrimitives.WriteUInt32LittleEndian(at, (uint)packed.Length);
        at = at[4..];
        packed.CopyTo(at);
        at = at[packed.Length..];
        // Hashes the payload before compression, so Decode can compare only after inflating and
        // the check covers the inflated bytes too.
        BinaryPrimitives.WriteUInt64LittleEndian(at, Fnv(payload));
        at = at[8..];
        at[0] = (byte)resultLength;
        result[..resultLength].CopyTo(at[1..]);
        return length;
    }

    private static void Append(Span<byte> to, ref int at, ReadOnlySpan<byte> text)
    {
        text.CopyTo(to[at..]);
        at += text.Length;
    }

    /// <summary>
    /// The invariant culture keeps the minus sign a plain ASCII character whatever the machine's
    /// settings.
    /// </summary>
    private static void Append(Span<byte> to, ref int at, int number)
    {
        number.TryFormat(to[at..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        at += written;
    }

    /// <summary>Reads a replay; on bad bytes returns false with one clear line in <paramref name="error"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out Replay? replay, out string error)
    {
        replay = null;
        try
        {
            // Decode reports its own checks through error and false, while Reader, the inflater
            // and the strict UTF-8 decoder throw. The catch below turns those into the same kind
            // of answer; exception types it does not list still reach the caller.
            return Decode(bytes, out replay, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or DecoderFallbackException or OverflowException or ArgumentException)
        {
            // Keeps the first line of the message without its final full stop, so the error stays
            // one line, as in "damaged file (truncated)".
            error = "damaged file (" + e.Message.Split('\n')[0].TrimEnd('.') + ")";
            return false;
        }
    }

    /// <summary>Reads a file with the size cap, then decodes it.</summary>
    public static bool TryRead(string path, out Replay? replay, out string error)
    {
        replay = null;
        byte[]? bytes = AtomicFile.Read(path, MaxBytes, out string problem);
        if (bytes is null)
        {
            // A null result with no problem text is taken to mean that the file does not exist.
            error = problem.Length > 0 ? problem : "no such file";
            return false;
        }
        return TryDecode(bytes, out replay, out error);
    }

    /// <summary>
    /// Checks run from cheap to costly, and each length is tested before memory is reserved for it.
    /// The replay is assigned at the very end, so a refused file leaves it null.
    /// </summary>
    private static bool Decode(ReadOnlySpan<byte> bytes, out Replay? replay, out string error)
    {
        replay = null;
        if (bytes.Length > MaxBytes) { error = $"file larger than {MaxBytes} bytes"; return false; }
        if (bytes.Length < 4 || !bytes[..4].SequenceEqual(Magic)) { error = "not a replay file"; return false; }
        // Seven bytes: four of magic, two of version and one for the length of the build id.
        if (bytes.Length < 7) { error = "truncated file"; return false; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        // Tested before the rest, because the layout that follows is known only for this version.
        if (version != CurrentVersion) { error = $"replay version {version} (this build reads version {CurrentVersion})"; return false; }
        int idLen = bytes[6];
        int at = 7;
        if (bytes.Length < at + idLen + 4) { error = "truncated file"; return false; }
        foreach (byte c in bytes.Slice(at, idLen))
            if (c < 0x21 || c > 0x7e) { error = "damaged file (build id)"; return false; }
        string buildId = Encoding.ASCII.GetString(bytes.Slice(at, idLen));
        at += idLen;
        uint packedLen = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
        at += 4;
        if (packedLen > (uint)(bytes.Length - at - 8)) { error = "truncated file"; return false; }
        var packed = bytes.Slice(at, (int)packedLen);
        at += (int)packedLen;
        ulong check = BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);
        at += 8;
        if (at >= bytes.Length) { error = "truncated file"; return false; }
        int resLen = bytes[at++];
        // The result text must end exactly at the end of the file, so both missing and extra bytes
        // are refused.
        if (bytes.Length - at != resLen) { error = bytes.Length - at < resLen ? "truncated file" : "damaged file (bytes after the end)"; return false; }
        // A result that cannot be parsed becomes null and does not fail the file.
        ReplayResult? result = ParseResult(bytes.Slice(at, resLen));

        byte[]? payload = Inflate(packed, out error);
        if (payload is null) return false;
        // A matching hash shows that the bytes are the ones that were hashed, not that their
        // values make sense, so every range is still checked below.
        if (Fnv(payload) != check) { error = "damaged file (check does not match)"; return false; }

        var rd = new Reader(payload);
        ulong seed = rd.U64();
        byte hasRun = rd.Byte();
        if (hasRun > 1) { error = "damaged file (run seed)"; return false; }
        ulong? runSeed = hasRun == 1 ? rd.U64() : null;
        string car = rd.Str();
        // A number above int.MaxValue turns negative in the cast and is caught by the test for
        // less than 1.
        int w = (int)rd.VarU(), h = (int)rd.VarU();
        if (w < 1 || h < 1 || w > MaxView || h > MaxView) { error = $"bad view size {w}x{h}"; return false; }
        long utc = rd.I64();
        if (utc < DateTime.MinValue.Ticks || utc > DateTime.MaxValue.Ticks) { error = "bad start time"; return false; }
        // An object initializer runs its assignments in the order written, so this order is the
        // order of reading and must follow WritePayload. Sorting the members would mix up the
        // clocks.
        var s = new EngineResumePoint
        {
            Time = rd.F64(), UnscaledTime = rd.F64(), RealTime = rd.F64(), FrameCount = (int)rd.VarU(), TickCarry = rd.F64(),
            KeysHeld = rd.VarU(),
        };
        byte pf = rd.Byte();
        if (pf > 3) { error = "damaged file (pointer state)"; return false; }
        s.PointerHeld = (pf & 1) != 0;
        s.KeyPointerHeld = (pf & 2) != 0;
        s.X = rd.VarS(); s.Y = rd.VarS(); s.PressX = rd.VarS(); s.PressY = rd.VarS();
        // The carry's test is written as "not at most 1" so that NaN is refused; "greater than 1"
        // would let it through.
        if (!Clock(s.Time) || !Clock(s.UnscaledTime) || !Clock(s.RealTime) || !(Math.Abs(s.TickCarry) <= 1) || s.FrameCount < 0)
        { error = "bad clocks at the start"; return false; }
        if (!KeysKnown(s.KeysHeld) || !Coordinate(s.X) || !Coordinate(s.Y) || !Coordinate(s.PressX) || !Coordinate(s.PressY))
        { error = "unknown input code at the start"; return false; }

        uint nInts = rd.VarU();
        if (nInts > MaxSettings) { error = "too many stored settings"; return false; }
        var ints = new List<KeyValuePair<string, int>>((int)nInts);
        for (uint i = 0; i < nInts; i++) ints.Add(new(rd.Str(), rd.VarS()));
        uint nStrings = rd.VarU();
        if (nStrings > MaxSettings) { error = "too many stored settings"; return false; }
        var strings = new List<KeyValuePair<string, string>>((int)nStrings);
        for (uint i = 0; i < nStrings; i++) strings.Add(new(rd.Str(), rd.Str()));

        uint n = rd.VarU();
        // The count is limited before the array is made, since it comes straight from the file.
        if (n > MaxFrames) { error = $"more than {MaxFrames} frames"; return false; }
        if (n == 0) { error = "no frames"; return false; }
        var frames = new InputFrame[n];
        var prev = new InputFrame { Width = w, Height = h, X = s.X, Y = s.Y, Keys = s.KeysHeld };
        long totalTicks = 0;
        long maxTicks = (long)(MaxGameSeconds * InputFrame.TicksPerSecond);
        for (int i = 0; i < n; i++)
        {
            // Starts as a copy of the frame before, so whatever has no flag carries over. The
            // wheel is cleared because it belongs to one frame, and the five state bits are taken
            // afresh from each flag byte.
            var f = prev;
            f.Scroll = 0;
            byte flags = rd.Byte();
            f.PointerHeld = (flags & FHeld) != 0;
            f.PointerPressed = (flags & FPressed) != 0;
            f.PointerReleased = (flags & FReleased) != 0;
            f.Captured = (flags & FCaptured) != 0;
            f.Focused = (flags & FFocused) != 0;
            if ((flags & FTicks) != 0)
            {
                // Added as long, since the previous time plus any int read from the file could
                // overflow an int and slip past the range tests.
                long t = (long)prev.Ticks + rd.VarS();
                if (t < 0) { error = $"negative frame time at frame {i + 1}"; return false; }
                if (t > InputFrame.MaxTicks) { error = $"frame time over {InputFrame.MaxTicks / InputFrame.TicksPerSecond} s at frame {i + 1}"; return false; }
                f.Ticks = (int)t;
            }
            if ((flags & FMoved) != 0)
            {
                long x = (long)prev.X + rd.VarS(), y = (long)prev.Y + rd.VarS();
                if (!Coordinate(x) || !Coordinate(y)) { error = $"pointer out of range at frame {i + 1}"; return false; }
                f.X = (int)x;
                f.Y = (int)y;
            }
            if ((flags & FExtra) != 0)
            {
                byte extra = rd.Byte();
                // An empty extra byte is refused as well: the writer sets FExtra only when at
                // least one of these bits is set.
                if ((extra & ~EKnown) != 0 || extra == 0) { error = $"unknown input code 0x{extra:x2} at frame {i + 1}"; return false; }
                if ((extra & EKeys) != 0)
                {
                    f.Keys = rd.VarU();
                    if (!KeysKnown(f.Keys)) { error = $"unknown key code at frame {i + 1}"; return false; }
                }
                if ((extra & EScroll) != 0)
                {
                    f.Scroll = rd.VarS();
                    // Widened to long first, because Math.Abs of int.MinValue throws.
                    if (Math.Abs((long)f.Scroll) > 1000 * InputFrame.ScrollSteps) { error = $"wheel turn out of range at frame {i + 1}"; return false; }
                }
                if ((extra & ESize) != 0)
                {
                    f.Width = (int)rd.VarU();
                    f.Height = (int)rd.VarU();
                    if (f.Width < 1 || f.Height < 1 || f.Width > MaxView || f.Height > MaxView) { error = $"bad view size at frame {i + 1}"; return false; }
                }
            }
            totalTicks += f.Ticks;
            if (totalTicks > maxTicks) { error = $"more than {MaxGameSeconds / 60:0} minutes of play"; return false; }
            frames[i] = f;
            prev = f;
        }
        uint nc = rd.VarU();
        // There can be no more checkpoints than frames, which also bounds the array made next.
        if (nc > n) { error = "damaged file (checkpoints)"; return false; }
        var checkpoints = new uint[nc];
        for (int i = 0; i < nc; i++) checkpoints[i] = rd.U32();
        if (!rd.AtEnd) { error = "damaged file (bytes after the frames)"; return false; }

        replay = new Replay
        {
            Version = version, BuildId = buildId, Seed = seed, RunSeed = runSeed, Car = car, ViewWidth = w, ViewHeight = h,
            StartUtc = new DateTime(utc, DateTimeKind.Utc), Start = s, SettingInts = ints, SettingStrings = strings,
            Frames = frames, Checkpoints = checkpoints, Result = result,
        };
        error = "";
        return true;
    }

    private static bool Clock(double v) => double.IsFinite(v) && v >= 0 && v < 1e9;
    /// <summary>
    /// Takes a long so that a sum of position and movement is tested before it is narrowed to int.
    /// </summary>
    private static bool Coordinate(long v) => v >= -InputFrame.MaxCoordinate && v <= InputFrame.MaxCoordinate;
    /// <summary>
    /// Bit i stands for the key numbered i. Shifting out the lowest Key.Count bits leaves zero only
    /// when no higher bit is set: with a count of 5, 0b11111 passes and 0b100000 does not. This
    /// needs a count below 32, as C# uses only the low five bits of a uint's shift.
    /// </summary>
    private static bool KeysKnown(uint keys) => (keys >> (int)Key.Count) == 0;

    /// <summary>
    /// Wants exactly the six words Wrap writes, such as "score 120 coins 7 frames 3600". Anything
    /// else gives null, including the empty text written when there was no result.
    /// </summary>
    private static ReplayResult? ParseResult(ReadOnlySpan<byte> b)
    {
        var parts = Encoding.ASCII.GetString(b).Split(' ');
        if (parts.Length != 6 || parts[0] != "score" || parts[2] != "coins" || parts[4] != "frames") return null;
        return int.TryParse(parts[1], out int sc) && int.TryParse(parts[3], out int co) && int.TryParse(parts[5], out int fr)
            ? new ReplayResult(sc, co, fr) : null;
    }

    private static byte[]? Inflate(ReadOnlySpan<byte> packed, out string error)
    {
        error = "";
        using var input = new MemoryStream(packed.ToArray(), writable: false);
        using var d = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] buf = new byte[64 * 1024];
        while (true)
        {
            int read = d.Read(buf, 0, buf.Length);
            if (read == 0) break;
            // Tested before the piece is stored, so the output stays within the limit however far
            // a small input expands.
            if (output.Length + read > MaxPayloadBytes) { error = $"payload larger than {MaxPayloadBytes} bytes"; return null; }
            output.Write(buf, 0, read);
        }
        return output.ToArray();
    }

    /// <summary>
    /// FNV-1a mixes the byte in before multiplying, and the multiplication is meant to wrap at 64
    /// bits. Swapping the two steps would give another hash and refuse existing files.
    /// </summary>
    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>The payload's bytes, in a buffer kept between encodes (grown when a longer run needs it).</summary>
    private sealed class Writer
    {
        private byte[] _buffer = new byte[4096];
        private int _length;
        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
        public void Reset() => _length = 0;

        /// <summary>
        /// Reserves the next n bytes and gives them to be filled. Fill all of them, as they may
        /// hold an earlier encode's bytes, and do so before the next Take, which may move the
        /// buffer to a new array.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (_buffer.Length - _length < n) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            var s = _buffer.AsSpan(_length, n);
            _length += n;
            return s;
        }

        public void Byte(byte b) => Take(1)[0] = b;
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
        public void I64(long v) => U64((ulong)v);
        public void F64(double v) => U64((ulong)BitConverter.DoubleToInt64Bits(v));
        /// <summary>
        /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        /// 0xAC 0x02. Values below 128 take one byte, the largest five.
        /// </summary>
        public void VarU(uint v) { while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; } Byte((byte)v); }
        /// <summary>
        /// Folds the sign into the lowest bit, so 0, -1, 1, -2 become 0, 1, 2, 3 and small
        /// movements either way (-64 to 63) fit in one byte.
        /// </summary>
        public void VarS(int v) => VarU((uint)((v << 1) ^ (v >> 31)));
        public void Str(string s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            if (n > MaxString) throw new ArgumentException("string too long for a replay");
            VarU((uint)n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }
    }

    /// <summary>Reads the payload; running past its end throws <see cref="InvalidDataException"/> ("truncated").</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _d = data;
        private int _at;
        public readonly bool AtEnd => _at == _d.Length;
        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with what is left instead of adding to the position, so a large n cannot
            // overflow.
            if (n < 0 || _d.Length - _at < n) throw new InvalidDataException("truncated");
            var s = _d.Slice(_at, n);
            _at += n;
            return s;
        }
        public byte Byte() => Take(1)[0];
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public long I64() => (long)U64();
        public double F64() => BitConverter.Int64BitsToDouble((long)U64());
        /// <summary>
        /// Undoes Writer.VarU: 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300. It reads five bytes at
        /// most; if the fifth still says more follow, the number is refused.
        /// </summary>
        public uint VarU()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new InvalidDataException("bad number");
        }
        /// <summary>
        /// Undoes the sign folding: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
        /// </summary>
        public int VarS() { uint u = VarU(); return (int)(u >> 1) ^ -(int)(u & 1); }
        public string Str()
        {
            uint n = VarU();
            if (n > MaxString) throw new InvalidDataException("string too long");
            // The second argument makes the decoder throw on invalid UTF-8 instead of putting
            // replacement characters into a name or setting.
            return new UTF8Encoding(false, true).GetString(Take((int)n));
        }
    }
}

/// <summary>What a replay file holds, as a <see cref="Replay"/> or the recorder's own lists at a crash (read by
/// index: nothing is copied to write it).</summary>
internal readonly record struct ReplayContents(int Version, string BuildId, ulong Seed, ulong? RunSeed, string Car,
    int ViewWidth, int ViewHeight, DateTime StartUtc, EngineResumePoint Start,
    IReadOnlyList<KeyValuePair<string, int>> SettingInts, IReadOnlyList<KeyValuePair<string, string>> SettingStrings,
    IReadOnlyList<InputFrame> Frames, IReadOnlyList<uint> Checkpoints, ReplayResult? Result)
{
    /// <summary>
    /// Shares the replay's lists instead of copying them.
    /// </summary>
    public static ReplayContents Of(Replay r) => new(r.Version, r.BuildId, r.Seed, r.RunSeed, r.Car, r.ViewWidth,
        r.ViewHeight, r.StartUtc, r.Start, r.SettingInts, r.SettingStrings, r.Frames, r.Checkpoints, r.Result);

    /// <summary>A <see cref="Replay"/> of these contents, with copies of the frames and checkpoints.</summary>
    public Replay ToReplay() => new()
    {
        Version = Version, BuildId = BuildId, Seed = Seed, RunSeed = RunSeed, Car = Car, ViewWidth = ViewWidth,
        ViewHeight = ViewHeight, StartUtc = StartUtc, Start = Start, SettingInts = SettingInts,
        SettingStrings = SettingStrings, Frames = Copy(Frames), Checkpoints = Copy(Checkpoints), Result = Result,
    };

    /// <summary>
    /// Gives the Replay arrays of its own, so it stays as it is if the source lists are later
    /// refilled. The settings lists are passed on as they are.
    /// </summary>
    private static T[] Copy<T>(IReadOnlyList<T> list)
    {
        var copy = new T[list.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = list[i];
        return copy;
    }
}
