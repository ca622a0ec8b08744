using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Ads;
using Brindle.Game.Hud;
using Brindle.Game.Util;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// The level's round timer: runs the phases Starting, Playing and FinishRound on every client from the room's
/// shared start time "sT", shows the remaining time and, on the master client, writes the next phase and the
/// next level. Times are seconds of server time as 32-bit floats. Starts disabled; the level manager enables it
/// once the local player is placed. One per scene (<see cref="Instance"/>).
/// </summary>
public sealed class TimeManager : Behaviour
{
    /// <summary>The "cL" value that sends everyone to the winner room.</summary>
    public const byte WinnerRoomId = 200;

    public GameConstants.GameLevels gameLevels;
    public MapLevel currentLVL;
    public ModeManager? m_ModeManager;
    public Text? text_timer;
    public Text? text_PlayerCount;
    public float TimeToWaitPlayer = 30f;
    public float Round_Time = 60f;
    public float FinishTime = 8f;
    public bool startTimer;
    public float startTime;
    // The name is kept as the game's design spells it.
    public Dictionary<string, object?> CustomeValue = new();
    public bool IsEnd;
    public bool IsFinish;
    public bool isGameOver;
    public string remainingTimeString = "";
    public float remainingTime;
    public float TimeEditor;
    public string _timeName = "";
    public bool isAudioPlay;
    public bool isAudioPlayStart;

    public static TimeManager? Instance => World.CurrentOrNull?.Services.Get<TimeManager>();

    /// <summary>Remaining play time over the play length, clamped to 0..1 (0 when the play length is 0).</summary>
    public float NormalizedTime
    {
        get
        {
            float v = Round_Time == 0f ? 0f : Math.Clamp(remainingTime / Round_Time, 0f, 1f);
            TimeEditor = v;
            return v;
        }
    }

    private static float ServerTime => (float)GameNetwork.Time;

    private static MatchState State
    {
        get => BaseManager.Instance?.GameMatchState ?? MatchState.Starting;
        set
        {
            if (BaseManager.Instance is { } manager) manager.GameMatchState = value;
        }
    }

    public override void Awake()
    {
        World.Services.Set(this);
        remainingTime = Round_Time;
    }

    public override void OnEnable() => text_PlayerCount?.GameObject.SetActive(true);

    public override void Start()
    {
        GetCurrentLevel();
        World.Log.Info("BaseManager.Instance.GameMatchState " + State);
        if (State == MatchState.Winner)
        {
            Enabled = false;
            return;
        }
        var room = GameNetwork.CurrentRoom;
        if (room is not null && room.CustomProperties.GetValueOrDefault(RoomProperty.StartTime) is float shared && !GameNetwork.IsMasterClient)
        {
            startTime = shared;
        }
        else
        {
            startTime = ServerTime;
            WriteStartTime();
            room.SetGameMode((byte)MatchState.Starting);
        }
        startTimer = true;
        UpdateTextPlayerCount();
        BaseStaticManager.Instance?.LogicPlayerDead();
        if (PlayerCanvas.Instance is { } canvas && canvas.text_Timer is { } label)
        {
            text_timer = label;
            label.GameObject.SetActive(true);
        }
        if (State == MatchState.Starting && currentLVL == MapLevel.Starting && remainingTime >= 6f)
        {
            AdMediationManager.ShowBannerBottom();
            AdMediationScript.ShowBannerBottom();
        }
    }

    public override void Update()
    {
        if (!GameNetwork.IsConnected || !GameNetwork.InRoom) return;
        if (BaseStaticManager.Instance is { isGameOver: true })
        {
            World.Log.Info("isGameOver");
            SetLabel("Game Over");
            if (!isGameOver)
            {
                isGameOver = true;
                m_ModeManager?.GameOver();
            }
            return;
        }
        if (!startTimer || IsFinish) return;
        TimeLogic();
        if (remainingTime <= 0.001f)
        {
            SetLabel("0:00");
            switch (State)
            {
                case MatchState.Starting:
                    EndWaitToPlayer();
                    break;
                case MatchState.Playing when !IsEnd:
                    EndPlaying();
                    break;
                case MatchState.FinishRound when !IsFinish && GameNetwork.IsMasterClient:
                    IsFinish = true;
                    ChangeLevel();
                    break;
            }
        }
    }

    private bool InRoomLevel => gameLevels == GameConstants.GameLevels.Level_1_Room;

    private bool InListedLevel => currentLVL != MapLevel.Starting && currentLVL != MapLevel.Finish;

