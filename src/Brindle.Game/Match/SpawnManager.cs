using Brindle.Engine.Core;
using Brindle.Game.Player;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>The level's spawn points and the creation of the local body at one of them.</summary>
public sealed class SpawnManager : Behaviour
{
    public enum CustomSpawnEnum
    {
        None = 0,
        SpawnByNumberPlayer = 1,
    }

    public Transform[] Spawns = Array.Empty<Transform>();
    public Transform[] StartSpawn = Array.Empty<Transform>();
    public bool isCustomSpawn;
    public CustomSpawnEnum customSpawnType;

    /// <summary>The local player's index in the room's player list (actor order), else its actor number − 1.</summary>
    public static int PlayerNumberInRoom
    {
        get
        {
            var local = GameNetwork.LocalPlayer;
            if (local is null) return 0;
            var list = GameNetwork.PlayerList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].ActorNumber == local.ActorNumber) return i;
            return local.ActorNumber - 1;
        }
    }

    /// <summary>A spawn point, or null when the level has none.</summary>
    public Transform? GetRandomSpawn() =>
        isCustomSpawn && customSpawnType == CustomSpawnEnum.SpawnByNumberPlayer ? GetTeamPlayerSpawn() : Pick(Spawns);

    public Transform? GetTeamPlayerSpawn()
    {
        if (!GameNetwork.InRoom) return Pick(Spawns);
        if (Spawns.Length == 0) return null;
        return Spawns[Math.Clamp(PlayerNumberInRoom, 0, Spawns.Length - 1)];
    }

    public Transform? GetRandomStartSpawn() => Pick(StartSpawn);

    /// <summary>
    /// Creates the networked body from <paramref name="templateName"/> at a spawn point. False, with no
    /// instance, when it could not be created or carries no movement controller.
    /// </summary>
    public bool SpawnPlayer(string templateName, NetPlayer? player, out PlayerMovementController? playerInstance)
    {
        playerInstance = null;
        var spawn = GetRandomSpawn();
        var go = GameNetwork.Instantiate(templateName, spawn?.Position ?? System.Numerics.Vector3.Zero, spawn?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (go is null)
        {
            World.Log.Warning("SpawnPlayer: could not create " + templateName);
            return false;
        }
        playerInstance = go.GetComponent<PlayerMovementController>();
        return playerInstance is not null;
    }

    private Transform? Pick(Transform[] points) => points.Length == 0 ? null : points[World.Rng.Range(0, points.Length)];
}
