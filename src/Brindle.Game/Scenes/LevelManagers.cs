using Brindle.Game.Match;

namespace Brindle.Game.Scenes;

/// <summary>What <see cref="LevelKit.Managers"/> builds: the mode manager, the round timer, the level manager and its spawn points.</summary>
public sealed record LevelManagers(ModeManager ModeManager, TimeManager Timer, BaseManager Level, SpawnManager Spawns);
