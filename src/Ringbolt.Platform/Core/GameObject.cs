using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, one <see cref="Transform"/> and any number of
/// components. An object is active in the hierarchy when it and all its parents are active.
/// <para>
/// A new object joins the scene that is being built, or else the active scene. Objects made while a template is
/// being defined become part of that template instead: they never run and are only copied by
/// <see cref="EngineObject.Instantiate(GameObject)"/>.
/// </para>
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>True for the objects of a template: they are never awake, never updated.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The scene the object belongs to (the persistent scene after <c>DontDestroyOnLoad</c>).</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Set once the object has gone through its first activation in the world.</summary>
    internal bool registered;

    /// <summary>Scenery that never moves; the renderer may merge it.</summary>
    public bool isStatic { get; set; }

    /// <summary>
    /// On a template: a copy of it that is destroyed as a whole is kept, and a later <c>Instantiate</c> of the template
    /// hands it out again set back exactly to the state a new copy has (every field of its objects and components, its
    /// lists' contents), so making and removing copies allocates nothing once warm. For templates whose copies nobody
    /// refers to once they are destroyed (a reference kept to a destroyed copy could find it alive again as another
    /// copy), and which are not changed once copied. A copy holding state a reset cannot restore (a dictionary or an
    /// object of its own) switches this off, with a warning.
    /// </summary>
    public bool reuseCopies { get; set; }

    /// <summary>On a template with <see cref="reuseCopies"/>: its copies ready to be handed out again.</summary>
    internal Stack<FreshCopy>? spares;

    /// <summary>On a template with <see cref="reuseCopies"/>: how many destroyed copies wait to be handed out again.</summary>
    public int spareCopies => spares?.Count ?? 0;

    /// <summary>On the root of a copy of a template with <see cref="reuseCopies"/>: the state it was made in.</summary>
    internal FreshCopy? freshCopy;

    public GameObject(string name = "GameObject") : this(name, Engine.CurrentOrNull?.World)
    {
    }

    internal GameObject(string name, World? world)
    {
        this.name = name;
        transform = new Transform();
        transform.AttachTo(this);
        components.Add(transform);
        world?.Adopt(this);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// Activates or deactivates the object. Behaviours that become active get their awake (once) and enable
    /// notifications before this returns; those that become inactive get their disable notification, and the
    /// coroutines running on them stop.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive && !IsTemplate && registered)
            Engine.Current.World.OnHierarchyActiveChanged(this, isActive);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.AttachTo(this);
        components.Add(c);
        if (!IsTemplate && registered) Engine.Current.World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its descendants (depth first, in child order);
    /// inactive descendants are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(into);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the public or private instance operation named <paramref name="methodName"/> on every behaviour
    /// of this object that has one (taking no argument, or one argument that <paramref name="argument"/> fits).
    /// Behaviours without it are skipped silently.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
                MessageDispatch.TryInvoke(b, methodName, argument);
        }
    }

    /// <summary>The first live, active object with this tag in the loaded scenes, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.World.FindAllWithTag(tag);

    /// <summary>The first live, active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.World.FindByName(name);

    internal Component FindCloneOf(Component originalOnSourceRoot)
    {
        var src = originalOnSourceRoot.gameObject.components;
        int idx = src.IndexOf(originalOnSourceRoot);
        return components[idx];
    }

    public override string ToString() => $"GameObject({name})";

    /// <summary>Convenience for content: a child object with a local position.</summary>
    public GameObject AddChild(string childName, Vector3 localPosition = default)
    {
        var child = new GameObject(childName, Engine.CurrentOrNull?.World);
        child.IsTemplate = IsTemplate;
        child.transform.SetParent(transform, false);
        child.transform.localPosition = localPosition;
        return child;
    }
}
