/*
 * Tests the settings screen and the room level's bot filling. The settings test writes through one
 * World, disposes it, and reads the values back through a second World opened on the same data
 * folder, so only what was stored can carry over. The bot tests put a RigBots host into the host
 * client's services before the room scene loads. The level asks that host for bots, and Pump,
 * called by the test between rig steps, turns the requests into client worlds, joins them to the
 * room and loads their scene.
 */
using Brindle.Engine.Core;
using Brindle.Game.Bots;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Menu;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Menu;

public sealed class SettingsTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Builds the screen by hand in place of a scene. The references are assigned in the
    /// AddComponent callback, and the single Step afterwards gives the component a frame to run
    /// before the caller reads it.
    /// </summary>
    private static gx_Settings Screen(World world)
    {
        gx_Settings settings;
        using (world.Enter())
        {
            var go = new GameObject(world, "Settings");
            settings = go.AddComponent<gx_Settings>(s =>
            {
                s.fpsToggle = go.AddComponent<Brindle.Engine.UI.Toggle>();
                s.slider_Sensivity = go.CreateChild("Slider").AddComponent<Brindle.Engine.UI.Slider>(x => x.MaxValue = 6f);
                s.text_Sensivity = go.CreateChild("Text").AddComponent<Brindle.Engine.UI.Text>();
                // The list order matters: the test below expects index 0 to be the button for Low.
                for (int i = 0; i < 3; i++) s.m_QualityButtons.Add(go.CreateChild("Q" + i).AddComponent<Brindle.Engine.UI.Image>());
            });
        }
        world.Step();
        return settings;
    }

    [Fact]
    public void Quality_frame_rate_display_sensitivity_and_bot_filling_survive_a_restart()
    {
        string folder = _worlds.Folder("settings");
        var first = new World(new WorldOptions { Name = "first", DataFolder = folder, Clock = new ManualClock() });
        var s = Screen(first);
        using (first.Enter())
        {
            s.setQuality(GraphicsQuality.Low);
            s.SetFPS(true);
            // 1.27 is chosen because cutting gives 1.2 while rounding would give 1.3. Setting the
            // slider alone is not relied on; ChangeSensivity is called explicitly to take the
            // value over.
            s.slider_Sensivity!.Value = 1.27f;
            s.ChangeSensivity();
            s.SetBotFill(false);
        }
        Assert.Equal("1.2", s.text_Sensivity!.Value);
        // The first world is closed before the second opens the same folder, so the two never use
        // it at once.
        first.Dispose();

        var second = new World(new WorldOptions { Name = "second", DataFolder = folder, Clock = new ManualClock() });
        var again = Screen(second);
        Assert.Equal(GraphicsQuality.Low, GraphicsQuality.Of(second).Level);
        Assert.True(again.fpsToggle!.IsOn);
        Assert.Equal("1.2", again.text_Sensivity!.Value);
        // The number is checked as well as the text: the stored sensitivity is the cut 1.2, not
        // the 1.27 the slider was given.
        Assert.Equal(1.2f, again.GetSensivity(), 3);
        Assert.Equal(gx_Settings.SelectedColor, again.m_QualityButtons[0].Color);
        Assert.Equal(gx_Settings.UnselectedColor, again.m_QualityButtons[2].Color);
        Assert.False(BotFill.IsOn(second));
        Assert.Equal(0.25f, GraphicsQuality.Of(second).ParticleFactor);
        Assert.False(GraphicsQuality.Of(second).Shadows);
        second.Dispose();
    }

    /// <summary>
    /// The first two cases tell cutting from rounding, since 0.99 would round to 1.0. The last
    /// checks that a whole value is not lowered.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0.9f)]
    [InlineData(1.27f, 1.2f)]
    [InlineData(2f, 2f)]
    public void Sensitivity_is_cut_to_one_decimal(float stored, float shown) => Assert.Equal(shown, gx_Settings.CutToOneDecimal(stored), 4);
}

/// <summary>The room level's bot filling with bots that are ordinary clients of the rig, stepped with the others.</summary>
public sealed class BotFillTests : IDisposable
{
    private readonly MatchRig _rig = new(MatchRig.Short with { RoomWait = 6f });

    public void Dispose() => _rig.Dispose();

    private sealed class RigBots(MatchRig rig) : IBotHost
    {
        public readonly List<World> Bots = new();

        /// <summary>
        /// Requests noted by Spawn and not yet turned into worlds; Pump empties the list.
        /// </summary>
        private readonly List<(int Count, string Room)> _asked = new();

        /// <summary>
        /// Only notes the request and reports the full count as accepted, because the level calls
        /// this while its world is being stepped.
        /// </summary>
        public int Spawn(int count, string roomName)
        {
            _asked.Add((count, roomName));
            return count;
        }

