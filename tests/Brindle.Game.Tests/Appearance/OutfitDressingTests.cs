/*
 * Runs three game clients on one simulated network against a real back-end and checks that they
 * all see the same outfit on each examined body. A client logs in, fills its preferences, and then
 * gets its PlayerWardrobe. Its claims and the proof of ownership travel as player properties,
 * which the other clients use to dress their copies of the body. The test first covers honest and
 * false claims, then a proof copied from another player.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Appearance;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Tests.Economy;
using Brindle.Game.Tests.Match;
using Brindle.Realtime;

namespace Brindle.Game.Tests.Appearance;

/// <summary>Bodies dressed from their owners' player properties, the same on every client, and only with items the back-end vouches for.</summary>
public sealed class OutfitDressingTests : IAsyncLifetime
{
    private ShopRig _backend = null!;
    private readonly NetRig _net = new();

    public async Task InitializeAsync()
    {
        _backend = await ShopRig.StartAsync();
        // The templates are registered before any world is added, because the bodies are later
        // instantiated from them by name.
        PlayerTemplates.Register(_net.Templates);
    }

    public async Task DisposeAsync()
    {
        // The worlds go first, since their clients still point at the back-end.
        _net.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Steps the whole network, not one world, so messages between clients move while one of them
    /// is waited for. The one-millisecond sleep leaves real time for the back-end's answers, and 20
    /// seconds without success fails the test.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The condition did not hold.");
            _net.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Order matters here: the login must finish before the wardrobe callback can buy anything, and
    /// the callback runs before PlayerWardrobe.Of so that the preferences are already in place.
    /// </summary>
    private World Client(string name, Action<World, BackendClient>? wardrobe = null)
    {
        var w = _net.AddWorld(name);
        var backend = new BackendClient(_backend.Host.BaseUrl, w.Post);
        w.Services.Set(backend);
        bool done = false;
        // The answer comes back through w.Post, so done is set only while the world is being
        // stepped. A refused login throws and ends the test.
        backend.LoginWithDevice(new LoginWithDeviceRequest("test", name, true, null), _ => done = true, e => throw new InvalidOperationException(e.Message));
        RunUntil(() => done);
        wardrobe?.Invoke(w, backend);
        using (w.Enter()) PlayerWardrobe.Of(w);
        return w;
    }

    private void Buy(World w, BackendClient backend, string itemId, int price)
    {
        bool done = false;
        backend.PurchaseItem(new PurchaseItemRequest(itemId, "GM", price), _ => done = true, e => throw new InvalidOperationException(e.Message));
        RunUntil(() => done);
        // This is the same local flag that the false claims below set by hand. What sets a bought
        // item apart is the purchase recorded by the back-end.
        w.LocalPreferences.SetBool(itemId, true);
    }

    /// <summary>
    /// Each client holds its own object for a body, so the lookup goes by the shared ViewID in w's
    /// session. A body that hasn't arrived or isn't dressed yet gives the default outfit, which
    /// lets callers poll.
    /// </summary>
    private static Outfit Dressed(World w, GameObject body)
    {
        int id = body.GetComponent<NetworkView>()!.ViewID;
        return NetworkSession.Of(w).GetView(id)?.GetComponent<PlayerCustomization>()?.Dressed ?? default;
    }

    [Fact]
    public void Every_client_dresses_a_body_alike_and_only_with_items_the_wearer_owns()
    {
        // The buyer owns the top hat; its mask is only claimed in its preferences.
        var buyer = Client("buyer", (w, b) =>
        {
            Buy(w, b, "Pell_Hair_1", 500);
            w.LocalPreferences.SetInt("HairSkin", 1);
            w.LocalPreferences.SetBool("Pell_Mask_2", true);
            w.LocalPreferences.SetInt("MaskSkin", 2);
        });
        var watcher = Client("watcher");
        // The forger claims a crown it never bought, and later copies the buyer's proof.
        var forger = Client("forger", (w, _) =>
        {
            w.LocalPreferences.SetBool("Pell_Hair_12", true);
            w.LocalPreferences.SetInt("WHairSkin", 12);
            w.LocalPreferences.SetInt("Gender", 2);
        });
        var clients = new[] { buyer, watcher, forger };
        // Skins are chosen before connecting, so each player enters the room with one already set.
        foreach (var c in clients)
        {
            using (c.Enter())
            {
                GameNetwork.LocalPlayer.SetPlayerSkin(1);
                GameNetwork.ConnectUsingSettings();
            }
        }
        RunUntil(() => clients.All(c => NetRig.Session(c).IsConnected));
        using (buyer.Enter()) GameNetwork.CreateRoom("dress", new RoomOptions { MaxPlayers = 4 });
        RunUntil(() => NetRig.Session(buyer).InRoom);
        foreach (var c in new[] { watcher, forger })
        {
            using (c.Enter()) GameNetwork.JoinRoom("dress");
            RunUntil(() => NetRig.Session(c).InRoom);
        }
        // The bodies follow the order of clients: 0 belongs to the buyer, 1 to the watcher and 2
        // to the forger. Each is created inside its owner's world.
        var bodies = new List<GameObject>();
        for (int i = 0; i < clients.Length; i++)
        {
            using (clients[i].Enter()) bodies.Add(GameNetwork.Instantiate(PlayerTemplates.PlayerNetworkTest, new Vector3(i * 3f, 0.05f, 0f), Quaternion.Identity)!);
        }
        // Hair 1 was bought and is worn. Mask 2 was only claimed, so its place stays 0, matching
        // the log's "1 of 2 items".
        var hat = new Outfit(1, GameConstants.Gender.Man, 1, 0, 0, 0);
        RunUntil(() => clients.All(c => Dressed(c, bodies[0]) == hat));
        Assert.True(buyer.Log.Contains("Outfit proof published for 1 of 2 items"));
        // The unowned crown is dropped to 0, but the gender needs no proof and is still applied.
        Assert.All(clients, c => Assert.Equal(new Outfit(1, GameConstants.Gender.Woman, 0, 0, 0, 0), Dressed(c, bodies[2])));
        Assert.All(clients, c => Assert.Equal(GameConstants.Gender.Woman,
            NetworkSession.Of(c).GetView(bodies[2].GetComponent<NetworkView>()!.ViewID)!.GetComponent<PlayerCustomization>()!.Model!.GetComponent<WearableSlots>()!.gender));

        // A proof copied from another seat vouches for nothing.
        string proof;
        using (buyer.Enter()) proof = (string)GameNetwork.LocalPlayer!.CustomProperties[GameConstants.OUTFIT_PROOF]!;
        using (forger.Enter())
        {
            // The forger now claims the very hat that the copied proof covers, so only the proof's
            // owner differs.
            GameNetwork.LocalPlayer!.SetCustomProperty(GameConstants.HAIR_SKIN, (byte)1);
            GameNetwork.LocalPlayer.SetCustomProperty(GameConstants.OUTFIT_PROOF, proof);
        }
        int forgerActor;
        using (forger.Enter()) forgerActor = GameNetwork.LocalPlayer!.ActorNumber;
        // Waits until every client has received the copied proof. Otherwise the checks below could
        // pass simply because it had not arrived.
        RunUntil(() => clients.All(c =>
        {
            using (c.Enter()) return GameNetwork.PlayerList.Any(p => p.ActorNumber == forgerActor && p.CustomProperties.GetValueOrDefault(GameConstants.OUTFIT_PROOF) as string == proof);
        }));
        // No visible change is expected, so there is no condition to wait for. A short run gives a
        // wrong dressing time to show.
        _net.Run(0.2f);
        Assert.All(clients, c => Assert.Equal(0, Dressed(c, bodies[2]).Hair));
        Assert.All(clients, c => Assert.Equal(hat, Dressed(c, bodies[0])));
    }
}
