namespace Brindle.Engine.Core;

/// <summary>
/// Scene builders by name. A builder creates the scene's objects in the given World; they belong to the
/// scene being loaded and wake (Awake, OnEnable) after the builder returns. Register before Worlds use it;
/// each name once.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Registers the builder of the scene <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">A scene of that name is already registered (the first one stays).</exception>
    public void Register(string name, Action<World> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!_builders.TryAdd(name, builder))
            throw new InvalidOperationException($"The scene \"{name}\" is already registered; a scene name is registered once.");
        _order.Add(name);
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public bool TryGet(string name, out Action<World> builder) => _builders.TryGetValue(name, out builder!);

    /// <summary>The registered names in registration order.</summary>
    public IReadOnlyList<string> Names => _order;
}
