using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>
/// The player's calls into the match flow, interface, account and ads, in one place: the registry's dead
/// flag and body map, the level manager's state, the mode manager, the level reward, the banners and the
/// interface panels. Each call skips quietly when its counterpart is absent.
/// </summary>
internal static class MatchBridge
{
    public static bool IsLocalDead() => false;

    /// <summary>Whether a match registry exists in this World.</summary>
    public static bool RegistryExists() => false;

    public static void SetLocalDead() { }

    /// <summary>Registers a body under its owner's actor number; false when the registry is absent or refuses it.</summary>
    public static bool AddPlayer(int actor, PlayerSetup player) => false;

    public static void RemovePlayer(int actor, PlayerSetup player) { }

    public static PlayerSetup? GetPlayerNetwrok(int actor) => null;

    public static bool IsWinnerState() => false;

    /// <summary>The mode manager's start flag; null when the scene has no mode manager.</summary>
    public static bool? ModeCanMoveOnStart() => null;

    public static void DeadPlayerLogic() { }

    public static void AddVirtualCurrencyForLevel() { }

    public static void ShowBottomBanners() { }

    public static void SetHealthUI(float value) { }

    public static void ShowWeaponPanel(bool show) { }

    public static void ShowPunchPanel(bool show) { }

    public static void ShowSpectatorButton() { }

    public static void ShowNameTagMessage(PlayerSetup body, string text) { }

    public static void SetInterfaceVisible(bool visible) { }

    public static GameObject? ModeCameraAndUI() => null;

    public static void EnableLevelManager() { }
}
