using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.Verification;

/// <summary>What a verification worker answers for one replay.</summary>
public sealed record WorkerVerdict(bool Ok, string? Error, int Score, int Coins, int Frames, double GameSeconds, string StateHash,
    string Build, double CpuMilliseconds);

/// <summary>
/// The verification worker: the board server started with <c>--verify-worker</c>. The game's state is
/// process-wide, so each worker process replays one run at a time. It reads frames of a 4-byte little-endian
/// length and the replay's bytes on standard input, and answers each with a frame holding a JSON
/// <see cref="WorkerVerdict"/> on standard output. It ends when its input ends.
/// </summary>
public static class VerifyWorker
{
    public static int Run(Stream input, Stream output)
    {
        var self = Process.GetCurrentProcess();
        while (true)
        {
            var payload = ReadFrame(input, ReplayFile.MaxBytes);
            if (payload is null) return 0;
            var before = self.TotalProcessorTime;
            WorkerVerdict verdict;
            try
            {
                verdict = Verify(payload);
            }
            catch (Exception e)
            {
                // A replay that makes the game throw is not a run anyone can rank.
                verdict = new WorkerVerdict(false, "the replay could not be played (" + e.GetType().Name + ")", 0, 0, 0, 0, "", "", 0);
            }
            self.Refresh();
            verdict = verdict with { CpuMilliseconds = (self.TotalProcessorTime - before).TotalMilliseconds };
            WriteFrame(output, JsonSerializer.SerializeToUtf8Bytes(verdict));
        }
    }

    private static WorkerVerdict Verify(byte[] bytes)
    {
        if (!ReplayFile.TryDecode(bytes, out var replay, out var error))
            return new WorkerVerdict(false, "malformed replay: " + error, 0, 0, 0, 0, "", "", 0);
        var r = ReplayVerifier.Verify(replay!);
        return new WorkerVerdict(r.Ok, r.Error, r.Score, r.Coins, r.Frames, r.GameSeconds, r.StateHash, replay!.BuildId, 0);
    }

    public static byte[]? ReadFrame(Stream s, int max)
    {
        Span<byte> len = stackalloc byte[4];
        if (!ReadExactly(s, len)) return null;
        int n = BinaryPrimitives.ReadInt32LittleEndian(len);
        if (n < 0 || n > max + 4096) throw new InvalidDataException($"frame of {n} bytes");
        var buf = new byte[n];
        if (!ReadExactly(s, buf)) throw new EndOfStreamException("frame cut short");
        return buf;
    }

    private static bool ReadExactly(Stream s, Span<byte> buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Read(buf[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public static void WriteFrame(Stream s, ReadOnlySpan<byte> payload)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, payload.Length);
        s.Write(len);
        s.Write(payload);
        s.Flush();
    }
}
