namespace Ringbolt.Platform;

/// <summary>
/// Named templates: object trees made once, on first use, and copied by <c>Instantiate</c> any number of times.
/// A template's objects never run (no awake, no updates) and belong to no scene, so their fields can be read
/// without making a copy. This is also the resource registry: <see cref="Load"/> finds a template by name.
/// </summary>
public sealed class Templates
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<GameObject>> _builders = new();
    private readonly Dictionary<string, GameObject> _made = new();

    internal Templates(Engine engine) { _engine = engine; }

    /// <summary>Registers how to make the template <paramref name="name"/>; it is made on first use.</summary>
    public void Define(string name, Func<GameObject> build)
    {
        _builders[name] = build;
        _made.Remove(name);
    }

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>The template named <paramref name="name"/>, made now if it was not yet.</summary>
    public GameObject Get(string name) => Load(name) ?? throw new KeyNotFoundException($"No template named \"{name}\".");

    /// <summary>The template named <paramref name="name"/>, or null when there is none.</summary>
    public GameObject? Load(string name)
    {
        if (_made.TryGetValue(name, out var t)) return t;
        if (!_builders.TryGetValue(name, out var build)) return null;
        t = Make(build);
        t.name = name;
        _made[name] = t;
        return t;
    }

    /// <summary>Makes copies of <paramref name="template"/>, a template whose copies are reused
    /// (<see cref="GameObject.reuseCopies"/>), until <paramref name="count"/> wait to be handed out, so that the first
    /// copies a run asks for are not made in its frames. Does nothing for other templates.</summary>
    public void PrepareCopies(GameObject template, int count) => _engine.World.MakeSpares(template, count);

    /// <summary>Makes an unnamed template from <paramref name="build"/> (objects made inside become template objects).</summary>
    public GameObject Make(Func<GameObject> build)
    {
        var world = _engine.World;
        world.BeginTemplate();
        try
        {
            var root = build();
            MarkTemplate(root);
            return root;
        }
        finally
        {
            world.EndTemplate();
        }
    }

    private static void MarkTemplate(GameObject go)
    {
        go.IsTemplate = true;
        foreach (var c in go.transform.children) MarkTemplate(c.gameObject);
    }
}
