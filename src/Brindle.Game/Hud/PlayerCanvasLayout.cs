/*
 * Builds the match interface in code and offers it, with the chat line, as two templates. Build
 * creates the root object, hangs the widgets and panels under it and adds the PlayerCanvas
 * component last, giving it references to the pieces that it later shows, hides or writes to. The
 * buttons exist before that component does, so most of their callbacks go through a local function
 * that looks the component up at the moment of the click. The helper methods each build one panel
 * and return what Build must pass on. Panels that open on demand are switched off once they are
 * complete.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;

namespace Brindle.Game.Hud;

/// <summary>
/// Builds "PlayerCanvasMain" for a desktop player on the 1280 × 720 reference canvas: counts top left, timer top
/// centre, hide and menu buttons top right, chat bottom left (Enter opens it), health bottom centre with the
/// spectator button above it, action buttons bottom right (each with its key), the emotion panel above them, and
/// the game-over panel and the match menu centred. Also builds the chat line template "ChatText".
/// </summary>
internal static class PlayerCanvasLayout
{
    /// <summary>
    /// Positions are offsets from the anchor with y growing upward, so elements anchored to the
    /// right or top edge use -M and those at the left or bottom use M.
    /// </summary>
    private const float M = HudWidgets.Margin;

    /// <summary>
    /// Only hands over the two builder methods. PlayerCanvas.AddLine later instantiates the chat
    /// line by the same constant, so a name changed in one place alone would leave the chat without
    /// lines.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        templates.Register(PlayerCanvas.TemplateName, Build);
        templates.Register(PlayerCanvas.ChatTextTemplate, BuildChatLine);
    }

    private static GameObject Build(World world)
    {
        var root = new GameObject(world, PlayerCanvas.TemplateName) { Tag = PlayerCanvas.CanvasUITag };
        HudWidgets.ScreenCanvas(root, 10);
        // OnButtonUIOffOn searches for objects with the tag set above and writes the alpha of the
        // canvas groups under them. Without this group the hide button would have nothing to fade
        // on this interface.
        root.AddComponent<CanvasGroup>();
        // Declared before the widgets because their callbacks capture this variable, not its
        // current value. It stays null until the component is added at the end, and callbacks
        // created earlier then see the component.
        PlayerCanvas? canvas = null;
        // A callback that fires before the component is assigned is dropped instead of failing on
        // null.
        void Do(Action<PlayerCanvas> act)
        {
            if (canvas is not null) act(canvas);
        }

        // Counts, top left: the direct parent of the live count is the container free play hides.
        var counts = HudWidgets.Panel(root, "Counts", new Vector2(0f, 1f), new Vector2(M, -M), new Vector2(292f, 56f));
        // The offsets fill the 292 wide panel from left to right: heart 14 to 44, live count 50 to
        // 94, its caption to 156, cross 160 to 186, dead count 194 to 238, its caption to 286.
        // Widening one piece means moving those after it.
        HudWidgets.Icon(counts, "LiveIcon", ImageShape.Heart, HudWidgets.Go, new Vector2(0f, 0.5f), new Vector2(14f, 0f), 30f);
        var live = CountText(counts, "PlayerLive", 50f);
        HudWidgets.LabelAt(counts, "LiveCaption", "alive", new Vector2(0f, 0.5f), new Vector2(94f, 0f), new Vector2(62f, 40f), HudWidgets.SmallText,
            color: HudWidgets.DimText);
        HudWidgets.Icon(counts, "DeadIcon", ImageShape.Cross, HudWidgets.Danger, new Vector2(0f, 0.5f), new Vector2(160f, 0f), 26f);
        var dead = CountText(counts, "PlayerDead", 194f);
        HudWidgets.LabelAt(counts, "DeadCaption", "out", new Vector2(0f, 0.5f), new Vector2(238f, 0f), new Vector2(48f, 40f), HudWidgets.SmallText,
            color: HudWidgets.DimText);

        // Timer, top centre.
        var timerBox = HudWidgets.Panel(root, "TimerBox", new Vector2(0.5f, 1f), new Vector2(0f, -M), new Vector2(240f, 56f));
        // Must stay a direct child of TimerBox, because PlayerCanvas.Start hides the parent of
        // this text in free mode. No value is set here; PlayerCanvas passes the text to
        // TimeManager.
        var timer = HudWidgets.Element(timerBox, "Timer", new Vector2(0.5f), Vector2.Zero, new Vector2(230f, 50f)).AddComponent<Text>(t =>
        {
            t.FontSize = 32f;
            t.FontStyle = FontStyle.Bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Color = HudWidgets.TextColor;
        });

        // Hide and menu, top right.
        HudWidgets.TextButton(root, "MenuButton", "Menu", Key.Escape, new Vector2(1f, 1f), new Vector2(-M, -M), new Vector2(156f, 50f),
            () => Do(c => c.OpenPanel(c.EscapePanel)), HudWidgets.Quiet);
        // The 168 is the menu button's width of 156 plus a gap of 12.
        HudWidgets.TextButton(root, "HideButton", "Hide", Key.H, new Vector2(1f, 1f), new Vector2(-M - 168f, -M), new Vector2(132f, 50f),
            () => Do(c => c.OnButtonUIOffOn()), HudWidgets.Quiet);

        // Health, bottom centre above the ad banner's strip; the spectator button above it.
        float banner = Ads.AdMediationManager.BannerStrip(world);
        // The banner height is read once, while building, and lifts only the two elements at the
        // bottom centre; the corners keep the plain margin.
        var health = HudWidgets.Panel(root, "Health", new Vector2(0.5f, 0f), new Vector2(0f, M + banner), new Vector2(400f, 56f));
        HudWidgets.Icon(health, "HealthIcon", ImageShape.Heart, HudWidgets.Danger, new Vector2(0f, 0.5f), new Vector2(14f, 0f), 30f);
        // The bar covers 56 to 276. The value label is 110 wide and ends 14 before the right edge
        // of 400, so it starts at 276, exactly where the bar stops.
        var bar = HudWidgets.Bar(health, "HealthBar", new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(220f, 22f), 0f, 100f, HudWidgets.Go);
        var value = HudWidgets.LabelAt(health, "HealthValue", "100/100", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(110f, 40f),
            HudWidgets.BodyText, TextAnchor.MiddleRight, bold: true);
        var healthUI = health.AddComponent<PlayerHealthUI>(h =>
        {
            h.slider_Health = bar;
            h.text_Value = value;
        });
        // The 68 is the health panel's height of 56 plus a gap of 12. The button stays hidden
        // until ShowSpectatorButton is called.
        var spectator = HudWidgets.TextButton(root, "SpectatorButton", "Watch next player", Key.Space, new Vector2(0.5f, 0f), new Vector2(0f, M + 68f + banner),
            new Vector2(330f, 52f), () => Do(c => c.OnButtonChangeSpectatorCemara())).GameObject;
        spectator.SetActive(false);

        // Actions, bottom right, and the emotion panel above them.
        var actions = HudWidgets.Element(root, "Actions", new Vector2(1f, 0f), new Vector2(-M, M), new Vector2(340f, 96f));
        // The three action buttons are placed from the right edge leftward in steps of 118: 0,
        // -118 and -236.
        var punch = HudWidgets.ActionButton(actions, "PunchPanel", "Punch", ImageShape.Star, Key.F, new Vector2(1f, 0f), Vector2.Zero,
            () => Do(c => c.OnButtonDownPunch())).GameObject;
        HudWidgets.ActionButton(actions, "ViewButton", "View", ImageShape.Circle, Key.V, new Vector2(1f, 0f), new Vector2(-118f, 0f),
            () => Do(c => c.OnChangeViewDown()));
        // Built before the Emotes button, whose callback uses the manager directly and not through
        // Do; the compiler accepts that capture only once the out variable is assigned.
        var emotionPanel = BuildEmotionPanel(root, out var emotionManager);
        HudWidgets.ActionButton(actions, "EmotesButton", "Emotes", ImageShape.Heart, Key.Q, new Vector2(1f, 0f), new Vector2(-236f, 0f),
            () => emotionManager.OpenPanel(emotionPanel));
        // Has no click action but a pair for press and release, since the attack needs both
        // moments. It sits 108 above the margin: the action row's 96 plus a gap of 12.
        var weapon = HudWidgets.ActionButton(root, "WeaponPanel", "Attack", ImageShape.Arrow, Key.E, new Vector2(1f, 0f), new Vector2(-M, M + 108f),
            null, held: (() => Do(c => c.OnButtonKey()), () => Do(c => c.OnButtonUp()))).GameObject;
        // Must start hidden to agree with PlayerCanvas, whose held-weapon flag starts false.
        // FollowHeldWeapon acts only when that flag changes, so a panel visible from the start
        // would stay up with empty hands.
        weapon.SetActive(false);

        // The helper receives Do wrapped in a lambda, so its callbacks also find the component at
        // click time although it does not exist yet.
        var (chatPanel, chatField, history, recent, hint, openHint) = BuildChat(root, c => Do(c));

        var over = HudWidgets.Panel(root, "GameOver", new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 170f), HudWidgets.SolidPanelColor, 24f);
        HudWidgets.LabelAt(over, "Title", "Game Over", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(520f, 84f), 64f, TextAnchor.MiddleCenter,
            bold: true, color: HudWidgets.Danger);
        HudWidgets.LabelAt(over, "Note", "Everyone is out. Back to the menu in a moment.", new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(520f, 40f),
            HudWidgets.SmallText, TextAnchor.MiddleCenter, color: HudWidgets.DimText);
        over.SetActive(false);

        var menu = BuildMatchMenu(root, c => Do(c));
        var players = BuildPlayerPanel(root);

        // Added last because the initialiser hands over the pieces built above, and the assignment
        // brings the callbacks that use Do to life. A field forgotten here tends to fail silently,
        // as PlayerCanvas skips many null references: without ChatSpawnPos, for example, AddLine
        // just returns.
        canvas = root.AddComponent<PlayerCanvas>(c =>
        {
            c.m_PlayerHealthUI = healthUI;
            c.m_PlayerPanelUI = players;
            c.EscapePanel = menu;
            c.WeaponPanel = weapon;
            c.PunchPanel = punch;
            c.Buttom_SpectatorCamera = spectator;
            c.GameOver_obj = over;
            c.text_PlayerLive = live;
            c.text_PlayerDead = dead;
            c.text_Timer = timer;
            // AddLine compares its parent with this transform by reference to decide whether to
            // scroll. Lines here are kept up to MaxChatLines, those under the next one up to
            // MaxRecentLines.
            c.ChatSpawnPos = history;
            c.ChatSpawnPosLocal = recent;
            c.chatField = chatField;
            c.chatPanel = chatPanel;
            c.chatHint = hint;
            c.chatOpenHint = openHint;
            c.m_EmotionManager = emotionManager;
        });
        return root;
    }

    /// <summary>
    /// Shows 0 until SetPlayerLiveCount or SetPlayerDeadCount writes a number. The text is placed
    /// directly under the given container, which hiding the counts in free mode depends on.
    /// </summary>
    private static Text CountText(GameObject counts, string name, float x) =>
        HudWidgets.Element(counts, name, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(44f, 44f)).AddComponent<Text>(t =>
        {
            t.Value = "0";
            t.FontSize = 30f;
            t.FontStyle = FontStyle.Bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Color = HudWidgets.TextColor;
        });

    /// <summary>
    /// Returns the hidden panel and, through the out parameter, the manager that sits on it. Each
    /// of the six buttons has a number key, from 1 to 6.
    /// </summary>
    private static GameObject BuildEmotionPanel(GameObject root, out PlayerEmotionManagerUI manager)
    {
        const float w = 134f, h = 60f, gap = 8f;
        // Three columns and two rows with a gap around each cell: 3 × 134 + 4 × 8 = 434 wide and 2
        // × 60 + 3 × 8 = 144 high.
        var panel = HudWidgets.Panel(root, "EmotionPanel", new Vector2(1f, 0f), new Vector2(-M - 118f, M + 108f), new Vector2(3 * w + 4 * gap, 2 * h + 3 * gap));
        var buttons = new List<PlayerEmotionUI>();
        GameObject? panelRef = panel;
        for (int i = 0; i < 6; i++)
        {
            // Fills row by row. For i = 4 the column is 1 and the row 1, which gives x = 8 + 142 =
            // 150 and y = -8 - 68 = -76.
            int col = i % 3, row = i / 3;
            // Relies on the digit keys having consecutive enum values, so i = 4 gives the key for
            // 5, matching the name Emotion5.
            var key = Key.Digit1 + i;
            // The button's callback needs the emotion component, which can only be added once the
            // button exists, so the variable comes first and is filled below. It must be declared
            // inside the loop: shared between passes, all six buttons would play the last emotion.
            PlayerEmotionUI? emotion = null;
            var button = HudWidgets.TextButton(panel, "Emotion" + (i + 1), "", key, new Vector2(0f, 1f),
                new Vector2(gap + col * (w + gap), -gap - row * (h + gap)), new Vector2(w, h), () =>
                {
                    emotion?.OnUseEmotions();
                    panelRef?.SetActive(false);
                }, HudWidgets.InsetColor);
            // The button is created with an empty text, and its label is handed to PlayerEmotionUI
            // as the caption. The label is looked up by child name; if none is found, styling is
            // skipped and the caption stays null.
            var caption = button.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>();
            if (caption is not null)
            {
                caption.FontSize = HudWidgets.SmallText;
                caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            emotion = button.GameObject.AddComponent<PlayerEmotionUI>(e => e.caption = caption);
            buttons.Add(emotion);
        }
        var created = panel.AddComponent<PlayerEmotionManagerUI>(m =>
        {
            m.m_ResourcesPlayerEmotion = ResourcesPlayerEmotions.CreateDefault();
            m.m_PlayerEmotion = buttons;
            m.emotionPanel = panel;
        });
        panel.SetActive(false);
        // The manager gives the buttons their emotions at start, which a hidden panel would postpone; the starter does it.
        root.AddComponent<EmotionPanelStarter>(s => s.manager = created);
        manager = created;
        return panel;
    }

    /// <summary>
    /// The tuple is taken apart by position in Build. History and Recent share a type, as do Panel
    /// and OpenHint, so swapping two of them would still compile and send lines to the wrong list.
    /// </summary>
    private static (GameObject Panel, InputField Field, Transform History, Transform Recent, Text Hint, GameObject OpenHint) BuildChat(GameObject root,
        Action<Action<PlayerCanvas>> on)
    {
        var recent = HudWidgets.Element(root, "RecentChat", new Vector2(0f, 0f), new Vector2(M, M + 60f), new Vector2(440f, 236f));
        recent.AddComponent<VerticalLayoutGroup>(g =>
        {
            // Stacks from the bottom, so even a single line sits just above the chat hint.
            g.ChildAlignment = TextAnchor.LowerLeft;
            g.Spacing = 4f;
        });

        var openHint = HudWidgets.Element(root, "ChatHint", new Vector2(0f, 0f), new Vector2(M, M), new Vector2(200f, 46f));
        openHint.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 12f;
            i.Color = HudWidgets.PanelColor;
        });
        var cap = HudWidgets.KeyCap(openHint, Key.Enter, new Vector2(0f, 0.5f));
        var capRect = cap.GetComponent<RectTransform>()!;
        // Moves the pivot to the left edge, so that the x offset below is the space between the
        // hint's edge and the key cap.
        capRect.Pivot = new Vector2(0f, 0.5f);
        capRect.AnchoredPosition = new Vector2(9f, 0f);
        HudWidgets.LabelAt(openHint, "Text", "Chat", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(100f, 40f), HudWidgets.BodyText, bold: true);
        // Handles the click only. The Enter key is read by PlayerCanvas.UpdateKeyboard, which is
        // why this hint has no HudKey.
        openHint.AddComponent<Button>().OnClick.AddListener(() => on(c => c.OpenChat()));

        // Occupies the same corner as the hint and the recent lines; OpenChat hides those two and
        // CloseChat brings them back.
        var panel = HudWidgets.Panel(root, "ChatPanel", new Vector2(0f, 0f), new Vector2(M, M), new Vector2(460f, 320f));
        HudWidgets.LabelAt(panel, "Title", "Chat with everyone in the room", new Vector2(0f, 1f), new Vector2(14f, -8f), new Vector2(432f, 32f),
            HudWidgets.SmallText, color: HudWidgets.DimText);
        // The insets of 66 and 44 clear the input field, which reaches 10 + 48 = 58 above the
        // bottom, and the title, which ends 8 + 32 = 40 below the top.
        var viewport = HudWidgets.Fill(panel, "History", 10f, 10f, 66f, 44f);
        var content = viewport.CreateChild("Lines");
        // Stretched across the viewport's width and pinned to its top, so the list grows downward.
        // The layout group below fits the height to the lines, starting from 10, which gives the
        // scroll view something to scroll.
        content.AddComponent<RectTransform>().Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 10f));
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 4f;
            g.FitContentSize = true;
        });
        viewport.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        // Has to sit on an ancestor of the lines, because ScrollChatToEnd finds it by searching
        // upward from ChatSpawnPos.
        viewport.AddComponent<ScrollRect>(s =>
        {
            s.Content = content.GetComponent<RectTransform>();
            s.Viewport = viewport.GetComponent<RectTransform>();
        });

        var fieldObject = HudWidgets.Element(panel, "ChatField", new Vector2(0f, 0f), new Vector2(10f, 10f), new Vector2(440f, 48f));
        fieldObject.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.Color = new Color(0.93f, 0.94f, 0.97f);
        });
        // Half of MaxShownMessage, so a line typed here passes Shorten uncut.
        var field = fieldObject.AddComponent<InputField>(f => f.CharacterLimit = 100);
        var text = HudWidgets.Fill(fieldObject, "Text", 14f, 14f, 2f, 2f).AddComponent<Text>(t =>
        {
            t.FontSize = HudWidgets.BodyText;
            t.Alignment = TextAnchor.MiddleLeft;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Color = new Color(0.08f, 0.09f, 0.12f);
            // Typed markup shows as plain characters during editing; after the submit
            // CheckOnSymbols replaces such a text with a warning.
            t.SupportRichText = false;
        });
        var placeholder = HudWidgets.Fill(fieldObject, "Placeholder", 14f, 14f, 2f, 2f).AddComponent<Text>(t =>
        {
            t.Value = "Enter sends, Esc closes";
            t.FontSize = HudWidgets.SmallText;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Color = new Color(0.42f, 0.44f, 0.52f);
        });
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // A line refused by the pause is not cleared, and closing keeps the text, so the player
        // finds it again on the next opening.
        field.OnSubmit.AddListener(_ => on(c => c.EnterMessage(field)));
        field.OnEndEdit.AddListener(_ => on(c => c.CloseChat()));
        panel.SetActive(false);

        // Belongs to the root and not to the chat panel, so a refusal stays readable after the
        // panel closes. It sits 8 above the panel's height of 320.
        var hint = HudWidgets.LabelAt(root, "ChatNotice", "", new Vector2(0f, 0f), new Vector2(M, M + 328f), new Vector2(460f, 34f), HudWidgets.SmallText,
            bold: true, color: HudWidgets.Gold);
        hint.GameObject.SetActive(false);
        return (panel, field, content.Transform, recent.Transform, hint, openHint);
    }

    /// <summary>The list of the room's players, shown while Tab is held (or after a click on its hint under the counts).</summary>
    private static Menu.gx_PlayerPanelUI BuildPlayerPanel(GameObject root)
    {
        var panel = HudWidgets.Panel(root, "PlayerPanel", new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(560f, 470f), HudWidgets.SolidPanelColor, 24f);
        var roomName = HudWidgets.LabelAt(panel, "RoomName", "", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(520f, 48f), 30f,
            TextAnchor.MiddleCenter, bold: true);
        // Shows the room's name literally, so markup characters in it cannot change the look of
        // the title.
        roomName.SupportRichText = false;
        var content = HudWidgets.Element(panel, "Players", new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(520f, 380f));
        content.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 2f);
        var list = panel.AddComponent<Menu.gx_PlayerPanelUI>(p =>
        {
            p.contentSpawn = content;
            p.text_RoomName = roomName;
            // Passes the method itself, so the list can create a row for a player whenever it
            // needs one.
            p.PlayerEntryTemplate = PlayerEntry;
        });
        panel.SetActive(false);

        // Placed 64 below the top margin: the counts panel's 56 plus a gap of 8. As a child of the
        // root it stays visible when free mode hides the counts.
        var hint = HudWidgets.Element(root, "PlayersHint", new Vector2(0f, 1f), new Vector2(M, -M - 64f), new Vector2(164f, 40f));
        hint.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.Color = HudWidgets.PanelColor;
        });
        var cap = HudWidgets.KeyCap(hint, Key.Tab, new Vector2(0f, 0.5f));
        var capRect = cap.GetComponent<RectTransform>()!;
        capRect.Pivot = new Vector2(0f, 0.5f);
        capRect.AnchoredPosition = new Vector2(7f, 0f);
        HudWidgets.LabelAt(hint, "Text", "Players", new Vector2(0f, 0.5f), new Vector2(68f, 0f), new Vector2(92f, 36f), HudWidgets.SmallText, bold: true);
        hint.AddComponent<Button>().OnClick.AddListener(() => panel.SetActive(!panel.ActiveSelf));
        // Sits on the hint, which stays active, and not on the panel, which is hidden while the
        // key is up. Releasing Tab hides the panel even if a click had opened it.
        hint.AddComponent<HudKey>(k =>
        {
            k.key = Key.Tab;
            k.Down = () => panel.SetActive(true);
            k.Up = () => panel.SetActive(false);
        });
        return list;
    }

    /// <summary>
    /// Builds one blank row and hands its parts to the component that fills them. Across the 520
    /// width the number takes 8 to 52, the name 64 to 364, the status 364 to 464 and the star 480
    /// to 508.
    /// </summary>
    private static Menu.gx_PlayerInfoUI PlayerEntry(GameObject parent)
    {
        var row = HudWidgets.Element(parent, "Player", new Vector2(0f, 1f), Vector2.Zero, new Vector2(520f, 36f));
        var number = HudWidgets.LabelAt(row, "Number", "", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(44f, 34f), HudWidgets.SmallText,
            TextAnchor.MiddleRight, color: HudWidgets.DimText);
        var name = HudWidgets.LabelAt(row, "NickName", "", new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(300f, 34f), HudWidgets.BodyText, bold: true);
        name.SupportRichText = false;
        // Keeps a long name on one line, as a wrapped one would not fit the row's height of 36.
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var status = HudWidgets.LabelAt(row, "Status", "", new Vector2(1f, 0.5f), new Vector2(-56f, 0f), new Vector2(100f, 34f), HudWidgets.BodyText,
            TextAnchor.MiddleRight, bold: true);
        var master = HudWidgets.Icon(row, "Master", ImageShape.Star, HudWidgets.Gold, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), 28f).GameObject;
        return row.AddComponent<Menu.gx_PlayerInfoUI>(e =>
        {
            e.text_Number = number;
            e.text_NickName = name;
            e.text_Status = status;
            e.obj_MasterClient = master;
        });
    }

    /// <summary>
    /// The buttons follow in steps of 68, a height of 56 plus a gap of 12; the last ends at 232 +
    /// 56 = 288 within the 330. Resume uses the same toggle as the menu button, which closes the
    /// menu because it is open whenever Resume can be clicked.
    /// </summary>
    private static GameObject BuildMatchMenu(GameObject root, Action<Action<PlayerCanvas>> on)
    {
        var menu = HudWidgets.Panel(root, "MatchMenu", new Vector2(0.5f), Vector2.Zero, new Vector2(440f, 330f), HudWidgets.SolidPanelColor, 24f);
        HudWidgets.LabelAt(menu, "Title", "Match menu", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(400f, 56f), 36f, TextAnchor.MiddleCenter, bold: true);
        HudWidgets.TextButton(menu, "Resume", "Back to the match", null, new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(360f, 56f),
            () => on(c => c.OpenPanel(c.EscapePanel)));
        HudWidgets.TextButton(menu, "Leave", "Leave the match", null, new Vector2(0.5f, 1f), new Vector2(0f, -164f), new Vector2(360f, 56f),
            () => on(c => c.ButtonDisconnect()), HudWidgets.Danger);
        HudWidgets.TextButton(menu, "ChangeLevel", "Next level (debug)", null, new Vector2(0.5f, 1f), new Vector2(0f, -232f), new Vector2(360f, 56f),
            () => on(c => c.OnButtonChangeLevel()), HudWidgets.Quiet);
        menu.SetActive(false);
        return menu;
    }

    private static GameObject BuildChatLine(World world)
    {
        var root = new GameObject(world, PlayerCanvas.ChatTextTemplate);
        root.AddComponent<RectTransform>().Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(440f, 34f));
        root.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 8f;
            i.Color = new Color(0.05f, 0.06f, 0.10f, 0.62f);
            // Lets pointer input pass through the line to whatever lies behind it.
            i.RaycastTarget = false;
        });
        var element = root.AddComponent<LayoutElement>();
        // Rich text is left on here, unlike in the input field, because PlayerCanvas wraps names
        // in colour tags. AddLine writes to the first Text it finds under the copy, so another one
        // placed before this would receive the line.
        var text = HudWidgets.Fill(root, "Text", 10f, 10f, 4f, 4f).AddComponent<Text>(t =>
        {
            t.FontSize = HudWidgets.SmallText;
            t.Color = HudWidgets.TextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            // Wraps at 440 - 2 × 10 = 420 wide, since a received text may show up to 200
            // characters. The text and the layout element both go to ChatLineFit.
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        });
        root.AddComponent<ChatLineFit>(f =>
        {
            f.text = text;
            f.element = element;
        });
        return root;
    }

    /// <summary>Gives the emotion buttons their emotions once, whether or not the panel is open.</summary>
    private sealed class EmotionPanelStarter : Behaviour
    {
        public PlayerEmotionManagerUI? manager;

        /// <summary>
        /// Runs from the active root, so the manager's setup does not wait for the panel to be
        /// opened first.
        /// </summary>
        public override void Start() => manager?.Start();
    }
}
