using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Content;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Scenes;

/// <summary>
/// Registers the match's templates (the registry "---ManagerStatic---", the interface "PlayerCanvasMain") and
/// its level scenes: the room level, the winner room, a stand-in level for each mini-game scene of the
/// catalogue and the free-play map.
/// </summary>
public static class MatchScenes
{
    public const string MainMenu = "MainMenu";
    public const string RoomLevel = nameof(GameConstants.GameLevels.Level_1_Room);
    public const string WinnerRoom = nameof(GameConstants.GameLevels.Winner_Room);

    // Fixed view numbers of the scene objects, the same on every client.
    public const int LevelManagerViewId = 10;
    public const int ModeManagerViewId = 11;
    public const int ModeViewId = 12;
    public const int TimerViewId = 13;

    /// <summary>Spawn points per level.</summary>
    public const int SpawnCount = 10;

    public static void Register(SceneRegistry scenes, TemplateRegistry templates) => Register(scenes, templates, new MatchSceneTimings());

    public static void Register(SceneRegistry scenes, TemplateRegistry templates, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(timings);
        templates.Register(BaseStaticManager.TemplateName, BuildRegistry);
        PlayerCanvas.RegisterTemplate(templates);
        scenes.Register(RoomLevel, w => BuildRoomLevel(w, timings));
        scenes.Register(WinnerRoom, w => BuildWinnerRoom(w, timings));
        foreach (string scene in LevelCatalogue.MiniGameScenes)
            scenes.Register(scene, w => BuildStandInLevel(w, scene, timings));
        scenes.Register(LevelCatalogue.FreePlayScene, BuildFreePlay);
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
        go.AddComponent<BaseStaticManager>(r => r.audioSource = source);
        go.AddComponent<MasterClientMonitor>();
        return go;
    }

    private static void BuildRoomLevel(World world, MatchSceneTimings t)
    {
        Stage(world, new Color(0.62f, 0.55f, 0.48f), 16f);
        var ready = new GameObject(world, "ReadyPanel");
        ready.Transform.Position = new Vector3(0f, 1.5f, 7f);
        ready.AddComponent<GameUI>();
        Managers(world, GameConstants.GameLevels.Level_1_Room, t.RoomWait, t.RoomCountIn, t.Finish, null, MatchState.Starting);
    }

    private static void BuildWinnerRoom(World world, MatchSceneTimings t)
    {
        Stage(world, new Color(1f, 0.85f, 0.3f), 10f);
        var mode = new GameObject(world, "Mode");
        mode.AddComponent<NetworkView>(v => v.ViewID = ModeViewId);
        var winner = mode.AddComponent<StandInWinnerMode>(m => m.LeaveSeconds = t.WinnerLeave);
        Managers(world, GameConstants.GameLevels.Winner_Room, 0f, 0f, t.Finish, winner, MatchState.Winner);
    }

    private static void BuildStandInLevel(World world, string scene, MatchSceneTimings t)
    {
        Stage(world, new Color(0.5f, 0.85f, 0.55f), 24f);
        var mode = new GameObject(world, "Mode");
        mode.AddComponent<NetworkView>(v => v.ViewID = ModeViewId);
        var standIn = mode.AddComponent<StandInMode>();
        var finish = new GameObject(world, "Finish");
        finish.Transform.Position = new Vector3(0f, 1f, 20f);
        finish.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(12f, 2f, 2f);
            c.IsTrigger = true;
        });
        finish.AddComponent<OnTriggerWon>(w => w.Mode_Base = standIn);
        Managers(world, TimerLevelOf(scene), t.LevelCountIn, t.LevelPlay, t.Finish, standIn, MatchState.Starting);
    }

    private static void BuildFreePlay(World world)
    {
        Stage(world, new Color(0.7f, 0.6f, 0.9f), 30f);
        var go = new GameObject(world, "LevelManager");
        go.AddComponent<NetworkView>(v => v.ViewID = LevelManagerViewId);
        var spawns = go.AddComponent<SpawnManager>(s => s.Spawns = SpawnPoints(world, go.Transform));
        go.AddComponent<BaseManager>(b =>
        {
            b.GameMode = GameConstants.GameMode.FreeMode;
            b.m_ScensDatap = LevelCatalogue.Create();
            b.spawnManager = spawns;
        });
    }

    private static void Managers(World world, GameConstants.GameLevels level, float wait, float play, float finish, ModeBase? mode, MatchState startState)
    {
        var modeObject = new GameObject(world, "ModeManager");
        modeObject.AddComponent<NetworkView>(v => v.ViewID = ModeManagerViewId);
        var modeManager = modeObject.AddComponent<ModeManager>(m => m.gameMode = mode);

        var timerObject = new GameObject(world, "TimeManager");
        timerObject.AddComponent<NetworkView>(v => v.ViewID = TimerViewId);
        var timer = timerObject.AddComponent<TimeManager>(tm =>
        {
            tm.gameLevels = level;
            tm.TimeToWaitPlayer = wait;
            tm.Round_Time = play;
            tm.FinishTime = finish;
            tm.m_ModeManager = modeManager;
            tm.Enabled = false;
        });

        var go = new GameObject(world, "LevelManager");
        go.AddComponent<NetworkView>(v => v.ViewID = LevelManagerViewId);
        var spawns = go.AddComponent<SpawnManager>(s =>
        {
            s.Spawns = SpawnPoints(world, go.Transform);
            s.StartSpawn = s.Spawns;
        });
        go.AddComponent<BaseManager>(b =>
        {
            b.GameMode = GameConstants.GameMode.MiniGame;
            b.m_ScensDatap = LevelCatalogue.Create();
            b.GameMatchState = startState;
            b.spawnManager = spawns;
            b.m_ModeManager = modeManager;
            b.m_TimeManager = timer;
        });
    }

    private static Transform[] SpawnPoints(World world, Transform parent)
    {
        var points = new Transform[SpawnCount];
        for (int i = 0; i < SpawnCount; i++)
        {
            var p = parent.GameObject.CreateChild("Spawn" + i);
            p.Transform.Position = new Vector3((i % 5 - 2) * 2f, 0.1f, -6f + i / 5 * 2f);
            points[i] = p.Transform;
        }
        return points;
    }

    /// <summary>A lit floor with four walls, a camera looking over it and the player's follow camera.</summary>
    private static void Stage(World world, Color floorColor, float size)
    {
        var camera = new GameObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, size * 0.6f, -size * 0.9f);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>(l => l.Intensity = 0.9f);
        // Mouse look on the desktop comes in pixels, hence a lower sensitivity than a touch pad's.
        PlayerCameraRig.Build(world, 0.15f);

        Block(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size), floorColor);
        var wall = new Color(0.85f, 0.8f, 0.75f);
        float h = size / 2f;
        Block(world, "WallN", new Vector3(0f, 1.5f, h), new Vector3(size, 3f, 0.5f), wall);
        Block(world, "WallS", new Vector3(0f, 1.5f, -h), new Vector3(size, 3f, 0.5f), wall);
        Block(world, "WallE", new Vector3(h, 1.5f, 0f), new Vector3(0.5f, 3f, size), wall);
        Block(world, "WallW", new Vector3(-h, 1.5f, 0f), new Vector3(0.5f, 3f, size), wall);
    }

    private static void Block(World world, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        var visual = go.CreateChild("Visual");
        visual.Transform.LocalScale = size;
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Box;
            r.SharedMaterial = new Material(color, name);
        });
    }
}
