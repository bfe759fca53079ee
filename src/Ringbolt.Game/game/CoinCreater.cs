using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A trigger zone with one marker child per coin: when the player's car enters it during a run, a pooled coin
/// pops up at each marker, in child order, while the pool lasts.
/// </summary>
public sealed class CoinCreater : Behaviour
{
    public GameManager? gameManager;

    protected override void Start()
    {
        gameManager = FindObjectOfType<GameManager>();
        var ledger = CoinManager.Instance;
        if (ledger is null || gameManager?.coinTemplate is null) return;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (!ledger.ClaimCoinForMarker()) continue;
            var coin = Instantiate(gameManager.coinTemplate, transform.GetChild(i).position, Quaternion.Identity);
            var controller = coin.GetComponent<CoinController>();
            if (controller is null)
            {
                coin.SetActive(false);
                coin.transform.SetParent(ledger.transform, true);
                continue;
            }
            // Into the pool the way a used coin goes back (turn reset), so a new pool coin and one from an
            // earlier run are alike and a run does not depend on the runs before it.
            controller.ReturnToPool();
            ledger.Adopt(controller);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameConfig.PlayerTag)) return;
        if (GameManager.Instance?.GameState != GameState.Playing) return;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (!CreateCoin(transform.GetChild(i).position)) break;
        }
    }

    private static bool CreateCoin(Vector3 position)
    {
        var pool = CoinManager.Instance?.transform;
        if (pool is null || pool.childCount == 0) return false;
        var coin = pool.GetChild(0).gameObject;
        coin.SetActive(true);
        coin.transform.SetParent(null, true);
        coin.transform.position = position;
        var controller = coin.GetComponent<CoinController>();
        controller?.StartMove(0.2f, 1.0f, false);
        return true;
    }
}
