using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A short-lived glowing marker where a newcomer enters: it pulses for <see cref="duration"/> seconds of game time
/// (so a pause holds it), shrinks away over the last quarter, and removes itself. Circling cars get a ring on the
/// inner track where they join; crossing obstacles an arrow at the edge of the view where they will come in.
/// </summary>
public sealed class EntryMarker : Behaviour
{
    public float duration = 1.2f;
    public float pulsesPerSecond = 3f;
    public float baseScale = 1f;
    private float _age;

    protected override void Start() => Apply();

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= duration)
        {
            Destroy(gameObject);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float pulse = 1f + 0.18f * MathF.Sin(_age * pulsesPerSecond * 2f * MathF.PI);
        float fade = MathF.Min(1f, (duration - _age) / (0.25f * duration));
        transform.localScale = new Vector3(baseScale * pulse * fade);
    }
}
