using Brindle.Engine.Core;

namespace Brindle.Game.Scenes;

/// <summary>
/// The mini-game levels that are built, by scene name: the one list of them. The match registers each under its
/// scene name and a stand-in level for every other mini-game scene of the catalogue; add a level here when it
/// lands, and its stand-in goes away.
/// </summary>
public static class MiniGameLevels
{
    /// <summary>Scene builders of the built levels; each takes the match's timings.</summary>
    public static IReadOnlyDictionary<string, Action<World, MatchSceneTimings>> Builders { get; } =
        new Dictionary<string, Action<World, MatchSceneTimings>>(StringComparer.Ordinal)
        {
            [RedLightLevelScene.SceneName] = RedLightLevelScene.Build,
            [GlassRoomLevelScene.SceneName] = GlassRoomLevelScene.Build,
            [RememberFigureLevelScene.SceneName] = RememberFigureLevelScene.Build,
            [DestroyableFigureLevelScene.SceneName] = DestroyableFigureLevelScene.Build,
            [RotatePlatformLevelScene.SceneName] = RotatePlatformLevelScene.Build,
            [ScanAreaLevelScene.SceneName] = ScanAreaLevelScene.Build,
        };
}
