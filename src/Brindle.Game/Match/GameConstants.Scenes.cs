using Brindle.Engine.Core;

namespace Brindle.Game.Match;

public static partial class GameConstants
{
    // The name is kept as the game's design spells it.
    /// <summary>The name of the active scene of the current World.</summary>
    public static string GetScenName() => World.Current.ActiveScene.Name;
}
