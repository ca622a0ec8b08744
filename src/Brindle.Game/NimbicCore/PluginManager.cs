using Brindle.Engine.Core;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// The registry of serializer and transport plugins, one per World (the static accessors use
/// <see cref="World.Current"/>). Keys are a contract and an instance name (ordinal). Main-thread only.
/// </summary>
public sealed class PluginManager
{
    private readonly Dictionary<(PluginContract Contract, string Name), INimbicCorePlugin?> _plugins = new();

    /// <summary>The registry of the World, made on first use.</summary>
    public static PluginManager Of(World world) => world.Services.GetOrAdd(static () => new PluginManager());

    /// <summary>The plugin stored under the key of the current World, or null.</summary>
    public static T? GetPlugin<T>(PluginContract contract, string instanceName = "") where T : class, INimbicCorePlugin =>
        Of(World.Current).Get<T>(contract, instanceName);

    /// <summary>Stores the plugin under the key of the current World.</summary>
    public static void SetPlugin(INimbicCorePlugin plugin, PluginContract contract, string instanceName = "") =>
        Of(World.Current).Set(plugin, contract, instanceName);

    /// <summary>
    /// The stored plugin, or null; for a supported contract without one an empty entry is recorded.
    /// Throws <see cref="ArgumentException"/> for a contract other than the two.
    /// </summary>
    public T? Get<T>(PluginContract contract, string instanceName = "") where T : class, INimbicCorePlugin
    {
        if (contract is not (PluginContract.NimbicCore_Serializer or PluginContract.NimbicCore_Transport))
            throw new ArgumentException("This contract is not supported", nameof(contract));
        var key = (contract, instanceName ?? string.Empty);
        if (_plugins.TryGetValue(key, out var plugin)) return plugin as T;
        _plugins[key] = null;
        return null;
    }

    /// <summary>Stores the plugin; throws <see cref="ArgumentNullException"/> for a missing one.</summary>
    public void Set(INimbicCorePlugin plugin, PluginContract contract, string instanceName = "")
    {
        if (plugin is null) throw new ArgumentNullException(nameof(plugin), "Plugin instance cannot be null");
        _plugins[(contract, instanceName ?? string.Empty)] = plugin;
    }
}
