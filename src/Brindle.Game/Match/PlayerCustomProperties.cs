/*
 * Stores a player's cosmetic choices and match flags as custom properties, so callers work with
 * typed values instead of string keys and boxed objects. Each public extension method pairs one
 * GameConstants key with one value type and passes both to the private Set, GetByte or GetBool. A
 * setter and its getter must keep the same key and type, because the readers treat a value of
 * another type as absent.
 */
using Brindle.Realtime;

namespace Brindle.Game.Match;

/// <summary>
/// NetPlayer property accessors. A setter merges the one key into the player's properties; a getter gives 0
/// or false when the player is none or the key is absent.
/// </summary>
public static class PlayerCustomProperties
{
    public static void SetPlayerSkin(this NetPlayer? player, byte value) => Set(player, GameConstants.PLAYER_SKIN, value);

    public static byte GetPlayerSkin(this NetPlayer? player) => GetByte(player, GameConstants.PLAYER_SKIN);

    public static void SetPlayerHairSkin(this NetPlayer? player, byte value) => Set(player, GameConstants.HAIR_SKIN, value);

    public static byte GetPlayerHairSkin(this NetPlayer? player) => GetByte(player, GameConstants.HAIR_SKIN);

    public static void SetPlayerMaskSkin(this NetPlayer? player, byte value) => Set(player, GameConstants.MASK_SKIN, value);

    public static byte GetPlayerMaskSkin(this NetPlayer? player) => GetByte(player, GameConstants.MASK_SKIN);

    public static void SetPlayerBeardSkin(this NetPlayer? player, byte value) => Set(player, GameConstants.BEARD_SKIN, value);

    public static byte GetPlayerBeardSkin(this NetPlayer? player) => GetByte(player, GameConstants.BEARD_SKIN);

    public static void SetPlayerBackPackSkin(this NetPlayer? player, byte value) => Set(player, GameConstants.BACKPACK_SKIN, value);

    // The name is kept as the game's design spells it.
    public static byte GetPlayerBeackPackSkin(this NetPlayer? player) => GetByte(player, GameConstants.BACKPACK_SKIN);

    public static void SetPlayerExit(this NetPlayer? player, bool value) => Set(player, GameConstants.PLAYER_EXIT, value);

    public static bool GetPlayerExit(this NetPlayer? player) => GetBool(player, GameConstants.PLAYER_EXIT);

    public static void SetPlayerReady(this NetPlayer? player, bool value) => Set(player, GameConstants.PLAYER_READY, value);

    public static bool GetPlayerReady(this NetPlayer? player) => GetBool(player, GameConstants.PLAYER_READY);

    public static void SetPlayerDead(this NetPlayer? player, bool value) => Set(player, GameConstants.PLAYER_DEAD, value);

    public static bool GetPlayerDead(this NetPlayer? player) => GetBool(player, GameConstants.PLAYER_DEAD);

    /// <summary>
    /// A null player makes this a silent no-op. The value is boxed with its static type at the
    /// caller, so a byte parameter arrives here as a byte, which GetByte needs.
    /// </summary>
    private static void Set(NetPlayer? player, string key, object value) => player?.SetCustomProperty(key, value);

    /// <summary>
    /// The pattern matches only a boxed byte and does no numeric conversion: a stored (byte)3 gives
    /// 3, but a stored int 3 gives 0. Callers can't tell a stored 0 from a missing key.
    /// </summary>
    private static byte GetByte(NetPlayer? player, string key) =>
        player?.CustomProperties.GetValueOrDefault(key) is byte b ? b : (byte)0;

    /// <summary>
    /// A null player or missing key yields null, which fails the type test, so only a stored bool
    /// true gives true.
    /// </summary>
    private static bool GetBool(NetPlayer? player, string key) =>
        player?.CustomProperties.GetValueOrDefault(key) is bool b && b;
}
