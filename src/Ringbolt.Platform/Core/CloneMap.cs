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

/// <summary>Calls behaviour operations by name (timed calls, messages, named routines). Lookups are cached per type.</summary>
internal static class MessageDispatch
{
    private static readonly Dictionary<(Type, string), MethodInfo?[]> Cache = new();

    private static MethodInfo?[] Lookup(Type t, string name)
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
            m = new[] { none, one };
            Cache[(t, name)] = m;
            return m;
        }
    }

    /// <summary>Invokes the operation when the behaviour has it; an argument is passed when the operation takes one
    /// that fits, otherwise the argument-free form is used. Returns whether anything was called.</summary>
    public static bool TryInvoke(Behaviour b, string name, object? arg)
    {
        var m = Lookup(b.GetType(), name);
        var one = m[1];
        if (one is not null && (arg is null ? !one.GetParameters()[0].ParameterType.IsValueType : one.GetParameters()[0].ParameterType.IsInstanceOfType(arg)))
        {
            Call(one, b, new[] { arg });
            return true;
        }
        if (m[0] is { } none)
        {
            Call(none, b, null);
            return true;
        }
        return false;
    }

    public static IEnumerator? InvokeForEnumerator(Behaviour b, string name, object? arg)
    {
        var m = Lookup(b.GetType(), name);
        if (arg is not null && m[1] is { } one) return Call(one, b, new[] { arg }) as IEnumerator;
        if (m[0] is { } none) return Call(none, b, null) as IEnumerator;
        return null;
    }

    private static object? Call(MethodInfo m, object target, object?[]? args)
    {
        try
        {
            return m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
