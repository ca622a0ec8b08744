using System.Collections;
using Brindle.Engine.Core;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Scenes;

/// <summary>
/// The winner room's mode until its own issue lands: at placement it names the living players, rewards the
/// local player with the level reward of 10 when alive, and after <see cref="LeaveSeconds"/> disconnects
/// (the registry then loads the main menu).
/// </summary>
public sealed class StandInWinnerMode : ModeBase
{
    public float LeaveSeconds = 15f;

    /// <summary>The winner label's text: the last living player in list order + " - Winner".</summary>
    public string text_NickNameWinner = "";

    public override void OnStartOthersEffect()
    {
        World.Log.Info("Mode " + World.ActiveScene.Name + " " + nameof(OnStartOthersEffect));
        foreach (var player in GameNetwork.PlayerList)
        {
            if (player.GetPlayerDead()) continue;
            text_NickNameWinner = player.NickName + " - Winner";
            if (player.IsLocal) AccountInfo.Instance?.AddVirtualCurrencyForLevel(10);
        }
        StartCoroutine(nameof(LoadMenu));
    }

    private IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(LeaveSeconds);
        GameNetwork.Disconnect();
        World.LoadScene(MatchScenes.MainMenu);
    }
}
