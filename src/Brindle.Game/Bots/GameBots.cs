namespace Brindle.Game.Bots;

/// <summary>The brains of the game's levels; each level's brain registers here.</summary>
public static class GameBots
{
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
    }
}
