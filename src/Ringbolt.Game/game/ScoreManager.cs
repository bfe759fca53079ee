using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The score of the current run and the best score ever reached. A long-lived singleton: made with the first
/// load of the run scene, kept across reloads; the copy each later load brings removes itself in its awake.
/// The high score is stored under "HIGHSCORE" and reaches the disk with the next write-out of stored settings.
/// </summary>
public sealed class ScoreManager : LongLived<ScoreManager>
{
    public const string HIGHSCORE = "HIGHSCORE";

    public static event Action<int>? ScoreUpdated;
    public static event Action<int>? HighscoreUpdated;

    private int _score;
    private int _highScore;

    public int Score
    {
        get => _score;
        private set
        {
            _score = value;
            GameManager.Instance?.gamePanel?.SetScoreLabel(Numbers.Text(value));
        }
    }

    public int HighScore
    {
        get => _highScore;
        private set
        {
            _highScore = value;
            GameManager.Instance?.gamePanel?.SetTopScoreLabel(Numbers.Top(value));
        }
    }

    /// <summary>The last AddScore left the score above the high score it found.</summary>
    public bool HasNewHighScore { get; private set; }

    internal static void ResetStatics()
    {
        ResetInstance();
        ScoreUpdated = null;
        HighscoreUpdated = null;
    }

    protected override void Start() => Reset();

    /// <summary>Score 0, high score reloaded from stored settings, no new high score. Raises nothing.</summary>
    public void Reset()
    {
        Score = 0;
        HighScore = Prefs.GetInt(HIGHSCORE, 0);
        HasNewHighScore = false;
    }

    public void AddScore(int amount)
    {
        int before = _highScore;
        Score = _score + amount;
        Debug.Log($"Score {_score}");
        ScoreUpdated?.Invoke(_score);
        if (_score > before)
        {
            UpdateHighScore(_score);
            HasNewHighScore = true;
        }
        else HasNewHighScore = false;
    }

    /// <summary>Raises the high score to <paramref name="newHighScore"/> when that is higher; otherwise nothing.</summary>
    public void UpdateHighScore(int newHighScore)
    {
        if (newHighScore <= _highScore) return;
        HighScore = newHighScore;
        Prefs.SetInt(HIGHSCORE, _highScore);
        HighscoreUpdated?.Invoke(_highScore);
    }
}
