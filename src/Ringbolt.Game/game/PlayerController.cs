/*
 * Circles the player's car round a fixed point and reports its crash. Start picks the sense of
 * rotation at random; Update then follows the game manager's state, turning the car at a steady
 * pace in Prepare, by pointer in Playing and not at all otherwise. A hit during Playing runs the
 * crash effects and ends in Die, which only raises the static PlayerDied event, so what follows a
 * crash is up to its subscribers.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The player's car. It turns about the player rotate point at a speed chosen by the held half of the window
/// (right half: <see cref="maxSpeed"/> with exhaust smoke; left half: <see cref="minSpeed"/> with the brake light
/// and a brake sound when the press begins; released: <see cref="normalSpeed"/>). Touching a collider tagged
/// "Car" or "Obstacle" during a run crashes it: camera shake, crash sound, effects out, and <see cref="PlayerDied"/>.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public static event Action? PlayerDied;

    public ParticleSystem? smoke;
    public GameObject? tailLight;
    public GameObject? spotLight;
    public float speed;
    public float normalSpeed = 60f;
    public float maxSpeed = 100f;
    public float minSpeed = 30f;
    public Rigidbody? rigid;
    public MeshCollider? meshCollider;
    /// <summary>
    /// The axis the car turns about, not its heading: straight up or down, the sign giving the
    /// sense of rotation. TrafficSight.PathOf reads it together with the three speeds, so changing
    /// any of them also changes the path used for traffic fairness.
    /// </summary>
    public Vector3 moveDir;

    internal static void ResetStatics() => PlayerDied = null;

    [KeptWhenReused] private Action<GameState, GameState>? _onStateChanged;   // made once, kept by a reused copy
    /// <summary>
    /// The delegate is stored so that OnDisable removes the same instance that was added here.
    /// </summary>
    protected override void OnEnable() => GameManager.GameStateChanged += _onStateChanged ??= OnGameStateChanged;
    protected override void OnDisable() => GameManager.GameStateChanged -= _onStateChanged;

    private void OnGameStateChanged(GameState newState, GameState oldState) { }

    protected override void Start()
    {
        meshCollider = GetComponent<MeshCollider>();
        rigid = GetComponent<Rigidbody>();
        speed = normalSpeed;
        if (smoke is not null)
        {
            smoke.Play();
            // The system keeps playing with emission off, so Update only has to flip
            // emissionEnabled to show or hide smoke.
            smoke.emissionEnabled = false;
        }
        tailLight?.SetActive(false);
        spotLight?.SetActive(GameManager.Instance?.dayNight == DayNight.Night);
        if (Rand.value >= 0.5f)
        {
            moveDir = new Vector3(0, -1, 0);
        }
        else
        {
            moveDir = new Vector3(0, 1, 0);
            var e = transform.eulerAngles;
            // Mirrors the yaw to suit the opposite sense of rotation: 90 degrees becomes -90.
            transform.eulerAngles = new Vector3(e.X, -e.Y, e.Z);
        }
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        switch (gm.GameState)
        {
            case GameState.Prepare:
                Turn(gm, normalSpeed);
                break;
            case GameState.Playing:
                if (Input.pointerHeld)
                {
                    var cam = Camera.main;
                    float x = cam is not null
                        ? cam.ScreenToViewportPoint(Input.pointerPosition).X
                        : Input.pointerPosition.X / Screen.width;
                    if (x >= 0.5f)
                    {
                        speed = maxSpeed;
                        if (smoke is not null) smoke.emissionEnabled = true;
                        tailLight?.SetActive(false);
                    }
                    else
                    {
                        speed = minSpeed;
                        if (smoke is not null) smoke.emissionEnabled = false;
                        tailLight?.SetActive(true);
                        // True only as the press begins, so sliding a held pointer from right to
                        // left brakes without the sound.
                        if (Input.pointerPressed)
                        {
                            var sm = SoundManager.Instance;
                            if (sm is not null) sm.PlaySound(sm.carBreak);
                        }
                    }
                }
                // Checked after the held branch, so a release wins if both hold in one frame.
                // Speed otherwise persists between frames.
                if (Input.pointerReleased)
                {
                    speed = normalSpeed;
                    if (smoke is not null) smoke.emissionEnabled = false;
                    tailLight?.SetActive(false);
                }
                Turn(gm, speed);
                break;
        }
    }

    private void Turn(GameManager gm, float degreesPerSecond)
    {
        if (gm.playerRotatePoint is null) return;
        // Scaled by frame time: 60 degrees per second over a 0.02 s frame turns the car 1.2
        // degrees.
        transform.RotateAround(gm.playerRotatePoint.position, moveDir, degreesPerSecond * Time.deltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.GameState != GameState.Playing) return;
        if (!other.CompareTag("Car") && !other.CompareTag("Obstacle")) return;
        Debug.Log($"Crash into {other.tag}");
        Camera.main?.GetComponent<CameraController>()?.ShakeCamera();
        CrashEffect.Instance?.Burst(ExactMath.Lerp(transform.position, other.transform.position, 0.5f) + new Vector3(0, 0.8f, 0));
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.gameOver);
        tailLight?.SetActive(false);
        smoke?.Stop();
        if (meshCollider is not null) meshCollider.isTrigger = false;
        // Only a "Car" hit hands the body to the physics simulation; an "Obstacle" hit leaves
        // isKinematic as it was.
        if (other.CompareTag("Car") && rigid is not null) rigid.isKinematic = false;
        Die();
    }

    public void Die() => PlayerDied?.Invoke();
}
