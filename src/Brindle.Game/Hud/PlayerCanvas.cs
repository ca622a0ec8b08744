using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Realtime;

namespace Brindle.Game.Hud;

/// <summary>
/// Stand-in for the local player's interface until the interface issue lands: the game-over panel, the
/// live/dead counts, the timer label and the chat lines, each recorded so callers can be checked.
/// One per World (<see cref="Instance"/>); it survives scene loads and a later duplicate destroys itself.
/// </summary>
public sealed class PlayerCanvas : Behaviour
{
    /// <summary>The resource template this interface is created from.</summary>
    public const string TemplateName = "PlayerCanvasMain";

    public GameObject? GameOver_obj;
    public Text? text_PlayerLive;
    public Text? text_PlayerDead;
    public Text? text_Timer;
    public bool isActiveUI = true;

    /// <summary>Every chat line shown, oldest first.</summary>
    public List<string> ChatLines { get; } = new();

    public static PlayerCanvas? Instance => World.CurrentOrNull?.Services.Get<PlayerCanvas>();

    public override void Awake()
    {
        if (World.Services.Get<PlayerCanvas>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        if (TimeManager.Instance is { } timer) timer.text_timer = text_Timer;
    }

    public override void OnEnable()
    {
        if (TimeManager.Instance is { } timer && text_Timer is not null) timer.text_timer = text_Timer;
    }

    public void SetPlayerLiveCount(int n)
    {
        if (text_PlayerLive is not null) text_PlayerLive.Value = n.ToString();
    }

    public void SetPlayerDeadCount(int n)
    {
        if (text_PlayerDead is not null) text_PlayerDead.Value = n.ToString();
    }

    /// <summary>Adds a chat line "name : text"; a text carrying markup characters is replaced by a warning.</summary>
    public void ChatMessage(string playerName, string textM)
    {
        if (string.IsNullOrEmpty(textM)) return;
        ChatLines.Add("<color=#FF0000>" + playerName + "</color> : " + CheckOnSymbols(textM));
    }

    public void PlayerConnectedMessage(NetPlayer player) => ChatLines.Add("<color=#FF0000>" + player.NickName + "</color> : Connected");

    public void PlayerDisconnectedMessage(NetPlayer player) => ChatLines.Add("<color=#FF0000>" + player.NickName + "</color> : Disconnect");

    public static string CheckOnSymbols(string message)
    {
        foreach (char c in message)
            if (c is '#' or '$' or '<' or '>') return "Dont use ###  " + c + "  ###";
        return message;
    }

    /// <summary>Registers the "PlayerCanvasMain" template: a canvas with the timer, counts and a hidden game-over panel.</summary>
    public static void RegisterTemplate(TemplateRegistry templates) => templates.Register(TemplateName, world =>
    {
        var root = new GameObject(world, TemplateName);
        root.AddComponent<Canvas>();
        Text Label(string name, Vector2 anchor)
        {
            var go = root.CreateChild(name);
            go.AddComponent<RectTransform>().Set(anchor, anchor, new Vector2(0.5f), Vector2.Zero, new Vector2(240f, 40f));
            return go.AddComponent<Text>(t => t.FontSize = 28f);
        }
        var timer = Label("Timer", new Vector2(0.5f, 0.95f));
        var live = Label("Live", new Vector2(0.1f, 0.95f));
        var dead = Label("Dead", new Vector2(0.9f, 0.95f));
        var over = root.CreateChild("GameOver");
        over.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 100f));
        over.AddComponent<Text>(t => { t.Value = "Game Over"; t.FontSize = 56f; });
        over.SetActive(false);
        root.AddComponent<PlayerCanvas>(c =>
        {
            c.text_Timer = timer;
            c.text_PlayerLive = live;
            c.text_PlayerDead = dead;
            c.GameOver_obj = over;
        });
        return root;
    });
}
