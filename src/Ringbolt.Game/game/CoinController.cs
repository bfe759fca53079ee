using System.Collections;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A track coin: spins in place (5 degrees per frame while the game clock runs; a paused world stands still), pays 1 (or 10 when tagged
/// "BigCoin") when the player's car touches it during a run, flies up out of view and returns to the pool
/// (a big coin is destroyed instead).
/// </summary>
public sealed class CoinController : Behaviour
{
    public float speed;
    public MeshCollider? meshCollider;
    public bool stopMoving;

    protected override void OnEnable() => StartCoroutine(Rotate());

    protected override void Start() => meshCollider = GetComponent<MeshCollider>();

    public void FirstMove(float time, float endY, bool disableAfterMove) => StartCoroutine(Move(time, endY, disableAfterMove));
    public void MoveCoin() => StartCoroutine(Moving());

    private IEnumerator Rotate()
    {
        while (true)
        {
            // Frames with the clock stopped (the pause panel) leave the coin as it is, so a paused picture does not
            // change; while it runs the step stays one per frame, exactly as a recorded run replays it.
            if (Time.timeScale > 0) transform.RotateAboutUp(5f);
            yield return null;
        }
    }

    /// <summary>Moves the coin's height from where it is to <paramref name="endY"/> over <paramref name="time"/>
    /// seconds of game time, landing exactly on it; then, when asked, back to the pool.</summary>
    public IEnumerator Move(float time, float endY, bool disableAfterMove)
    {
        float startY = transform.position.Y;
        float t = 0;
        while (t < time)
        {
            t += Time.deltaTime;
            var p = transform.position;
            transform.position = new Vector3(p.X, startY + (endY - startY) * MathF.Min(t / time, 1f), p.Z);
            yield return null;
        }
        if (!disableAfterMove) yield break;
        if (CompareTag("BigCoin"))
        {
            Destroy(gameObject);
            yield break;
        }
        ReturnToPool();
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
        StartCoroutine(Move(0.5f, 10.0f, true));
    }
}
