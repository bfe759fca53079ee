using System.Collections;
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>The main camera's crash shake: random offsets inside a sphere while a budget runs out in game time.</summary>
public sealed class CameraController : Behaviour
{
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;
    public Vector3 originalPos;
    public float currentShakeDuration;

    private readonly RoutinePool<ShakeRoutine> _shakes = new(prefill: 1);

    public void ShakeCamera()
    {
        var shake = _shakes.Get();
        shake.camera = this;
        shake.begun = false;
        RunCoroutine(shake);
    }

    /// <summary>From where the camera stands: a random offset each frame while the budget lasts, then back.</summary>
    private sealed class ShakeRoutine : Routine
    {
        public CameraController camera = null!;
        public bool begun;

        public override bool MoveNext()
        {
            var c = camera;
            if (!begun)
            {
                begun = true;
                c.originalPos = c.transform.position;
                c.currentShakeDuration = c.shakeDuration;
            }
            if (c.currentShakeDuration <= 0)
            {
                c.transform.position = c.originalPos;
                return false;
            }
            c.transform.position = c.originalPos + LooksRand.insideUnitSphere * c.shakeAmount;
            c.currentShakeDuration -= Time.deltaTime * c.decreaseFactor;
            return true;
        }
    }
}
