/*
 * Checks a deserialized body by reflection: a recursive walk tests an object's own required
 * properties before it enters nested contract objects. The first null ends the walk with an
 * InvalidParams ApiException that names its camel-case path, such as "item.id".
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brindle.Backend.Api;

/// <summary>
/// Refuses request bodies that leave a non-nullable field of the contract empty (JSON omits it, or sends null),
/// down through nested contract records. Thread-safe; caches the reflected fields per type.
/// </summary>
internal sealed class RequestValidator
{
    private readonly ConcurrentDictionary<Type, PropertyInfo[]> _required = new();
    private readonly ConcurrentDictionary<Type, PropertyInfo[]> _nested = new();
    private readonly NullabilityInfoContext _nullability = new();
    /// <summary>
    /// NullabilityInfoContext is not thread-safe, and GetOrAdd may run its factory on several
    /// threads at once, so Create is called under this lock.
    /// </summary>
    private readonly object _gate = new();

    public void Validate(object request) => Validate(request, "", 0);

    private void Validate(object value, string prefix, int depth)
    {
        // The request itself is depth 0, so five levels are checked; the cap also ends the walk on
        // objects that refer back to themselves.
        if (depth > 4) return;
        var type = value.GetType();
        foreach (var p in _required.GetOrAdd(type, t => Properties(t).Where(IsRequired).ToArray()))
        {
            if (p.GetValue(value) is null)
                throw ApiException.Invalid(prefix + Camel(p.Name), "is required");
        }

        foreach (var p in _nested.GetOrAdd(type, t => Properties(t).Where(x => IsContract(x.PropertyType)).ToArray()))
        {
            if (p.GetValue(value) is { } child)
                Validate(child, prefix + Camel(p.Name) + ".", depth + 1);
        }
    }

    private static IEnumerable<PropertyInfo> Properties(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.CanRead);

    private bool IsRequired(PropertyInfo p)
    {
        // An omitted int arrives as 0, not null, so value types cannot be tested for absence here.
        if (p.PropertyType.IsValueType) return false;
        lock (_gate) return _nullability.Create(p).ReadState == NullabilityState.NotNull;
    }

    private static bool IsContract(Type t) => t.Namespace == "Brindle.Backend.Client.Models" && t.IsClass;

    private static string Camel(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];
}
