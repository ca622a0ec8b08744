namespace Brindle.Game.NimbicCore;

/// <summary>The kinds of exchangeable plugins the <see cref="PluginManager"/> keeps.</summary>
public enum PluginContract
{
    NimbicCore_Serializer = 0,
    NimbicCore_Transport = 1,
}
