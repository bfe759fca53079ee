using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// Where a run's randomness comes from. The gameplay stream is reseeded at every load of the run scene (from the
/// runtime's seed and the number of loads, or from a replay's seed) and again at the tap that starts the run: from
/// <see cref="Provider"/>'s seed when it gives one (a board's ticket), otherwise from the load's seed. So what
/// happens on the start screen (a prize draw, the gift) never changes the run's traffic.
/// </summary>
public static class RunSeeds
{
    /// <summary>Asked at the start tap; a seed reseeds the gameplay stream with it. Set by a board client.</summary>
    public static Func<ulong?>? Provider;

    /// <summary>The next load of the run scene takes this seed instead of the derived one (replays).</summary>
    public static ulong? NextLoadSeed;

    /// <summary>The seed of the last load of the run scene.</summary>
    public static ulong LoadSeed { get; private set; }

    /// <summary>The seed the provider gave at the last start tap (null: none, or no tap since the load).</summary>
    public static ulong? RunSeed { get; private set; }

    private static int _loads;

    internal static void ResetStatics()
    {
        Provider = null;
        NextLoadSeed = null;
        LoadSeed = 0;
        RunSeed = null;
        _loads = 0;
    }

    /// <summary>The seed of the <paramref name="load"/>-th load of a runtime made with <paramref name="baseSeed"/>.</summary>
    public static ulong ForLoad(ulong baseSeed, int load) => Mix(baseSeed + 0x9E3779B97F4A7C15UL * (ulong)(load + 1));

    /// <summary>The seed the stream takes at the start tap when no run seed is given.</summary>
    public static ulong ForStart(ulong loadSeed) => Mix(loadSeed ^ 0x5747_4152_5400_0000UL);

    /// <summary>Hooks the reseeding onto <paramref name="engine"/>'s scene loads.</summary>
    public static void Attach(Engine engine)
    {
        engine.Scenes.SceneLoading += (name, mode) =>
        {
            if (name != GameScenes.Main || mode != LoadSceneMode.Single) return;
            ulong seed = NextLoadSeed ?? ForLoad(engine.Seed, _loads);
            NextLoadSeed = null;
            _loads++;
            LoadSeed = seed;
            RunSeed = null;
            engine.Random.Reseed(seed);
        };
    }

    /// <summary>The start tap: reseeds the gameplay stream for the run.</summary>
    internal static void OnRunStart(Engine engine)
    {
        RunSeed = Provider?.Invoke();
        engine.Random.Reseed(RunSeed ?? ForStart(LoadSeed));
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
