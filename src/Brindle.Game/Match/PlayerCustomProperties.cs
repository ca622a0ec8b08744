using Brindle.Realtime;

namespace Brindle.Game.Match;

using Player = Brindle.Realtime.Player;

/// <summary>
/// Player property accessors. A setter merges the one key into the player's properties; a getter gives 0
/// or false when the player is none or the key is absent.
/// </summary>
public static class PlayerCustomProperties
{
    public static void SetPlayerSkin(this Player? player, byte value) => Set(player, GameConstants.PLAYER_SKIN, value);

    public static byte GetPlayerSkin(this Player? player) => GetByte(player, GameConstants.PLAYER_SKIN);

    public static void SetPlayerHairSkin(this Player? player, byte value) => Set(player, GameConstants.HAIR_SKIN, value);

    public static byte GetPlayerHairSkin(this Player? player) => GetByte(player, GameConstants.HAIR_SKIN);

    public static void SetPlayerMaskSkin(this Player? player, byte value) => Set(player, GameConstants.MASK_SKIN, value);

    public static byte GetPlayerMaskSkin(this Player? player) => GetByte(player, GameConstants.MASK_SKIN);

    public static void SetPlayerBeardSkin(this Player? player, byte value) => Set(player, GameConstants.BEARD_SKIN, value);

    public static byte GetPlayerBeardSkin(this Player? player) => GetByte(player, GameConstants.BEARD_SKIN);

    public static void SetPlayerBackPackSkin(this Player? player, byte value) => Set(player, GameConstants.BACKPACK_SKIN, value);

    public static byte GetPlayerBeackPackSkin(this Player? player) => GetByte(player, GameConstants.BACKPACK_SKIN);

    public static void SetPlayerExit(this Player? player, bool value) => Set(player, GameConstants.PLAYER_EXIT, value);

    public static bool GetPlayerExit(this Player? player) => GetBool(player, GameConstants.PLAYER_EXIT);

    public static void SetPlayerReady(this Player? player, bool value) => Set(player, GameConstants.PLAYER_READY, value);

    public static bool GetPlayerReady(this Player? player) => GetBool(player, GameConstants.PLAYER_READY);

    public static void SetPlayerDead(this Player? player, bool value) => Set(player, GameConstants.PLAYER_DEAD, value);

    public static bool GetPlayerDead(this Player? player) => GetBool(player, GameConstants.PLAYER_DEAD);

    private static void Set(Player? player, string key, object value) => player?.SetCustomProperty(key, value);

    private static byte GetByte(Player? player, string key) =>
        player?.CustomProperties.GetValueOrDefault(key) is byte b ? b : (byte)0;

    private static bool GetBool(Player? player, string key) =>
        player?.CustomProperties.GetValueOrDefault(key) is bool b && b;
}
