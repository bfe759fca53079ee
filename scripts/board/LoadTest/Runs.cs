using System.Globalization;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.LoadTest;

/// <summary>A recorded run for one ticket seed: the replay file, the score it replays to, its recorded length.</summary>
public sealed record RecordedRun(ulong Seed, byte[] Bytes, int Score, double Seconds);

/// <summary>Runs recorded before the load starts, one per seed of the list the server hands out in turn.</summary>
public static class Runs
{
    /// <summary>Records <paramref name="count"/> runs with the game's own replay code, on seeds of a seeded stream;
    /// writes them and the seed list into <paramref name="dir"/>.</summary>
    public static void Prepare(int count, string dir, double seconds)
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(16);
        var seeds = new List<string>();
        for (int i = 0; i < count; i++)
        {
            ulong seed = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 40);
            var run = Record(seed, seconds, rng);
            File.WriteAllBytes(Path.Combine(dir, $"{seed}.replay"), run.Bytes);
            seeds.Add(seed.ToString(CultureInfo.InvariantCulture));
        }
        File.WriteAllLines(Path.Combine(dir, "seeds.txt"), seeds);
    }

    /// <summary>One run on <paramref name="seed"/>: a player who holds the fast half now and then.</summary>
    private static RecordedRun Record(ulong seed, double seconds, Random rng)
    {
        int frames = (int)(seconds * 60);
        var times = new float[frames];
        var inputs = new byte[frames];
        byte held = 0;
        for (int i = 0; i < frames; i++)
        {
            times[i] = 1f / 60f;
            if (rng.Next(40) == 0) held = (byte)rng.Next(3);
            inputs[i] = held;
        }
        var replay = new Replay(1, BuildId.Current, seed ^ 0x5A5A, seed, 0, 540, 960, times, inputs);
        var result = ReplayVerifier.Verify(replay);
        return new RecordedRun(seed, ReplayFile.Encode(replay), result.Score, replay.RecordedSeconds);
    }

    public static Dictionary<ulong, RecordedRun> Load(string dir)
    {
        var runs = new Dictionary<ulong, RecordedRun>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "seeds.txt")))
        {
            ulong seed = ulong.Parse(line, CultureInfo.InvariantCulture);
            var bytes = File.ReadAllBytes(Path.Combine(dir, $"{seed}.replay"));
            if (!ReplayFile.TryDecode(bytes, out var r, out var error)) throw new InvalidDataException($"{seed}: {error}");
            // What the game showed at the crash: the score the replay gives (an honest client).
            runs[seed] = new RecordedRun(seed, bytes, ReplayVerifier.Verify(r!).Score, r!.RecordedSeconds);
        }
        return runs;
    }
}
