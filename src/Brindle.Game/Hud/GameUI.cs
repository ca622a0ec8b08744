using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Hud;

/// <summary>
/// The room level's ready panel: how many players are ready (the image turns green once the ready vote passes) and
/// the ready button. It shows while the room waits for players. One per scene (<see cref="Instance"/>).
/// </summary>
public sealed class GameUI : Behaviour
{
    public Text? text_CountPlayerReady;
    public Image? img_ReadyPlay;

    /// <summary>The ready button, hidden once pressed.</summary>
    public GameObject? readyButton;

    /// <summary>The panel shown while the room waits.</summary>
    public GameObject? panel;

    /// <summary>The line shown in place of the button once this player is ready.</summary>
    public GameObject? readyNote;

    public static GameUI? Instance => World.CurrentOrNull?.Services.Get<GameUI>();

    public override void Awake() => World.Services.Set(this);

    public override void Update()
    {
        bool waiting = BaseManager.Instance is not { } manager || manager.GameMatchState == MatchState.Starting;
        if (panel is not null && panel.ActiveSelf != waiting) panel.SetActive(waiting);
    }

    /// <summary>Refreshes the ready count from the registry.</summary>
    public void OnStart()
    {
        if (BaseStaticManager.Instance is not { } registry) return;
        int k = registry.GetPlayerReady();
        SetPlayerCountReady(k, registry.GetReadyBool(k));
    }

    /// <summary>"Ready k/c(5)" below 5 players in the room, "Ready k/c" from 5; the image green when <paramref name="ready"/>.</summary>
    public void SetPlayerCountReady(int numberCount, bool ready)
    {
        int c = GameNetwork.CurrentRoom?.PlayerCount ?? 0;
        string text = c < 5 ? "Ready " + numberCount + "/" + c + "(5)" : "Ready " + numberCount + "/" + c;
        if (text_CountPlayerReady is not null) text_CountPlayerReady.Value = text;
        if (img_ReadyPlay is not null) img_ReadyPlay.Color = ready ? Color.Green : Color.Red;
    }

    /// <summary>The ready button: marks the local player ready and hides the button.</summary>
    public void ReadyToPlay(GameObject? button = null)
    {
        World.Log.Info("Ready pressed");
        GameNetwork.LocalPlayer?.SetPlayerReady(true);
        (button ?? readyButton)?.SetActive(false);
        readyNote?.SetActive(true);
    }

    /// <summary>The ready panel of the room level: a screen canvas at the top centre, under the timer.</summary>
    public static GameUI Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject(world, "ReadyCanvas") { Tag = PlayerCanvas.CanvasUITag };
        HudWidgets.ScreenCanvas(root, 5);
        root.AddComponent<CanvasGroup>();
        var panel = HudWidgets.Panel(root, "ReadyPanel", new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(520f, 112f));
        var dot = HudWidgets.Icon(panel, "ReadyLight", ImageShape.Circle, Color.Red, new Vector2(0f, 1f), new Vector2(22f, -24f), 26f);
        var count = HudWidgets.LabelAt(panel, "ReadyCount", "Ready 0/1(5)", new Vector2(0f, 1f), new Vector2(60f, -14f), new Vector2(260f, 44f), 30f, bold: true);
        HudWidgets.LabelAt(panel, "ReadyHint", "With six or more players, most ready starts early.", new Vector2(0f, 0f), new Vector2(22f, 10f),
            new Vector2(476f, 40f), HudWidgets.SmallText, color: HudWidgets.DimText);
        GameUI? ui = null;
        var button = HudWidgets.TextButton(panel, "ReadyButton", "Ready", Key.R, new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(168f, 50f),
            () => ui?.ReadyToPlay(), HudWidgets.Go);
        var note = HudWidgets.LabelAt(panel, "ReadyNote", "You are ready", new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(190f, 50f),
            HudWidgets.BodyText, TextAnchor.MiddleRight, bold: true, color: HudWidgets.Go).Transform.Parent!.GameObject;
        note.SetActive(false);
        ui = root.AddComponent<GameUI>(g =>
        {
            g.text_CountPlayerReady = count;
            g.img_ReadyPlay = dot;
            g.readyButton = button.GameObject;
            g.readyNote = note;
            g.panel = panel;
        });
        return ui;
    }
}
