using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;

namespace Brindle.Game.Hud;

/// <summary>
/// The local player's interface during a match: the action buttons, the live and dead counts, the round timer's
/// label, the chat, the game-over panel, the hide-interface button and the match menu with the debug buttons. The
/// level manager creates it once per match from "PlayerCanvasMain"; it survives scene loads and a later duplicate
/// destroys itself. One per World (<see cref="Instance"/>). Main thread only.
/// </summary>
public sealed partial class PlayerCanvas : Behaviour
{
    /// <summary>The resource template this interface is created from.</summary>
    public const string TemplateName = "PlayerCanvasMain";

    /// <summary>The tag of the objects whose canvas groups the hide-interface button fades.</summary>
    public const string CanvasUITag = "CanvasUI";

    public PlayerHealthUI? m_PlayerHealthUI;
    public Menu.gx_PlayerPanelUI? m_PlayerPanelUI;
    public GameObject? EscapePanel;
    public GameObject? WeaponPanel;
    public GameObject? PunchPanel;
    // The name is kept as the game's design spells it.
    public GameObject? Buttom_SpectatorCamera;
    public GameObject? GameOver_obj;
    public Text? text_PlayerLive;
    public Text? text_PlayerDead;
    public Text? text_Timer;
    public bool isActiveUI = true;
    public Transform? ChatSpawnPos;
    public Transform? ChatSpawnPosLocal;
    public bool CanWriteMessage = true;

    /// <summary>The emotion panel of this interface.</summary>
    public PlayerEmotionManagerUI? m_EmotionManager;

    private bool _weaponHeld;

    public static PlayerCanvas? Instance => World.CurrentOrNull?.Services.Get<PlayerCanvas>();

    /// <summary>Registers the templates "PlayerCanvasMain" and "ChatText".</summary>
    public static void RegisterTemplate(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        PlayerCanvasLayout.Register(templates);
    }

    public override void Awake()
    {
        if (World.Services.Get<PlayerCanvas>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
        WorldCanvas.Ensure(World);
    }

    public override void Start()
    {
        if (BaseManager.Instance is { GameMode: GameConstants.GameMode.FreeMode })
        {
            text_Timer?.Transform.Parent?.GameObject.SetActive(false);
            text_PlayerLive?.Transform.Parent?.GameObject.SetActive(false);
        }
        if (TimeManager.Instance is { } timer) timer.text_timer = text_Timer;
    }

    public override void OnEnable()
    {
        if (TimeManager.Instance is { } timer) timer.text_timer = text_Timer;
    }

    public override void OnDisable()
    {
        if (TimeManager.Instance is { } timer) timer.text_timer = text_Timer;
        ReleaseTypingBlock();
    }

    public override void Update()
    {
        UpdateKeyboard();
        FollowHeldWeapon();
    }

    // ---------------------------------------------------------------- buttons and callers

    /// <summary>Shows or hides <paramref name="panel"/>.</summary>
    public void OpenPanel(GameObject? panel)
    {
        if (panel is not null && panel) panel.SetActive(!panel.ActiveSelf);
    }

    public void SetPlayerLiveCount(int n)
    {
        if (text_PlayerLive is not null) text_PlayerLive.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetPlayerDeadCount(int n)
    {
        if (text_PlayerDead is not null) text_PlayerDead.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The attack button goes down.</summary>
    public void OnButtonKey() => PlayerSetup.Instance?.OnButtonKey();

    /// <summary>The attack button comes up.</summary>
    public void OnButtonUp() => PlayerSetup.Instance?.OnButtonUp();

    public void OnButtonDownPunch() => PlayerSetup.Instance?.OnPunchButton();

    public void OnChangeViewDown() => PlayerSetup.Instance?.m_PlayerMovementController?.SwitchViewMode();

    /// <summary>Debug: a client that is not the master becomes it; the master moves the room to the next level.</summary>
    public void OnButtonChangeLevel()
    {
        if (!GameNetwork.IsMasterClient)
        {
            if (GameNetwork.LocalPlayer is { } local) GameNetwork.SetMasterClient(local);
            return;
        }
        TimeManager.Instance?.ChangeLevel();
    }

    // The name is kept as the game's design spells it.
    public void OnButtonChangeSpectatorCemara()
    {
        var camera = PlayerCameraController.Instance;
        World.Log.Info("PlayerCameraController " + (camera is null ? "none" : camera.Name));
        camera?.NextActorCamera();
    }

    /// <summary>Leaves the match; the registry then takes the client back to the menu.</summary>
    public void ButtonDisconnect() => GameNetwork.Disconnect();

    /// <summary>Hides or shows the whole interface by the alpha of its canvas groups; it stays clickable.</summary>
    public void OnButtonUIOffOn()
    {
        isActiveUI = !isActiveUI;
        World.Log.Info(isActiveUI ? "Interface shown" : "Interface hidden");
        float alpha = isActiveUI ? 1f : 0f;
        foreach (var go in World.FindGameObjectsWithTag(CanvasUITag))
        {
            foreach (var group in go.GetComponentsInChildren<CanvasGroup>(includeInactive: true)) group.Alpha = alpha;
        }
    }

    /// <summary>The spectator button shows once the local player is dead.</summary>
    public void ShowSpectatorButton() => Buttom_SpectatorCamera?.SetActive(true);

    /// <summary>
    /// The attack panel follows the weapon in the local body's hand when that changes; explicit shows and hides
    /// (<see cref="MatchBridge"/>) hold until the next change.
    /// </summary>
    private void FollowHeldWeapon()
    {
        var body = PlayerSetup.Instance;
        bool held = body is not null && body && body.weapon is { } w && w.ActiveSelf && body.currentWeapon > PlayerTemplates.BareHandsItem;
        if (held == _weaponHeld) return;
        _weaponHeld = held;
        WeaponPanel?.SetActive(held);
    }
}
