using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Scenes;
using Brindle.Realtime;

namespace Brindle.Game.Menu;

/// <summary>
/// The menu's connection component: connects to the multiplayer service with the application version of the
/// mode being entered (mini-game clients "1.0", free-play clients "f1.0", so the two never meet), publishes the
/// player's starting properties, joins the lobby, and once a room is joined loads the room level or the chosen
/// free-play map. One per menu scene (<see cref="Instance"/>); main thread only.
/// </summary>
public sealed class MainMenu : NetworkBehaviour
{
    /// <summary>Window numbers of the menu.</summary>
    public const int MenuWindow = 1, LobbyWindow = 2, ConnectingWindow = 6, AccountWindow = 13;

    public string GameVersion = GameHost.GameServices.MiniGameVersion;
    public string ServerHost = "usw";
    public RealtimeLogLevel LogLevelType = RealtimeLogLevel.Debug;
    public MainMenuUI? m_MainMenuUI;
    public CreateGame? m_CreateGame;
    public bool WaitForConnectToNew;

    /// <summary>Quick play as soon as the lobby is joined: the menu's one-press play buttons.</summary>
    public bool quickPlayOnLobby;

    public static MainMenu? Instance => World.CurrentOrNull?.Services.Get<MainMenu>();

    public override void Awake() => World.Services.Set(this);

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<MainMenu>(), this)) World.Services.Remove(this);
    }

    /// <summary>A connect button: 0 mini-game, 1 free play. Does nothing while connected.</summary>
    public void OnConnecToServiceMode(int numberMode)
    {
        if (!GameNetwork.IsConnected && !Connecting) Connect(numberMode);
    }

    public void ConnectToService()
    {
        if (!GameNetwork.IsConnected && !Connecting) Connect(0);
    }

    /// <summary>A connection attempt is under way (not yet connected).</summary>
    public static bool Connecting => GameNetwork.Client is { State: ClientState.Connecting };

    /// <summary>
    /// Connects with the version of <paramref name="numberMode"/> (0 mini-game, 1 free play; other values keep the
    /// current mode and version). Refused without an application id, and silently for a banned account.
    /// </summary>
    public void Connect(int numberMode = 0)
    {
        var session = NetworkSession.Of(World);
        if (string.IsNullOrEmpty(session.Settings.Client.AppId))
        {
            World.Log.Warning("You need your appID, read the documentation for more info!");
            return;
        }
        if (World.LocalPreferences.GetBool(GameConstants.BANNED))
        {
            World.Log.Info("Connect refused: the account is banned");
            return;
        }
        string version = session.Settings.Client.AppVersion;
        if (numberMode == 1)
        {
            if (m_CreateGame is not null)
            {
                m_CreateGame.currentMode = GameConstants.GameMode.FreeMode;
                m_CreateGame.SetMapOnStart();
            }
            version = FreePlayVersion(GameVersion);
        }
        else if (numberMode == 0)
        {
            if (m_CreateGame is not null) m_CreateGame.currentMode = GameConstants.GameMode.MiniGame;
            version = GameVersion;
        }
        var old = session.Settings.Client;
        session.Settings.Client = new ClientSettings { AppId = old.AppId, AppVersion = version, Region = ServerHost, PingIntervalSeconds = old.PingIntervalSeconds };
        World.Log.Info("Connecting with version " + version);
        if (!session.ConnectUsingSettings())
        {
            m_MainMenuUI?.ShowNotice("The match server is not set up, so matches are closed. Restart the game to try again.");
            return;
        }
        m_MainMenuUI?.ChangeWindow(ConnectingWindow);
    }

    /// <summary>The application version of free-play clients.</summary>
    public static string FreePlayVersion(string gameVersion) => "f" + gameVersion;

    /// <summary>The menu's play button: applies the name, then connects in <paramref name="numberMode"/> and quick-plays once in the lobby.</summary>
    public void PlayNow(int numberMode)
    {
        if (GameNetwork.InRoom) return;
        quickPlayOnLobby = true;
        if (GameNetwork.InLobby && m_CreateGame is not null)
        {
            m_CreateGame.QuickPlay();
            return;
        }
        OnConnecToServiceMode(numberMode);
    }

    public override void OnConnectedToMaster()
    {
        World.Log.Info("OnConnectedToMaster");
        GameNetwork.JoinLobby();
        var me = GameNetwork.LocalPlayer;
        int skin = World.LocalPreferences.HasKey("PlayerSkin") ? World.LocalPreferences.GetInt("PlayerSkin") : 1;
        me.SetPlayerSkin((byte)Math.Clamp(skin, 0, 255));
        me.SetPlayerDead(false);
        me.SetPlayerReady(false);
    }

    public override void OnJoinedLobby()
    {
        m_MainMenuUI?.OnShowInterstetialWhenConnectToLobby();
        m_CreateGame?.OnJoinedLobby();
        if (!quickPlayOnLobby || m_CreateGame is null) return;
        quickPlayOnLobby = false;
        m_CreateGame.QuickPlay();
    }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => m_CreateGame?.OnRoomListUpdate(roomList);

    public override void OnLobbyStatisticsUpdate(LobbyCounts counts) => m_CreateGame?.ShowCounts(counts);

    public override void OnJoinRandomFailed(ErrorCode code, string message) => m_CreateGame?.OnJoinRandomFailed();

    public override void OnCreateRoomFailed(ErrorCode code, string message) => m_CreateGame?.OnCreateRoomFailed(code, message);

    public override void OnJoinRoomFailed(ErrorCode code, string message)
    {
        World.Log.Info("OnJoinRoomFailed - " + message);
        m_MainMenuUI?.ShowNotice("That room could not be joined (it is full, closed or gone). Pick another room or press Quick play.");
        m_MainMenuUI?.ChangeWindow(LobbyWindow);
    }

    public override void OnJoinedRoom()
    {
        World.Log.Info("OnJoinedRoom");
        if (GameNetwork.NickName.Length > MainMenuUI.MaxNameLength) GameNetwork.NickName = "PlayerHack" + World.Rng.Range(1, 100_000_000);
        m_MainMenuUI?.ChangeWindow(ConnectingWindow);
        AdMediationManager.OnCasheInterstitial();
        AdMediationScript.OnCasheInterstitial();
        if (m_CreateGame is { currentMode: GameConstants.GameMode.FreeMode } create) create.OnJoinToRoom();
        else GameNetwork.LoadLevel(MatchScenes.RoomLevel);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        World.Log.Info("OnDisconnected " + cause);
        m_MainMenuUI?.ChangeWindow(MenuWindow);
        if (Notice(cause) is { } text) m_MainMenuUI?.ShowNotice(text);
        if (!WaitForConnectToNew) return;
        WaitForConnectToNew = false;
        ConnectToService();
    }

    /// <summary>What the player reads when the connection to the match server ends, or null when they asked for it.</summary>
    public static string? Notice(DisconnectCause cause) => cause switch
    {
        DisconnectCause.None or DisconnectCause.ClientDisconnect => null,
        DisconnectCause.ConnectionFailed or DisconnectCause.HandshakeTimeout => "The match server can't be reached. Check that it is running, then press Play again.",
        DisconnectCause.UnsupportedVersion => "This game is older than the match server. Update the game to play online.",
        DisconnectCause.ServerFull => "The match server is full. Try again in a minute.",
        DisconnectCause.ServerShutdown => "The match server shut down. Press Play to connect again.",
        _ => "The connection to the match server was lost (" + cause + "). Press Play to connect again.",
    };
}
