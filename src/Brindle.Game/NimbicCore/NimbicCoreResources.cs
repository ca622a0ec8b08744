using Brindle.Engine.Core;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// The library's assets by resource name, one set per World; the game registers its settings asset here at
/// start-up. Main-thread only.
/// </summary>
public sealed class NimbicCoreResources
{
    private readonly List<(string Name, object Asset)> _assets = new();

    public static NimbicCoreResources Of(World world) => world.Services.GetOrAdd(static () => new NimbicCoreResources());

    public void Add(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        _assets.Add((name, asset));
    }

    /// <summary>Every asset of type <typeparamref name="T"/> under the name, in the order added.</summary>
    public T[] LoadAll<T>(string name) where T : class
    {
        var found = new List<T>();
        foreach (var (n, asset) in _assets)
            if (n == name && asset is T t) found.Add(t);
        return found.ToArray();
    }
}
