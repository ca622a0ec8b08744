using Brindle.Engine.Core;
using Brindle.Game.NimbicCore.Internal;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// The library's settings of the current World (<see cref="World.Current"/>; a World is one client process).
/// Main-thread only.
/// </summary>
public static class NimbicCoreSettings
{
    /// <summary>The player's authentication context, made with the World's library state.</summary>
    public static NimbicCoreAuthenticationContext staticPlayer => NimbicCoreState.Of(World.Current).StaticPlayer;

    /// <summary>
    /// The one settings asset under "NimbicCoreSharedSettings" in <see cref="NimbicCoreResources"/>, loaded on first
    /// access and cached; throws <see cref="InvalidOperationException"/> when there is not exactly one.
    /// </summary>
    public static NimbicCoreSharedSettings SharedSettings
    {
        get
        {
            var world = World.Current;
            return NimbicCoreState.Of(world).SharedSettings(world);
        }
    }

    public static WebRequestTypeNimbic RequestType
    {
        get => SharedSettings.RequestType;
        set => SharedSettings.RequestType = value;
    }
}
