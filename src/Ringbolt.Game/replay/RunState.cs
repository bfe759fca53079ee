using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// A hash of everything a run's course depends on: game state, score, coin balance, the gameplay stream, the game
/// clock, and where the player's car, every obstacle and every active coin stands and how it is turned. Two
/// replays that agree on it agree on the run. Allocates nothing after the first call.
/// </summary>
public static class RunState
{
    private static readonly List<ObstacleController> ObstacleScratch = new();
    private static readonly List<CoinController> CoinScratch = new();

    public static ulong Hash(Engine engine)
    {
        var h = new Hasher();
        var gm = GameManager.Instance;
        h.Add((int)(gm?.GameState ?? GameState.Init));
        h.Add(ScoreManager.Instance?.Score ?? -1);
        h.Add(CoinManager.Instance?.Coins ?? -1);
        h.Add(engine.Random.State);
        h.Add(BitConverter.DoubleToInt64Bits(engine.Time.timeAsDouble));
        h.Add(engine.Time.timeScale);
        var player = gm?.playerController;
        if (player.IsAlive())
        {
            h.Add(player!.transform.position);
            h.Add(player.transform.rotation);
            h.Add(player.speed);
        }
        ObstacleScratch.Clear();
        CoinScratch.Clear();
        engine.World.FindAll(ObstacleScratch, CoinScratch);
        h.Add(ObstacleScratch.Count);
        foreach (var o in ObstacleScratch)
        {
            h.Add(o.transform.position);
            h.Add(o.transform.rotation);
            h.Add(o.speed);
        }
        // The coin pool outlives the scene: its coins' order in the world depends on the runs before, so the coins
        // count in any order.
        ulong coins = 0;
        foreach (var c in CoinScratch)
        {
            var ch = new Hasher();
            ch.Add(c.transform.position);
            ch.Add(c.transform.rotation);
            coins += ch.Value;
        }
        h.Add(CoinScratch.Count);
        h.Add(coins);
        ObstacleScratch.Clear();
        CoinScratch.Clear();
        return h.Value;
    }

    /// <summary>The hashed state in words (to see where two runs part).</summary>
    public static string Describe(Engine engine)
    {
        var gm = GameManager.Instance;
        var sb = new System.Text.StringBuilder();
        sb.Append($"state {gm?.GameState} score {ScoreManager.Instance?.Score} coins {CoinManager.Instance?.Coins} rng {engine.Random.State:x} time {engine.Time.timeAsDouble:R} scale {engine.Time.timeScale}\n");
        var p = gm?.playerController;
        if (p.IsAlive()) sb.Append($"player {p!.transform.position} {p.transform.rotation} {p.speed}\n");
        ObstacleScratch.Clear();
        engine.World.FindAll(ObstacleScratch);
        foreach (var o in ObstacleScratch) sb.Append($"obstacle {o.gameObject.name} {o.transform.position} {o.speed}\n");
        CoinScratch.Clear();
        engine.World.FindAll(CoinScratch);
        var coins = new List<string>();
        foreach (var c in CoinScratch) coins.Add($"coin {c.transform.position} {c.transform.rotation}");
        coins.Sort(StringComparer.Ordinal);
        foreach (var c in coins) sb.Append(c).Append('\n');
        ObstacleScratch.Clear();
        CoinScratch.Clear();
        return sb.ToString();
    }

    /// <summary>The 32 bits a checkpoint keeps.</summary>
    public static uint Fold(ulong hash) => (uint)(hash ^ (hash >> 32));

    private struct Hasher
    {
        private ulong _h;
        public Hasher() => _h = 14695981039346656037UL;
        public readonly ulong Value => _h;
        public void Add(long v)
        {
            for (int i = 0; i < 8; i++) { _h ^= (byte)(v >> (8 * i)); _h *= 1099511628211UL; }
        }
        public void Add(ulong v) => Add((long)v);
        public void Add(int v) => Add((long)v);
        public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    }
}
