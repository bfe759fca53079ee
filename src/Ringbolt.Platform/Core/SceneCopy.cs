using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ringbolt.Platform;

/// <summary>
/// The state a scene had when its builder had made it (before any of it woke), kept so that the next load of the
/// same scene, once every object of it has been destroyed, hands the same objects out again instead of building new
/// ones: every field of every object and component (its own and the runtime's, private ones too) goes back to the
/// value it had then, and so does everything the scene alone owns that they refer to: lists, arrays, dictionaries,
/// sets, queues, stacks (their contents), and plain objects such as materials, entries of a list or the state a
/// button's handler captured (field by field). What it shares with anything outside it (templates, objects kept
/// across loads, the resources meshes, textures, clips and shaders, objects of other scenes) is left alone.
/// A scene holding state such a reset could not restore is never kept: it is built anew each time.
/// </summary>
internal sealed class SceneCopy
{
    public readonly Scene Scene;
    /// <summary>The scene's objects in the order the builder made them (the order they registered in).</summary>
    public readonly GameObject[] Objects;
    private readonly object[] _live;
    private readonly object[] _fresh;
    // The copier of each part's type, looked up once (a restore sets back hundreds of parts).
    private readonly Action<object, object>[] _copiers;
    private readonly Contents[] _contents;

    private SceneCopy(Scene scene, GameObject[] objects, object[] live, object[] fresh, Contents[] contents)
    {
        Scene = scene;
        Objects = objects;
        _live = live;
        _fresh = fresh;
        _copiers = new Action<object, object>[live.Length];
        for (int i = 0; i < live.Length; i++) _copiers[i] = FieldCopier.For(live[i].GetType());
        _contents = contents;
    }

