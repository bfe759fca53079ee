using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The coin balance, stored under "ORVEL_COINS" (written out with the next write-out of stored settings). A
/// long-lived singleton like <see cref="ScoreManager"/>. Its object also holds the pool of track coins: the
/// inactive coins are its children.
/// <para>
/// The pool holds as many coins as the run scene has coin markers, no more: each load of the run scene first
/// calls every coin still out on the track back into the pool, then the coin creators claim one coin per marker
/// and only make new coins for claims beyond what the pool already owns.
/// </para>
/// </summary>
public sealed class CoinManager : LongLived<CoinManager>
{
    public const string PPK_COINS = "ORVEL_COINS";

    public static event Action<int>? CoinsUpdated;

    /// <summary>Balance of a player who has never stored one.</summary>
    public int initialCoins;

    private int _coins;
    private readonly List<CoinController> _ownedCoins = new();
    private int _claimedThisLoad;

    public int Coins
    {
        get => _coins;
        private set
        {
            _coins = value;
            var label = GameManager.Instance?.goldLabel;
            if (label is not null) label.text = Numbers.Text(value);
        }
    }

    internal static void ResetStatics()
    {
        ResetInstance();
        CoinsUpdated = null;
    }

    protected override void OnEnable() => Engine.Current.Scenes.SceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => Engine.Current.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start() => Reset();

    /// <summary>Reloads the balance from stored settings (no event, no store). A stored number beyond the 32-bit
    /// range is read as the nearest end of it (see <see cref="StoredSettings"/>).</summary>
    public void Reset()
    {
        Coins = Prefs.GetInt(PPK_COINS, initialCoins);
        Numbers.PrepareAround(_coins);
    }

    /// <summary>The balance after adding <paramref name="amount"/> (negative to take away). The sum stops at the
    /// ends of the 32-bit range instead of wrapping round: a full purse stays full.</summary>
    public static int Saturated(int balance, long amount) =>
        (int)System.Math.Clamp(balance + amount, int.MinValue, int.MaxValue);

    public void AddCoins(int amount)
    {
        Coins = Saturated(_coins, amount);
        Prefs.SetInt(PPK_COINS, _coins);
        Debug.Log($"Coins {_coins}");
        CoinsUpdated?.Invoke(_coins);
    }

    public void RemoveCoins(int amount)
    {
        Coins = Saturated(_coins, -(long)amount);
        Prefs.SetInt(PPK_COINS, _coins);
        CoinsUpdated?.Invoke(_coins);
    }

    /// <summary>The number of coins in the pool now (inactive children).</summary>
    public int PooledCount => transform.childCount;

    /// <summary>Every live coin the pool owns, in the pool or out on the track.</summary>
    public int OwnedCount
    {
        get
        {
            _ownedCoins.RemoveAll(static c => !c.IsAlive());
            return _ownedCoins.Count;
        }
    }

    /// <summary>A coin creator claims one coin for one of its markers: true when it must make a new coin for the
    /// pool, false when the pool already owns enough.</summary>
    internal bool ClaimCoinForMarker() => ++_claimedThisLoad > OwnedCount;

    internal void Adopt(CoinController coin) => _ownedCoins.Add(coin);

    private void OnSceneLoaded(Scene scene)
    {
        _claimedThisLoad = 0;
        for (int i = 0; i < _ownedCoins.Count; i++)
        {
            var c = _ownedCoins[i];
            if (c.IsAlive() && c.transform.parent != transform) c.ReturnToPool();
        }
        // The new run's coin label shows the balance kept from the last run; the texts it may show are made now.
        Numbers.PrepareAround(_coins);
        Coins = _coins;
    }
}
