/*
 * Connects a test scene to the service, gets it into a fixed room and turns the room's start
 * signal into calls on the scene's mode. Connection callbacks form a chain: connected leads to a
 * join, and a failed join leads to creating the room. After that, control runs through the room
 * properties: an end signal makes the master write a restart, the restart runs two coroutines in
 * turn, and the second writes the next start. The mode itself is reached only through these
 * signals.
 */
using System.Collections;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Realtime;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// The test-scene manager: joins or creates "testRoom" and drives its mode from the room's start signal
/// "stG" (1 start, 2 restart, 3 end). One per scene (<see cref="Instance"/>).
/// </summary>
public sealed class GameManager : NetworkBehaviour
{
    public const string TestRoomName = "testRoom";

    public SpawnManager? spawnManager;
    public bool autoConnect = true;
    public bool autoStartGameMode = true;
    public ModeBase? gameMode;
    public PlayerMovementController? LocalPlayerInstance;
    public Health? playerHealthInstance;
    public Template? playerPrefab;

    public static GameManager? Instance => World.CurrentOrNull?.Services.Get<GameManager>();

    public int GetPlayerNumber => SpawnManager.PlayerNumberInRoom + 1;

    public override void Awake() => World.Services.Set(this);

    public override void Start()
    {
        if (!GameNetwork.IsConnected && autoConnect) ConnectToService();
    }

    public void ConnectToService() => GameNetwork.ConnectUsingSettings();

    /// <summary>
    /// A body that is unset or compares equal to null gives the zero vector, so callers can't tell
    /// that case from a body standing at the origin.
    /// </summary>
    public Vector3 GetPlayerPosition() => LocalPlayerInstance is { } body && body != null ? body.Transform.Position : Vector3.Zero;

    public float GetPlayerSpeed() => LocalPlayerInstance is { } body && body != null ? body.GetSpeed() : 0f;

    /// <summary>
    /// A missing health is logged as an error but still returned, so the caller has to handle null.
    /// </summary>
    public Health? GetPlayerHealth()
    {
        if (playerHealthInstance is null || playerHealthInstance == null) World.Log.Error("PlayerHealthInstance doesn`t exist");
        return playerHealthInstance;
    }

    public override void OnConnectedToMaster()
    {
        World.Log.Info("OnConnectedToMaster");
        GameNetwork.JoinRoom(TestRoomName);
    }

    public override void OnJoinRoomFailed(ErrorCode code, string message)
    {
        World.Log.Info("OnJoinRoomFailed - " + message);
        // Any failure code leads to creation, not just a missing room; with autoConnect off the
        // client stays out.
        if (!autoConnect) return;
        GameNetwork.CreateRoom(TestRoomName, new RoomOptions { MaxPlayers = 30, IsVisible = false, IsOpen = true });
        World.Log.Info("Creating TestRoom");
    }

    public override void OnCreateRoomFailed(ErrorCode code, string message) => World.Log.Info("OnCreateRoomFailed - " + message);

    public override void OnJoinedRoom() => World.Log.Info("OnJoinedRoom. RoomName - " + GameNetwork.CurrentRoom?.Name);

    public override void OnCreatedRoom() => World.Log.Info("OnCreatedRoom");

    public override void OnJoinedLobby() => World.Log.Info("OnJoinedLobby");

    public override void OnJoinRandomFailed(ErrorCode code, string message) => World.Log.Info("OnJoinRandomFailed");

    public override void OnDisconnected(DisconnectCause cause) => World.Log.Info(string.Format("OnDisconnected Cause-{0}", cause));

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties)
    {
        // The value must be a boxed byte: an int 1 under the same key is ignored, as are updates
        // that don't carry the key.
        if (!changedProperties.TryGetValue(NetConstants.START_GAME_KEY, out var raw) || raw is not byte code) return;
        switch (code)
        {
            case NetConstants.GAME_START:
                gameMode?.OnStartGame();
                World.Log.Info("StartGame");
                break;
            case NetConstants.GAME_RESTART:
                StartCoroutine(nameof(IERestartGame));
                break;
            case NetConstants.GAME_END:
                gameMode?.OnEndGame();
                World.Log.Info("END Game");
                // Only the master writes the follow-up signal, so clients don't each write their
                // own.
                if (GameNetwork.IsMasterClient) GameNetwork.CurrentRoom.StartGame(NetConstants.GAME_RESTART);
                break;
        }
    }

    private IEnumerator IERestartGame()
    {
        World.Log.Info("RestartGame");
        yield return new WaitForSeconds(7.5f);
        // Together with the wait above, the mode restarts 12.5 s after the signal; on a master the
        // start is written 8 s later, at about 20.5 s.
        yield return new WaitForSeconds(5f);
        gameMode?.OnRestartGame();
        StartCoroutine(nameof(IEStartGame));
    }

    /// <summary>
    /// Clients without the master role idle here frame by frame, and one that gains the role goes
    /// on to write the start.
    /// </summary>
    private IEnumerator IEStartGame()
    {
        while (!GameNetwork.IsMasterClient) yield return null;
        yield return new WaitForSeconds(8f);
        GameNetwork.CurrentRoom.StartGame(NetConstants.GAME_START);
    }
}
