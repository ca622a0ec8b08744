using Brindle.Engine.Core;

namespace Brindle.Game.Match;

public static partial class GameConstants
{
    /// <summary>The name of the active scene of the current World.</summary>
    public static string GetScenName() => World.Current.ActiveScene.Name;
}
