/*
 * Shows one room of the lobby list and handles a press on its join button. SetRoomInfo must come
 * first: it stores the room that OnButtonJoinRoom later checks and joins by name.
 */
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Menu;

/// <summary>One entry of the lobby's room list: the room's name, its player count and a join button.</summary>
public sealed class RoomInfoUI : Behaviour
{
    public Text? _textName;
    public Text? _textCountPlayer;
    public RoomInfo? RoomInfo;

    /// <summary>The room screen the entry belongs to.</summary>
    public CreateGame? owner;

    /// <summary>
    /// The labels are written only here, so a changed player count appears after another call.
    /// Unset labels are skipped, but a null room throws.
    /// </summary>
    public void SetRoomInfo(RoomInfo roomInfo)
    {
        ArgumentNullException.ThrowIfNull(roomInfo);
        RoomInfo = roomInfo;
        if (_textName is not null) _textName.Value = roomInfo.Name;
        if (_textCountPlayer is not null) _textCountPlayer.Value = roomInfo.PlayerCount + " / " + roomInfo.MaxPlayers;
    }

    public void OnButtonJoinRoom()
    {
        if (RoomInfo is not { } room) return;
        // A room at its limit is refused before any network call; with 8 of 8 players the press
        // only shows a notice.
        if (room.PlayerCount >= room.MaxPlayers)
        {
            World.Log.Info("This Room is Full");
            MainMenuUI.Instance?.ShowNotice("This room is full. Pick another room or press Quick play.");
            return;
        }
        // A property that is missing or is not a byte counts as mode 0.
        byte mode = room.CustomProperties.GetValueOrDefault(RoomProperty.GameMode) is byte m ? m : (byte)0;
        if (mode == (byte)GameConstants.GameMode.FreeMode)
        {
            byte map = room.CustomProperties.GetValueOrDefault(RoomProperty.Map) is byte c ? c : (byte)0;
            owner?.SetModeAndMap(map, mode);
        }
        if (!room.IsOpen)
        {
            World.Log.Info("This Room is IsClosed");
            MainMenuUI.Instance?.ShowNotice("This room's match has started. Pick another room or press Quick play.");
            return;
        }
        World.Log.Info("JointToRoom");
        GameNetwork.JoinRoom(room.Name);
        // Switches to the connecting window right after the join request.
        MainMenuUI.Instance?.ChangeWindow(MainMenu.ConnectingWindow);
    }
}
