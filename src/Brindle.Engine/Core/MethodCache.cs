using System.Collections.Concurrent;
using System.Reflection;

namespace Brindle.Engine.Core;

/// <summary>
/// Finds instance methods by name on a type and its bases (public or not), cached per type and name.
/// Used by delayed calls, routines by name, messages, animation events and remote calls.
/// The cache holds only reflection data and is safe to share between Worlds and threads.
/// </summary>
public static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Every method of this name, most derived first.</summary>
    public static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var found = new List<MethodInfo>();
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(Flags))
            {
                if (m.Name == n && !m.IsGenericMethodDefinition && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition() && SameParameters(f, m)))
                    found.Add(m);
            }
        }

        return found.ToArray();
    });

    /// <summary>The method of this name whose parameters accept the arguments, or null.</summary>
    public static MethodInfo? FindCallable(Type type, string name, object?[] args)
    {
        foreach (var m in Find(type, name))
        {
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++)
            {
                var a = args[i];
                var pt = ps[i].ParameterType;
                ok = a is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(a);
            }
            if (ok) return m;
        }
        return null;
    }

    /// <summary>The parameterless method of this name, or null.</summary>
    public static MethodInfo? FindParameterless(Type type, string name)
    {
        foreach (var m in Find(type, name))
            if (m.GetParameters().Length == 0) return m;
        return null;
    }

    private static bool SameParameters(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }
}
