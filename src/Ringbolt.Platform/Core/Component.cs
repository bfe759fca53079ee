using System.Collections;
using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>A part of a game object. Components live and die with their object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? NotAttached();

    // Out of line, so that the getter above is small enough to be inlined wherever it is read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached to a game object.");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void AttachTo(GameObject go)
    {
        _gameObject = go;
        name = go.name;
        Structure.Changed();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>
    /// Copies the configuration of <paramref name="source"/> (same type) into this fresh instance while a template
    /// or object is copied. The default copies public fields and fields marked <see cref="SerializedAttribute"/>;
    /// references into the copied hierarchy are redirected to their copies by <paramref name="map"/>.
    /// Runtime state (private fields) starts fresh from the constructor.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => CloneMap.CopySerializedFields(source, this, map);
}

/// <summary>Marks a non-public field as configuration that is copied when an object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>
/// A component with an enabled switch and the lifecycle notifications, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> — once, when the object is first active in the hierarchy (at creation if it is).</item>
/// <item><see cref="OnEnable"/> — each time the behaviour becomes enabled and active.</item>
/// <item><see cref="Start"/> — once, in the start phase of the frame after it first became enabled and active,
/// before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/> — every frame while enabled and active.</item>
/// <item><see cref="OnDisable"/> — each time it stops being enabled or active, and before destruction.</item>
/// <item><see cref="OnDestroy"/> — once, when it is removed (only if it was awake).</item>
/// </list>
/// Deactivating the object stops the coroutines running on its behaviours; disabling only the behaviour does not.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal int worldIndex = -1;
    internal int updateIndex = -1;
    internal int lateUpdateIndex = -1;
    internal BehaviourTraits traits = null!;

    /// <summary>Switches the behaviour on or off (enable/disable notifications follow when the object is active).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var go = gameObject;
            if (!go.IsTemplate && go.registered && !IsDestroyed)
                Engine.Current.World.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool v) => _enabled = v;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    // Hooks for the runtime's own components (renderers, colliders, lights...): they run around the public
    // notifications so that a behaviour overriding those never has to call a base method.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A trigger contact began between a collider of this object and <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // ---- Coroutines and timed calls (see Scheduler for when they resume) ----

    /// <summary>Starts a routine on this behaviour. Its first step runs at once, inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Scheduler.Start(this, routine, null);

    /// <summary>Starts the routine returned by the operation named <paramref name="methodName"/>; it can later be
    /// stopped by that name.</summary>
    public Coroutine? StartCoroutine(string methodName, object? argument = null)
    {
        var e = MessageDispatch.InvokeForEnumerator(this, methodName, argument);
        return e is null ? null : Engine.Current.Scheduler.Start(this, e, methodName);
    }

    /// <summary>Starts a routine as <see cref="StartCoroutine(IEnumerator)"/> does, handing back no record (so none is
    /// allocated): it can be stopped only with the behaviour's other routines, or by ending itself.</summary>
    public void RunCoroutine(IEnumerator routine) => Engine.Current.Scheduler.StartUnkept(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Engine.Current.Scheduler.Stop(routine); }
    public void StopCoroutine(string methodName) => Engine.Current.Scheduler.StopByName(this, methodName);
    public void StopAllCoroutines() => Engine.Current.Scheduler.StopAll(this);

    /// <summary>Calls the operation named <paramref name="methodName"/> after <paramref name="delaySeconds"/> of game
    /// time (a delay of 0 waits for a later frame).</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Current.Scheduler.Invoke(this, methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Engine.Current.Scheduler.Invoke(this, methodName, delaySeconds, repeatSeconds);

    /// <summary>Cancels pending timed calls of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelInvoke(string methodName) => Engine.Current.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => Engine.Current.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Engine.Current.Scheduler.IsInvoking(this, methodName);
}

/// <summary>
/// Which notifications a behaviour type overrides, found once per type so that the frame loop calls only those.
/// </summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();
    public bool HasUpdate, HasLateUpdate, HasTrigger, HasFocus, HasQuit;

    public static BehaviourTraits For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var tr)) return tr;
            tr = new BehaviourTraits
            {
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                HasTrigger = Overrides(t, nameof(Behaviour.OnTriggerEnter)),
                HasFocus = Overrides(t, nameof(Behaviour.OnApplicationFocus)),
                HasQuit = Overrides(t, nameof(Behaviour.OnApplicationQuit)),
            };
            Cache[t] = tr;
            return tr;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            var m = c.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
