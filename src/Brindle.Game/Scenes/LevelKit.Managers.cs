using Brindle.Engine.Core;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Scenes;

public static partial class LevelKit
{
    /// <summary>View number of the level manager (<see cref="BaseManager"/>), the same on every client.</summary>
    public const int LevelManagerViewId = BaseManager.ViewId;

    /// <summary>View number of the mode manager.</summary>
    public const int ModeManagerViewId = 11;

    /// <summary>View number of the level's mode object (<see cref="ModeObject"/>).</summary>
    public const int ModeViewId = 12;

    /// <summary>View number of the round timer (<see cref="TimeManager"/>).</summary>
    public const int TimerViewId = 13;

    /// <summary>
    /// The object that carries the level's mode: named <paramref name="name"/>, with its network view on the fixed
    /// number <see cref="ModeViewId"/> so its remote calls reach the same object on every client. Add the mode
    /// component (a <see cref="ModeBase"/>) and whatever it plays sounds with to it.
    /// </summary>
    /// <returns>The mode's object.</returns>
    public static GameObject ModeObject(World world, string name = "Mode")
    {
        var go = new GameObject(world, name);
        go.AddComponent<NetworkView>(v => v.ViewID = ModeViewId);
        return go;
    }

    /// <summary>
    /// The match's managers of a level, built last, in this order: "ModeManager" (runs <paramref name="mode"/>),
    /// "TimeManager" (the round timer for <paramref name="level"/> with <paramref name="times"/>, enabled when the
    /// local player is placed) and "LevelManager" (the level manager in mini-game mode with the level catalogue,
    /// starting in <paramref name="startState"/>, and the spawn manager with <paramref name="spawns"/> as both its
    /// spawn and start points). Each has its fixed view number. <paramref name="level"/> is the scene's entry of
    /// <see cref="GameConstants.GameLevels"/>; for a scene the enumeration lacks, use
    /// <see cref="MatchScenes.TimerLevelOf"/>.
    /// </summary>
    public static LevelManagers Managers(World world, GameConstants.GameLevels level, ModeBase? mode, RoundTimes times, SpawnLayout spawns,
        MatchState startState = MatchState.Starting)
    {
        ArgumentNullException.ThrowIfNull(spawns);
        var modeObject = new GameObject(world, "ModeManager");
        modeObject.AddComponent<NetworkView>(v => v.ViewID = ModeManagerViewId);
        var modeManager = modeObject.AddComponent<ModeManager>(m => m.gameMode = mode);

        var timerObject = new GameObject(world, "TimeManager");
        timerObject.AddComponent<NetworkView>(v => v.ViewID = TimerViewId);
        var timer = timerObject.AddComponent<TimeManager>(tm =>
        {
            tm.gameLevels = level;
            tm.TimeToWaitPlayer = times.Wait;
            tm.Round_Time = times.Play;
            tm.FinishTime = times.Finish;
            tm.m_ModeManager = modeManager;
            tm.Enabled = false;
        });

        var go = new GameObject(world, "LevelManager");
        go.AddComponent<NetworkView>(v => v.ViewID = LevelManagerViewId);
        var spawnManager = go.AddComponent<SpawnManager>(s =>
        {
            s.Spawns = spawns.Create(go.Transform);
            s.StartSpawn = s.Spawns;
        });
        var manager = go.AddComponent<BaseManager>(b =>
        {
            b.GameMode = GameConstants.GameMode.MiniGame;
            b.m_ScensDatap = LevelCatalogue.Create();
            b.GameMatchState = startState;
            b.spawnManager = spawnManager;
            b.m_ModeManager = modeManager;
            b.m_TimeManager = timer;
        });
        return new LevelManagers(modeManager, timer, manager, spawnManager);
    }

    /// <summary>
    /// The level manager of a free-play map, "LevelManager": free mode with the level catalogue and a spawn manager
    /// with <paramref name="spawns"/>, beside a "ModeManager" without a mode that lets the players move from the
    /// start (without one their bodies stay still and the camera stays off them); no round timer.
    /// </summary>
    public static BaseManager FreePlayManager(World world, SpawnLayout spawns)
    {
        ArgumentNullException.ThrowIfNull(spawns);
        var modeObject = new GameObject(world, "ModeManager");
        modeObject.AddComponent<NetworkView>(v => v.ViewID = ModeManagerViewId);
        var modeManager = modeObject.AddComponent<ModeManager>(m => m.isCanMoveOnStart = true);
        var go = new GameObject(world, "LevelManager");
        go.AddComponent<NetworkView>(v => v.ViewID = LevelManagerViewId);
        var spawnManager = go.AddComponent<SpawnManager>(s => s.Spawns = spawns.Create(go.Transform));
        return go.AddComponent<BaseManager>(b =>
        {
            b.GameMode = GameConstants.GameMode.FreeMode;
            b.m_ScensDatap = LevelCatalogue.Create();
            b.spawnManager = spawnManager;
            b.m_ModeManager = modeManager;
        });
    }
}
