using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>A score gate: one point each time the player's car passes through it during a run.</summary>
public sealed class ScoreCounter : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameConfig.PlayerTag)) return;
        if (GameManager.Instance?.GameState != GameState.Playing) return;
        ScoreManager.Instance?.AddScore(1);
    }
}
