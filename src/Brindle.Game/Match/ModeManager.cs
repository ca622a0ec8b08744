using System.Collections;
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// The only bridge between the match and the scene's mini-game: turns the round timer's transitions and the
/// room's "cL", "sT" and "GmsK" changes into calls of the mode's operations, and loads the level "cL" names.
/// Main thread only; lives with its scene.
/// </summary>
public sealed class ModeManager : NetworkBehaviour, INetworkObservable
{
    /// <summary>Seconds after <see cref="EndBattleGame"/> at which the play length is set to 0.</summary>
    public const float EndBattleDelay = 5f;

    public ModeBase? gameMode;
    public bool isCanMoveOnStart = true;
    public bool isResetWeapon = true;
    public bool isRebindAnim = true;

    public override void Start()
    {
        if (BaseStaticManager.Instance is not { } registry) return;
        foreach (var player in GameNetwork.PlayerList)
        {
            if (registry.GetPlayerNetwrok(player.ActorNumber) is not { } body) continue;
            if (isResetWeapon) body.DisableWeapon();
            if (isRebindAnim) body.m_PlayerMovementController?.animator?.Rebind();
        }
    }

    /// <summary>Called by the level manager after placing the local player.</summary>
    public void OnStartData()
    {
        if (BaseManager.Instance is not { } manager || manager.GameMode != GameConstants.GameMode.MiniGame) return;
        LoadLevelOf(GameNetwork.CurrentRoom.GetCurrentLevel());
        var state = (MatchState)GameNetwork.CurrentRoom.GetCurrentMatchState();
        manager.GameMatchState = state;
        if (state == MatchState.Playing)
        {
            HideBanners();
            gameMode?.OnStartData();
        }
        OnStartOthersEffect();
    }

    public void OnStartOthersEffect() => gameMode?.OnStartOthersEffect();

    public void StartGame() => gameMode?.OnStartGame();

    public void StartOthersEffect() => gameMode?.OnStartGame();

    public void EndGame() => gameMode?.OnEndGame();

    public void GameOver()
    {
        World.Log.Info("GameOverManager");
        BaseStaticManager.Instance?.PlayerGameOverAndLeave();
        gameMode?.OnGameOver();
    }

    public void DeadPlayerLogic() => gameMode?.OnDeadPlayerLogic();

    /// <summary>Ends a running play phase 5 s from now (the round timer sees a play length of 0).</summary>
    public void EndBattleGame() => StartCoroutine(nameof(IEEndBattleGame));

    private IEnumerator IEEndBattleGame()
    {
        yield return new WaitForSeconds(EndBattleDelay);
        if (TimeManager.Instance is { } timer) timer.Round_Time = 0f;
    }

    public override void OnMasterClientSwitched(NetPlayer newMasterClient) => gameMode?.OnMasterClientSwitchBase(newMasterClient);

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties)
    {
        if (changedProperties.TryGetValue(RoomProperty.CurrentLevel, out var level) && level is byte id) LoadLevelOf(id);
        if (changedProperties.TryGetValue(RoomProperty.StartTime, out var start) && start is float time && TimeManager.Instance is { } timer)
            timer.startTime = time;
        if (changedProperties.TryGetValue(NetConstants.GameMatchStateKey, out var raw) && raw is byte code)
        {
            var state = (MatchState)code;
            World.Log.Info("GameMatchStateKey " + state);
            if (BaseManager.Instance is { } manager) manager.GameMatchState = state;
            if (state == MatchState.FinishRound)
            {
                AdMediationManager.ShowBannerBottom();
                AdMediationScript.ShowBannerBottom();
                gameMode?.OnEndGame();
            }
            else if (state == MatchState.Playing && TimeManager.Instance is { currentLVL: not MapLevel.Starting })
            {
                HideBanners();
            }
        }
    }

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info) { }

    /// <summary>Loads the catalogue scene of <paramref name="id"/> unless it is the active scene or unknown.</summary>
    private void LoadLevelOf(byte id)
    {
        string? name = BaseManager.Instance?.m_ScensDatap?.GetSnesNameByID(id);
        if (name is null)
        {
            World.Log.Warning("Unknown level ID " + id + ": staying in " + World.ActiveScene.Name);
            return;
        }
        if (name != World.ActiveScene.Name) GameNetwork.LoadLevel(name);
    }

    private static void HideBanners()
    {
        AdMediationManager.HideBanner();
        AdMediationScript.HideBanner();
    }
}
