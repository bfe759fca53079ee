/*
 * Assembles the crash effect once and returns the component that holds its three parts, ready for
 * a caller to trigger. The two emitters are children of the new object, while the flash hangs
 * under the given UI root, so moving or removing the effect object does not touch the flash. No
 * playback is started here.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>The crash moment's scene objects: the spark and smoke emitters and the window flash above every panel.</summary>
public static class CrashEffectBuilder
{
    public static CrashEffect Build(Transform uiRoot)
    {
        var go = new GameObject("CrashEffect");
        var effect = go.AddComponent<CrashEffect>();

        var sparks = go.AddChild("Sparks").AddComponent<ParticleSystem>();
        sparks.maxParticles = 64;
        sparks.lifetime = 0.55f;
        sparks.startSpeed = 9f;
        sparks.startSize = 0.45f;
        sparks.endSize = 0.1f;
        sparks.startColor = new Color(1f, 0.93f, 0.55f, 1f);
        sparks.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        // Sparks are pulled down hard and shrink, while the smoke below has a slight upward pull
        // and grows from 0.9 to 3.2; both end at alpha 0, so they fade rather than pop out.
        sparks.gravity = new Vector3(0, -14f, 0);
        sparks.direction = new Vector3(0, 0.9f, 0);
        sparks.spread = 1.1f;
        effect.sparks = sparks;

        var smoke = go.AddChild("Smoke").AddComponent<ParticleSystem>();
        smoke.maxParticles = 24;
        smoke.lifetime = 1.6f;
        smoke.startSpeed = 1.6f;
        smoke.startSize = 0.9f;
        smoke.endSize = 3.2f;
        smoke.startColor = new Color(0.32f, 0.3f, 0.3f, 0.75f);
        smoke.endColor = new Color(0.55f, 0.55f, 0.55f, 0f);
        smoke.gravity = new Vector3(0, 1.2f, 0);
        smoke.direction = new Vector3(0, 1f, 0);
        smoke.spread = 0.8f;
        effect.smoke = smoke;

        // Above every panel (depths up to the 80s); no raycast target, so taps pass through.
        var flash = UiKit.Sprite(uiRoot, "CrashFlash", "white", Vector2.Zero, new Vector2(6000, 6000), 95, new Color(1f, 0.97f, 0.9f));
        // Hidden until needed: at 6000 by 6000 and depth 95, an active flash would cover the whole
        // UI.
        flash.gameObject.SetActive(false);
        effect.flash = flash;
        return effect;
    }
}