    /// <summary>Whether the builder's objects are all destroyed (none was kept across loads or moved out to live
    /// on elsewhere) and none of its behaviours waits in the start list.</summary>
    public bool Reusable()
    {
        foreach (var go in Objects)
        {
            if (!go.IsDestroyed) return false;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { startQueued: true }) return false;
        }
        return true;
    }

    /// <summary>Sets every part of the scene back to the state its builder left it in.</summary>
    public void Restore()
    {
        for (int i = 0; i < _live.Length; i++) _copiers[i](_fresh[i], _live[i]);
        for (int i = 0; i < _contents.Length; i++) _contents[i].Restore();
        Structure.Changed();
    }

    /// <summary>The state of the scene <paramref name="scene"/> whose builder made <paramref name="made"/> (in that
    /// order). What <paramref name="outside"/> (the runtime: its templates, the objects of other scenes, its
    /// services) reaches is shared with the rest and left alone. Null, and <paramref name="why"/>, when the scene
    /// holds state a reset could not restore.</summary>
    public static SceneCopy? Take(Scene scene, List<GameObject> made, object outside, out string why)
    {
        var parts = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var go in made)
        {
            parts.Add(go);
            foreach (var c in go.components) parts.Add(c);
        }
        var shared = new Walk(parts, null);
        shared.Reach(outside);
        shared.Run();

        var owned = new Walk(parts, shared.Seen);
        foreach (var go in made)
        {
            owned.Reach(go);
            foreach (var c in go.components) owned.Reach(c);
        }
        owned.Run();
        if (owned.Why is not null)
        {
            why = owned.Why;
            return null;
        }

        var live = owned.Objects.ToArray();
        var fresh = new object[live.Length];
        for (int i = 0; i < live.Length; i++)
        {
            fresh[i] = Clone(live[i]);
        }
        why = "";
        return new SceneCopy(scene, made.ToArray(), live, fresh, owned.Contents.ToArray());
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object Clone(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    /// <summary>Resources made once and only read: a scene refers to them and never owns their state.</summary>
    private static bool IsResource(Type t) =>
        t == typeof(Mesh) || t == typeof(Texture2D) || t == typeof(RenderTexture) || t == typeof(AudioClip) || t == typeof(Shader)
        || typeof(MemberInfo).IsAssignableFrom(t);

    /// <summary>Everything reachable from a set of starting points, object by object, without entering another's
    /// scene part (the parts are restored as parts) or what <see cref="_stop"/> holds (shared with the rest).</summary>
    private sealed class Walk(HashSet<object> parts, HashSet<object>? stop)
    {
        public readonly HashSet<object> Seen = new(ReferenceEqualityComparer.Instance);
        /// <summary>The objects restored field by field: the parts, then the plain objects found.</summary>
        public readonly List<object> Objects = new();
        public readonly List<Contents> Contents = new();
        public string? Why;
        private readonly Stack<object> _todo = new();
        // Walking what is shared (stop is null): every object is entered, the scene's parts excepted.
        private bool Owning => stop is not null;

        public void Reach(object? value)
        {
            switch (value)
            {
                case null or string or Pointer: return;
                case Delegate d:
                    foreach (var one in d.GetInvocationList())
                        if (one.Target is { } target) Reach(target);
                    return;
            }
            var type = value.GetType();
            if (type.IsValueType || IsResource(type) || value is Type) return;
            if (stop is not null && stop.Contains(value)) return;
            bool isPart = parts.Contains(value);
            if (isPart != Owning && value is EngineObject) return; // a part when sharing, an outside object when owning
            if (!Seen.Add(value)) return;
            _todo.Push(value);
        }

        public void Run()
        {
            while (_todo.Count > 0 && Why is null) Enter(_todo.Pop());
        }

        private void Enter(object value)
        {
            var type = value.GetType();
            if (value is Array array)
            {
                if (Owning) Contents.Add(new Contents(array, array.Clone(), null));
                var element = type.GetElementType()!;
                if (MayHoldReferences(element))
                    foreach (var item in array) ReachInside(item);
                return;
            }
            // What is shared is walked through its fields (a collection through the array behind it), never
            // enumerated: a worker thread of the runtime may be changing it meanwhile.
            if (Owning && type.IsGenericType && Keeper.For(type) is { } keeper)
            {
                Contents.Add(new Contents(value, keeper.Save(value), keeper));
                foreach (var item in keeper.Items(value)) ReachInside(item);
                return;
            }
            if (Owning && value is not EngineObject && !Plain(type))
            {
                Why = $"{type.Name} (a {type.Namespace} object a reset cannot restore)";
                return;
            }
            if (Owning) Objects.Add(value);
            foreach (var f in FreshCopy.FieldsOf(type))
                if (MayHoldReferences(f.FieldType)) ReachInside(f.GetValue(value));
        }

        /// <summary>A value met inside another: a reference, or a structure whose fields may hold references.</summary>
        public void ReachInside(object? value)
        {
            if (value is null) return;
            var type = value.GetType();
            if (type.IsValueType)
            {
                if (type.IsPrimitive || type.IsEnum) return;
                foreach (var f in FreshCopy.FieldsOf(type))
                    if (MayHoldReferences(f.FieldType)) ReachInside(f.GetValue(value));
                return;
            }
            Reach(value);
        }

        /// <summary>The objects restored field by field: the game's and the runtime's own, and the state a handler
        /// captured; not the system library's (their insides are not ours to set back).</summary>
        private static bool Plain(Type t) =>
            t.Assembly != typeof(object).Assembly && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
            || t.IsDefined(typeof(CompilerGeneratedAttribute), false);
    }

    private static readonly Dictionary<Type, bool> HoldsReferences = new();

    /// <summary>Whether a value of <paramref name="t"/> can refer to an object (a reference, or a structure with
    /// one among its fields).</summary>
    private static bool MayHoldReferences(Type t)
    {
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        lock (HoldsReferences)
            if (HoldsReferences.TryGetValue(t, out bool known)) return known;
        bool holds = false;
        foreach (var f in FreshCopy.FieldsOf(t))
            if (f.FieldType != t && MayHoldReferences(f.FieldType)) { holds = true; break; }
        lock (HoldsReferences) HoldsReferences[t] = holds;
        return holds;
    }

}

