/*
 * Checks the panels around a match against the state behind them: the ready vote, the live and
 * dead counts, the timer, the player list, the spectator button and the emotions. Each test brings
 * clients into a level through HudRig, acts on one or more of them, runs the network so that the
 * change spreads, and then reads the clients' screens. Interface singletons such as
 * GameUI.Instance are read inside the world they belong to, which is why the tests reach them
 * through small helpers.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Hud;

public sealed class MatchPanelTests : IDisposable
{
    private readonly HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static GameUI Ready(World w) => MatchRig.In(w, () => GameUI.Instance)!;

    /// <summary>A press and a release of the mouse on <paramref name="target"/> fed before one frame, as a quick click is.</summary>
    private static void QuickClick(World w, GameObject target)
    {
        var ui = UISystem.Of(w);
        // The position is read before the next frame, so the layout is applied first; otherwise
        // the click could land where the button was not yet placed.
        ui.ApplyLayout();
        var center = target.GetComponent<RectTransform>()!.GetScreenRect().Center;
        ui.SetPointer(UISystem.MousePointerId, center, true);
        ui.SetPointer(UISystem.MousePointerId, center, false);
    }

    [Fact]
    public void A_quick_click_on_ready_counts_once_per_player_on_every_screen_and_the_vote_reaches_the_master()
    {
        _rig.Level(6, MatchScenes.RoomLevel);
        var clicker = _rig.Clients[5];
        var button = Ready(clicker).readyButton!;
        QuickClick(clicker, button);
        _rig.Net.Run(0.3f, HudRig.Dt);
        Assert.False(button.ActiveSelf);
        // The button is hidden by now, so the method is called directly to vote a second time. The
        // count must stay at 1/6.
        using (clicker.Enter()) Ready(clicker).ReadyToPlay();
        _rig.Net.Run(0.3f, HudRig.Dt);
        Assert.All(_rig.Clients, w => Assert.Equal("Ready 1/6", Ready(w).text_CountPlayerReady!.Value));
        Assert.All(_rig.Clients, w => Assert.Equal(MatchState.Starting, MatchRig.Level(w)!.GameMatchState));

        // Clients 2, 3 and 4 join the vote of client 5, which makes four of six. The first two
        // don't vote, and the match starts all the same.
        foreach (var w in _rig.Clients.Skip(2).Take(3)) QuickClick(w, Ready(w).readyButton!);
        _rig.Net.Run(0.5f, HudRig.Dt);
        Assert.All(_rig.Clients, w => Assert.Equal("Ready 4/6", Ready(w).text_CountPlayerReady!.Value));
        Assert.All(_rig.Clients, w => Assert.Equal(Color.Green, Ready(w).img_ReadyPlay!.Color));
        Assert.True(MatchRig.Registry(_rig.Clients[0])!.isVoteReady);
        Assert.All(_rig.Clients, w => Assert.Equal(MatchState.Playing, MatchRig.Level(w)!.GameMatchState));
        Assert.All(_rig.Clients, w => Assert.False(Ready(w).panel!.ActiveSelf));
    }

    [Fact]
    public void Below_five_players_the_ready_text_names_the_five_needed()
    {
        _rig.Level(4, MatchScenes.RoomLevel);
        foreach (var w in _rig.Clients.Take(2)) QuickClick(w, Ready(w).readyButton!);
        _rig.Net.Run(0.3f, HudRig.Dt);
        // Two votes from four players, with the five that are needed in brackets. The colour stays
        // red.
        Assert.All(_rig.Clients, w => Assert.Equal("Ready 2/4(5)", Ready(w).text_CountPlayerReady!.Value));
        Assert.All(_rig.Clients, w => Assert.Equal(Color.Red, Ready(w).img_ReadyPlay!.Color));
    }

    [Fact]
    public void Counts_and_timer_labels_agree_with_the_registry_on_every_client()
    {
        _rig.Level(3);
        MatchRig.Kill(_rig.Clients[2]);
        _rig.Net.Run(0.5f, HudRig.Dt);
        string? timer = null;
        foreach (var w in _rig.Clients)
        {
            var canvas = HudRig.Canvas(w);
            int live = MatchRig.In(w, () => MatchRig.Registry(w)!.GetCountLivePlayer());
            Assert.Equal(2, live);
            Assert.Equal(live.ToString(System.Globalization.CultureInfo.InvariantCulture), canvas.text_PlayerLive!.Value);
            Assert.Equal("1", canvas.text_PlayerDead!.Value);
            // Each label is compared with its own client's timer and then, through the variable,
            // with the first client's label, so the screens must agree to the second.
            Assert.Equal(MatchRig.Timer(w)!.remainingTimeString, canvas.text_Timer!.Value);
            // The rig counts in for 30 seconds and little of that has passed, so the label must
            // read twenty-something.
            Assert.StartsWith("Start 00:2", canvas.text_Timer.Value, StringComparison.Ordinal);
            timer ??= canvas.text_Timer.Value;
            Assert.Equal(timer, canvas.text_Timer.Value);
        }
    }

    /// <summary>The contrast ratio of two colours by their relative luminance (sRGB), from 1 to 21.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power above it.
        // Luminance has to be summed from linear values.
        static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments doesn't matter. White
        // against black gives (1 + 0.05) / (0 + 0.05) = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_player_list_says_live_in_green_and_dead_in_red_legibly_on_its_panel_whatever_the_scene_behind()
    {
        _rig.Level(3);
        MatchRig.Kill(_rig.Clients[2]);
        _rig.Net.Run(0.3f, HudRig.Dt);
        var me = _rig.Clients[0];
        var list = HudRig.Canvas(me).m_PlayerPanelUI!;
        using (me.Enter()) list.GameObject.SetActive(true);
        var panel = list.GameObject.GetComponent<Image>()!.Color;

        Assert.Equal(3, list.m_PlayerList.Count);
        foreach (var entry in list.m_PlayerList)
        {
            bool dead = entry.player!.ActorNumber == HudRig.Actor(_rig.Clients[2]);
            // Single demands one run, so the whole word has one colour and no stray text stands
            // beside it.
            var run = Assert.Single(RichText.Parse(entry.text_Status!.Value));
            Assert.Equal(dead ? "dead" : "live", run.Text);
            var c = run.Color!.Value;
            Assert.True(dead ? c.R > c.G && c.R > c.B : c.G > c.R && c.G > c.B, run.Text + " is not " + (dead ? "red" : "green") + ": " + c.ToHtmlRgb());
            // The panel is nearly opaque: the scene shows through it from black to white.
            foreach (var behind in new[] { new Color(0f, 0f, 0f), new Color(1f, 1f, 1f) })
            {
                // Blends the panel over the scene by its alpha. With an alpha of 0.9, white behind
                // adds 0.1 to each channel and black adds nothing; scenes in between fall between
                // these two grounds.
                var ground = panel * panel.A + behind * (1f - panel.A);
                double ratio = Contrast(c, ground);
                Assert.True(ratio >= 4.5, $"{run.Text} #{c.ToHtmlRgb()} on #{ground.ToHtmlRgb()}: {ratio:F2}:1");
            }
        }
    }

    [Fact]
    public void The_spectator_button_shows_after_death_and_cycles_only_through_living_players()
    {
        _rig.Level(5);
        var me = _rig.Clients[0];
        // Taken before the kills, in client order: the bodies of clients 1 and 4 as this client
        // holds them. They are the targets expected below.
        var living = new[] { _rig.Clients[1], _rig.Clients[4] }.Select(o => HudRig.Body(me, o)!.Transform).ToList();
        foreach (var i in new[] { 2, 3 }) MatchRig.Kill(_rig.Clients[i]);
        _rig.Net.Run(0.3f, HudRig.Dt);
        var body = HudRig.Body(me, me)!;
        // The viewer has to die as well, since the button appears only after its own death.
        using (me.Enter()) body.m_PlayerHealth!.ApplyDamage(100);
        _rig.Net.Run(0.3f, HudRig.Dt);
        var canvas = HudRig.Canvas(me);
        Assert.True(canvas.Buttom_SpectatorCamera!.ActiveSelf);

        var seen = new List<Transform?>();
        for (int i = 0; i < 4; i++)
        {
            using (me.Enter()) canvas.OnButtonChangeSpectatorCemara();
            seen.Add(MatchRig.In(me, () => PlayerCameraController.Instance)!.target);
        }
        // The first press lands on client 4 and the next wraps round to client 1. Four presses
        // show two full rounds without a stop at the dead clients 2 and 3.
        Assert.Equal([living[1], living[0], living[1], living[0]], seen);
    }

    [Fact]
    public void An_emotion_plays_on_the_other_clients_and_ends_there_when_its_body_moves()
    {
        _rig.Level(2);
        var (a, b) = (_rig.Clients[0], _rig.Clients[1]);
        var emotions = HudRig.Canvas(a).m_EmotionManager!.m_PlayerEmotion;
        // The buttons follow the order of the emotion list, so an index here picks a known
        // emotion; index 1 is the dance.
        Assert.Equal(Brindle.Game.Appearance.CharacterModels.Emotions, emotions.Select(e => e.playerEmotion!.nameID));
        using (a.Enter()) emotions[1].OnUseEmotions();
        _rig.Net.Run(0.6f, HudRig.Dt);
        Assert.True(ActionState(b, a).IsName("Dance"));
        Assert.True(ActionState(a, a).IsName("Dance"));

        using (a.Enter()) a.Input.AddDevice<Gamepad>();
        // The stick is not let go, so the body keeps walking through the run below, and that must
        // end the dance on both screens.
        a.Input.WriteValue("<Gamepad>/leftStick", new Vector2(0f, 1f));
        _rig.Net.Run(0.8f, HudRig.Dt);
        Assert.True(ActionState(b, a).IsName("Empty"));
        Assert.True(ActionState(a, a).IsName("Empty"));
    }

    [Fact]
    public void Emotion_buttons_take_the_emotions_by_place_and_an_empty_one_or_a_dead_player_plays_nothing()
    {
        _rig.Level(2);
        var (a, b) = (_rig.Clients[0], _rig.Clients[1]);
        var manager = HudRig.Canvas(a).m_EmotionManager!;
        using (a.Enter())
        {
            manager.m_ResourcesPlayerEmotion = new Brindle.Game.Appearance.ResourcesPlayerEmotions
            {
                m_PlayerEmotions = [new() { nameID = "" }, new() { nameID = "Wave" }],
            };
            // Start is called again so that the buttons take the new list by index: the first gets
            // the entry with an empty name, the second "Wave", and the third finds no entry and
            // holds null.
            manager.Start();
            Assert.Null(manager.m_PlayerEmotion[2].playerEmotion);
            manager.m_PlayerEmotion[0].OnUseEmotions();
            manager.m_PlayerEmotion[2].OnUseEmotions();
        }
        _rig.Net.Run(0.6f, HudRig.Dt);
        Assert.True(ActionState(b, a).IsName("Empty"));
        // The two refused presses must not use up the player's leave to play an emotion.
        Assert.True(HudRig.Body(a, a)!.isCanEmotion);

        // Set by hand in this client's registry. The button pressed next has a valid emotion,
        // "Wave", so only the death can stop it.
        using (a.Enter()) MatchRig.Registry(a)!.isDead = true;
        using (a.Enter()) manager.m_PlayerEmotion[1].OnUseEmotions();
        _rig.Net.Run(0.6f, HudRig.Dt);
        Assert.True(ActionState(b, a).IsName("Empty"));
    }

    /// <summary>
    /// Reads the layer "Actions" on the viewer's own copy of the owner's body, so the same emotion
    /// can be checked on each screen. The body must have its model, which HudRig.Level waits for.
    /// </summary>
    private static Brindle.Engine.Animation.AnimatorStateInfo ActionState(World viewer, World owner)
    {
        var animator = HudRig.Body(viewer, owner)!.m_CharacterAnimator!.Animator!;
        return animator.GetCurrentAnimatorStateInfo(animator.GetLayerIndex("Actions"));
    }
}
