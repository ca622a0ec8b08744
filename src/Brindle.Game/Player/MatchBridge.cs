using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Economy;
using Brindle.Game.Hud;
using Brindle.Game.Match;

namespace Brindle.Game.Player;

/// <summary>
/// The player's calls into the match flow, interface, account and ads, in one place: the registry's dead
/// flag and body map, the level manager's state, the mode manager, the level reward, the banners and the
/// interface panels. Each call skips quietly when its counterpart is absent.
/// </summary>
internal static class MatchBridge
{
    public static bool IsLocalDead() => BaseStaticManager.Instance is { isDead: true };

    /// <summary>Whether a match registry exists in this World.</summary>
    public static bool RegistryExists() => BaseStaticManager.Instance is not null;

    public static void SetLocalDead()
    {
        if (BaseStaticManager.Instance is { } r) r.isDead = true;
    }

    /// <summary>Registers a body under its owner's actor number; false when the registry is absent or keeps another body.</summary>
    public static bool AddPlayer(int actor, PlayerSetup player)
    {
        if (BaseStaticManager.Instance is not { } r) return false;
        r.AddPlayer(actor, player);
        return ReferenceEquals(r.GetPlayerNetwrok(actor), player);
    }

    /// <summary>Removes the entry of that actor, only when it is this body (a later body of the same player stays).</summary>
    public static void RemovePlayer(int actor, PlayerSetup player)
    {
        if (BaseStaticManager.Instance is not { } r) return;
        if (r.playerList.TryGetValue(actor, out var body) && !ReferenceEquals(body, player) && body != null) return;
        r.RemovePlayer(actor);
    }

    // The name is kept as the game's design spells it.
    public static PlayerSetup? GetPlayerNetwrok(int actor) => BaseStaticManager.Instance?.GetPlayerNetwrok(actor) as PlayerSetup;

    /// <summary>The other players of the room who are not marked dead, in actor order.</summary>
    public static List<Brindle.Realtime.NetPlayer> LivingOthers()
    {
        var list = new List<Brindle.Realtime.NetPlayer>();
        foreach (var p in Brindle.Game.Match.Network.GameNetwork.PlayerListOthers)
            if (!p.GetPlayerDead()) list.Add(p);
        return list;
    }

    public static bool IsWinnerState() => BaseManager.Instance is { GameMatchState: MatchState.Winner };

    /// <summary>The mode manager's start flag; null when the scene has no mode manager.</summary>
    public static bool? ModeCanMoveOnStart() => Mode() is { } m ? m.isCanMoveOnStart : null;

    public static void DeadPlayerLogic() => Mode()?.DeadPlayerLogic();

    public static void AddVirtualCurrencyForLevel()
    {
        if (AccountInfo.Instance is { } account && TimeManager.Instance is { } timer) account.AddVirtualCurrencyForLevel((int)timer.currentLVL);
    }

    /// <summary>Shows the bottom banner of both ad networks.</summary>
    public static void ShowBottomBanners()
    {
        AdMediationManager.ShowBannerBottom();
        AdMediationScript.ShowBannerBottom();
    }

    /// <summary>Shows the local body's health on the interface's health bar.</summary>
    public static void SetHealthUI(float value) => PlayerCanvas.Instance?.m_PlayerHealthUI?.SetHealthUI(value);

    public static void ShowWeaponPanel(bool show) => PlayerCanvas.Instance?.WeaponPanel?.SetActive(show);

    public static void ShowPunchPanel(bool show) => PlayerCanvas.Instance?.PunchPanel?.SetActive(show);

    public static void ShowSpectatorButton() => PlayerCanvas.Instance?.ShowSpectatorButton();

    /// <summary>Shows a chat line on the body's name tag, when it has one (never the local body's).</summary>
    public static void ShowNameTagMessage(PlayerSetup body, string text)
    {
        var widget = body.m_PlayerNumberWidget;
        if (widget is not null && widget && widget.PlayerNameUI is { } tag && tag) tag.Message(text);
    }

    /// <summary>Creates the body's name tag once its model exists (the tag follows <paramref name="chest"/>).</summary>
    public static void SpawnNameTag(PlayerSetup body, Transform? chest)
    {
        var widget = body.m_PlayerNumberWidget;
        if (widget is null || !widget) return;
        if (chest is not null) widget.Target = chest;
        widget.OnStartSpawnName();
    }

    public static void SetInterfaceVisible(bool visible) => PlayerCanvas.Instance?.GameObject.SetActive(visible);

    public static GameObject? ModeCameraAndUI() => BaseManager.Instance?.ModeCameraAndUI_object;

    public static void EnableLevelManager()
    {
        if (BaseManager.Instance is { } m) m.Enabled = true;
    }

    private static ModeManager? Mode()
    {
        var m = BaseManager.Instance?.m_ModeManager;
        if (m is not null && m) return m;
        return World.CurrentOrNull?.FindObjectOfType<ModeManager>();
    }
}
