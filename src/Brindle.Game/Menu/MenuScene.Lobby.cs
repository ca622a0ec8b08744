/*
 * Builds the menu's lobby window and settings panel, and keeps the lobby in step with the game
 * mode. LobbyWindow hands its widgets to CreateGame and to a LobbyView, along with RoomEntry and
 * MapButton as factories that build a row or a map tile under a given parent. Clicks then go
 * straight to CreateGame, MainMenuUI, gx_Settings or the component on the row or tile. While the
 * lobby is active, LobbyView compares CreateGame's mode with the one last shown and switches the
 * creation side when they differ. Both panels are returned inactive, so whoever holds the
 * reference has to show them.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;

namespace Brindle.Game.Menu;

public static partial class MenuScene
{
    private static GameObject LobbyWindow(GameObject main, MainMenuUI ui, CreateGame create)
    {
        var window = MenuWidgets.Panel(main, "LobbyWindow", Centre, new Vector2(0f, -34f), new Vector2(1200f, 560f));
        // The initializer gives the view its CreateGame; the widget fields are filled one by one
        // further down, and Update tolerates any that are still null.
        var view = window.AddComponent<LobbyView>(v => v.create = create);
        view.title = MenuWidgets.Label(window, "Title", "Rooms", new Vector2(0f, 1f), new Vector2(300f, -36f), new Vector2(560f, 44f), 32f, bold: true);

        // Taken as centres, the offsets put the list at x 25 to 595 and the creation panel at 610
        // to 1180 of the window's 1200 units, so widening one means narrowing the other.
        var list = MenuWidgets.List(window, "RoomList", new Vector2(0f, 1f), new Vector2(310f, -300f), new Vector2(570f, 400f));
        create._contentList = list;
        // This is a factory, not a finished row: each call builds a new row under the given parent
        // and returns its RoomInfoUI.
        create.RoomEntryTemplate = parent => RoomEntry(parent);
        // The hint lies over the top of the room list, so it must only show while there are no
        // rows; LobbyView.Update switches it by the number of listings.
        view.emptyHint = MenuWidgets.Label(window, "EmptyHint", "No open rooms yet. Create one, or press Quick play.", new Vector2(0f, 1f), new Vector2(310f, -140f),
            new Vector2(520f, 60f), MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);
        create.text_CountPlayers = MenuWidgets.Label(window, "CountAll", "All players : 0", new Vector2(0f, 0f), new Vector2(160f, 56f), new Vector2(290f, 28f), MenuWidgets.SmallText, color: MenuWidgets.DimText);
        create.text_CountPlayersInLobby = MenuWidgets.Label(window, "CountLobby", "Players in Lobby : 0", new Vector2(0f, 0f), new Vector2(450f, 56f), new Vector2(290f, 28f), MenuWidgets.SmallText, color: MenuWidgets.DimText);
        create.text_CountPlayersPlay = MenuWidgets.Label(window, "CountPlay", "Players play : 0", new Vector2(0f, 0f), new Vector2(160f, 26f), new Vector2(290f, 28f), MenuWidgets.SmallText, color: MenuWidgets.DimText);
        create.text_CountRooms = MenuWidgets.Label(window, "CountRooms", "Count of Rooms : 0", new Vector2(0f, 0f), new Vector2(450f, 26f), new Vector2(290f, 28f), MenuWidgets.SmallText, color: MenuWidgets.DimText);

        var side = MenuWidgets.Panel(window, "Create", new Vector2(1f, 0.5f), new Vector2(-305f, 30f), new Vector2(570f, 470f), MenuWidgets.InsetColor, 16f);
        view.createTitle = MenuWidgets.Label(side, "Title", "New room", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(520f, 36f), 26f, bold: true);
        var nameField = MenuWidgets.Field(side, "RoomName", "Room name (optional)", new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(520f, 50f), 40);
        // Both CreateGame members point at the same input field, so the typed name is seen through
        // either of them.
        create.text_NameRoom = nameField;
        create.inputField_NameServer = nameField;
        view.pickHint = MenuWidgets.Label(side, "PickHint", "Pick the first four levels (or leave them to chance):", new Vector2(0.5f, 1f), new Vector2(0f, -112f),
            new Vector2(520f, 30f), MenuWidgets.SmallText, color: MenuWidgets.DimText);
        // Sized for twelve tiles: three columns of 172 with two gaps of 6 take 528 of the 540
        // width, and four rows of 60 with three gaps of 4 take exactly 252. A fifth row would run
        // into the "Create room" button.
        var grid = MenuWidgets.Element(side, "Maps", new Vector2(0.5f, 1f), new Vector2(0f, -266f), new Vector2(540f, 252f));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(MapCell.X, MapCell.Y);
            g.Spacing = new Vector2(6f, 4f);
            g.ConstraintCount = 3;
        });
        create.ContentSingleSpawn = grid;
        create.SingleMapTemplate = parent => MapButton(parent);

        // This row takes the same strip below the name field as the pick hint, so the two must not
        // show together; LobbyView shows the row in free play and the hint otherwise.
        var size = MenuWidgets.Element(side, "Size", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(520f, 40f));
        MenuWidgets.Label(size, "Caption", "Players", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(120f, 36f), MenuWidgets.SmallText);
        // The slider runs from 2 to 20 and starts at 10. Its listener is attached only after that
        // starting value is set, so the count label gets its matching "10" by hand.
        var slider = MenuWidgets.Slider(size, "Slider", new Vector2(0.5f), new Vector2(20f, 0f), new Vector2(300f, 24f), 2f, 20f, 10f, true);
        create.text_PlayerCountCreate = MenuWidgets.Label(size, "Count", "10", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(60f, 36f), MenuWidgets.BodyText, TextAnchor.MiddleCenter, true);
        slider.OnValueChanged.AddListener(create.ChangeMaxPlayerInRoomSlider);
        create.slider_PlayerCount = slider;
        view.sizeRow = size;
        var map = MenuWidgets.Element(side, "MapIcon", new Vector2(1f, 1f), new Vector2(-36f, -28f), new Vector2(30f, 30f));
        create.image_Map = map.AddComponent<Image>(i => i.Color = Color.White);
        view.mapIcon = map;

        MenuWidgets.Button(side, "CreateButton", "Create room", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(300f, 58f), () => create.CreateRoom(true), Key.C, MenuWidgets.Go);
        MenuWidgets.Button(window, "QuickPlayButton", "Quick play", new Vector2(1f, 1f), new Vector2(-450f, -36f), new Vector2(260f, 52f), create.QuickPlay, Key.Q, MenuWidgets.Go);
        // Back runs the same handler as Cancel in the connecting window, so leaving the lobby goes
        // through OnButtonDisconnect and not through a plain change of window.
        MenuWidgets.Button(window, "BackButton", "Back", new Vector2(1f, 1f), new Vector2(-140f, -36f), new Vector2(220f, 52f), ui.OnButtonDisconnect, Key.Escape, MenuWidgets.Quiet);
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds one row and returns its component with both texts still empty. The row is made at
    /// offset zero, which leaves its place to the list it is put into.
    /// </summary>
    private static RoomInfoUI RoomEntry(GameObject parent)
    {
        var row = MenuWidgets.Element(parent, "Room", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(550f, 58f));
        row.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.Color = MenuWidgets.PanelColor;
        });
        var entry = row.AddComponent<RoomInfoUI>();
        entry._textName = MenuWidgets.Label(row, "Name", "", new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(310f, 50f), MenuWidgets.BodyText, bold: true);
        entry._textCountPlayer = MenuWidgets.Label(row, "Count", "", new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(90f, 50f), MenuWidgets.BodyText, TextAnchor.MiddleRight);
        // The handler belongs to this row's own entry, so the entry has to exist first. The button
        // has no shortcut key, since several rows can be listed at once and would all share it.
        MenuWidgets.Button(row, "Join", "Join", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 44f), entry.OnButtonJoinRoom, null, MenuWidgets.Accent, MenuWidgets.SmallText);
        return entry;
    }

    /// <summary>A map button's size: room for its position and a name of two lines.</summary>
    private static readonly Vector2 MapCell = new(172f, 60f);

    /// <summary>The map buttons' text size, the smallest the interface uses, so that twelve fit beside the room list.</summary>
    private const float MapText = 18f;

    /// <summary>
    /// Builds one map tile. Only the check mark is passed to InfoMapUI by reference; the icon and
    /// the two labels stay children that are told apart by their object names, so keep those names
    /// when changing the tile.
    /// </summary>
    private static InfoMapUI MapButton(GameObject parent)
    {
        // The grid sets the tile's place, so the offset is zero; the grid's cell size is MapCell
        // too, which keeps tile and cell equal.
        var go = MenuWidgets.Element(parent, "Map", new Vector2(0f, 1f), Vector2.Zero, MapCell);
        go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.Color = MenuWidgets.Quiet;
        });
        MenuWidgets.Element(go, "Icon", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(22f, 22f)).AddComponent<Image>(i => i.Color = Color.White);
        // The caption's 20 units and the name's 38 use 58 of the tile's 60, which leaves no height
        // for a third line of the name.
        MenuWidgets.Label(go, "Caption", "", new Vector2(0f, 1f), new Vector2(100f, -12f), new Vector2(132f, 20f), color: MenuWidgets.DimText).FontSize = MapText;
        var name = MenuWidgets.Label(go, "Name", "", new Vector2(0f, 0f), new Vector2(100f, 20f), new Vector2(132f, 38f), bold: true);
        name.FontSize = MapText;
        name.Alignment = TextAnchor.UpperLeft;
        var mark = MenuWidgets.Element(go, "Accept", new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(22f, 22f)).AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Check;
            i.Color = MenuWidgets.Go;
        });
        // A new tile starts without its check; img_Accept is the handle for showing it later.
        mark.GameObject.SetActive(false);
        var info = go.AddComponent<InfoMapUI>(m => m.img_Accept = mark);
        // The button sits on the tile itself, so the whole area takes the click, and it calls this
        // tile's own info, which must therefore be added first.
        go.AddComponent<Button>().OnClick.AddListener(info.OnButtonLoad);
        return info;
    }

    /// <summary>
    /// The quality buttons, toggles and slider report to the gx_Settings on the panel itself; only
    /// Close goes to the menu's ui.
    /// </summary>
    private static GameObject SettingsPanel(GameObject main, MainMenuUI ui)
    {
        var panel = MenuWidgets.Panel(main, "SettingsPanel", Centre, new Vector2(160f, -30f), new Vector2(560f, 470f));
        var settings = panel.AddComponent<gx_Settings>();
        MenuWidgets.Label(panel, "Title", "Settings", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(500f, 44f), 32f, bold: true);
        MenuWidgets.Label(panel, "QualityCaption", "Graphics quality", new Vector2(0.5f, 1f), new Vector2(0f, -86f), new Vector2(500f, 30f), MenuWidgets.SmallText, color: MenuWidgets.DimText);
        for (int i = 0; i < GraphicsQuality.Names.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one variable for all its
            // rounds, so capturing i would make every button pass its final value, Names.Length.
            int level = i;
            // Centres step by 170, giving -170, 0 and 170 for the first three; at 160 wide they
            // span 500 of the panel's 560, and a fourth at 340 would fall outside. The shortcut
            // counts up with the index, Digit1 for level 0 and Digit2 for level 1, and so relies
            // on the digit keys being consecutive in Key.
            var button = MenuWidgets.Button(panel, "Quality" + i, GraphicsQuality.Names[i], new Vector2(0.5f, 1f), new Vector2(-170f + 170f * i, -130f), new Vector2(160f, 50f),
                () => settings.setQuality(level), Key.Digit1 + i, MenuWidgets.Quiet);
            // Images are added in level order, so an image's index in the list is the level its
            // button sets.
            settings.m_QualityButtons.Add(button.GetComponent<Image>()!);
        }
        MenuWidgets.Label(panel, "QualityNote", "High adds antialiasing from the next start.", new Vector2(0.5f, 1f), new Vector2(0f, -172f), new Vector2(500f, 28f),
            MenuWidgets.SmallText, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);
        settings.fpsToggle = MenuWidgets.Toggle(panel, "FpsToggle", "Show frame rate", new Vector2(0.5f, 1f), new Vector2(0f, -214f), 480f, false);
        // Attached after the toggle has its starting state, so building the panel does not itself
        // call SetFPS; the bot toggle below follows the same order.
        settings.fpsToggle.OnValueChanged.AddListener(settings.SetFPS);
        settings.botFillToggle = MenuWidgets.Toggle(panel, "BotToggle", "Fill rooms with bots", new Vector2(0.5f, 1f), new Vector2(0f, -260f), 480f, true);
        settings.botFillToggle.OnValueChanged.AddListener(settings.SetBotFill);
        MenuWidgets.Label(panel, "LookCaption", "Look sensitivity", new Vector2(0.5f, 1f), new Vector2(-90f, -310f), new Vector2(300f, 30f), MenuWidgets.SmallText);
        settings.slider_Sensivity = MenuWidgets.Slider(panel, "LookSlider", new Vector2(0.5f, 1f), new Vector2(-40f, -350f), new Vector2(380f, 24f), 0.1f, 6f, gx_Settings.DefaultSensitivity, false);
        settings.text_Sensivity = MenuWidgets.Label(panel, "LookValue", "2.0", new Vector2(0.5f, 1f), new Vector2(200f, -350f), new Vector2(80f, 36f), MenuWidgets.BodyText, TextAnchor.MiddleCenter, true);
        // ChangeSensivity takes no argument, so the new value is dropped here and has to be read
        // from the slider; the slider and label fields are set before the listener for that
        // reason.
        settings.slider_Sensivity.OnValueChanged.AddListener(_ => settings.ChangeSensivity());
        MenuWidgets.Button(panel, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(220f, 54f), ui.ToggleSettings, Key.Escape, MenuWidgets.Quiet);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Keeps the lobby's creation side in step with the mode being entered (mini-game picks, or free-play size and map).</summary>
    private sealed class LobbyView : Behaviour
    {
        public CreateGame? create;
        public Text? title, createTitle, pickHint;
        public Text? emptyHint;
        public GameObject? sizeRow, mapIcon;
        /// <summary>
        /// The mode the widgets were last set up for; null means they must be set up again.
        /// </summary>
        private GameConstants.GameMode? _shown;

        /// <summary>
        /// Forgetting the mode makes a reopened lobby choose its maps again, even if the mode is
        /// the same as last time.
        /// </summary>
        public override void OnEnable() => _shown = null;

        public override void Update()
        {
            if (create is null) return;
            // This stands before the early return because the listings can change while the mode
            // stays the same.
            if (emptyHint is not null) emptyHint.GameObject.SetActive(create._listings.Count == 0);
            // A null _shown never equals a mode, so the first update after enabling always passes;
            // later frames stop here until currentMode changes.
            if (_shown == create.currentMode) return;
            _shown = create.currentMode;
            // FreeMode shows the size row and map icon and hides the pick hint; any other mode is
            // treated as a mini-game and gets the reverse.
            bool free = create.currentMode == GameConstants.GameMode.FreeMode;
            if (title is not null) title.Value = free ? "Free-play rooms" : "Mini-game rooms";
            if (createTitle is not null) createTitle.Value = free ? "New free-play room" : "New match room";
            pickHint?.GameObject.SetActive(!free);
            sizeRow?.SetActive(free);
            mapIcon?.SetActive(free);
            // Reached once per opening or mode change. Moved above the early return, the choice of
            // maps would be repeated every frame.
            if (free) create.OnChoiseFreeModeMaps();
            else create.OnChoiseMiniGameMaps();
        }
    }
}
