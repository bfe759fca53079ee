using System.Collections;

namespace Ringbolt.Platform.Tests.Testing;

/// <summary>
/// What the probes of one test saw, in order ("label:event"). A new journal becomes the one that probes made on
/// this thread write into, so a probe records from its very first notification (Awake runs inside AddComponent).
/// </summary>
public sealed class Journal
{
    [ThreadStatic] private static Journal? _current;

    public Journal() { _current = this; }

    public static Journal? Current => _current;

    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    /// <summary>The entries of one label, without the label.</summary>
    public List<string> Of(string label)
    {
        var prefix = label + ":";
        return Entries.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e[prefix.Length..]).ToList();
    }

    public void Clear() => Entries.Clear();
}

/// <summary>
/// Records its lifecycle notifications into the journal that was current when it was made, labelled with its
/// object's name. Updates are recorded with the frame number ("update@3").
/// </summary>
public class Probe : Behaviour
{
    public Journal? journal = Journal.Current;
    public bool recordUpdates = true;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;

    protected void Add(string what) => journal?.Add(gameObject.name + ":" + what);

    protected internal override void Awake() => Add("awake");
    protected internal override void OnEnable() => Add("enable");

    protected internal override void Start()
    {
        Add("start@" + Time.frameCount);
        onStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        if (recordUpdates) Add("update@" + Time.frameCount);
        onUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        if (recordUpdates) Add("late@" + Time.frameCount);
    }

    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");

    /// <summary>Starts a routine that records "tick@frame" in every frame it runs.</summary>
    public Coroutine StartTicking() => StartCoroutine(Ticking());

    private IEnumerator Ticking()
    {
        while (true)
        {
            Add("tick@" + Time.frameCount);
            yield return null;
        }
    }
}

public static class Probes
{
    /// <summary>A new root object named <paramref name="name"/> with a probe.</summary>
    public static Probe Make(string name)
    {
        var go = new GameObject(name);
        return go.AddComponent<Probe>();
    }
}
