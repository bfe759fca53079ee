namespace Ringbolt.Platform;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// <para>
/// Destruction is explicit. <see cref="Destroy"/> marks the object and removes it at the end of the current
/// frame; <see cref="DestroyImmediate"/> removes it at once. After removal <see cref="IsDestroyed"/> is true.
/// References to a destroyed object stay non-null: ask <see cref="Live.IsAlive"/> (which also accepts null)
/// instead of comparing with null. Equality is never overloaded.
/// </para>
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been removed from the world (at the end of the frame of a
    /// <see cref="Destroy"/>, or at once for <see cref="DestroyImmediate"/>).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            Structure.Changed();
        }
    }

    private bool _destroyed;

    /// <summary>True from a <see cref="Destroy"/> call until the removal at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Removes the object (a game object with all its children and components, or one component)
    /// at the end of the current frame. Calling it again, or on a destroyed object, does nothing.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        Engine.Current.World.QueueDestroy(obj);
    }

    /// <summary>Removes the object at once: its behaviours get their disable and destroy notifications
    /// before this call returns, and it is never updated again.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.World.DestroyNow(obj);
    }

    /// <summary>A copy of <paramref name="original"/> (a template or a live object) with all its children
    /// and components, placed at the given world pose and made part of the active scene.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => Engine.Current.World.Instantiate(original, position, rotation, null);

    public static GameObject Instantiate(GameObject original)
        => Engine.Current.World.Instantiate(original, original.transform.position, original.transform.rotation, null);

    /// <summary>A copy made a child of <paramref name="parent"/>, keeping the original's local pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform parent)
        => Engine.Current.World.Instantiate(original, null, null, parent);

    public static T Instantiate<T>(T original) where T : Component
    {
        var go = Instantiate(original.gameObject);
        return (T)go.FindCloneOf(original);
    }

    public static T Instantiate<T>(T original, Transform parent) where T : Component
    {
        var go = Instantiate(original.gameObject, parent);
        return (T)go.FindCloneOf(original);
    }

    /// <summary>Keeps a root object (and everything under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        Engine.Current.World.MarkPersistent(go.transform.root.gameObject);
    }

    /// <summary>The first live, active behaviour of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => Engine.Current.World.FindFirst<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({name})";

    /// <summary>A field-by-field copy of this object that belongs to nothing (the fresh state of a reusable copy).</summary>
    internal EngineObject ShallowCopy() => (EngineObject)MemberwiseClone();
}

/// <summary>The one way to ask whether a reference still names a live object.</summary>
public static class Live
{
    /// <summary>True when <paramref name="obj"/> is not null and has not been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
