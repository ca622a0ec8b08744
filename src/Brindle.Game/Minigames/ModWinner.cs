using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Engine.UI;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;

namespace Brindle.Game.Minigames;

/// <summary>
/// The winner room's mode, the last level of a match: at placement it freezes the local player, disarms every
/// body, names the living player (the last of them in the room's list) on <see cref="text_NickNameWinner"/>, pays
/// the local player the winner's level reward when it is alive, shows the celebration and, after
/// <see cref="LeaveSeconds"/>, disconnects and loads the main menu. Main thread only; lives with its scene.
/// </summary>
public sealed class ModWinner : ModeBase
{
    /// <summary>The level reward the winner room pays each survivor.</summary>
    public const int WinnerRewardLevel = 10;

    public const string WinnerSuffix = " - Winner";

    public Text? text_NickNameWinner;

    /// <summary>The celebration, hidden until shown.</summary>
    public GameObject? winEffect;

    /// <summary>How long the room stays before everyone leaves for the menu, seconds.</summary>
    public float LeaveSeconds = 15f;

    private bool _shown;

    public override void OnStartOthersEffect()
    {
        if (_shown) return;
        _shown = true;
        World.Log.Info("Winner room: " + GameNetwork.PlayerList.Count + " players");
        if (MiniGameRules.LocalBody is { } me) Freeze(me);
        var registry = BaseStaticManager.Instance;
        foreach (var player in GameNetwork.PlayerList)
        {
            if (registry?.GetPlayerNetwrok(player.ActorNumber) is not { } body || !body) continue;
            body.DisableWeapon();
            body.m_PlayerMovementController?.animator?.Rebind();
            if (player.GetPlayerDead()) continue;
            if (text_NickNameWinner is { } label && label) label.Value = player.NickName + WinnerSuffix;
            if (player.IsLocal) AccountInfo.Instance?.AddVirtualCurrencyForLevel(WinnerRewardLevel);
        }
        if (winEffect is { } effect && effect) effect.SetActive(true);
        StartCoroutine(nameof(LoadMenu));
    }

    public override void OnDeadPlayerLogic()
    {
        var registry = BaseStaticManager.Instance;
        int alive = GameNetwork.PlayerList.Count(p => registry?.GetPlayerNetwrok(p.ActorNumber) is { } body && body
                                                      && body.m_PlayerHealth is { } health && health && health.GetHealth() > 0f);
        if (alive <= 1) BaseManager.Instance?.m_ModeManager?.EndBattleGame();
    }

    /// <summary>Waits out the celebration, then leaves the match for the main menu.</summary>
    public IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(LeaveSeconds);
        GameNetwork.Disconnect();
        World.LoadScene(Scenes.MatchScenes.MainMenu);
    }

    private static void Freeze(PlayerSetup body)
    {
        if (body.m_PlayerMovementController is { } movement) movement.Enabled = false;
        if (body.m_CharacterAnimator is { } animator) animator.Enabled = false;
        if (body.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
    }
}
