using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Menu;

/// <summary>
/// The lobby's room screen: the choices for a new room (mode, free-play map and size, mini-game level picks, room
/// name), room creation with the room properties of the match, quick play, the room list kept in step with the
/// service's updates (one entry per open room) and the service's counts. Lives with the menu scene, so its flags
/// and lists start fresh after every match. Main thread only.
/// </summary>
public sealed class CreateGame : Behaviour
{
    /// <summary>Longest room name a player may give.</summary>
    public const int MaxRoomNameLength = 30;

    /// <summary>Players of a new mini-game room at most.</summary>
    public const int MiniGameRoomSize = 32;

    public AllScensData m_ScensDatap = LevelCatalogue.Create();
    public GameConstants.GameMode currentMode = GameConstants.GameMode.MiniGame;
    public bool isRandomJoin;
    public int m_GameModeInt;
    public int m_NumberMap;
    public int m_CurrentPlayersInRoom = 10;
    public Slider? slider_PlayerCount;
    public Text? text_PlayerCountCreate;
    public InputField? inputField_NameServer;
    public Image? image_Map;
    public Text? text_CountPlayers, text_CountPlayersPlay, text_CountPlayersInLobby, text_CountRooms;
    public InputField? text_NameRoom;

    /// <summary>Makes one room-list entry under the given parent.</summary>
    public Func<GameObject, RoomInfoUI>? RoomEntryTemplate;

    public GameObject? _contentList;
    public List<RoomInfoUI> _listings = new();
    public bool isCreate;
    public GameObject? ContentSingleSpawn;

    /// <summary>Makes one map button under the given parent: child 0 the icon image, child 1 the caption text.</summary>
    public Func<GameObject, InfoMapUI>? SingleMapTemplate;

    public LevelInfoCreate m_FirstMapInfo = new(1), m_SecondMapInfo = new(2), m_ThirdMapInfo = new(3), m_FourMapInfo = new(4);
    public List<GameObject> mapSpawnList = new();

    /// <summary>The free-play map buttons made last (one of them carries the mark).</summary>
    public List<InfoMapUI> FreeMapButtons { get; } = new();

    private LevelInfoCreate[] Positions => [m_FirstMapInfo, m_SecondMapInfo, m_ThirdMapInfo, m_FourMapInfo];

    /// <summary>Free play only: the default map 50, the room size from the slider, and the map's icon.</summary>
    public void SetMapOnStart()
    {
        if (currentMode != GameConstants.GameMode.FreeMode) return;
        m_NumberMap = LevelCatalogue.FreePlayMapId;
        if (slider_PlayerCount is not null) m_CurrentPlayersInRoom = (int)slider_PlayerCount.Value;
        if (image_Map is not null) image_Map.Sprite = m_ScensDatap.GetSnenByID(LevelCatalogue.FreePlayMapId)?.mapIcon;
    }

