using Brindle.Engine.Core;
using Brindle.Game.Hud;
using Brindle.Realtime;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// The level manager, one per level scene (<see cref="Instance"/>): places the local player, makes sure the
/// match registry and the player's interface exist, and hands over to the round timer and the mode manager.
/// A scene started without a connection joins or creates a test room by itself. Also receives the room's chat.
/// </summary>
public sealed class BaseManager : NetworkBehaviour
{
    /// <summary>The local body's template.</summary>
    public const string playerNetworkTest = "Player_Network_Test";

    /// <summary>The level manager's fixed view number (target of the chat call).</summary>
    public const int ViewId = 10;

    /// <summary>The seats of the test room a level started without a connection creates.</summary>
    public const int TestRoomMaxPlayers = 10;

    public GameConstants.GameMode GameMode = GameConstants.GameMode.MiniGame;
    public AllScensData? m_ScensDatap;
    public MatchState GameMatchState = MatchState.Starting;
    public string roomName = "testRoom";
    public SpawnManager? spawnManager;
    public bool autoConnect = true;
    public ModeManager? m_ModeManager;
    public TimeManager? m_TimeManager;
    public PlayerMovementController? LocalPlayerInstance;
    public GameObject? ModeCameraAndUI_object;

    private ErrorCode _lastJoinFailure;

    public static BaseManager? Instance => World.CurrentOrNull?.Services.Get<BaseManager>();

    /// <summary>The local player's 1-based place in the room list.</summary>
    public int GetPlayerNumber => SpawnManager.PlayerNumberInRoom + 1;

    public override void Awake() => World.Services.Set(this);

    public override void Start()
    {
        if (!GameNetwork.IsConnected && autoConnect)
        {
            if (string.IsNullOrEmpty(GameNetwork.NickName)) GameNetwork.NickName = "Player" + World.Rng.Range(1, 1000);
            GameNetwork.LocalPlayer.SetPlayerSkin(3);
            ConnectToService();
        }
        else if (GameNetwork.InRoom && !GameNetwork.OfflineMode)
        {
            SpawnLocalPlayer();
        }

        if (m_TimeManager is { gameLevels: GameConstants.GameLevels.Winner_Room })
        {
            PlayerCanvas.Instance?.GameObject.SetActive(false);
        }
        else if (PlayerCanvas.Instance is null)
        {
            World.Instantiate(PlayerCanvas.TemplateName, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
    }

    public void ConnectToService() => GameNetwork.ConnectUsingSettings();

    public void TryJoinToTestRoom() => GameNetwork.JoinRoom(roomName);

    public void CreateTestRoom()
    {
        var options = new Dictionary<string, object?> { [RoomProperty.GameMode] = (byte)GameMode };
        if (GameMode == GameConstants.GameMode.MiniGame)
        {
            var levels = new byte[5];
            m_ScensDatap?.SetAllLevel1(ref levels, World.Rng);
            options[RoomProperty.AllLevelProperty] = levels;
            options[RoomProperty.CurrentLevel] = m_ScensDatap?.GetSnesIDByName(GameConstants.GetScenName()) ?? (byte)0;
        }
        GameNetwork.CreateRoom(roomName, new RoomOptions { MaxPlayers = TestRoomMaxPlayers, IsVisible = false, CustomProperties = options });
    }

    public void SpawnLocalPlayer()
    {
        if (BaseStaticManager.Instance is null)
            GameNetwork.InstantiateRoomObject(BaseStaticManager.TemplateName, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

        if (!GameNetwork.LocalPlayer.GetPlayerDead())
        {
            if (!ReplaceExistingBody())
                spawnManager?.SpawnPlayer(playerNetworkTest, GameNetwork.LocalPlayer, out LocalPlayerInstance);
        }

        if (GameMode != GameConstants.GameMode.MiniGame) return;
        if (GameMatchState != MatchState.Winner)
        {
            if (m_TimeManager is not null) m_TimeManager.Enabled = true;
            m_ModeManager?.OnStartData();
        }
        else
        {
            m_ModeManager?.OnStartOthersEffect();
        }
    }

    /// <summary>Moves the body that survived the last scene to a spawn point; false when there is none.</summary>
    private bool ReplaceExistingBody()
    {
        if (PlayerSetup.Instance is not { } body) return false;
        if (spawnManager?.GetRandomSpawn() is { } spawn)
        {
            body.Transform.Position = spawn.Position;
            body.Transform.Rotation = spawn.Rotation;
            if (body.GetComponent<Brindle.Engine.Physics.Rigidbody>() is { } rb)
            {
                rb.Position = spawn.Position;
                rb.Rotation = spawn.Rotation;
                rb.Velocity = System.Numerics.Vector3.Zero;
            }
        }
        body.m_PlayerMovementController?.SetCameraController();
        body.ChangeItemInHand(0);
        return true;
    }

    /// <summary>Chat call from another client: shows the line with the sender's nickname.</summary>
    public void MessageMain(byte playerActorNumber, string textM)
    {
        var canvas = PlayerCanvas.Instance;
        if (BaseStaticManager.Instance?.GetPlayerNetwrok(playerActorNumber) is { } body)
        {
            canvas?.ChatMessage(body.networkView?.Owner?.NickName ?? "", textM);
            body.MessageMain(textM);
            return;
        }
        string name = "";
        foreach (var p in GameNetwork.PlayerList)
        {
            if (p.ActorNumber == playerActorNumber)
            {
                name = p.NickName;
                break;
            }
        }
        canvas?.ChatMessage(name, textM);
    }

    public override void OnConnectedToMaster()
    {
        World.Log.Info("OnConnectedToMaster");
        TryJoinToTestRoom();
    }

    public override void OnJoinedLobby() => World.Log.Info("OnJoinedLobby");

    public override void OnJoinRandomFailed(ErrorCode code, string message) => World.Log.Info("OnJoinRandomFailed");

    public override void OnJoinRoomFailed(ErrorCode code, string message)
    {
        _lastJoinFailure = code;
        World.Log.Info("OnJoinRoomFailed - " + message);
        if (autoConnect) CreateTestRoom();
    }

    public override void OnCreateRoomFailed(ErrorCode code, string message)
    {
        World.Log.Info("OnCreateRoomFailed - " + message);
        // Several clients starting together all fail to join and all try to create the test room; the
        // ones that lose that race join the winner's room instead of staying out of it. A room that was
        // full when joined stays full to a retry: that client stays out, and says so once.
        if (!autoConnect || code != ErrorCode.RoomNameTaken) return;
        if (_lastJoinFailure == ErrorCode.RoomFull)
            World.Log.Warning($"The test room \"{roomName}\" is full; not joining it");
        else
            Invoke(nameof(TryJoinToTestRoom), 0.25f);
    }

    public override void OnJoinedRoom() => SpawnLocalPlayer();
}