        /// <summary>Makes the asked-for bots between rig steps (Worlds are not added while the rig steps them).</summary>
        private void Create(int count, string roomName)
        {
            for (int i = 0; i < count; i++)
            {
                // The name is formed before the list grows and the nickname after it, so both
                // carry the same number: the first bot is world "bot1" with nickname "Bot 1".
                var w = rig.Net.AddWorld("bot" + (Bots.Count + 1));
                Bots.Add(w);
                using (w.Enter())
                {
                    GameNetwork.NickName = "Bot " + Bots.Count;
                    GameNetwork.ConnectUsingSettings();
                }
                Pending.Add((w, roomName));
            }
        }

        /// <summary>
        /// Bots that exist but have not yet been seen in their room, each with the room it should
        /// join.
        /// </summary>
        public readonly List<(World World, string Room)> Pending = new();

        public void Pump()
        {
            foreach (var (count, room) in _asked) Create(count, room);
            _asked.Clear();
            // Iterates over a copy because entries are removed from Pending inside the loop.
            foreach (var (w, room) in Pending.ToArray())
            {
                var s = NetRig.Session(w);
                if (s.InRoom)
                {
                    Pending.Remove((w, room));
                    w.LoadScene(MatchScenes.RoomLevel);
                }
                else if (s.IsConnected && s.Client!.State == Brindle.Realtime.ClientState.Connected)
                {
                    s.Client.JoinRoom(room);
                }
            }
        }

        /// <summary>
        /// Explicit because the class already has a field named Pending. Counts connected bots and
        /// does not look at roomName.
        /// </summary>
        int IBotHost.Pending(string roomName) => Bots.Count(w => NetRig.Session(w).IsConnected);

        public IReadOnlyCollection<int> ActorsIn(string roomName) =>
            Bots.Where(w => NetRig.Session(w).InRoom).Select(w => NetRig.Session(w).LocalPlayer!.ActorNumber).ToArray();

        public bool RemoveOne(string roomName)
        {
            // Takes the most recently added bot that is in a room; with none there, nothing
            // changes and the result is false.
            var bot = Bots.LastOrDefault(w => NetRig.Session(w).InRoom);
            if (bot is null) return false;
            using (bot.Enter()) GameNetwork.Disconnect();
            Bots.Remove(bot);
            return true;
        }

        public void RemoveAll()
        {
            foreach (var b in Bots) using (b.Enter()) GameNetwork.Disconnect();
            Bots.Clear();
        }
    }

    [Fact]
    public void A_lone_player_gets_bots_up_to_one_free_place_and_a_joining_player_sends_a_bot_away()
    {
        _rig.JoinRoom(1, maxPlayers: 4);
        var host = _rig.Clients[0];
        var bots = new RigBots(_rig);
        host.Services.Set<IBotHost>(bots);
        _rig.LoadAll(MatchScenes.RoomLevel);
        _rig.Net.RunUntil(() =>
        {
            // Pumping inside the condition places the work between steps, where adding worlds is
            // allowed.
            bots.Pump();
            // Four places less one kept free gives a target of 3: the host and two bots.
            return MatchRig.In(host, () => GameNetwork.CurrentRoom!.PlayerCount) == 3;
        }, 10f);
        Assert.True(host.Log.Contains("Filling the room with 2 bots to reach 3 players"));

        var guest = _rig.Net.AddWorld("guest");
        using (guest.Enter())
        {
            GameNetwork.NickName = "Guest";
            GameNetwork.ConnectUsingSettings();
        }
        _rig.Net.RunUntil(() => NetRig.Session(guest).IsConnected);
        using (guest.Enter()) GameNetwork.JoinRoom("match");
        _rig.Net.RunUntil(() => NetRig.Session(guest).InRoom);
        _rig.Net.RunUntil(() => MatchRig.In(host, () => GameNetwork.CurrentRoom!.PlayerCount) == 3, 3f);
        var names = MatchRig.In(host, () => GameNetwork.PlayerList.Select(p => p.NickName).ToArray())!;
        Assert.Contains("Guest", names);
        // Three players remain: host, guest and one bot, so one of the two bots has left.
        Assert.Single(names, n => n.StartsWith("Bot ", StringComparison.Ordinal));
    }

    [Fact]
    public void Bot_filling_turned_off_adds_no_bots()
    {
        _rig.JoinRoom(1, maxPlayers: 8);
        var host = _rig.Clients[0];
        var bots = new RigBots(_rig);
        host.Services.Set<IBotHost>(bots);
        // Set before the room level loads, so the level never starts with filling on.
        BotFill.SetOn(host, false);
        _rig.LoadAll(MatchScenes.RoomLevel);
        _rig.Net.RunUntil(() => MatchRig.Level(host)?.GameMatchState == MatchState.Playing, 10f);
        Assert.Empty(bots.Bots);
    }
}
