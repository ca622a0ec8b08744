namespace Brindle.Game.NimbicCore;

/// <summary>Marker of the plugins kept by the <see cref="PluginManager"/>.</summary>
public interface INimbicCorePlugin
{
}
