using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>One of the game's achievements: its id with the game services, what the screen shows, and the goal.</summary>
public sealed record AchievementInfo(string id, string title, string description, int goal, AchievementKind kind);

public enum AchievementKind
{
    /// <summary>The best score of one run reaches the goal.</summary>
    BestScore,
    /// <summary>The coins picked up on the track over all runs reach the goal.</summary>
    CoinsCollected,
    /// <summary>The number of finished runs reaches the goal.</summary>
    RunsFinished,
}

/// <summary>
/// The game's own achievements. At the end of each run (the game state turning to game over) the progress of each,
/// in percent, is reported through the game-services achievement entry, but only when it moved since the last
/// report of this process; the services keep the highest progress. The coins picked up during runs are counted in
/// stored settings so that the count goes on across launches. Lives with the dispatcher.
/// </summary>
public sealed class GameAchievements : Behaviour
{
    public const string CoinsCollectedKey = "AchievementCoinsCollected";
    public const string RunsFinishedKey = "AchievementRunsFinished";

    public static readonly AchievementInfo[] All =
    {
        new("ringbolt.first_gate", "First Gate", "Drive through a score gate", 1, AchievementKind.BestScore),
        new("ringbolt.score_10", "Warming Up", "Score 10 in one run", 10, AchievementKind.BestScore),
        new("ringbolt.score_25", "Ring Runner", "Score 25 in one run", 25, AchievementKind.BestScore),
        new("ringbolt.score_50", "Bolt of the Ring", "Score 50 in one run", 50, AchievementKind.BestScore),
        new("ringbolt.coins_500", "Coin Collector", "Pick up 500 coins over all runs", 500, AchievementKind.CoinsCollected),
        new("ringbolt.runs_25", "Regular", "Finish 25 runs", 25, AchievementKind.RunsFinished),
    };

    public static AchievementInfo? Find(string id)
    {
        foreach (var a in All) if (a.id == id) return a;
        return null;
    }

    /// <summary>The sprite a toast shows beside an achievement of this kind.</summary>
    public static string IconOf(AchievementKind kind) => kind switch
    {
        AchievementKind.BestScore => "icon_star",
        AchievementKind.CoinsCollected => "icon_coin",
        _ => "icon_trophy",
    };

    /// <summary>The toast's text for an achievement just unlocked.</summary>
    public static string UnlockedText(AchievementInfo a) => a.title + "\nAchievement unlocked";

    /// <summary>The achievements whose goal lies above the old values and within reach of the new ones: those a
    /// run just unlocked.</summary>
    public static IEnumerable<AchievementInfo> JustUnlocked(int bestBefore, int bestNow, int coinsBefore, int coinsNow,
        int runsBefore, int runsNow)
    {
        foreach (var a in All)
            if (Unlocks(a, bestBefore, bestNow, coinsBefore, coinsNow, runsBefore, runsNow)) yield return a;
    }

    /// <summary>Whether <paramref name="a"/> is one of <see cref="JustUnlocked"/> (asked at every crash, without
    /// the enumerator).</summary>
    private static bool Unlocks(AchievementInfo a, int bestBefore, int bestNow, int coinsBefore, int coinsNow,
        int runsBefore, int runsNow)
    {
        var (before, now) = a.kind switch
        {
            AchievementKind.BestScore => (bestBefore, bestNow),
            AchievementKind.CoinsCollected => (coinsBefore, coinsNow),
            _ => (runsBefore, runsNow),
        };
        return before < a.goal && now >= a.goal;
    }

    private readonly double[] _reported = new double[All.Length];
    private int _bestAtStart;
    private int _lastCoins = -1;
    private int _coinsThisRun;
    private bool _playing;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += OnGameStateChanged;
        CoinManager.CoinsUpdated += OnCoinsUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnGameStateChanged;
        CoinManager.CoinsUpdated -= OnCoinsUpdated;
    }

    private void OnCoinsUpdated(int balance)
    {
        // Only coins picked up on the track count: the balance rising while a run is on.
        if (_playing && _lastCoins >= 0 && balance > _lastCoins) _coinsThisRun += balance - _lastCoins;
        _lastCoins = balance;
    }

    private void OnGameStateChanged(GameState now, GameState old)
    {
        if (now == GameState.Playing)
        {
            _playing = true;
            _coinsThisRun = 0;
            _lastCoins = CoinManager.Instance?.Coins ?? -1;
            _bestAtStart = ScoreManager.Instance?.HighScore ?? 0;
            return;
        }
        if (now != GameState.GameOver || !_playing) return;
        _playing = false;
        int coinsBefore = Prefs.GetInt(CoinsCollectedKey, 0), runsBefore = Prefs.GetInt(RunsFinishedKey, 0);
        int coins = coinsBefore + _coinsThisRun;
        int runs = runsBefore + 1;
        Prefs.SetInt(CoinsCollectedKey, coins);
        Prefs.SetInt(RunsFinishedKey, runs);
        var score = ScoreManager.Instance;
        int best = score is null ? 0 : System.Math.Max(score.HighScore, score.Score);
        Report(best, coins, runs);
        // Said only where game services keep the unlock: a replayed run (a runtime with none) unlocks nothing.
        if (Engine.Current.Services.Social is null) return;
        foreach (var a in All)
        {
            if (!Unlocks(a, _bestAtStart, best, coinsBefore, coins, runsBefore, runs)) continue;
            Debug.Log($"Achievement unlocked: {a.id}");
            Toasts.Show(UnlockedText(a), 4f, IconOf(a.kind));
        }
    }

    /// <summary>Reports every achievement whose progress moved since this process last reported it.</summary>
    public void Report(int bestScore, int coinsCollected, int runsFinished)
    {
        for (int i = 0; i < All.Length; i++)
        {
            var a = All[i];
            int value = a.kind switch
            {
                AchievementKind.BestScore => bestScore,
                AchievementKind.CoinsCollected => coinsCollected,
                _ => runsFinished,
            };
            double progress = System.Math.Min(100.0, 100.0 * value / a.goal);
            if (progress <= _reported[i]) continue;
            _reported[i] = progress;
            SdkBridge.GC_ReportAchievements(a.id, progress);
        }
    }
}
