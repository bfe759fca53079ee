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

    private readonly double[] _reported = new double[All.Length];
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
            return;
        }
        if (now != GameState.GameOver || !_playing) return;
        _playing = false;
        int coins = Prefs.GetInt(CoinsCollectedKey, 0) + _coinsThisRun;
        int runs = Prefs.GetInt(RunsFinishedKey, 0) + 1;
        Prefs.SetInt(CoinsCollectedKey, coins);
        Prefs.SetInt(RunsFinishedKey, runs);
        var score = ScoreManager.Instance;
        int best = score is null ? 0 : System.Math.Max(score.HighScore, score.Score);
        Report(best, coins, runs);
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
