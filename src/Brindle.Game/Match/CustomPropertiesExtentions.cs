using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

// The names of this type and of its members are kept as the game's design spells them.
/// <summary>
/// Room property accessors. Setters merge the one key into the current room's properties; getters read the
/// current room's properties, whatever room they are given; a missing room or key reads as 0.
/// </summary>
public static class CustomPropertiesExtentions
{
    public static void StartGame(this Room? room, byte code) => SetCustomPropetiesByte(NetConstants.START_GAME_KEY, code);

    /// <summary>Writes the match state ("GmsK"), not the room's game mode.</summary>
    public static void SetGameMode(this Room? room, byte code) => SetCustomPropetiesByte(NetConstants.GameMatchStateKey, code);

    public static void SetCurrentLevel(this Room? room, byte code) => SetCustomPropetiesByte(RoomProperty.CurrentLevel, code);

    public static byte GetCurrentLevel(this Room? room) => GetCustomPropetiesByte(RoomProperty.CurrentLevel);

    public static byte GetCurrentMatchState(this Room? room) => GetCustomPropetiesByte(NetConstants.GameMatchStateKey);

    /// <summary>The room's level list, or a new array of 4 zero bytes when absent.</summary>
    public static byte[] GetAllLevel(this Room? room) =>
        GameNetwork.CurrentRoom?.CustomProperties.GetValueOrDefault(RoomProperty.AllLevelProperty) is byte[] levels ? levels : new byte[4];

    public static byte GetCustomPropetiesByte(string key) =>
        GameNetwork.CurrentRoom?.CustomProperties.GetValueOrDefault(key) is byte b ? b : (byte)0;

    public static void SetCustomPropetiesByte(string key, byte value) => GameNetwork.CurrentRoom?.SetCustomProperty(key, value);
}
