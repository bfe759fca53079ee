using System.Globalization;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.LoadTest;

/// <summary>A recorded run for one ticket seed: the replay file, the score it replays to, its recorded length.</summary>
public sealed record RecordedRun(ulong Seed, byte[] Bytes, int Score, double Seconds);

/// <summary>Runs recorded before the load starts, one per seed of the list the server hands out in turn.</summary>
public static class Runs
{
    /// <summary>The seeds of the list: a seeded stream, so that every load test plays the same runs.</summary>
    public static ulong[] Seeds(int count)
    {
        var rng = new Random(16);
        return Enumerable.Range(0, count).Select(_ => (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 40)).ToArray();
    }

    /// <summary>Records <paramref name="count"/> runs, one per seed of the list, in <paramref name="processes"/>
    /// processes at once (the game's state is process-wide: one run at a time in each), into <paramref name="dir"/>
    /// with the seed list.</summary>
    public static void Prepare(int count, string dir, int processes)
    {
        Directory.CreateDirectory(dir);
        var seeds = Seeds(count);
        var self = Environment.ProcessPath!;
        var children = new List<System.Diagnostics.Process>();
        for (int p = 0; p < processes; p++)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
            foreach (var a in new[] { "record", dir, count.ToString(CultureInfo.InvariantCulture), p.ToString(CultureInfo.InvariantCulture),
                         processes.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            children.Add(System.Diagnostics.Process.Start(psi)!);
        }
        foreach (var c in children)
        {
            c.WaitForExit();
            if (c.ExitCode != 0) throw new InvalidOperationException("a recording process failed");
        }
        File.WriteAllLines(Path.Combine(dir, "seeds.txt"), seeds.Select(s => s.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Part <paramref name="part"/> of <paramref name="parts"/> of the recordings.</summary>
    public static void RecordPart(string dir, int count, int part, int parts)
    {
        var seeds = Seeds(count);
        for (int i = part; i < count; i += parts)
        {
            var (_, bytes) = Ringbolt.Board.Verification.HeadlessRuns.Play(seeds[i], (ulong)i + 1);
            File.WriteAllBytes(Path.Combine(dir, $"{seeds[i]}.replay"), bytes);
        }
    }

    public static Dictionary<ulong, RecordedRun> Load(string dir)
    {
        var runs = new Dictionary<ulong, RecordedRun>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "seeds.txt")))
        {
            ulong seed = ulong.Parse(line, CultureInfo.InvariantCulture);
            var bytes = File.ReadAllBytes(Path.Combine(dir, $"{seed}.replay"));
            if (!ReplayFile.TryDecode(bytes, out var r, out var error)) throw new InvalidDataException($"{seed}: {error}");
            // What the game showed at the crash (an honest client claims it).
            runs[seed] = new RecordedRun(seed, bytes, r!.Result?.Score ?? 0, r.RecordedSeconds);
        }
        return runs;
    }
}