/// <summary>The contents of an array or a collection taken aside (<see cref="Keeper"/>), to be put back.</summary>
internal readonly struct Contents(object target, object saved, Keeper? keeper)
{
    public void Restore()
    {
        if (keeper is not null) keeper.Restore(target, saved);
        else Array.Copy((Array)saved, (Array)target, ((Array)saved).Length);
    }
}

/// <summary>Takes the contents of a collection aside and puts them back without making anything: lists, dictionaries,
/// sets, queues and stacks of any element type (a keeper made once per type).</summary>
internal abstract class Keeper
{
    private static readonly Dictionary<Type, Keeper?> Made = new();

    /// <summary>The keeper of collections of <paramref name="type"/>, or null when it is not one of those.</summary>
    public static Keeper? For(Type type)
    {
        lock (Made)
        {
            if (Made.TryGetValue(type, out var k)) return k;
            Type? kind = null;
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                if (def == typeof(List<>)) kind = typeof(ListKeeper<>);
                else if (def == typeof(Dictionary<,>)) kind = typeof(DictionaryKeeper<,>);
                else if (def == typeof(HashSet<>)) kind = typeof(SetKeeper<>);
                else if (def == typeof(Queue<>)) kind = typeof(QueueKeeper<>);
                else if (def == typeof(Stack<>)) kind = typeof(StackKeeper<>);
            }
            k = kind is null ? null : (Keeper)Activator.CreateInstance(kind.MakeGenericType(type.GetGenericArguments()))!;
            Made[type] = k;
            return k;
        }
    }

    public abstract object Save(object collection);
    public abstract void Restore(object collection, object saved);
    /// <summary>The collection's keys and values (for finding what they refer to).</summary>
    public abstract IEnumerable<object?> Items(object collection);

    private sealed class ListKeeper<T> : Keeper
    {
        public override object Save(object c) => ((List<T>)c).ToArray();

        public override void Restore(object c, object saved)
        {
            var l = (List<T>)c;
            l.Clear();
            l.AddRange((T[])saved);
        }

        public override IEnumerable<object?> Items(object c) => ((List<T>)c).Select(x => (object?)x);
    }

    private sealed class DictionaryKeeper<TKey, TValue> : Keeper where TKey : notnull
    {
        public override object Save(object c) => ((Dictionary<TKey, TValue>)c).ToArray();

        public override void Restore(object c, object saved)
        {
            var d = (Dictionary<TKey, TValue>)c;
            d.Clear();
            foreach (var (key, value) in (KeyValuePair<TKey, TValue>[])saved) d.Add(key, value);
        }

        public override IEnumerable<object?> Items(object c)
        {
            foreach (var (key, value) in (Dictionary<TKey, TValue>)c)
            {
                yield return key;
                yield return value;
            }
        }
    }

    private sealed class SetKeeper<T> : Keeper
    {
        public override object Save(object c) => ((HashSet<T>)c).ToArray();

        public override void Restore(object c, object saved)
        {
            var s = (HashSet<T>)c;
            s.Clear();
            foreach (var item in (T[])saved) s.Add(item);
        }

        public override IEnumerable<object?> Items(object c) => ((HashSet<T>)c).Select(x => (object?)x);
    }

    private sealed class QueueKeeper<T> : Keeper
    {
        public override object Save(object c) => ((Queue<T>)c).ToArray();

        public override void Restore(object c, object saved)
        {
            var q = (Queue<T>)c;
            q.Clear();
            foreach (var item in (T[])saved) q.Enqueue(item);
        }

        public override IEnumerable<object?> Items(object c) => ((Queue<T>)c).Select(x => (object?)x);
    }

    private sealed class StackKeeper<T> : Keeper
    {
        public override object Save(object c) => ((Stack<T>)c).ToArray(); // top first

        public override void Restore(object c, object saved)
        {
            var s = (Stack<T>)c;
            s.Clear();
            var items = (T[])saved;
            for (int i = items.Length - 1; i >= 0; i--) s.Push(items[i]);
        }

        public override IEnumerable<object?> Items(object c) => ((Stack<T>)c).Select(x => (object?)x);
    }
}
