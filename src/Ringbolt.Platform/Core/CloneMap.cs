using System.Collections;
using System.Reflection;

namespace Ringbolt.Platform;

/// <summary>
/// The correspondence between the objects of a hierarchy being copied and their copies. Configuration that refers
/// to an object inside the copied hierarchy is redirected to its copy; references to anything outside (other
/// templates, meshes, materials, clips, scene objects) stay as they are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The original of which <paramref name="copy"/> is the copy, or null.</summary>
    internal EngineObject? OriginalOf(EngineObject copy)
    {
        foreach (var (original, c) in _map)
            if (ReferenceEquals(c, copy)) return original;
        return null;
    }

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy, else the original.</summary>
    public T Remap<T>(T original) where T : class
    {
        if (original is EngineObject eo && _map.TryGetValue(eo, out var copy)) return (T)(object)copy;
        return original;
    }

    public object? RemapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return _map.TryGetValue(eo, out var c) ? c : eo;
            case string: return value;
            case Array arr when arr.GetType().GetElementType() is { } et && !et.IsPrimitive:
            {
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(RemapValue(arr.GetValue(i)), i);
                return copy;
            }
            case Array arr:
                return arr.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(RemapValue(item));
                return copy;
            }
            default:
                return value;
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies public fields and <see cref="SerializedAttribute"/> fields of <paramref name="src"/> into
    /// <paramref name="dst"/>, declared by the behaviour's own types (not the runtime's base classes).</summary>
    public static void CopySerializedFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in SerializedFields(src.GetType()))
            f.SetValue(dst, map.RemapValue(f.GetValue(src)));
    }

    internal static FieldInfo[] SerializedFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var c = t; c is not null && c != typeof(Behaviour) && c != typeof(Component); c = c.BaseType)
            {
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() is not null) list.Add(f);
                }
            }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}

/// <summary>Calls behaviour operations by name (timed calls, messages, named routines). Lookups are cached per type,
/// each with a small call made for it once, so a call by name allocates nothing.</summary>
internal static class MessageDispatch
{
    /// <summary>The operations of one name on one type: without an argument, and with one (of <see cref="OneParameter"/>).</summary>
    private sealed class Found
    {
        public Func<object, object?, object?>? None;
        public Func<object, object?, object?>? One;
        public Type? OneParameter;
    }

    private static readonly Dictionary<(Type, string), Found> Cache = new();

    private static Found Lookup(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var m)) return m;
            MethodInfo? none = null, one = null;
            for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            {
                foreach (var mi in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name != name || mi.IsGenericMethodDefinition) continue;
                    var ps = mi.GetParameters();
                    if (ps.Length == 0) none ??= mi;
                    else if (ps.Length == 1) one ??= mi;
                }
            }
            m = new Found
            {
                None = none is null ? null : Caller(none),
                One = one is null ? null : Caller(one),
                OneParameter = one?.GetParameters()[0].ParameterType,
            };
            Cache[(t, name)] = m;
            return m;
        }
    }

    /// <summary>(target, argument) => target.M() or target.M((P)argument), its result boxed (null for none): a
    /// delegate bound to the operation, made once.</summary>
    private static Func<object, object?, object?> Caller(MethodInfo m)
    {
        var owner = m.DeclaringType!;
        var ps = m.GetParameters();
        bool returns = m.ReturnType != typeof(void);
        MethodInfo maker;
        Type[] types;
        if (ps.Length == 0)
        {
            maker = returns ? MakeFunc0 : MakeAction0;
            types = returns ? new[] { owner, m.ReturnType } : new[] { owner };
        }
        else
        {
            maker = returns ? MakeFunc1 : MakeAction1;
            types = returns ? new[] { owner, ps[0].ParameterType, m.ReturnType } : new[] { owner, ps[0].ParameterType };
        }
        return (Func<object, object?, object?>)maker.MakeGenericMethod(types).Invoke(null, new object[] { m })!;
    }

    private static readonly MethodInfo MakeAction0 = typeof(MessageDispatch).GetMethod(nameof(Action0), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeFunc0 = typeof(MessageDispatch).GetMethod(nameof(Func0), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeAction1 = typeof(MessageDispatch).GetMethod(nameof(Action1), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeFunc1 = typeof(MessageDispatch).GetMethod(nameof(Func1), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Func<object, object?, object?> Action0<T>(MethodInfo m)
    {
        var call = m.CreateDelegate<Action<T>>();
        return (target, _) => { call((T)target); return null; };
    }

    private static Func<object, object?, object?> Func0<T, TResult>(MethodInfo m)
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return (target, _) => call((T)target);
    }

    private static Func<object, object?, object?> Action1<T, TArg>(MethodInfo m)
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (target, arg) => { call((T)target, (TArg)arg!); return null; };
    }

    private static Func<object, object?, object?> Func1<T, TArg, TResult>(MethodInfo m)
    {
        var call = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (target, arg) => call((T)target, (TArg)arg!);
    }

    /// <summary>Invokes the operation when the behaviour has it; an argument is passed when the operation takes one
    /// that fits, otherwise the argument-free form is used. Returns whether anything was called.</summary>
    public static bool TryInvoke(Behaviour b, string name, object? arg)
    {
        var m = Lookup(b.GetType(), name);
        if (m.One is { } one && (arg is null ? !m.OneParameter!.IsValueType : m.OneParameter!.IsInstanceOfType(arg)))
        {
            one(b, arg);
            return true;
        }
        if (m.None is { } none)
        {
            none(b, null);
            return true;
        }
        return false;
    }

    public static IEnumerator? InvokeForEnumerator(Behaviour b, string name, object? arg)
    {
        var m = Lookup(b.GetType(), name);
        if (arg is not null && m.One is { } one) return one(b, arg) as IEnumerator;
        if (m.None is { } none) return none(b, null) as IEnumerator;
        return null;
    }
}
