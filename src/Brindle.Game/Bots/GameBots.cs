using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Bots;

/// <summary>The brains of the game's levels; each level's brain registers here. Also how many bots a level takes.</summary>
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

    /// <summary>
    /// Why <paramref name="bots"/> bots cannot join the player in the loaded scene of <paramref name="world"/>,
    /// or null when they fit: a level started on its own puts everyone in its test room, whose seats the
    /// player and the bots share.
    /// </summary>
    public static string? Refusal(World world, int bots)
    {
        if (bots <= 0 || world.Services.Get<BaseManager>() is not { autoConnect: true } manager) return null;
        int seats = BaseManager.TestRoomMaxPlayers - 1;
        return bots <= seats ? null
            : $"--bots {bots} does not fit: {world.ActiveScene.Name} puts everyone in the test room \"{manager.roomName}\" of "
              + $"{BaseManager.TestRoomMaxPlayers} seats, one of them the player's, so at most {seats} bots";
    }

    /// <summary>
    /// Starts <paramref name="runner"/> once the player of <paramref name="world"/> has a seat, when its scene
    /// joins a room by itself (a full room then leaves out a bot, never the player); otherwise at once.
    /// </summary>
    public static void StartBeside(World world, BotRunner runner)
    {
        if (world.Services.Get<BaseManager>() is { autoConnect: true }) world.AddSystem(new PlayerSeatGate(runner));
        else runner.Start();
    }
}
