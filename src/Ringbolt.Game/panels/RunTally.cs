using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>Counts the coins one run brings: the balance at game over less the balance when the run started.</summary>
public sealed class RunTally : Behaviour
{
    private int _atStart;
    public int coinsThisRun { get; private set; }

    [KeptWhenReused] private Action<GameState, GameState>? _onStateChanged;   // made once, kept by a reused scene
    protected override void OnEnable() => GameManager.GameStateChanged += _onStateChanged ??= OnStateChanged;
    protected override void OnDisable() => GameManager.GameStateChanged -= _onStateChanged;

    private void OnStateChanged(GameState now, GameState was)
    {
        int coins = CoinManager.Instance?.Coins ?? 0;
        if (now == GameState.Playing) _atStart = coins;
        else if (now == GameState.GameOver) coinsThisRun = coins - _atStart;
    }
}