    /// <summary>Creates a room of the current mode; a second request from this screen is refused with "IsCReate".</summary>
    public void CreateRoom(bool isModified = false)
    {
        if (isCreate)
        {
            World.Log.Info("IsCReate");
            return;
        }
        string name = RandomRoomName();
        var properties = new Dictionary<string, object?> { [RoomProperty.GameMode] = (byte)currentMode };
        int maxPlayers;
        if (currentMode == GameConstants.GameMode.FreeMode)
        {
            string typed = inputField_NameServer?.Text ?? "";
            if (typed.Length is > 0 and <= MaxRoomNameLength) name = typed;
            maxPlayers = m_CurrentPlayersInRoom;
            properties[RoomProperty.Map] = (byte)m_NumberMap;
        }
        else
        {
            var levels = new byte[5];
            m_ScensDatap.SetAllLevel1(ref levels, World.Rng);
            if (isModified) SetModifeadLevel(levels);
            maxPlayers = MiniGameRoomSize;
            properties[RoomProperty.Map] = (byte)0;
            properties[RoomProperty.AllLevelProperty] = levels;
            string typed = text_NameRoom?.Text ?? "";
            if (typed.Length > 0) name = typed.Length > MaxRoomNameLength ? RandomRoomName() : typed;
        }
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers,
            IsVisible = true,
            IsOpen = true,
            CustomProperties = properties,
            LobbyProperties = [RoomProperty.GameMode, RoomProperty.Map],
            // Only the master names a master, rewrites the room's properties or closes it.
            MasterOnly = true,
        };
        if (!GameNetwork.CreateRoom(name, options)) return;
        isCreate = true;
        World.Log.Info("createRoom");
    }

    private string RandomRoomName() => "Brindle #" + World.Rng.Range(1, 10_000);

    /// <summary>Positions 1 to 4 that have a pick take it; entry 4 keeps its drawn level.</summary>
    public void SetModifeadLevel(byte[] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var positions = Positions;
        for (int i = 0; i < positions.Length && i < levels.Length; i++)
            if (positions[i].takedCurrentLevel != -1) levels[i] = (byte)positions[i].takedCurrentLevel;
    }

    /// <summary>Joins a random open room; when there is none, a room of the current mode is created.</summary>
    public void QuickPlay()
    {
        if (!GameNetwork.IsConnected) return;
        World.Log.Info("QuickPlay");
        isRandomJoin = true;
        GameNetwork.JoinRandomRoom();
        MainMenuUI.Instance?.ChangeWindow(MainMenu.ConnectingWindow);
    }

    /// <summary>Loads the chosen free-play map on this client.</summary>
    public void OnJoinToRoom()
    {
        if (m_ScensDatap.GetSnesNameByID((byte)m_NumberMap) is { } scene) GameNetwork.LoadLevel(scene);
        else World.Log.Error("No free-play map has the ID " + m_NumberMap);
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        ArgumentNullException.ThrowIfNull(roomList);
        ShowCounts(GameNetwork.Counts);
        if (roomList.Count == 0) return;
        foreach (var info in roomList)
        {
            World.Log.Info("Info " + info);
            int index = _listings.FindIndex(l => l.RoomInfo?.Name == info.Name);
            if (!info.RemovedFromList && info.IsOpen)
            {
                if (index >= 0)
                {
                    World.Log.Info("Update");
                    _listings[index].SetRoomInfo(info);
                }
                else if (RoomEntryTemplate is not null && _contentList is not null)
                {
                    var entry = RoomEntryTemplate(_contentList);
                    entry.owner = this;
                    entry.SetRoomInfo(info);
                    _listings.Add(entry);
                }
            }
            else if (index >= 0)
            {
                World.Destroy(_listings[index].GameObject);
                _listings.RemoveAt(index);
            }
        }
    }

    /// <summary>The service's counts of all players, players outside rooms, players in rooms and rooms.</summary>
    public void ShowCounts(LobbyCounts counts)
    {
        if (text_CountPlayers is not null) text_CountPlayers.Value = "All players : " + counts.Players;
        if (text_CountPlayersInLobby is not null) text_CountPlayersInLobby.Value = "Players in Lobby : " + counts.PlayersOutsideRooms;
        if (text_CountPlayersPlay is not null) text_CountPlayersPlay.Value = "Players play : " + counts.PlayersInRooms;
        if (text_CountRooms is not null) text_CountRooms.Value = "Count of Rooms : " + counts.Rooms;
    }

    public void OnJoinedLobby()
    {
        ClearRoomList();
        Invoke(nameof(Connected), 1f);
    }

    /// <summary>Opens the lobby window.</summary>
    public void Connected()
    {
        if (GameNetwork.InRoom || isRandomJoin) return;
        MainMenuUI.Instance?.ChangeWindow(MainMenu.LobbyWindow);
    }

    public void ClearRoomList()
    {
        foreach (var entry in _listings)
            if (entry) World.Destroy(entry.GameObject);
        _listings.Clear();
    }

    public void OnJoinRandomFailed()
    {
        World.Log.Info("OnJoinRandomFailed");
        if (isRandomJoin) CreateRoom(false);
        else MainMenuUI.Instance?.ChangeWindow(MainMenu.LobbyWindow);
    }

    /// <summary>
    /// The service refused the room: the player hears why and this screen may create again (otherwise it would stay
    /// locked until the menu is loaded anew).
    /// </summary>
    public void OnCreateRoomFailed(ErrorCode code, string message)
    {
        World.Log.Info("OnCreateRoomFailed - " + message);
        isCreate = false;
        isRandomJoin = false;
        MainMenuUI.Instance?.ShowNotice(code == ErrorCode.RoomNameTaken
            ? "A room with that name exists already. Choose another name."
            : "The room could not be created (" + message + "). Try again.");
        MainMenuUI.Instance?.ChangeWindow(MainMenu.LobbyWindow);
    }

    /// <summary>Offers the level choices of positions 1 to 4 together, one row each.</summary>
    public void OnChoiseMiniGameMaps()
    {
        CleanMaps();
        var lists = new[] { m_ScensDatap.m_FisrtLevelScenes, m_ScensDatap.m_SecondLevelScenes, m_ScensDatap.m_ThirdLevelScenes, m_ScensDatap.m_FourLevelScenes };
        var positions = Positions;
        for (int i = 0; i < positions.Length; i++) AddButtons(lists[i], i + 1, positions[i], free: false);
    }

    public void OnChoiseFreeModeMaps() => AddScenesFree(m_ScensDatap.m_SanboxLevelScenes, 0, m_FirstMapInfo);

    public void AddScenesInSingle(List<ScenData> list, int numberLevel, LevelInfoCreate levelInfo)
    {
        CleanMaps();
        AddButtons(list, numberLevel, levelInfo, free: false);
    }

    public void AddScenesFree(List<ScenData> list, int numberLevel, LevelInfoCreate levelInfo)
    {
        CleanMaps();
        AddButtons(list, numberLevel, levelInfo, free: true);
    }

    private void AddButtons(List<ScenData> list, int numberLevel, LevelInfoCreate levelInfo, bool free)
    {
        if (SingleMapTemplate is null || ContentSingleSpawn is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var button = SingleMapTemplate(ContentSingleSpawn);
            var go = button.GameObject;
            go.Name = "Map " + i + " : " + entry.nameScene;
            var children = go.Transform.Children;
            if (children.Count > 0 && children[0].GameObject.GetComponent<Image>() is { } icon) icon.Sprite = entry.mapIcon;
            if (children.Count > 1 && children[1].GameObject.GetComponent<Text>() is { } caption)
                caption.Value = free ? entry.nameScene : "Level " + numberLevel;
            if (children.Count > 2 && children[2].GameObject.GetComponent<Text>() is { } title) title.Value = LevelNames.Of(entry.nameScene);
            button.owner = this;
            button.mapIcon = entry.mapIcon;
            button.OnSet(levelInfo, numberLevel, entry.numberID, free);
            levelInfo.mapInfoList.Add(button);
            if (free) FreeMapButtons.Add(button);
            mapSpawnList.Add(go);
        }
    }

    public void CleanMaps()
    {
        foreach (var go in mapSpawnList)
            if (go) World.Destroy(go);
        mapSpawnList.Clear();
        FreeMapButtons.Clear();
        foreach (var position in Positions) position.mapInfoList.Clear();
    }

    public void ChangeMaxPlayerInRoomSlider(float value)
    {
        m_CurrentPlayersInRoom = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (text_PlayerCountCreate is not null) text_PlayerCountCreate.Value = m_CurrentPlayersInRoom.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetModeAndMap(byte mapID, byte numberMode)
    {
        currentMode = (GameConstants.GameMode)numberMode;
        m_GameModeInt = numberMode;
        m_NumberMap = mapID;
    }
}
