using System.Collections;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A track coin: spins in place (5 degrees per frame, also while the game clock stands), pays 1 (or 10 when tagged
/// "BigCoin") when the player's car touches it during a run, flies up out of view and returns to the pool
/// (a big coin is destroyed instead).
/// </summary>
public sealed class CoinController : Behaviour
{
    public float speed;
    public MeshCollider? meshCollider;
    public bool stopMoving;

    // The coin's routines are objects kept with it and started again, so a coin that pops up, spins and flies off
    // allocates nothing.
    private readonly RoutinePool<SpinRoutine> _spins = new(prefill: 1);
    private readonly RoutinePool<MoveRoutine> _moves = new(prefill: 2);

    protected override void OnEnable()
    {
        var spin = _spins.Get();
        spin.coin = this;
        RunCoroutine(spin);
    }

    protected override void Start() => meshCollider = GetComponent<MeshCollider>();

    public void FirstMove(float time, float endY, bool disableAfterMove) => StartMove(time, endY, disableAfterMove);
    public void MoveCoin() => StartCoroutine(Moving());

    /// <summary>Starts <see cref="Move"/> on this coin.</summary>
    public void StartMove(float time, float endY, bool disableAfterMove) => RunCoroutine(Move(time, endY, disableAfterMove));

    /// <summary>Turns the coin 5 degrees about its up axis every frame, from its first step on.</summary>
    private sealed class SpinRoutine : Routine
    {
        public CoinController coin = null!;

        public override bool MoveNext()
        {
            coin.transform.RotateAboutUp(5f);
            return true;
        }
    }

    /// <summary>Moves the coin's height from where it is to <paramref name="endY"/> over <paramref name="time"/>
    /// seconds of game time, landing exactly on it; then, when asked, back to the pool.</summary>
    public Routine Move(float time, float endY, bool disableAfterMove)
    {
        var move = _moves.Get();
        move.coin = this;
        move.time = time;
        move.endY = endY;
        move.disableAfterMove = disableAfterMove;
        move.step = 0;
        return move;
    }

    private sealed class MoveRoutine : Routine
    {
        public CoinController coin = null!;
        public float time, endY;
        public bool disableAfterMove;
        public int step;
        private float _startY, _t;

        public override bool MoveNext()
        {
            var transform = coin.transform;
            if (step == 0)
            {
                _startY = transform.position.Y;
                _t = 0;
                step = 1;
            }
            if (step != 1) return false;
            if (_t < time)
            {
                _t += Time.deltaTime;
                var p = transform.position;
                transform.position = new Vector3(p.X, _startY + (endY - _startY) * MathF.Min(_t / time, 1f), p.Z);
                return true;
            }
            step = 2;
            if (!disableAfterMove) return false;
            if (coin.CompareTag("BigCoin"))
            {
                Destroy(coin.gameObject);
                return false;
            }
            coin.ReturnToPool();
            return false;
        }
    }

    private IEnumerator Moving()
    {
        while (!stopMoving)
        {
            transform.position += new Vector3(-1, 0, 0) * speed * Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Back into the pool, at its end: inactive, collider on, rotation reset, world position kept.</summary>
    internal void ReturnToPool()
    {
        var pool = CoinManager.Instance?.transform;
        gameObject.SetActive(false);
        (meshCollider ?? GetComponent<MeshCollider>())!.enabled = true;
        stopMoving = false;
        transform.rotation = Quaternion.Identity;
        if (pool is not null) transform.SetParent(pool, true);
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.GameState != GameState.Playing) return;
        var cam = Camera.main;
        if (cam is not null && cam.WorldToViewportPoint(transform.position).X <= -0.2f) Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameConfig.PlayerTag)) return;
        if (GameManager.Instance?.GameState != GameState.Playing) return;
        CoinManager.Instance?.AddCoins(CompareTag("BigCoin") ? 10 : 1);
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.coin);
        if (meshCollider is not null) meshCollider.enabled = false;
        stopMoving = true;
        StartMove(0.5f, 10.0f, true);
    }
}
