using Brindle.Realtime;
using Brindle.Game.Match;

namespace Brindle.Game.Scenes;

/// <summary>
/// The mode of a stand-in mini-game level until the level's own game lands: it only logs each slot it is
/// called in ("Mode " + scene + " " + slot) and keeps the base behaviour of letting the body move.
/// </summary>
public sealed class StandInMode : ModeBase
{
    /// <summary>The slots called, in order.</summary>
    public List<string> Calls { get; } = new();

    private void Record(string slot)
    {
        Calls.Add(slot);
        World.Log.Info("Mode " + World.ActiveScene.Name + " " + slot);
    }

    public override void OnEndGame() => Record(nameof(OnEndGame));

    public override void OnGameOver() => Record(nameof(OnGameOver));

    public override void OnJoinGame() => Record(nameof(OnJoinGame));

    public override void OnLeaveGame() => Record(nameof(OnLeaveGame));

    public override void OnResetGame() => Record(nameof(OnResetGame));

    public override void OnRestartGame() => Record(nameof(OnRestartGame));

    public override void OnMasterClientSwitchBase(NetPlayer newMasterClient) => Record(nameof(OnMasterClientSwitchBase));

    public override void OnStartGame() => Record(nameof(OnStartGame));

    public override void OnDeadPlayerLogic() => Record(nameof(OnDeadPlayerLogic));

    public override void OnUpdateHealthLogic() => Record(nameof(OnUpdateHealthLogic));

    public override void OnStartOthersEffect()
    {
        Record(nameof(OnStartOthersEffect));
        base.OnStartOthersEffect();
    }

    public override void OnStartData() => Record(nameof(OnStartData));
}
