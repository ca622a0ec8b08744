using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Hud;

/// <summary>
/// Stand-in for the room level's ready panel until the interface issue lands: the ready count text, the
/// ready image (green when the vote passes) and the ready button's action. One per scene (<see cref="Instance"/>).
/// </summary>
public sealed class GameUI : Behaviour
{
    public Text? text_CountPlayerReady;
    public Image? img_ReadyPlay;

    /// <summary>The last (count, ready) shown.</summary>
    public (int Count, bool Ready)? LastShown { get; private set; }

    public static GameUI? Instance => World.CurrentOrNull?.Services.Get<GameUI>();

    public override void Awake() => World.Services.Set(this);

    /// <summary>Refreshes the ready count from the registry.</summary>
    public void OnStart()
    {
        if (BaseStaticManager.Instance is not { } registry) return;
        int k = registry.GetPlayerReady();
        SetPlayerCountReady(k, registry.GetReadyBool(k));
    }

    public void SetPlayerCountReady(int numberCount, bool ready)
    {
        LastShown = (numberCount, ready);
        int c = GameNetwork.CurrentRoom?.PlayerCount ?? 0;
        string text = c < 5 ? "Ready " + numberCount + "/" + c + "(5)" : "Ready " + numberCount + "/" + c;
        if (text_CountPlayerReady is not null) text_CountPlayerReady.Value = text;
        if (img_ReadyPlay is not null) img_ReadyPlay.Color = ready ? Color.Green : Color.Red;
    }

    /// <summary>The ready button: marks the local player ready.</summary>
    public void ReadyToPlay() => GameNetwork.LocalPlayer.SetPlayerReady(true);
}
