using Brindle.Engine.Core;
using Brindle.Game.Player;
using Brindle.Game.Match;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

/// <summary>
/// A match on a <see cref="NetRig"/>: the match scenes with short phase lengths (every mini-game scene a stand-in
/// level unless <c>builtLevels</c>), an empty "MainMenu", a small stand-in body for "Player_Network_Test", and
/// helpers to put several clients in one mini-game room.
/// </summary>
public sealed class MatchRig : IDisposable
{
    public static readonly MatchSceneTimings Short = new()
    {
        RoomWait = 3f,
        RoomCountIn = 5.32f,
        LevelCountIn = 1f,
        LevelPlay = 2f,
        Finish = 1f,
        WinnerLeave = 2f,
    };

    public static readonly byte[] FiveLevels = [1, 2, 4, 6, 7];

    public MatchRig(MatchSceneTimings? timings = null, bool registerBody = true, bool builtLevels = false, NetRig? net = null)
    {
        Net = net ?? new NetRig();
        MatchScenes.Register(Net.Scenes, Net.Templates, timings ?? Short, standInsOnly: !builtLevels);
        Net.Scenes.Register(MatchScenes.MainMenu, _ => { });
        if (registerBody) PlayerTemplates.Register(Net.Templates);
    }

    public NetRig Net { get; }

    public List<World> Clients => Net.Worlds;

    /// <summary>Connects <paramref name="count"/> clients and puts them in one room with the given level list (the first creates it).</summary>
    public void JoinRoom(int count, byte[]? levels = null, string room = "match", int maxPlayers = 32, bool masterOnly = false)
    {
        int first = Clients.Count;
        for (int i = 0; i < count; i++)
        {
            var w = Net.AddWorld();
            using (w.Enter())
            {
                GameNetwork.NickName = "P" + (first + i + 1);
                GameNetwork.ConnectUsingSettings();
            }
        }
        var added = Clients.Skip(first).ToList();
        Net.RunUntil(() => added.All(w => NetRig.Session(w).IsConnected));
        if (first == 0)
        {
            using (added[0].Enter())
            {
                var props = new Dictionary<string, object?>
                {
                    [RoomProperty.GameMode] = (byte)GameConstants.GameMode.MiniGame,
                    [RoomProperty.AllLevelProperty] = levels ?? FiveLevels,
                };
                Assert.True(GameNetwork.CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers, CustomProperties = props, MasterOnly = masterOnly }));
            }
            Net.RunUntil(() => NetRig.Session(added[0]).InRoom);
        }
        foreach (var w in added)
        {
            if (NetRig.Session(w).InRoom) continue;
            using (w.Enter()) Assert.True(GameNetwork.JoinRoom(room));
        }
        Net.RunUntil(() => added.All(w => NetRig.Session(w).InRoom));
    }

    /// <summary>Every given client loads <paramref name="scene"/> as the menu does once in the room.</summary>
    public void LoadAll(string scene, IEnumerable<World>? clients = null)
    {
        foreach (var w in clients ?? Clients) Assert.True(w.LoadScene(scene));
        Net.Step();
    }

    public static string Scene(World w) => w.ActiveScene.Name;

    public static T? In<T>(World w, Func<T?> read)
    {
        using (w.Enter()) return read();
    }

    public static BaseStaticManager? Registry(World w) => w.Services.Get<BaseStaticManager>();

    public static TimeManager? Timer(World w) => w.Services.Get<TimeManager>();

    public static BaseManager? Level(World w) => w.Services.Get<BaseManager>();

    public static StandInMode? Mode(World w) => w.FindObjectOfType<StandInMode>();

    public static bool IsMaster(World w) => NetRig.Session(w).IsMasterClient;

    /// <summary>Marks the client's own player dead and removes its body, as its health does on an elimination.</summary>
    public static void Kill(World w)
    {
        using (w.Enter())
        {
            GameNetwork.LocalPlayer.SetPlayerDead(true);
            if (Registry(w) is { } r) r.isDead = true;
            if (PlayerSetup.Instance is { } body) GameNetwork.Destroy(body.GameObject);
        }
    }

    public void Dispose() => Net.Dispose();
}
