using System.Reflection;
using System.Reflection.Emit;

namespace Ringbolt.Platform;

/// <summary>
/// The state a copy of a template had when it was made (after the configuration was copied, before it joined the
/// world), kept so that the copy, once destroyed as a whole, can be handed out again by <c>Instantiate</c> exactly as
/// a new copy would be: every field of every object and component of it (its own and the runtime's, private ones too)
/// is set back to the value it had then, and the lists and arrays it owned get their contents back. A copy holding
/// other state of its own that such a reset could not restore (a dictionary, a set, an object of its own that is not
/// the template's) is never kept: such templates are copied anew each time.
/// </summary>
internal sealed class FreshCopy
{
    public readonly GameObject Template;
    /// <summary>The copy's objects, root first, in the order they were made.</summary>
    public readonly GameObject[] Objects;
    private readonly EngineObject[] _live;
    private readonly EngineObject[] _fresh;
    // The copier of each part's type, looked up once (a restore sets back hundreds of parts).
    private readonly Action<object, object>[] _copiers;
    private readonly Contents[] _contents;

    private FreshCopy(GameObject template, GameObject[] objects, EngineObject[] live, EngineObject[] fresh, Contents[] contents)
    {
        Template = template;
        Objects = objects;
        _live = live;
        _fresh = fresh;
        _copiers = new Action<object, object>[live.Length];
        for (int i = 0; i < live.Length; i++) _copiers[i] = FieldCopier.For(live[i].GetType());
        _contents = contents;
    }

    /// <summary>The fresh state of the copy made of <paramref name="made"/> (root first) from <paramref name="template"/>,
    /// whose parts <paramref name="originals"/> maps to; null (and <paramref name="why"/>) when it cannot be reset.</summary>
    public static FreshCopy? Take(GameObject template, List<GameObject> made, Func<EngineObject, EngineObject?> originals, out string why)
    {
        var live = new List<EngineObject>(made.Count * 4);
        foreach (var go in made)
        {
            live.Add(go);
            foreach (var c in go.components) live.Add(c);
        }
        var contents = new List<Contents>();
        foreach (var part in live)
        {
            var original = originals(part);
            foreach (var f in ReferenceFieldsOf(part.GetType()))
            {
                object? value = f.GetValue(part);
                switch (value)
                {
                    case null or string or Delegate or Type or EngineObject:
                        continue;
                    case Array array:
                        contents.Add(new Contents(array, array.Clone(), null));
                        continue;
                }
                var type = value.GetType();
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var keeper = Keeper.For(type)!;
                    contents.Add(new Contents(value, keeper.Save(value), keeper));
                    continue;
                }
                // Shared with the template (the same object behind the same field): not the copy's own state.
                if (original is not null && ReferenceEquals(f.GetValue(original), value)) continue;
                if (Stateless(type)) continue;
                why = Describe(part, f, type.Name);
                return null;
            }
        }
        var fresh = new EngineObject[live.Count];
        for (int i = 0; i < live.Count; i++)
        {
            fresh[i] = live[i].ShallowCopy();
        }
        why = "";
        return new FreshCopy(template, made.ToArray(), live.ToArray(), fresh, contents.ToArray());
    }

    /// <summary>Whether every object of the copy is destroyed (nothing of it was moved out to live on elsewhere).</summary>
    public bool AllDestroyed()
    {
        foreach (var go in Objects)
            if (!go.IsDestroyed) return false;
        return true;
    }

    /// <summary>Whether a behaviour of the copy still waits for its start (its destroyed entry is in the start list).</summary>
    public bool StartPending()
    {
        foreach (var part in _live)
            if (part is Behaviour { startQueued: true }) return true;
        return false;
    }

    /// <summary>Sets every part of the copy back to its fresh state.</summary>
    public void Restore()
    {
        for (int i = 0; i < _live.Length; i++) _copiers[i](_fresh[i], _live[i]);
        for (int i = 0; i < _contents.Length; i++) _contents[i].Restore();
        Objects[0].freshCopy = this;
    }

    private static string Describe(EngineObject part, FieldInfo f, string what) =>
        $"{part.GetType().Name}.{f.Name} holds {what}";

    /// <summary>Objects with no state of their own to reset.</summary>
    private static bool Stateless(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new(), ReferenceFields = new();

    /// <summary>Every instance field of <paramref name="t"/> and its base types, but those a reused copy keeps
    /// (<see cref="KeptWhenReusedAttribute"/>); found once per type.</summary>
    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var found)) return found;
            var list = new List<FieldInfo>();
            for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetCustomAttribute<KeptWhenReusedAttribute>() is null) list.Add(f);
            found = list.ToArray();
            Fields[t] = found;
            return found;
        }
    }

    /// <summary>Those of <see cref="FieldsOf"/> that hold references.</summary>
    private static FieldInfo[] ReferenceFieldsOf(Type t)
    {
        var all = FieldsOf(t);
        lock (ReferenceFields)
        {
            if (ReferenceFields.TryGetValue(t, out var found)) return found;
            found = Array.FindAll(all, f => !f.FieldType.IsValueType);
            ReferenceFields[t] = found;
            return found;
        }
    }
}

/// <summary>
/// On a field that a reused object (a copy of a template with <see cref="GameObject.reuseCopies"/>, a scene loaded
/// again) keeps rather than going back to the value it was made with, because nothing it does depends on what it
/// held: a buffer it never reads beyond what it counts itself (a particle store filled from its start), an object it
/// makes over before handing it out (a renderer's last own material), a handler bound to itself. Keeping it changes
/// nothing it does and saves making it again.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptWhenReusedAttribute : Attribute { }

/// <summary>
/// On a counter of changes that caches compare with the value they were made at (a version): an object set back to
/// an earlier state (<see cref="GameObject.reuseCopies"/>, a scene loaded again) never takes the counter back, where
/// a cache made since could take it for its own; it counts one change more instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CountsChangesAttribute : Attribute { }

/// <summary>Copies every instance field (the type's own and its base types', private and read-only ones too) from one
/// object to another of the same type, with code made once per type; a change counter
/// (<see cref="CountsChangesAttribute"/>) counts on instead.</summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, Action<object, object>> Made = new();

    public static Action<object, object> For(Type t)
    {
        lock (Made)
        {
            if (Made.TryGetValue(t, out var copy)) return copy;
            var dm = new DynamicMethod("Reset" + t.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var from = il.DeclareLocal(t);
            var to = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc, from);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc, to);
            foreach (var f in FreshCopy.FieldsOf(t))
            {
                il.Emit(OpCodes.Ldloc, to);
                if (f.IsDefined(typeof(CountsChangesAttribute), false))
                {
                    // A change counter is never set back: it counts one change more.
                    il.Emit(OpCodes.Ldloc, to);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldc_I4_1);
                    if (f.FieldType == typeof(long)) il.Emit(OpCodes.Conv_I8);
                    il.Emit(OpCodes.Add);
                }
                else
                {
                    il.Emit(OpCodes.Ldloc, from);
                    il.Emit(OpCodes.Ldfld, f);
                }
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            copy = (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
            Made[t] = copy;
            return copy;
        }
    }
}
