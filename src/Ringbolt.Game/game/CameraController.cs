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

    public void ShakeCamera() => StartCoroutine(Shake());

    private IEnumerator Shake()
    {
        originalPos = transform.position;
        currentShakeDuration = shakeDuration;
        while (true)
        {
            if (currentShakeDuration <= 0)
            {
                transform.position = originalPos;
                yield break;
            }
            transform.position = originalPos + LooksRand.insideUnitSphere * shakeAmount;
            currentShakeDuration -= Time.deltaTime * decreaseFactor;
            yield return null;
        }
    }
}