    private void TimeLogic()
    {
        float elapsed = ServerTime - startTime;
        if (State == MatchState.Starting)
        {
            _timeName = InRoomLevel ? "Wait " : "Start ";
            remainingTime = TimeToWaitPlayer - elapsed;
            remainingTimeString = _timeName + TextFormatHelper.FormatTime(remainingTime);
            if (InListedLevel && remainingTime <= 1f && !isAudioPlayStart)
            {
                isAudioPlayStart = true;
                BaseStaticManager.Instance?.AudioStartPlaying();
            }
        }
        if (State == MatchState.Playing)
        {
            _timeName = InRoomLevel ? "Start " : "";
            remainingTime = Round_Time - elapsed;
            remainingTimeString = _timeName + TextFormatHelper.FormatTime(remainingTime);
            if (InListedLevel && remainingTime <= 1f && !isAudioPlay)
            {
                isAudioPlay = true;
                BaseStaticManager.Instance?.Invoke(nameof(BaseStaticManager.AudioEndPlaying), 1f);
            }
        }
        if (State == MatchState.FinishRound)
        {
            _timeName = "End ";
            remainingTime = FinishTime - elapsed;
            remainingTimeString = _timeName + TextFormatHelper.FormatTime(remainingTime);
        }
        SetLabel(remainingTimeString);
        if (!isAudioPlay && remainingTime <= 5f && State == MatchState.Playing && currentLVL == MapLevel.Starting)
        {
            isAudioPlay = true;
            StopCoroutine(nameof(IEAudioPlay));
            StartCoroutine(nameof(IEAudioPlay));
        }
    }

    /// <summary>The room level's spoken count-in: one tick a second, then the end cue.</summary>
    private IEnumerator IEAudioPlay()
    {
        int count = (int)remainingTime - 1;
        if (remainingTime >= 5f) remainingTime = 5f;
        for (int i = 0; i < count; i++)
        {
            BaseStaticManager.Instance?.Play5SecAudio();
            yield return new WaitForSeconds(1f);
        }
        BaseStaticManager.Instance?.AudioEndStart();
    }

    private void SetLabel(string text)
    {
        remainingTimeString = text;
        if (text_timer is not null) text_timer.Value = text;
    }

    private void WriteStartTime()
    {
        CustomeValue.Clear();
        CustomeValue[RoomProperty.StartTime] = startTime;
        GameNetwork.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?>(CustomeValue));
    }

    public void UpdateTextPlayerCount()
    {
        if (text_PlayerCount is not null && GameNetwork.CurrentRoom is { } room)
            text_PlayerCount.Value = room.PlayerCount + "/" + room.MaxPlayers;
        GameUI.Instance?.OnStart();
    }

    /// <summary>
    /// Position of the active scene in the room's level list (1-based, the last match wins), or 0. Unfilled
    /// entries (0) are skipped: 0 is also the room level's ID, which is never part of the list.
    /// </summary>
    public void GetCurrentLevel()
    {
        var levels = GameNetwork.CurrentRoom.GetAllLevel();
        var catalogue = BaseManager.Instance?.m_ScensDatap;
        string active = GameConstants.GetScenName();
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] == 0) continue;
            if (catalogue?.GetSnenByID(levels[i]) is { } entry && entry.nameScene == active) currentLVL = (MapLevel)(i + 1);
        }
    }

    /// <summary>Ends the Starting phase (every client whose wait runs out; the master also from the ready vote).</summary>
    public void EndWaitToPlayer()
    {
        State = MatchState.Playing;
        if (GameNetwork.IsMasterClient)
        {
            startTime = ServerTime;
            WriteStartTime();
            GameNetwork.CurrentRoom.SetGameMode((byte)MatchState.Playing);
        }
        remainingTime = Round_Time;
        m_ModeManager?.StartGame();
        if (currentLVL == MapLevel.Starting) GameNetwork.CurrentRoom?.SetOpen(false);
    }

    /// <summary>Ends the Playing phase (every client whose play time runs out; the master also from the knife-battle rule).</summary>
    public void EndPlaying()
    {
        State = MatchState.FinishRound;
        if (!GameNetwork.IsMasterClient) return;
        IsEnd = true;
        startTime = ServerTime;
        WriteStartTime();
        GameNetwork.CurrentRoom.SetGameMode((byte)MatchState.FinishRound);
        m_ModeManager?.EndGame();
    }

    /// <summary>
    /// On the master client: moves the room to the next level of "lP", or to the winner room (200) after the
    /// fifth position or when the list has no further filled entry.
    /// </summary>
    public void ChangeLevel()
    {
        var room = GameNetwork.CurrentRoom;
        var levels = room.GetAllLevel();
        World.Log.Info("CHANGELEVEL");
        for (int i = 0; i < levels.Length; i++) World.Log.Info("nUMBER : " + i + " : " + levels[i]);
        room.SetGameMode((byte)MatchState.Starting);
        int position = (int)currentLVL;
        if (position == 0 && room is { IsOpen: true }) room.SetOpen(false);
        byte next = position < levels.Length ? levels[position] : (byte)0;
        room.SetCurrentLevel(position >= 5 || next == 0 ? WinnerRoomId : next);
        World.Log.Info("ThisEnableTrue");
        Enabled = false;
    }

    public void SetStarTime(float time) => startTime = time;
}
