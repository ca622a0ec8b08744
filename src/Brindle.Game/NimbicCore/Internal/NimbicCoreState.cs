using Brindle.Engine.Core;

namespace Brindle.Game.NimbicCore.Internal;

/// <summary>What the library keeps per World (a World is one client process): the player's context and the cached settings.</summary>
internal sealed class NimbicCoreState
{
    public const string SharedSettingsName = "NimbicCoreSharedSettings";

    private NimbicCoreSharedSettings? _sharedSettings;

    public NimbicCoreAuthenticationContext StaticPlayer { get; } = new();

    public static NimbicCoreState Of(World world) => world.Services.GetOrAdd(static () => new NimbicCoreState());

    /// <summary>Loads the one settings asset on first access; throws when there is not exactly one.</summary>
    public NimbicCoreSharedSettings SharedSettings(World world)
    {
        if (_sharedSettings is not null) return _sharedSettings;
        var found = NimbicCoreResources.Of(world).LoadAll<NimbicCoreSharedSettings>(SharedSettingsName);
        if (found.Length != 1)
            throw new InvalidOperationException("The number of BackendSharedSettings objects should be 1: " + found.Length);
        return _sharedSettings = found[0];
    }
}
