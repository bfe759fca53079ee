using System.Numerics;
using Ringbolt.Game.Rules;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// Something the player's car can crash into: an opponent circling the inner track, or a car or animal crossing
/// the middle. The spawner configures it and calls <see cref="Run"/>; from then on it moves by itself, a
/// crossing obstacle removes itself beyond the far screen edge, and a touch by the player's car freezes it into
/// a solid, simulated body. A crossing obstacle starts beyond the near edge of the view; it waits just outside it
/// while coming in could reach the player's car within <see cref="TrafficFairness.CrossingWarning"/>, and
/// announces itself as it comes in.
/// </summary>
public sealed class ObstacleController : Behaviour
{
    public enum MovingType
    {
        Circle = 0,
        Straight = 1,
    }

    public MovingType moveType = MovingType.Circle;
    public float minCircularSpeed = 30f;
    public float maxCircularSpeed = 90f;
    public float minStraightSpeed = 3f;
    public float maxStraightSpeed = 5f;
    public Vector3 moveDir;
    public float speed = 3f;
    public bool isOnLeft;
    public Rigidbody? rigid;
    public BoxCollider? boxCollider;
    public MeshCollider? meshCollider;
    public bool isAnimal;
    public bool stop = true;
    /// <summary>A crossing obstacle has come into the view (it no longer waits at the edge).</summary>
    public bool entered;

    public void Run()
    {
        speed = moveType == MovingType.Straight
            ? Rand.Range(minStraightSpeed, maxStraightSpeed)
            : Rand.Range(minCircularSpeed, maxCircularSpeed);
        stop = false;
    }

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        var animator = GetComponent<Animator>();
        if (animator is null)
        {
            isAnimal = false;
            if (moveType == MovingType.Straight)
                transform.eulerAngles = transform.position.X > 0 ? new Vector3(0, 270, 0) : new Vector3(0, 90, 0);
            meshCollider = GetComponent<MeshCollider>();
            transform.Find("SpotLight")?.gameObject.SetActive(GameManager.Instance?.dayNight == DayNight.Night);
        }
        else
        {
            isAnimal = true;
            boxCollider = GetComponent<BoxCollider>();
            if (moveType == MovingType.Straight)
                transform.eulerAngles = transform.position.X > 0 ? new Vector3(0, 180, 0) : Vector3.Zero;
        }
    }

    protected override void Update()
    {
        if (stop) return;
        if (moveType == MovingType.Straight)
        {
            var cam = Camera.main;
            if (cam is not null)
            {
                float x = cam.WorldToViewportPoint(transform.position).X;
                if ((isOnLeft && x >= 1.1f) || (!isOnLeft && x <= -0.1f))
                {
                    Destroy(gameObject);
                    return;
                }
                if (!entered && !MayEnter(cam)) return;
            }
            transform.position += moveDir * speed * Time.deltaTime;
        }
        else
        {
            var gm = GameManager.Instance;
            if (gm is null || gm.GameState == GameState.GameOver || gm.carsRotatePoint is null) return;
            transform.RotateAround(gm.carsRotatePoint.position, moveDir, speed * Time.deltaTime);
        }
    }

    /// <summary>Outside the view: go on. At its edge: come in only if that is fair now (then say so).</summary>
    private bool MayEnter(Camera cam)
    {
        var ahead = transform.position + moveDir * (speed * EnterLookAhead);
        if (!TrafficSight.InView(cam, ahead)) return true;
        var gm = GameManager.Instance;
        if (gm is not null && gm.GameState == GameState.Playing
            && gm.Threatens(TrafficFairness.ObstaclePath.Straight(transform.position, moveDir, speed, speed), TrafficFairness.CrossingWarning + EnterLookAhead))
            return false;
        entered = true;
        gm?.announceObstacle?.Invoke(transform.position, moveDir, false, speed);
        return true;
    }

    /// <summary>Seconds ahead at which the edge of the view is watched for.</summary>
    private const float EnterLookAhead = 0.25f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameConfig.PlayerTag)) return;
        stop = true;
        if (rigid is not null) rigid.isKinematic = false;
        if (!isAnimal)
        {
            if (meshCollider is not null) meshCollider.isTrigger = false;
        }
        else
        {
            if (boxCollider is not null) boxCollider.isTrigger = false;
            var animator = GetComponent<Animator>();
            if (animator is not null) animator.enabled = false;
        }
    }
}
