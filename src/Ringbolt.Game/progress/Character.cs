using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A showcase car model: the car selection carousel shows a row of them and the prize draw shows the car it drew.
/// It spins about its own up axis all the time; <see cref="SpeedUp"/> makes it spin fast and slow down again.
/// A locked car is drawn with the locked look (<see cref="shaderBlack"/>) instead of its own.
/// <para>
/// Spin speeds are in degrees per frame of a phone running at <see cref="FramesPerSecond"/>; the model is turned by
/// the game clock's frame time, so it turns the same at any frame rate (and stands still while the clock stops).
/// </para>
/// </summary>
public sealed class Character : Behaviour
{
    /// <summary>The frame rate the spin speeds are given at.</summary>
    public const float FramesPerSecond = 30f;

    /// <summary>Spin speed after <see cref="SpeedUp"/>, in degrees per frame.</summary>
    public const float FastSpin = 10f;

    /// <summary>The resting spin, in degrees per frame.</summary>
    public const float RestingSpin = 1f;

    /// <summary>How much a fast spin slows each frame, in degrees per frame.</summary>
    public const float SpinSlowdownPerFrame = 0.05f;

    /// <summary>The car's roster id.</summary>
    public string id = GameConfig.StarterCarId;

    /// <summary>The name shown to the player.</summary>
    public new string name = "";

    /// <summary>Draw the locked look; applied by <see cref="UpdateCharacter"/>.</summary>
    public bool isLock;

    /// <summary>The locked look's shader.</summary>
    public Shader shaderBlack = Shader.Locked;

    /// <summary>The renderer whose material changes look.</summary>
    public MeshRenderer? characterMesh;

    private Shader? shaderNormal;
    private float rotateSpeed = RestingSpin;

    /// <summary>The spin now, in degrees per frame at <see cref="FramesPerSecond"/>.</summary>
    public float RotateSpeed => rotateSpeed;

    protected override void Awake()
    {
        shaderNormal = characterMesh?.sharedMaterial?.shader ?? Shader.Lit;
        UpdateCharacter();
    }

    /// <summary>Shows the locked look when <see cref="isLock"/> is set, the model's own look otherwise. Only this
    /// model's material changes; other copies of the same car keep theirs.</summary>
    public void UpdateCharacter()
    {
        if (characterMesh is null || characterMesh.IsDestroyed) return;
        var wanted = isLock ? shaderBlack : shaderNormal ?? Shader.Lit;
        if (ReferenceEquals(characterMesh.sharedMaterial?.shader, wanted)) return;
        characterMesh.material.shader = wanted;
    }

    /// <summary>A fast spin that slows back to the resting spin in about six seconds (180 frames at 30 fps).</summary>
    public void SpeedUp() => rotateSpeed = FastSpin;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        transform.RotateAboutUp(SpinDegrees(ref rotateSpeed, dt));
    }

    /// <summary>
    /// The degrees turned in <paramref name="seconds"/> starting at <paramref name="speed"/> degrees per frame,
    /// which slows linearly by <see cref="SpinSlowdownPerFrame"/> per frame down to the resting spin and is left at
    /// its new value. Integrated exactly, so any split of the same time into frames turns the model as far.
    /// </summary>
    public static float SpinDegrees(ref float speed, float seconds)
    {
        const float slowdownPerSecond = SpinSlowdownPerFrame * FramesPerSecond; // degrees-per-frame lost per second
        if (speed <= RestingSpin)
        {
            speed = RestingSpin;
            return RestingSpin * FramesPerSecond * seconds;
        }
        float toRest = (speed - RestingSpin) / slowdownPerSecond;
        if (seconds < toRest)
        {
            float degrees = FramesPerSecond * (speed * seconds - 0.5f * slowdownPerSecond * seconds * seconds);
            speed -= slowdownPerSecond * seconds;
            return degrees;
        }
        float slowing = FramesPerSecond * (speed * toRest - 0.5f * slowdownPerSecond * toRest * toRest);
        speed = RestingSpin;
        return slowing + RestingSpin * FramesPerSecond * (seconds - toRest);
    }
}
