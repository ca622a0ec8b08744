using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Content;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Scenes;

/// <summary>
/// Registers the match's templates (the registry "---ManagerStatic---", the interface "PlayerCanvasMain") and
/// its level scenes: the room level, the winner room, the free-play map and every mini-game scene of the
/// catalogue, each the built level of <see cref="MiniGameLevels"/> or else a stand-in level.
/// </summary>
public static class MatchScenes
{
    public const string MainMenu = "MainMenu";
    public const string RoomLevel = nameof(GameConstants.GameLevels.Level_1_Room);
    public const string WinnerRoom = nameof(GameConstants.GameLevels.Winner_Room);

    private static readonly SpawnLayout StageSpawns = SpawnLayout.Rows(new Vector3(0f, 0.1f, -6f), spacing: 2f);

    private static readonly LevelLook StageLook = new()
    {
        Sky = new Color(0.53f, 0.70f, 0.88f),
        Fog = false,
        Ambient = 1f,
        SunAngles = new Vector3(50f, -30f, 0f),
        SunIntensity = 0.9f,
    };

    public static void Register(SceneRegistry scenes, TemplateRegistry templates) => Register(scenes, templates, new MatchSceneTimings());

    /// <summary>
    /// Registers the templates and scenes. With <paramref name="standInsOnly"/> every mini-game scene is a stand-in
    /// level, which ends on its own: for runs of the match's flow that do not play the levels.
    /// </summary>
    public static void Register(SceneRegistry scenes, TemplateRegistry templates, MatchSceneTimings timings, bool standInsOnly = false)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(timings);
        templates.Register(BaseStaticManager.TemplateName, BuildRegistry);
        PlayerCanvas.RegisterTemplate(templates);
        scenes.Register(RoomLevel, w => BuildRoomLevel(w, timings));
        scenes.Register(WinnerRoom, w => BuildWinnerRoom(w, timings));
        foreach (string scene in LevelCatalogue.MiniGameScenes)
        {
            if (!standInsOnly && MiniGameLevels.Builders.TryGetValue(scene, out var build))
                scenes.Register(scene, w => build(w, timings));
            else
                scenes.Register(scene, w => BuildStandInLevel(w, scene, timings));
        }
        scenes.Register(LevelCatalogue.FreePlayScene, FreePlayScene.Build);
    }

    /// <summary>Which named scene the round timer of a stand-in level reports.</summary>
    public static GameConstants.GameLevels TimerLevelOf(string scene) =>
        Enum.TryParse<GameConstants.GameLevels>(scene, out var named) ? named
        : scene == LevelCatalogue.RunScene ? GameConstants.GameLevels.Level_4_FigureGame_2
        : GameConstants.GameLevels.Level_3_Figure_Parkour;

    private static GameObject BuildRegistry(World world)
    {
        var go = new GameObject(world, BaseStaticManager.TemplateName);
        go.AddComponent<NetworkView>();
        var source = go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        go.AddComponent<BaseStaticManager>(r =>
        {
            r.audioSource = source;
            r.m_AudioData = PlayerSounds.Of(world);
        });
        go.AddComponent<MasterClientMonitor>();
        return go;
    }

    private static void BuildRoomLevel(World world, MatchSceneTimings t)
    {
        Stage(world, new Color(0.62f, 0.55f, 0.48f), 16f);
        GameUI.Build(world);
        new GameObject(world, "BotFiller").AddComponent<Bots.RoomBotFiller>();
        LevelKit.Managers(world, GameConstants.GameLevels.Level_1_Room, null, new RoundTimes(t.RoomWait, t.RoomCountIn, t.Finish), StageSpawns);
    }

    private static void BuildWinnerRoom(World world, MatchSceneTimings t)
    {
        Stage(world, new Color(1f, 0.85f, 0.3f), 10f);
        var winner = LevelKit.ModeObject(world).AddComponent<StandInWinnerMode>(m => m.LeaveSeconds = t.WinnerLeave);
        LevelKit.Managers(world, GameConstants.GameLevels.Winner_Room, winner, new RoundTimes(0f, 0f, t.Finish), StageSpawns, MatchState.Winner);
    }

    private static void BuildStandInLevel(World world, string scene, MatchSceneTimings t)
    {
        Stage(world, new Color(0.5f, 0.85f, 0.55f), 24f);
        var standIn = LevelKit.ModeObject(world).AddComponent<StandInMode>();
        LevelKit.FinishVolume(world, standIn, new Vector3(0f, 1f, 20f), new Vector3(12f, 2f, 2f), "Finish");
        LevelKit.Managers(world, TimerLevelOf(scene), standIn, RoundTimes.Level(t, t.PlayOf(scene, t.LevelPlay)), StageSpawns);
    }

    /// <summary>A lit square floor of <paramref name="size"/> with four walls, a camera looking over it and the player's follow camera.</summary>
    private static void Stage(World world, Color floorColor, float size)
    {
        LevelKit.MainCamera(world, new Vector3(0f, size * 0.6f, -size * 0.9f), Vector3.Zero);
        LevelKit.Lighting(world, StageLook);
        LevelKit.PlayerCamera(world);

        LevelKit.Floor(world, Vector3.Zero, size, size, floorColor);
        const float thickness = 0.5f;
        LevelKit.Walls(world, Vector3.Zero, size - thickness, size - thickness, 3f, thickness, new Color(0.85f, 0.8f, 0.75f), "WallN", "WallS", "WallE", "WallW");
    }
}
