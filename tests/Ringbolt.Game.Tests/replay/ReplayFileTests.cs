/*
 * Checks that a Replay survives encoding and decoding, that malformed bytes are refused with a
 * fitting message, and that ReplayVerifier works out the result by itself. Small builds a valid
 * replay of a few frames, and most bad files are made from it by cutting it, changing a byte or
 * encoding values out of range. Encode accepts such values, so the refusals come from TryDecode.
 * The last tests use a played recording with an edited result, and a live engine given bad frame
 * times.
 */
using System.Text;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Replays;

/// <summary>The replay file read defensively: every bad file gets one clear line, never an exception, a hang or
/// unbounded memory; and what a file says about its own result never reaches the verifier's answer.</summary>
[Collection(GameCollection.Name)]
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the game's static state is reset before and
    /// after every one and cannot leak between tests.
    /// </summary>
    public ReplayFileTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Ticks are ten-thousandths of a second: 167 is 16.7 ms, about one frame at 60 a second.
    /// </summary>
    private static InputFrame Frame(int ticks = 167) => new() { Ticks = ticks, Focused = true, Width = 540, Height = 960, X = 10, Y = 20 };

    /// <summary>
    /// The callback gets a frame index counted from 0. The checkpoints and the result are made up
    /// and match no real run; decoding does not check them against the frames.
    /// </summary>
    private static Replay Small(Func<int, InputFrame>? frame = null, int frames = 3) => new()
    {
        BuildId = BuildId.Current, Seed = 9, RunSeed = 77, Car = "001", ViewWidth = 540, ViewHeight = 960,
        StartUtc = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc),
        Start = new EngineResumePoint { Time = 12.5, UnscaledTime = 13, RealTime = 14, FrameCount = 700, KeysHeld = 1u << (int)Key.Enter },
        SettingInts = [new("ORVEL_COINS", 250)], SettingStrings = [new("TARN_CURRENT_CHARACTER", "001")],
        Frames = Enumerable.Range(0, frames).Select(i => frame?.Invoke(i) ?? Frame()).ToArray(),
        Checkpoints = [1, 2], Result = new ReplayResult(5, 2, frames),
    };

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        // Varies the fields from frame to frame, with a negative X, a negative scroll, a view that
        // widens at index 3 and a lost focus, so that changes and signs are tested as well as
        // steady values.
        var r = Small(i => new InputFrame
        {
            Ticks = 100 + i * 37, PointerHeld = i % 2 == 0, PointerPressed = i == 1, PointerReleased = i == 2, Captured = i == 4,
            Focused = i != 3, X = -5 + i * 300, Y = 900 - i, Keys = i == 2 ? 0b101u : 0, Scroll = i == 1 ? -24 : 0,
            Width = i < 3 ? 540 : 600, Height = 960,
        }, frames: 6);
        Assert.True(ReplayFile.TryDecode(ReplayFile.Encode(r), out var back, out string error), error);
        // The lists are compared one at a time because xUnit compares their elements, while a
        // record's own equality would compare list references.
        Assert.Equal(r.Frames, back!.Frames);
        Assert.Equal((r.Seed, r.RunSeed, r.Car, r.ViewWidth, r.ViewHeight, r.StartUtc, r.BuildId, r.Start),
            (back.Seed, back.RunSeed, back.Car, back.ViewWidth, back.ViewHeight, back.StartUtc, back.BuildId, back.Start));
        Assert.Equal(r.SettingInts, back.SettingInts);
        Assert.Equal(r.SettingStrings, back.SettingStrings);
        Assert.Equal(r.Checkpoints, back.Checkpoints);
        Assert.Equal(r.Result, back.Result);
        // The ticks add up to 6 × 100 + 37 × 15 = 1155, or 0.1155 s.
        Assert.Equal(r.Frames.Sum(f => f.Ticks) / 10000.0, back.RecordedSeconds, 9);
    }

    public static IEnumerable<object[]> HostileFiles()
    {
        byte[] good = ReplayFile.Encode(Small());
        yield return ["empty", Array.Empty<byte>(), "not a replay file"];
        yield return ["not a replay", Encoding.ASCII.GetBytes("PNG and more bytes"), "not a replay file"];
        yield return ["cut after the header", good[..12], "truncated"];
        yield return ["cut in the frames", good[..(good.Length - 12)], "truncated"];
        yield return ["cut by one byte", good[..^1], "truncated"];
        yield return ["one byte too many", (byte[])[.. good, 0], "damaged"];
        var flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0x10;
        yield return ["a flipped bit", flipped, "damaged"];
        var v2 = (byte[])good.Clone();
        // Byte 4 holds the version. The answer must name the version and not call the file
        // damaged, so this check comes first.
        v2[4] = 2;
        yield return ["another version", v2, "replay version 2"];
        // Messages count frames from 1, so the bad frame at index 1 is reported as frame 2.
        yield return ["negative frame time", ReplayFile.Encode(Small(i => Frame(i == 1 ? -3 : 167))), "negative frame time at frame 2"];
        // One tick over the limit is refused; the limit itself is allowed, as the next case relies
        // on.
        yield return ["frame time of a minute and a tick", ReplayFile.Encode(Small(i => Frame(i == 2 ? InputFrame.MaxTicks + 1 : 167))), "frame time over 60 s at frame 3"];
        // Each frame of 60 s is valid alone, but 61 of them make 61 minutes and pass the cap on
        // the total.
        yield return ["more than an hour", ReplayFile.Encode(Small(_ => Frame(InputFrame.MaxTicks), frames: 61)), "more than 60 minutes of play"];
        yield return ["unknown key", ReplayFile.Encode(Small(i => Frame() with { Keys = 1u << 30 })), "unknown key code at frame 1"];
        yield return ["unknown input code", UnknownCode(), "unknown input code 0x0a at frame 1"];
        yield return ["view of no size", ReplayFile.Encode(Small() with { ViewWidth = 0 }), "bad view size"];
        yield return ["pointer far outside", ReplayFile.Encode(Small(i => Frame() with { X = 40000 })), "pointer out of range at frame 1"];
        // Zeros pack into a small file that passes the file size cap, so the cap on the unpacked
        // payload has to stop it.
        yield return ["unpacks to 60 MB of zeros", ReplayFile.Wrap(1, BuildId.Current, new byte[60 << 20], null), "payload larger than"];
        // These bytes have no replay header either; the expected message shows that the size is
        // checked before the content.
        yield return ["100 MB", new byte[100 << 20], "file larger than"];
    }

    /// <summary>A frame whose extra byte carries a code this build does not know.</summary>
    private static byte[] UnknownCode()
    {
        // One frame and no checkpoints keep the end of the payload short and known, so the extra
        // byte can be found by counting back from the end.
        var r = Small(_ => Frame() with { Scroll = 16 }, frames: 1) with { Checkpoints = [], Start = new EngineResumePoint() };
        byte[] payload = ReplayFile.EncodePayload(r);
        // Payload ends: ... flags, extra (scroll), scroll varint (32: one byte), checkpoint count (0).
        Assert.Equal(2, payload[^3]);
        // Keeps the scroll code 2 and adds the unknown 8, giving 10, the 0x0a that the message
        // names.
        payload[^3] = 2 | 8;
        // Wrapped after the change, so the file is intact as a container and decoding gets as far
        // as the unknown code.
        return ReplayFile.Wrap(1, r.BuildId, payload, null);
    }

    /// <summary>
    /// Discovery does not enumerate the rows, which keeps the 60 MB and 100 MB arrays from being
    /// built just to list the tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileFiles), DisableDiscoveryEnumeration = true)]
    public void A_bad_file_gets_one_clear_line_and_no_replay(string what, byte[] bytes, string expected)
    {
        bool ok = ReplayFile.TryDecode(bytes, out var replay, out string error);
        Assert.False(ok, what);
        Assert.Null(replay);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_file_on_disk_is_read_with_a_size_cap()
    {
        string path = Path.Combine(Path.GetTempPath(), "ringbolt-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // SetLength gives the file its size without the test having to write 100 MB.
            using (var f = File.Create(path)) f.SetLength(100L << 20);
            Assert.False(ReplayFile.TryRead(path, out _, out string error));
            Assert.Contains("larger than", error);
            // Nothing was created under this name: a missing file must give a message, not an
            // exception.
            Assert.False(ReplayFile.TryRead(path + "-none", out _, out error));
            Assert.Equal("no such file", error);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_recording_of_another_build_is_refused_and_the_result_it_carries_changes_nothing()
    {
        var (replay, seen) = ReplayRunTests.Play(seed: 21, runs: 1, pauses: false)[0];
        // The build is compared before the run is judged: the replay is otherwise unchanged and
        // passes below.
        Assert.Equal("verify: failed another build", ReplayVerifier.Verify(replay with { BuildId = "0123456789abcdef0123456789abcdef" }).Line);

        var honest = ReplayVerifier.Verify(replay);
        Assert.True(honest.Ok, honest.Error);
        Assert.Equal(seen.Score, honest.Score);
        // The result at the end of the file, edited by hand (same length, other digits; then a longer one).
        byte[] bytes = ReplayFile.Encode(replay);
        string tail = $"score {seen.Score} coins {seen.Coins} frames {seen.Frames}";
        Assert.EndsWith(tail, Encoding.ASCII.GetString(bytes));
        // The second text is 29 bytes long whatever the real one was, so the length stored before
        // it has to change too.
        foreach (string edited in new[] { $"score {new string('9', seen.Score.ToString().Length)} coins {seen.Coins} frames {seen.Frames}", "score 4000 coins 999 frames 1" })
        {
            // Drops the old text and the single length byte before it, then appends the new pair.
            // The damage check does not cover this tail, so the file still decodes.
            byte[] forged = [.. bytes[..^(tail.Length + 1)], (byte)edited.Length, .. Encoding.ASCII.GetBytes(edited)];
            Assert.True(ReplayFile.TryDecode(forged, out var read, out string error), error);
            // Shows that the edited score really was read, which gives the unchanged verdict below
            // its meaning.
            Assert.NotEqual(seen.Score, read!.Result!.Value.Score);
            Assert.Equal(honest.Line, ReplayVerifier.Verify(read).Line);
        }
    }

    [Fact]
    public void A_recording_host_that_reports_a_bad_frame_time_records_none()
    {
        using var engine = new Engine();
        var frames = new List<InputFrame>();
        engine.Recorder = new ListRecorder(frames);
        foreach (float dt in new[] { float.NaN, -1f, float.PositiveInfinity, 1e9f, 0.01666f, 0.01666f, 0.01666f })
            engine.Step(dt);
        // NaN, negative and infinite times count as 0, and a huge one is cut to 60 s. The fraction
        // is carried over: 0.01666 s is 166.6 ticks, so the running sums 166.6, 333.2 and 499.8
        // round to 167, 333 and 500, giving steps of 167, 166 and 167.
        Assert.Equal(new[] { 0, 0, 0, InputFrame.MaxTicks, 167, 166, 167 }, frames.Select(f => f.Ticks));
        // The engine's clock advances by the recorded ticks, 60 s plus 500 ticks, and not by the
        // raw times it was given.
        Assert.Equal(60 + 0.0500, engine.Time.realtimeSinceStartupAsDouble, 6);
    }

    private sealed class ListRecorder(List<InputFrame> into) : IFrameRecorder
    {
        public void Record(in InputFrame frame) => into.Add(frame);
        public void FrameEnded() { }
    }
}
