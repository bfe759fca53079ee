namespace Ringbolt.Platform;

/// <summary>
/// A behaviour of which one copy lives for the whole process (the singleton pattern, kept across scene loads).
/// The first copy to wake becomes <see cref="Instance"/> and its scene object is kept when scenes load; a later copy
/// (every reload of a scene brings one along) destroys its own scene object at once, in its <c>Awake</c>, so none of
/// its other callbacks run. <see cref="Instance"/> is cleared when the kept copy is destroyed.
/// A subclass that needs more at wake-up or destruction overrides and calls the base first; process-wide state is
/// reset for tests through <see cref="ResetInstance"/>.
/// </summary>
public abstract class LongLived<T> : Behaviour where T : LongLived<T>
{
    /// <summary>The kept copy, or null before the first one woke (or after it was destroyed).</summary>
    public static T? Instance { get; private set; }

    /// <summary>Forgets the kept copy, as a fresh process would (for tests).</summary>
    protected static void ResetInstance() => Instance = null;

    protected internal override void Awake()
    {
        if (Instance.IsAlive())
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = (T)this;
        DontDestroyOnLoad(gameObject);
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
