/*
 * Drives the real menu scene in several worlds by calling its components or feeding keys, then
 * reads the outcome from scenes, logs, UI fields and network state. Menu builds a world with the
 * scene loaded, QuickPlay presses play in it, and Get finds a component there. Presses only start
 * work: connecting, joining and list updates complete while the rig is advanced, so most tests
 * wait with RunUntil before they assert. The name tests need little or no network and mainly check
 * text, stored preferences and panel visibility.
 */
using Brindle.Engine.CameraRig;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Bots;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Menu;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Game.Tests.NimbicCore;

namespace Brindle.Game.Tests.Menu;

/// <summary>The menu's connection, quick play, room list and name rules, with several menus on one in-memory room server.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private const string MenuTestScene = "MenuUnderTest";
    private readonly MatchRig _rig = new();

    public MenuFlowTests()
    {
        // Registered once for the rig's shared scene list, so each world made by Menu can load it
        // by name.
        _rig.Net.Scenes.Register(MenuTestScene, MenuScene.Build);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The unreachable device is installed before the scene loads, so the menu meets it from its
    /// first moment; the step then lets the menu start up.
    /// </summary>
    private World Menu(string name)
    {
        var w = _rig.Net.AddWorld(name);
        Brindle.Game.NimbicCore.NimbicCoreConfig.Of(w).Device = new FakeDevice(name, reachable: false);
        w.LoadSceneImmediate(MenuTestScene);
        _rig.Net.Step();
        return w;
    }

    private static T Get<T>(World w) where T : class => w.FindObjectOfType<T>()!;

    /// <summary>
    /// Mode 0 is the mini-game match and leads to the room level; mode 1 is free play and leads to
    /// its own scene.
    /// </summary>
    private void QuickPlay(World w, int mode)
    {
        using (w.Enter()) Get<MainMenu>(w).PlayNow(mode);
    }

    [Fact]
    public void Quick_play_creates_a_room_the_next_player_joins_and_free_play_players_never_meet_mini_game_players()
    {
        var a = Menu("a");
        var b = Menu("b");
        var free = Menu("free");
        QuickPlay(a, 0);
        // Player a must be in its room before b presses play, otherwise b might find nothing to
        // join and create a second room.
        _rig.Net.RunUntil(() => MatchRig.Scene(a) == MatchScenes.RoomLevel);
        QuickPlay(free, 1);
        _rig.Net.RunUntil(() => MatchRig.Scene(free) == FreePlayScene.SceneName);
        QuickPlay(b, 0);
        _rig.Net.RunUntil(() => MatchRig.Scene(b) == MatchScenes.RoomLevel);

        string Room(World w) => MatchRig.In(w, () => GameNetwork.CurrentRoom!.Name)!;
        Assert.Equal(Room(a), Room(b));
        Assert.NotEqual(Room(a), Room(free));
        // The two modes connect with different version strings, "1.0" and "f1.0", and their
        // players end up in different rooms.
        Assert.True(a.Log.Contains("Connecting with version 1.0"));
        Assert.True(free.Log.Contains("Connecting with version f1.0"));
        Assert.Equal(1, b.Log.Count("OnJoinedRoom"));
        Assert.False(b.Log.Contains("createRoom"));
        // No stored skin: the player is shown with skin 1, in the room and on the menu character.
        Assert.Equal(1, MatchRig.In(a, () => GameNetwork.LocalPlayer.GetPlayerSkin()));
    }

    [Fact]
    public void A_connect_button_pressed_while_connecting_or_connected_does_nothing()
    {
        var a = Menu("a");
        var menu = Get<MainMenu>(a);
        using (a.Enter())
        {
            // No step runs between these two calls, so the second one arrives while the first is
            // still connecting.
            menu.ConnectToService();
            menu.OnConnecToServiceMode(1);
        }
        _rig.Net.RunUntil(() => NetRig.Session(a).IsConnected);
        using (a.Enter()) menu.OnConnecToServiceMode(0);
        _rig.Net.Run(0.2f);
        // The search stops before the version number, so an extra attempt in either mode would
        // raise the count.
        Assert.Equal(1, a.Log.Entries.Count(e => e.Text.StartsWith("Connecting with version", StringComparison.Ordinal)));
        Assert.Equal(1, Get<PlayerSkinMainMenu>(a).Skin);
    }

    [Fact]
    public void The_room_list_follows_creations_and_removals_and_the_counts_show()
    {
        var watcher = Menu("watcher");
        using (watcher.Enter()) Get<MainMenu>(watcher).OnConnecToServiceMode(0);
        // The watcher is in the lobby before the room exists, so the listing must reach it as an
        // update and not as part of a first list.
        _rig.Net.RunUntil(() => MatchRig.In(watcher, () => GameNetwork.InLobby));
        var host = Menu("host");
        var create = Get<CreateGame>(host);
        using (host.Enter()) Get<MainMenu>(host).OnConnecToServiceMode(0);
        _rig.Net.RunUntil(() => MatchRig.In(host, () => GameNetwork.InLobby));
        create.text_NameRoom!.SetTextWithoutNotify("Friday night");
        using (host.Enter()) create.CreateRoom(true);
        var list = Get<CreateGame>(watcher);
        _rig.Net.RunUntil(() => list._listings.Any(l => l.RoomInfo?.Name == "Friday night"));
        // The host is the one player in a room for 32.
        Assert.Equal("1 / 32", list._listings.Single()._textCountPlayer!.Value);

        using (host.Enter()) create.CreateRoom(true);
        Assert.True(host.Log.Contains("IsCReate"));

        // The host was the room's sole player, so its leaving empties the room and the listing
        // goes away.
        using (host.Enter()) GameNetwork.Disconnect();
        _rig.Net.RunUntil(() => list._listings.Count == 0);
        Assert.StartsWith("All players : ", list.text_CountPlayers!.Value);
    }

    /// <summary>
    /// One forbidden character replaces the whole name, not just that character. A typed
    /// "Player##12" is caught as well, so a player cannot pick a name in the replacement's own
    /// form.
    /// </summary>
    [Theory]
    [InlineData("Alice", "Alice")]
    [InlineData("a<b", "Player##")]
    [InlineData("Player##12", "Player##")]
    [InlineData("$$$", "Player##")]
    public void Names_with_markup_characters_are_replaced(string typed, string expectedStart)
    {
        var w = Menu("n");
        var ui = Get<MainMenuUI>(w);
        string result = MatchRig.In(w, () => ui.CheckOnSymbols(typed))!;
        Assert.StartsWith(expectedStart, result);
        // An unchanged result skips the number check; this covers plain names, and also the rare
        // case where the random number repeats the typed one.
        if (result != typed)
            Assert.InRange(int.Parse(result["Player##".Length..], System.Globalization.CultureInfo.InvariantCulture), 1, 9999);
    }

    [Fact]
    public void The_name_rules_keep_a_typed_name_number_an_empty_one_and_open_the_name_panel_only_without_a_stored_name()
    {
        var w = Menu("names");
        var ui = Get<MainMenuUI>(w);
        Assert.True(ui.PanelWithNickName!.ActiveSelf);
        var field = ui.PlayerNameInputField!;
        using (w.Enter())
        {
            // Confirming an empty name keeps the panel open.
            ui.EnterNameOnStart(ui.NamePanelField!);
            Assert.True(ui.PanelWithNickName.ActiveSelf);
            field.SetTextWithoutNotify("");
            ui.EnterName(field);
            // The main field behaves differently: left empty, it receives "Player" and a number,
            // which becomes the network nickname but is not stored.
            Assert.Matches("^Player[0-9]{1,5}$", field.Text);
            Assert.Equal(field.Text, GameNetwork.NickName);
            Assert.False(w.LocalPreferences.HasKey("NamePlayer1"));
            ui.NamePanelField!.SetTextWithoutNotify("Bob");
            ui.EnterNameOnStart(ui.NamePanelField);
        }
        Assert.False(ui.PanelWithNickName.ActiveSelf);
        Assert.Equal("Bob", w.LocalPreferences.GetString("NamePlayer1"));
        // Loading the scene again in the same world keeps the preferences but builds new UI, so
        // the components have to be looked up afresh.
        w.LoadScene(MenuTestScene);
        _rig.Net.Run(0.1f);
        var again = Get<MainMenuUI>(w);
        Assert.False(again.PanelWithNickName!.ActiveSelf);
        Assert.Equal("Bob", again.PlayerNameInputField!.Text);
    }

    [Fact]
    public void Enter_in_the_name_panel_confirms_the_name_only_and_Play_behind_the_panel_takes_no_key()
    {
        var w = Menu("enter");
        _rig.Net.RunUntil(() => w.Log.Contains("Menu shown"));
        var ui = Get<MainMenuUI>(w);
        var keyboard = w.Input.Keyboard ?? w.Input.AddDevice<Keyboard>();
        var screen = UISystem.Of(w);
        // Presses Enter on both routes, the keyboard device and the UI's key events, because the
        // menu could react to either. The release and second step make each call a separate press.
        void Enter()
        {
            keyboard.Press(Key.Enter);
            screen.FeedKey(UIKey.Enter);
            _rig.Net.Step();
            keyboard.Release(Key.Enter);
            _rig.Net.Step();
        }

        // The empty field takes the first Enter; the second goes to the panel's own button, never to Play behind it.
        Enter();
        Enter();
        // The confirmation did run, but the name was still empty, so the panel stays.
        Assert.True(w.Log.Contains("Key Enter pressed OK"));
        Assert.True(ui.PanelWithNickName!.ActiveSelf);
        // Typed text goes to the active field, so the name field is activated before the text is
        // fed.
        using (w.Enter()) ui.NamePanelField!.ActivateInputField();
        screen.FeedText("Alice");
        Enter();
        Assert.False(ui.PanelWithNickName.ActiveSelf);
        // The Enter that closes the panel must not count as Play too; that takes the next press.
        Assert.False(w.Log.Contains("Play pressed"));
        Enter();
        Assert.True(w.Log.Contains("Play pressed: Alice"));
    }

    [Fact]
    public void Free_play_from_the_menu_opens_on_the_map_overview_then_the_camera_takes_the_body_which_can_move()
    {
        var w = Menu("free");
        QuickPlay(w, 1);
        _rig.Net.RunUntil(() => MatchRig.Scene(w) == FreePlayScene.SceneName);
        // Updated on each check until the virtual camera has something to follow, so it holds the
        // lowest height during the whole overview, not just at its end.
        var lowest = float.MaxValue;
        _rig.Net.RunUntil(() =>
        {
            lowest = Math.Min(lowest, RenderScene.Of(w).MainCamera!.Transform.Position.Y);
            return w.FindObjectOfType<VirtualCamera>()?.Follow is not null;
        });
        // A camera at floor height looks along the floor and shows none of it.
        Assert.True(lowest > 1f, $"the camera came down to {lowest} m");
        var body = MatchRig.In(w, () => PlayerSetup.Instance)!;
        Assert.True(body.m_PlayerMovementController!.Enabled, "the body cannot move");
        Assert.Same(body.m_PlayerMovementController.cameraLookAt3TPS, w.FindObjectOfType<VirtualCamera>()!.Follow);
    }

    /// <summary>
    /// The limit is inclusive: 30 characters are kept, 31 are replaced by "PlayerHack" and a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void A_nickname_longer_than_30_characters_is_replaced_on_joining(int length, bool replaced)
    {
        var w = Menu("long");
        string name = new('x', length);
        using (w.Enter()) GameNetwork.NickName = name;
        QuickPlay(w, 0);
        _rig.Net.RunUntil(() => MatchRig.Scene(w) == MatchScenes.RoomLevel);
        // The room level can appear before the name has been replaced, so a little more time
        // passes before it is read.
        _rig.Net.Run(0.3f);
        string now = MatchRig.In(w, () => GameNetwork.NickName)!;
        if (replaced) Assert.Matches("^PlayerHack[0-9]+$", now);
        else Assert.Equal(name, now);
    }
}
