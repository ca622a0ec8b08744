using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Hud;
using Brindle.Realtime;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// The persistent match registry: one per room (a room object the master client creates), kept on every
/// client across level scenes until it leaves the match. Maps actor numbers to bodies, counts ready, live and
/// dead players from the player properties, decides game over, runs the ready vote and the master watchdog,
/// plays the match's timer sounds and takes the client to the menu when the connection ends.
/// Main thread only; one per World (<see cref="Instance"/>).
/// </summary>
public sealed class BaseStaticManager : NetworkBehaviour, INetworkObservable
{
    /// <summary>The room object's template.</summary>
    public const string TemplateName = "---ManagerStatic---";

    /// <summary>The registry's fixed view number, the same on every client.</summary>
    public const int RegistryViewId = 990;

    /// <summary>Seconds of silence from the registry's owner after which a master switch is asked for.</summary>
    public const float MasterSilenceLimit = 3f;

    /// <summary>Seconds during which a further switch is not asked for.</summary>
    public const float MasterSwitchPause = 1.25f;

    public bool isGameOver;
    public bool isDead;
    public float syncTimeMaster;
    public bool changeNewMasterClient;
    public bool isVoteReady;
    public SoundScriptable m_AudioData = new();
    public AudioSource? audioSource;
    public Dictionary<int, PlayerSetup> playerList = new();

    public static BaseStaticManager? Instance => World.CurrentOrNull?.Services.Get<BaseStaticManager>();

