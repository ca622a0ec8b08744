namespace Brindle.Engine.Core;

/// <summary>
/// Per-World services and single instances by type (the game's static Instance accessors resolve here
/// through <see cref="World.Current"/>). Main-thread only.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

    /// <summary>The instance of the type, or null; a destroyed engine object reads as null.</summary>
    public T? Get<T>() where T : class
    {
        if (!_items.TryGetValue(typeof(T), out var v)) return null;
        if (v is EngineObject { IsDestroyed: true })
        {
            _items.Remove(typeof(T));
            return null;
        }
        return (T)v;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        value = Get<T>()!;
        return value is not null;
    }

    /// <summary>Gets the instance, creating it with <paramref name="create"/> when absent.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        var v = Get<T>();
        if (v is not null) return v;
        v = create();
        _items[typeof(T)] = v;
        return v;
    }

    /// <summary>Removes the entry only when it is this value.</summary>
    public void Remove<T>(T value) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var v) && ReferenceEquals(v, value)) _items.Remove(typeof(T));
    }

    public void Remove<T>() where T : class => _items.Remove(typeof(T));
}
