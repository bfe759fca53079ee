using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The gift box of the prize draw and the gift panel. Each time it is shown it is closed again, with a shape and
/// a decoration picked at random; <see cref="OpenBox"/> plays its opening animation. It spins about its own up
/// axis, fast while open.
/// <para>
/// Spin speeds are in degrees per frame of a phone running at <see cref="FramesPerSecond"/>; the box is turned by
/// the game clock's frame time, so it turns the same at any frame rate.
/// </para>
/// </summary>
public sealed class PrizeBox : Behaviour
{
    /// <summary>The frame rate the spin speeds are given at.</summary>
    public const float FramesPerSecond = 30f;
    public const float ClosedSpinPerFrame = 1f;
    public const float OpenSpinPerFrame = 12f;

    /// <summary>Plays the opening animation on the box mesh's object.</summary>
    public TweenScale? meshScale;
    /// <summary>Shown when the box goes away (<see cref="DestoryBox"/>).</summary>
    public ParticleSystem? prizeEffect;
    /// <summary>The box mesh, whose shape may be varied.</summary>
    public MeshFilter? meshGift;
    public List<Mesh> giftMeshs = new();
    /// <summary>Decorations of the box; one is shown at a time.</summary>
    public List<GameObject> giftObjMeshs = new();

    /// <summary>The box has been opened; cleared each time it is shown.</summary>
    public bool open;

    protected override void OnEnable()
    {
        open = false;
        if (meshScale is not null)
        {
            meshScale.enabled = false;
            meshScale.transform.localScale = System.Numerics.Vector3.One;
        }
        if (meshGift is not null && giftMeshs.Count >= 2) meshGift.sharedMesh = giftMeshs[Rand.Range(0, giftMeshs.Count)];
        for (int i = 0; i < giftObjMeshs.Count; i++) giftObjMeshs[i].SetActive(false);
        if (giftObjMeshs.Count > 0) giftObjMeshs[Rand.Range(0, giftObjMeshs.Count)].SetActive(true);
    }

    /// <summary>Opens the box: sets <see cref="open"/> and plays the opening animation from its start.</summary>
    public void OpenBox()
    {
        open = true;
        if (meshScale is null) return;
        meshScale.gameObject.SetActive(true);
        meshScale.ResetToBeginning();
        meshScale.enabled = true;
    }

    /// <summary>The box goes away in a burst: shows <see cref="prizeEffect"/> and hides the box. The scene calls it
    /// when the opening animation ends; showing the box again closes it.</summary>
    public void DestoryBox()
    {
        if (prizeEffect is not null)
        {
            prizeEffect.gameObject.SetActive(true);
            prizeEffect.Emit(prizeEffect.maxParticles);
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        float perFrame = open ? OpenSpinPerFrame : ClosedSpinPerFrame;
        transform.RotateAboutUp(perFrame * FramesPerSecond * Time.deltaTime);
    }
}