    public override void Awake()
    {
        if (World.Services.Get<BaseStaticManager>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
        if (networkView is { } view) view.ViewID = RegistryViewId;
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Registers a body under its owner's actor number; a second body for the same number is refused with an error.</summary>
    public void AddPlayer(int actorID, PlayerSetup player)
    {
        if (!playerList.TryAdd(actorID, player))
            World.Log.Error("AddPlayer: actor " + actorID + " is registered already");
    }

    public void RemovePlayer(int actorID) => playerList.Remove(actorID);

    // The name is kept as the game's design spells it.
    public PlayerSetup? GetPlayerNetwrok(int actorID) =>
        playerList.TryGetValue(actorID, out var body) && body != null ? body : null;

    public int GetPlayerReady() => GameNetwork.PlayerList.Count(p => p.GetPlayerReady());

    /// <summary>The ready vote: more than 5 players and at least 60 % of them (rounded) ready.</summary>
    public bool GetReadyBool(int countReady)
    {
        int count = GameNetwork.CurrentRoom?.PlayerCount ?? 0;
        return count > 5 && countReady >= ReadyThreshold(count);
    }

    /// <summary>Ready players needed in a room of <paramref name="playerCount"/>: 60 % rounded to the nearest whole number.</summary>
    public static int ReadyThreshold(int playerCount) => (playerCount * 60 + 50) / 100;

    public int GetCountLivePlayer() => GameNetwork.PlayerList.Count(p => !p.GetPlayerDead());

    public void LogicPlayerDead()
    {
        var players = GameNetwork.PlayerList;
        int n = GameNetwork.CurrentRoom?.PlayerCount ?? 0;
        int dead = 0, live = 0;
        foreach (var p in players)
        {
            if (p.GetPlayerDead()) dead++;
            else live++;
        }
        SetUIDeadAndLive(live, dead);
        CheckKnifeBattleOnCountPlayer(live);
        if (n > 0 && n == dead)
        {
            isGameOver = true;
            PlayerCanvas.Instance?.GameOver_obj?.SetActive(true);
        }
    }

    public void LogicPlayerReady()
    {
        int k = GetPlayerReady();
        bool ready = GetReadyBool(k);
        if (ready)
        {
            World.Log.Info("ReadyToPlayer");
            if (GameNetwork.IsMasterClient && !isVoteReady)
            {
                isVoteReady = true;
                TimeManager.Instance?.EndWaitToPlayer();
            }
        }
        GameUI.Instance?.SetPlayerCountReady(k, ready);
    }

    public void SetUIDeadAndLive(int countPlayerLive, int countPlayerDead)
    {
        if (PlayerCanvas.Instance is not { } canvas) return;
        canvas.SetPlayerLiveCount(countPlayerLive);
        canvas.SetPlayerDeadCount(countPlayerDead);
    }

    /// <summary>In the knife battle the master ends the play phase once at most one player is alive.</summary>
    public void CheckKnifeBattleOnCountPlayer(int countPlayerLive)
    {
        var timer = TimeManager.Instance;
        if (countPlayerLive > 1 || timer is null || timer.gameLevels != GameConstants.GameLevels.Level_7_KnifeBattle || !GameNetwork.IsMasterClient) return;
        World.Log.Info("EndPlaying");
        if (BaseManager.Instance is { GameMatchState: MatchState.Playing }) timer.EndPlaying();
    }

    public void PlayerGameOverAndLeave() => Invoke(nameof(OnPlayerLeave), 5f);

    public void OnPlayerLeave()
    {
        World.Log.Info("OnPlayerLeaver");
        GameNetwork.Disconnect();
    }

    public void ResetChangeNewMasterClient() => changeNewMasterClient = false;

    public void AudioStartPlaying() => PlayOnce(m_AudioData.clipStartGame);

    public void AudioEndPlaying() => PlayOnce(m_AudioData.clipEndGame);

    public void Play5SecAudio() => PlayOnce(m_AudioData.clip5sec);

    public void AudioEndStart() => PlayOnce(m_AudioData.clipEndStart);

    /// <summary>Names of the sounds played, oldest first (the clips are asset data and may be missing).</summary>
    public List<string> PlayedSounds { get; } = new();

    private void PlayOnce(AudioClip? clip, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        PlayedSounds.Add(caller);
        if (clip is not null) audioSource?.PlayOneShot(clip);
    }

    public override void Update()
    {
        if (networkView is not { } view || view.IsMine)
        {
            syncTimeMaster = 0f;
            return;
        }
        syncTimeMaster += Time.DeltaTime;
        if (syncTimeMaster >= MasterSilenceLimit && !changeNewMasterClient)
        {
            if (GameNetwork.MasterClient?.GetNext() is { } next) GameNetwork.SetMasterClient(next);
            changeNewMasterClient = true;
            Invoke(nameof(ResetChangeNewMasterClient), MasterSwitchPause);
            World.Log.Info("ChangeMaster");
        }
    }

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting) stream.SendNext(syncTimeMaster);
        else syncTimeMaster = stream.ReceiveFloat();
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        World.Log.Info("PlayerEnter " + newPlayer.NickName);
        TimeManager.Instance?.UpdateTextPlayerCount();
        PlayerCanvas.Instance?.m_PlayerPanelUI?.UpdatePlayerList();
        PlayerCanvas.Instance?.PlayerConnectedMessage(newPlayer);
        LogicPlayerDead();
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        World.Log.Info("PlayerLeft " + otherPlayer.NickName);
        TimeManager.Instance?.UpdateTextPlayerCount();
        PlayerCanvas.Instance?.m_PlayerPanelUI?.UpdatePlayerList();
        PlayerCanvas.Instance?.PlayerDisconnectedMessage(otherPlayer);
        LogicPlayerDead();
    }

    public override void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, IReadOnlyDictionary<string, object?> changedProperties)
    {
        if (changedProperties.ContainsKey(GameConstants.PLAYER_DEAD)) LogicPlayerDead();
        if (changedProperties.TryGetValue(GameConstants.PLAYER_EXIT, out var exit)) World.Log.Info(targetPlayer.NickName + " : " + exit);
        if (changedProperties.ContainsKey(GameConstants.PLAYER_READY)) LogicPlayerReady();
    }

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        World.Log.Info("NewMasterClient Name : " + newMasterClient.NickName + " Nuber : " + newMasterClient);
        if (newMasterClient.IsLocal) networkView?.RequestOwnership();
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        World.Log.Info("OnDisconnected " + cause);
        AdMediationManager.ShowInterstitial();
        AdMediationScript.ShowInterstitial();
        if (PlayerCanvas.Instance is { } canvas) World.Destroy(canvas.GameObject);
        if (BaseManager.Instance is { } manager) World.Destroy(manager.GameObject);
        if (WorldCanvas.Instance is { } worldCanvas) World.Destroy(worldCanvas.GameObject);
        World.Destroy(GameObject);
        // The winner room leaves by loading the menu itself; a second load would build the menu twice.
        if (World.ActiveScene.Name != Brindle.Game.Scenes.MatchScenes.MainMenu) World.LoadScene(Brindle.Game.Scenes.MatchScenes.MainMenu);
    }
}
