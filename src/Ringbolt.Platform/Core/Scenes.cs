using System.Reflection;

namespace Ringbolt.Platform;

/// <summary>A loaded scene: a name and the objects that belong to it.</summary>
public sealed class Scene
{
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name) { this.name = name; }
    public override string ToString() => $"Scene({name})";
}

/// <summary>A scene load or unload in progress. <see cref="isDone"/> turns true when it has happened;
/// a routine can yield it to wait.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;

    /// <summary>Raised once, when the operation is done.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Named scene builders and the loaded scenes. Loads and unloads happen at the end of the frame in which they are
/// asked for, after deferred destruction:
/// <list type="bullet">
/// <item>A single load destroys every object not kept with <c>DontDestroyOnLoad</c>, then builds the new scene:
/// the builder makes its objects, then each active behaviour of them gets awake and enable (in creation order),
/// and their starts run in the next frame's start phase. A kept singleton meets its copy from the new scene in
/// that copy's awake, where the copy removes itself.</item>
/// <item>An additive load builds the scene beside the loaded ones; an unload destroys the objects of that scene.</item>
/// </list>
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<(string name, LoadSceneMode mode, AsyncOperation op, bool unload)> _pending = new();

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene("DontDestroyOnLoad") { isLoaded = true };
        ActiveScene = new Scene("Untitled") { isLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has been built and its behaviours are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>A scene is about to be built (name, mode): before any of its objects exist.</summary>
    public event Action<string, LoadSceneMode>? SceneLoading;

    /// <summary>Registers (or replaces) the builder of a scene. The builder makes the scene's objects with
    /// <c>new GameObject</c> and <c>Instantiate</c>.</summary>
    public void Register(string name, Action builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.name == name) return s;
        return null;
    }

    /// <summary>Replaces all loaded scenes by <paramref name="name"/> at the end of this frame.</summary>
    public AsyncOperation LoadScene(string name) => Queue(name, LoadSceneMode.Single, unload: false);

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(name, mode, unload: false);

    /// <summary>Removes the loaded scene <paramref name="name"/> at the end of this frame.</summary>
    public AsyncOperation UnloadSceneAsync(string name) => Queue(name, LoadSceneMode.Additive, unload: true);

    private AsyncOperation Queue(string name, LoadSceneMode mode, bool unload)
    {
        if (!unload && !_builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        var op = new AsyncOperation();
        _pending.Add((name, mode, op, unload));
        return op;
    }

    /// <summary>Builds a scene now, outside the frame (used by hosts and tests to load the first scene).</summary>
    public void LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single) => Perform(name, mode, unload: false, null);

    internal bool HasPending => _pending.Count > 0;

    internal void RunPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            Perform(p.name, p.mode, p.unload, p.op);
        }
        _pending.Clear();
    }

    private void Perform(string name, LoadSceneMode mode, bool unload, AsyncOperation? op)
    {
        var world = _engine.World;
        if (unload)
        {
            var s = GetSceneByName(name);
            if (s is not null)
            {
                world.DestroyScene(s);
                _engine.Ui.ForgetDestroyed();
                s.isLoaded = false;
                _loaded.Remove(s);
                if (ActiveScene == s) ActiveScene = _loaded.Count > 0 ? _loaded[0] : NewEmpty();
            }
            op?.Complete();
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            world.DestroyScene(null);
            _engine.Ui.ForgetDestroyed();
            foreach (var s in _loaded) s.isLoaded = false;
            _loaded.Clear();
        }
        SceneLoading?.Invoke(name, mode);
        var copy = ReuseCopies ? _copies.GetValueOrDefault(name) : null;
        bool reuse = copy is not null && copy.Reusable();
        var scene = reuse ? copy!.Scene : new Scene(name);
        scene.isLoaded = true;
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        var previousActive = ActiveScene;
        ActiveScene = scene;
        if (reuse)
        {
            // The objects the builder made last time, set back to the state it left them in: from here on they go
            // the way of a scene just built.
            copy!.Restore();
            world.Readopt(copy.Objects);
        }
        else
        {
            world.BuildingScene = scene;
            try
            {
                _builders[name]();
            }
            finally
            {
                world.BuildingScene = null;
            }
            KeepCopy(name, scene);
        }
        world.FlushDeferredRegistration();
        if (mode == LoadSceneMode.Additive) ActiveScene = previousActive;
        SceneLoaded?.Invoke(scene);
        op?.Complete();
    }

    /// <summary>Whether a scene loaded again hands out the objects its last build made, set back to the state its
    /// builder left them in, instead of building anew (see <see cref="SceneCopy"/>). On by default.</summary>
    public bool ReuseCopies { get; set; } = true;

    /// <summary>How many loads of each scene built it anew (the others reused the last build).</summary>
    public int BuildCount(string name) => _builds.GetValueOrDefault(name);

    // The last build of each scene, kept from its second build on (the first build's long-lived objects stay alive,
    // so that one is never whole again).
    private readonly Dictionary<string, SceneCopy> _copies = new();
    private readonly Dictionary<string, int> _builds = new();

    private void KeepCopy(string name, Scene scene)
    {
        int builds = _builds.GetValueOrDefault(name) + 1;
        _builds[name] = builds;
        _copies.Remove(name);
        if (!ReuseCopies || builds < 2) return;
        SceneCopy? copy;
        string why;
        try
        {
            copy = _engine.World.TakeSceneCopy(scene, out why);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or MemberAccessException or TargetInvocationException)
        {
            copy = null;
            why = $"taking its state aside failed ({e.GetType().Name}: {e.Message})";
        }
        if (copy is not null) _copies[name] = copy;
        else _engine.Log.Warning($"The scene \"{name}\" is built anew at each load: {why}, which a reset cannot restore");
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled") { isLoaded = true };
        _loaded.Add(s);
        return s;
    }
}
