using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The moment of the crash: a burst of sparks and a puff of smoke at the point of contact and a short white flash
/// over the whole window. One per run scene, reached through <see cref="Instance"/>; the player's car calls
/// <see cref="Burst"/> when it crashes. It changes nothing of the run: no timing, no score, no stored value.
/// </summary>
public sealed class CrashEffect : Behaviour
{
    public static CrashEffect? Instance { get; private set; }

    public ParticleSystem? sparks;
    public ParticleSystem? smoke;
    public int sparkCount = 48;
    public int smokeCount = 18;
    /// <summary>A full-window widget that flashes, hidden between crashes; it takes no taps.</summary>
    public UIWidget? flash;
    public float flashAlpha = 0.75f;
    public float flashSeconds = 0.35f;

    private float _flashLeft;

    /// <summary>Whether the flash is still fading.</summary>
    public bool flashing => _flashLeft > 0;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Sparks and smoke at <paramref name="contact"/> (world), and the flash.</summary>
    public void Burst(Vector3 contact)
    {
        transform.position = contact;
        sparks?.Emit(sparkCount);
        smoke?.Emit(smokeCount);
        _flashLeft = flashSeconds;
        if (flash is not null)
        {
            flash.alpha = flashAlpha;
            flash.gameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (_flashLeft <= 0) return;
        // Real time: the flash fades even while a pause holds the game clock.
        _flashLeft = MathF.Max(0, _flashLeft - Time.unscaledDeltaTime);
        if (flash is null) return;
        float k = _flashLeft / flashSeconds;
        flash.alpha = flashAlpha * k * k;
        if (_flashLeft <= 0) flash.gameObject.SetActive(false);
    }
}
