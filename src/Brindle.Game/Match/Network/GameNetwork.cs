using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Realtime;

namespace Brindle.Game.Match.Network;

/// <summary>
/// Static access to the current World's multiplayer session, for game code. Reads are safe outside a room
/// (false, null, empty or 0); operations that need a room log and do nothing.
/// </summary>
public static class GameNetwork
{
    public static NetworkSession Session => NetworkSession.Of(World.Current);

    public static RealtimeClient? Client => Session.Client;

    public static bool IsConnected => Session.IsConnected;

    /// <summary>Connected and ready for room operations (not joining or leaving).</summary>
    public static bool IsConnectedAndReady => Client is { State: ClientState.Connected or ClientState.InRoom };

    public static bool InRoom => Session.InRoom;

    public static bool InLobby => Client?.InLobby ?? false;

    /// <summary>The service's own offline mode; always off in this game.</summary>
    public static bool OfflineMode => false;

    public static bool IsMasterClient => Session.IsMasterClient;

    public static NetPlayer? LocalPlayer => Session.LocalPlayer;

    public static NetPlayer? MasterClient => Client?.MasterClient;

    public static Room? CurrentRoom => Client?.CurrentRoom;

    public static IReadOnlyList<NetPlayer> PlayerList => Client?.PlayerList ?? Array.Empty<NetPlayer>();

    public static IReadOnlyList<NetPlayer> PlayerListOthers => Client?.PlayerListOthers ?? Array.Empty<NetPlayer>();

    public static string NickName
    {
        get => Session.NickName;
        set => Session.NickName = value;
    }

    /// <summary>The service's clock in seconds, the same on every client of the room.</summary>
    public static double Time => Client?.ServerTime ?? 0;

    /// <summary>The round-trip time to the service in milliseconds.</summary>
    public static int GetPing() => Client?.RoundTripTime ?? 0;

    public static LobbyCounts Counts => Client?.Counts ?? default;

    public static bool ConnectUsingSettings() => Session.ConnectUsingSettings();

    public static void Disconnect() => Session.Disconnect();

    public static bool JoinLobby() => Client?.JoinLobby() ?? false;

    public static bool CreateRoom(string? name, RoomOptions options) => Client?.CreateRoom(name, options) ?? false;

    public static bool JoinRoom(string name) => Client?.JoinRoom(name) ?? false;

    public static bool JoinRandomRoom() => Client?.JoinRandomRoom() ?? false;

    public static bool LeaveRoom() => Client?.LeaveRoom() ?? false;

    public static bool SetMasterClient(NetPlayer player) => Client?.SetMasterClient(player) ?? false;

    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null) =>
        Session.Instantiate(template, position, rotation, data);

    public static GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null) =>
        Session.InstantiateRoomObject(template, position, rotation, data);

    public static void Destroy(GameObject? target) => Session.Destroy(target);

    /// <summary>Loads a scene on this client only.</summary>
    public static void LoadLevel(string sceneName) => World.Current.LoadScene(sceneName);
}
