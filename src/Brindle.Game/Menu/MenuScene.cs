/*
 * Assembles the whole menu in one pass and leaves its parts wired together by references. Build
 * raises the stage, adds the logic components, the canvas and the windows, and finally asks
 * MainMenuUI to show the menu window. The helpers make their widgets through MenuWidgets, attach
 * handlers that call MainMenuUI or MainMenu, and hand their objects to MainMenuUI, either as a
 * return value that Build stores or by setting its fields themselves. MainMenuUI is therefore the
 * state the windows share, and it has to exist before the first of them is built.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Economy;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.NimbicCore;
using Brindle.Game.Scenes;

namespace Brindle.Game.Menu;

/// <summary>
/// Builds the main menu scene "MainMenu": a lit stage with the player's character on a turntable (drag it to
/// spin), the account and own-server components, and the menu's interface: the main window, the lobby, the
/// connecting and account windows, the name, new-version and settings panels and the notice bar. The main
/// window's "Play" button logs "Play pressed: " and the name, then quick-plays a mini-game match.
/// </summary>
public static partial class MenuScene
{
    public const string SceneName = "MainMenu";

    /// <summary>
    /// The anchor for the middle of a parent; the one-value constructor sets both X and Y. Anchors
    /// run from (0, 0) at the bottom left to (1, 1) at the top right, so offsets from a top edge
    /// are negative in Y and offsets from a right edge negative in X.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Fills the given world with the menu. The order matters where later steps take objects from
    /// earlier ones: the stage yields the turntable for dragging and the two figures for the shop,
    /// and the logic components come before the buttons that call them.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Back in the menu the player has no match, so the bots it ran for its last room go.
        world.Services.Get<Bots.IBotHost>()?.RemoveAll();
        BuildStage(world, out var turntable, out var man, out var woman);
        // The results of these Of calls are dropped, so they are made only for what they set up in
        // the world.
        AccountInfo.Of(world);
        PlayerWardrobe.Of(world);
        new GameObject(world, "NimbicCoreAccountInfo").AddComponent<NimbicCoreAccountInfo>();
        GraphicsQuality.Of(world);

        var logic = new GameObject(world, "MenuLogic");
        logic.AddComponent<gx_AuthEnter>();
        var create = logic.AddComponent<CreateGame>();
        // CreateGame is linked through the initializer because it already exists; the link to
        // MainMenuUI has to wait until the canvas is made below.
        var menu = logic.AddComponent<MainMenu>(m => m.m_CreateGame = create);

        var root = new GameObject(world, "MainMenuCanvas");
        // Sizes and offsets in the menu are in units of a 1280 by 720 screen. At 1920 by 1080 both
        // sides are 1.5 times as large, so everything scales by 1.5; for other shapes the 0.5
        // weighs width and height equally.
        root.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.ReferenceResolution = new Vector2(1280f, 720f);
            c.MatchWidthOrHeight = 0.5f;
            c.SortingOrder = 10;
        });
        var ui = root.AddComponent<MainMenuUI>();
        menu.m_MainMenuUI = ui;

        var spin = MenuWidgets.Element(root, "CharacterDrag", new Vector2(0.62f, 0.45f), Vector2.Zero, new Vector2(360f, 520f));
        // Fully transparent, so the drag area has an image for the pointer to hit while the
        // character behind it stays visible.
        spin.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        spin.AddComponent<DragObjectUI>(d =>
        {
            d.Target = turntable;
            d.RotationSpeed = 12f;
            d.DefaultSpeed = 12f;
            d.Sensitivity = 0.6f;
        });

        // The windows hang from this object, while the name panel, splash and notice bar hang from
        // root. Hiding main therefore leaves those three unaffected.
        var main = MenuWidgets.Fill(root, "Menu");
        ui.mainCanvasObject = main;
        TopBar(main, ui);
        ui.MenuWindow = MainWindow(main, ui, menu);
        ui.LobbyWindow = LobbyWindow(main, ui, create);
        // Both waiting windows come from the same builder and differ in their button: Cancel here
        // disconnects, while Skip below only goes back to the menu window.
        ui.ConnectingWindow = MessageWindow(main, "ConnectingWindow", "Connecting to the match server…", "Cancel", ui.OnButtonDisconnect);
        ui.ConnectToAccountPanel = MessageWindow(main, "AccountWindow", "Signing in to your account…", "Skip", () => ui.ChangeWindow(MainMenuUI.MenuWindowId));
        ui.NewVerisionPanel = NewVersionPanel(main, ui);
        ui.SettingsPanel = SettingsPanel(main, ui);
        // The shop gets both figures, including the one that is hidden at the start, so both must
        // have been built by now.
        ShopScreen.Build(main, ui, man, woman);
        Rewards(world, logic, root, main, ui);
        ui.PanelWithNickName = NamePanel(root, ui);
        ui.Splash = Splash(root);
        Notice(root, ui);
        // Kept last, so that the window fields on ui are filled in before it has to switch between
        // them.
        ui.ChangeWindow(MainMenuUI.MenuWindowId);
    }

    /// <summary>
    /// Builds the scenery around x = 1.1, where the turntable stands, and returns the turntable and
    /// both figures for the rest of Build to wire up.
    /// </summary>
    private static void BuildStage(World world, out Transform turntable, out PlayerSkinMainMenu man, out PlayerSkinMainMenu woman)
    {
        LevelKit.MainCamera(world, new Vector3(0f, 1.7f, -5.2f), new Vector3(0f, 1.1f, 0f));
        // The fog has the same colour as the sky, so the ground fades into the background between
        // 14 and 40 units; change the two colours together or the far edge will show.
        LevelKit.Lighting(world, new LevelLook
        {
            Sky = new Color(0.36f, 0.30f, 0.55f),
            FogColor = new Color(0.36f, 0.30f, 0.55f),
            FogStart = 14f,
            FogEnd = 40f,
            Ambient = 0.85f,
            SunAngles = new Vector3(48f, -35f, 0f),
            SunIntensity = 1f,
        });
        LevelKit.Block(world, "Ground", new Vector3(0f, -0.5f, 6f), new Vector3(60f, 1f, 60f), new Color(0.22f, 0.20f, 0.30f));
        LevelKit.Shape(world, "Pedestal", Mesh.Cylinder, new Vector3(1.1f, 0.1f, 0f), new Vector3(2.2f, 0.1f, 2.2f), new Color(0.98f, 0.36f, 0.52f));
        LevelKit.Shape(world, "PedestalRim", Mesh.Cylinder, new Vector3(1.1f, 0.16f, 0f), new Vector3(1.9f, 0.04f, 1.9f), new Color(0.95f, 0.92f, 0.96f));
        Color[] props = [new(0.20f, 0.72f, 0.42f), new(1f, 0.82f, 0.30f), new(0.25f, 0.55f, 0.95f), new(0.90f, 0.20f, 0.35f)];
        // Eight props stand 45 degrees apart on an ellipse around (1.1, 8), 7 wide to each side
        // and 5 deep. Prop 0 lands at z 13, prop 2 at x 8.1 and prop 4 at z 3.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var p = new Vector3(1.1f + MathF.Sin(a) * 7f, 0f, 8f + MathF.Cos(a) * 5f);
            // Meshes repeat every three props, sizes and colours every four. Props 1 and 5 thus
            // share size 1.15 and the yellow colour, but 1 is a sphere and 5 a box.
            var mesh = (i % 3) switch { 0 => Mesh.Star, 1 => Mesh.Sphere, _ => Mesh.Box };
            float size = 0.8f + (i % 4) * 0.35f;
            // The lift grows with the size, so larger props do not sink into the ground: size 0.8
            // is raised by 0.48 and size 1.85 by 1.11.
            LevelKit.Shape(world, "Prop" + i, mesh, p + new Vector3(0f, size * 0.6f, 0f), new Vector3(size), props[i % props.Length]);
        }
        // The arch shares its middle, x = 1.1, with the pillars, which stand 4.3 to either side;
        // moving the turntable sideways means moving these as well.
        LevelKit.Shape(world, "Arch", Mesh.Box, new Vector3(1.1f, 4.2f, 9f), new Vector3(9f, 0.6f, 0.6f), new Color(0.95f, 0.92f, 0.96f));
        LevelKit.Shape(world, "PillarL", Mesh.Box, new Vector3(-3.2f, 2f, 9f), new Vector3(0.6f, 4f, 0.6f), new Color(0.95f, 0.92f, 0.96f));
        LevelKit.Shape(world, "PillarR", Mesh.Box, new Vector3(5.4f, 2f, 9f), new Vector3(0.6f, 4f, 0.6f), new Color(0.95f, 0.92f, 0.96f));

        var table = new GameObject(world, "Turntable");
        table.Transform.Position = new Vector3(1.1f, 0.18f, 0f);
        table.Transform.Rotation = Engine.Mathematics.Rotations.Euler(0f, 200f, 0f);
        // The figures are children of this transform, so one drag turns whichever of them is
        // shown, and the angle is kept when they are swapped.
        turntable = table.Transform;
        var figure = table.CreateChild("MenuCharacter");
        man = figure.AddComponent<PlayerSkinMainMenu>(p =>
        {
            p.ResourcesPlayerSkin = CharacterModels.AllSkins(world);
            p.m_ResourcesPlayerSkin = Wearables.Of(world);
            p.animatorController = MenuCharacterController(world);
        });
        // Set up like the first figure except for its gender; both read the same skins and
        // wearables sources.
        var womanFigure = table.CreateChild("MenuCharacterWoman");
        woman = womanFigure.AddComponent<PlayerSkinMainMenu>(p =>
        {
            p.ResourcesPlayerSkin = CharacterModels.AllSkins(world);
            p.m_ResourcesPlayerSkin = Wearables.Of(world);
            p.animatorController = MenuCharacterController(world);
            p.gender = GameConstants.Gender.Woman;
        });
        // Exactly one figure is active after this: the woman for Gender.Woman, the first figure
        // for any other value.
        bool womanShown = LocalWardrobe.Gender(world) == GameConstants.Gender.Woman;
        figure.SetActive(!womanShown);
        womanFigure.SetActive(womanShown);
    }

    /// <summary>
    /// The first call creates the controller and stores it among the world's services; later calls
    /// get the stored one, so both figures share a single controller.
    /// </summary>
    private static Engine.Animation.AnimatorController MenuCharacterController(World world) =>
        world.Services.GetOrAdd(CharacterModels.CreateController);

    /// <summary>
    /// Builds the title, account bar and version label. The balance, account and version texts are
    /// handed to ui with starting values, such as "Offline", that stand until something replaces
    /// them.
    /// </summary>
    private static void TopBar(GameObject main, MainMenuUI ui)
    {
        MenuWidgets.Label(main, "Title", "BRINDLE", new Vector2(0f, 1f), new Vector2(250f, -56f), new Vector2(420f, 80f), 60f, TextAnchor.MiddleLeft, true, MenuWidgets.Gold);
        var account = MenuWidgets.Panel(main, "AccountBar", new Vector2(1f, 1f), new Vector2(-230f, -52f), new Vector2(420f, 76f));
        ui.text_Balance = MenuWidgets.Label(account, "Balance", "Offline", Centre, new Vector2(0f, 14f), new Vector2(390f, 32f), MenuWidgets.BodyText, TextAnchor.MiddleRight, true, MenuWidgets.Gold);
        ui.text_AccountID = MenuWidgets.Label(account, "AccountID", "", Centre, new Vector2(0f, -18f), new Vector2(390f, 28f), MenuWidgets.SmallText, TextAnchor.MiddleRight, color: MenuWidgets.DimText);
        ui.text_gameVersion = MenuWidgets.Label(main, "Version", "v.", new Vector2(1f, 0f), new Vector2(-90f, 26f), new Vector2(160f, 30f), MenuWidgets.SmallText, TextAnchor.MiddleRight, color: MenuWidgets.DimText);
    }

    /// <summary>
    /// Returned visible, unlike the lobby and message windows, which hide themselves before they
    /// are returned.
    /// </summary>
    private static GameObject MainWindow(GameObject main, MainMenuUI ui, MainMenu menu)
    {
        var window = MenuWidgets.Panel(main, "MenuWindow", new Vector2(0f, 0.5f), new Vector2(250f, -30f), new Vector2(420f, 500f));
        MenuWidgets.Label(window, "NameCaption", "Your name", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(360f, 30f), MenuWidgets.SmallText, color: MenuWidgets.DimText);
        var field = MenuWidgets.Field(window, "NameField", "Type your name", new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(360f, 54f), MainMenuUI.MaxNameLength);
        // Submitting and leaving the field both store the name, and the play buttons below do so
        // again, so EnterName can run several times for one edit and has to cope with the same
        // text.
        field.OnSubmit.AddListener(_ => ui.EnterName(field));
        field.OnEndEdit.AddListener(_ => ui.EnterName(field));
        ui.PlayerNameInputField = field;
        var world = window.World;
        // The name is entered first because a click or shortcut can come before the field reports
        // the end of editing; without this the match could start under the old name.
        MenuWidgets.Button(window, "PlayButton", "Play", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(360f, 70f), () =>
        {
            ui.EnterName(field);
            world.Log.Info("Play pressed: " + field.Text);
            menu.PlayNow(0);
        }, Key.Enter, MenuWidgets.Go, 30f);
        MenuWidgets.Button(window, "FreePlayButton", "Free play", new Vector2(0.5f, 1f), new Vector2(0f, -242f), new Vector2(360f, 58f), () =>
        {
            ui.EnterName(field);
            // Free play passes 1 and Rooms passes 0 to the same method, so this number alone
            // decides which mode is connected to.
            menu.OnConnecToServiceMode(1);
        }, Key.F);
        MenuWidgets.Button(window, "RoomsButton", "Rooms", new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(360f, 58f), () =>
        {
            ui.EnterName(field);
            menu.OnConnecToServiceMode(0);
        }, Key.R);
        MenuWidgets.Button(window, "ShopButton", "Shop", new Vector2(0.5f, 1f), new Vector2(-92f, -378f), new Vector2(176f, 58f), () => ui.ChangeWindow(MainMenuUI.ShopWindowId), Key.H, MenuWidgets.Accent, MenuWidgets.SmallText);
        MenuWidgets.Button(window, "SettingsButton", "Settings", new Vector2(0.5f, 1f), new Vector2(92f, -378f), new Vector2(176f, 58f), ui.ToggleSettings, Key.S, MenuWidgets.Quiet, MenuWidgets.SmallText);
        // Sign in and Sign out occupy the same spot, so only one should show at a time; ui holds
        // both objects to switch between them.
        ui.PlatformConnect = MenuWidgets.Button(window, "SignInButton", "Sign in", new Vector2(0.5f, 1f), new Vector2(-92f, -450f), new Vector2(176f, 50f), ui.SignToPlatform, Key.I, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        ui.PlatformDisconnect = MenuWidgets.Button(window, "SignOutButton", "Sign out", new Vector2(0.5f, 1f), new Vector2(-92f, -450f), new Vector2(176f, 50f), ui.LogOutWithPlatform, Key.O, MenuWidgets.Quiet, MenuWidgets.SmallText).GameObject;
        MenuWidgets.Button(window, "QuitHint", "Discord", new Vector2(0.5f, 1f), new Vector2(92f, -450f), new Vector2(176f, 50f), ui.Discord, null, MenuWidgets.Quiet, MenuWidgets.SmallText);
        return window;
    }

    /// <summary>
    /// Builds a hidden window with one message and one button. The caller supplies what the button
    /// does, and Escape triggers it too.
    /// </summary>
    private static GameObject MessageWindow(GameObject main, string name, string message, string button, Action onButton)
    {
        var window = MenuWidgets.Panel(main, name, Centre, new Vector2(0f, -40f), new Vector2(560f, 200f));
        MenuWidgets.Label(window, "Message", message, Centre, new Vector2(0f, 36f), new Vector2(500f, 60f), 30f, TextAnchor.MiddleCenter, true);
        MenuWidgets.Button(window, "Button", button, Centre, new Vector2(0f, -50f), new Vector2(220f, 56f), onButton, Key.Escape, MenuWidgets.Quiet);
        window.SetActive(false);
        return window;
    }

    private static GameObject NewVersionPanel(GameObject main, MainMenuUI ui)
    {
        var panel = MenuWidgets.Panel(main, "NewVersionPanel", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(640f, 110f), new Color(0.16f, 0.12f, 0.30f, 0.95f));
        MenuWidgets.Label(panel, "Text", "A new version of the game is out. Update to keep playing online.", Centre, new Vector2(-90f, 0f), new Vector2(420f, 90f), MenuWidgets.SmallText);
        MenuWidgets.Button(panel, "Update", "Update", Centre, new Vector2(220f, 22f), new Vector2(160f, 44f), ui.UpdateNewVersion, Key.U, MenuWidgets.Go, MenuWidgets.SmallText);
        // Later only hides the panel and records nothing, so the panel appears again whenever it
        // is next activated.
        MenuWidgets.Button(panel, "Later", "Later", Centre, new Vector2(220f, -28f), new Vector2(160f, 44f), () => panel.SetActive(false), null, MenuWidgets.Quiet, MenuWidgets.SmallText);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the full-screen shade and not the box inside it, so showing or hiding the one object
    /// covers both.
    /// </summary>
    private static GameObject NamePanel(GameObject root, MainMenuUI ui)
    {
        var shade = MenuWidgets.Fill(root, "NamePanel");
        shade.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.55f));
        var panel = MenuWidgets.Panel(shade, "Box", Centre, Vector2.Zero, new Vector2(560f, 280f));
        MenuWidgets.Label(panel, "Title", "Welcome! What should we call you?", Centre, new Vector2(0f, 86f), new Vector2(500f, 50f), 30f, TextAnchor.MiddleCenter, true);
        var field = MenuWidgets.Field(panel, "NameField", "Your name", Centre, new Vector2(0f, 10f), new Vector2(440f, 56f), MainMenuUI.MaxNameLength);
        // Only submitting is wired here, not the end of editing as in the main window, so clicking
        // away from the field does not accept a half-typed name; Enter or the button does.
        field.OnSubmit.AddListener(_ => ui.EnterNameOnStart(field));
        ui.NamePanelField = field;
        MenuWidgets.Button(panel, "OK", "Let's go", Centre, new Vector2(0f, -80f), new Vector2(240f, 60f), () => ui.EnterNameOnStart(field), Key.Enter, MenuWidgets.Go);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Builds a nearly opaque cover, returned hidden. It has no button or timer of its own, so
    /// whoever shows it through ui.Splash must also take it away.
    /// </summary>
    private static GameObject Splash(GameObject root)
    {
        var splash = MenuWidgets.Fill(root, "Splash");
        splash.AddComponent<Image>(i => i.Color = new Color(0.10f, 0.08f, 0.18f, 0.92f));
        MenuWidgets.Label(splash, "Title", "BRINDLE", Centre, new Vector2(0f, 30f), new Vector2(800f, 140f), 110f, TextAnchor.MiddleCenter, true, MenuWidgets.Gold);
        MenuWidgets.Label(splash, "Tag", "Last one standing wins", Centre, new Vector2(0f, -60f), new Vector2(800f, 40f), 28f, TextAnchor.MiddleCenter, color: MenuWidgets.DimText);
        splash.SetActive(false);
        return splash;
    }

    /// <summary>
    /// Returns nothing, since ui needs both the bar to show or hide and the label to write into;
    /// the two fields are set here instead. The bar starts hidden with an empty text.
    /// </summary>
    private static void Notice(GameObject root, MainMenuUI ui)
    {
        var bar = MenuWidgets.Panel(root, "Notice", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(760f, 70f), new Color(0.55f, 0.14f, 0.22f, 0.95f), 16f);
        ui.text_Notice = MenuWidgets.Label(bar, "Text", "", Centre, Vector2.Zero, new Vector2(720f, 64f), MenuWidgets.SmallText, TextAnchor.MiddleCenter);
        ui.NoticePanel = bar;
        bar.SetActive(false);
    }
}
