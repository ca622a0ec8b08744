namespace Brindle.Game.Bots;

/// <summary>The brains of the game's levels; each level's brain registers here.</summary>
public static class GameBots
{
    /// <summary>Where the bots of "Level_10_ScanArea" walk: the lanes its pillars leave clear.</summary>
    public static readonly RedLightCourse ScanAreaCourse = new(-14f, 14f, Scenes.ScanAreaLevelScene.FinishZ,
        (Scenes.ScanAreaLevelScene.FinishZ + Scenes.ScanAreaLevelScene.FinishEndZ) / 2f) { Lanes = Scenes.ScanAreaLevelScene.Lanes };

    /// <summary>A brain registry with every level's brain.</summary>
    public static BotBrains CreateBrains()
    {
        var brains = new BotBrains();
        RegisterBrains(brains);
        return brains;
    }

    public static void RegisterBrains(BotBrains brains)
    {
        brains.Register(Scenes.RedLightLevelScene.SceneName, () => new RedLightBrain());
        brains.Register(Scenes.MatchScenes.RoomLevel, () => new RoomLevelBrain());
        brains.Register(Scenes.GlassRoomLevelScene.SceneName, () => new GlassBridgeBrain());
        brains.Register(Scenes.RememberFigureLevelScene.SceneName, () => new RememberFigureBrain());
        brains.Register(Scenes.DestroyableFigureLevelScene.SceneName, () => new RememberFigureBrain());
        brains.Register(Scenes.RotatePlatformLevelScene.SceneName, () => new RotatePlatformBrain());
        brains.Register(Scenes.ScanAreaLevelScene.SceneName, () => new RedLightBrain(ScanAreaCourse) { LateStopChance = 0.15f });
    }
}
