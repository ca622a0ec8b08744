/*
 * Builds the multi-client setting for the player tests: worlds on a shared NetRig, connected to
 * one room, each with a floor and its own player body. Call Start once on a new rig, then use Copy
 * to reach any client's version of any body, and Join to add a late client. Clients and Bodies
 * share their index after Start, so Copy(i, i) is the owner's own copy. Network steps finish only
 * while the rig runs, which is why each request is followed by a RunUntil.
 */
using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Player;

/// <summary>Clients in one room, each with its own player body from "Player_Network_Test" on a floor.</summary>
internal sealed class PlayerRig : IDisposable
{
    public NetRig Net { get; } = new();

    public List<World> Clients { get; } = new();

    public List<GameObject> Bodies { get; } = new();

    public PlayerRig()
    {
        // Templates and scenes are registered up front, because bodies and the registry are later
        // created by template name.
        PlayerTemplates.Register(Net.Templates);
        MatchScenes.Register(Net.Scenes, Net.Templates);
    }

    /// <summary>Adds one more client that joins the room (a late joiner).</summary>
    public World Join()
    {
        // Names continue the numbering of Start: after Start(2) the new client is "p3". It gets no
        // body, so Bodies stays shorter than Clients.
        var w = Net.AddWorld("p" + (Clients.Count + 1));
        using (w.Enter())
        {
            Floor(w);
            GameNetwork.LocalPlayer.SetPlayerSkin(1);
            GameNetwork.ConnectUsingSettings();
        }
        Net.RunUntil(() => NetRig.Session(w).IsConnected);
        // The join must wait for the connection, and the room "r" must already have been created
        // by Start.
        using (w.Enter()) GameNetwork.JoinRoom("r");
        Net.RunUntil(() => NetRig.Session(w).InRoom);
        Clients.Add(w);
        return w;
    }

    public static void Floor(World w)
    {
        var floor = new GameObject(w, "Floor");
        // The box is 1 high and centred at -0.5, so its top lies at exactly zero; bodies spawn at
        // 0.05, just above it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(60, 1, 60));
    }

    /// <summary>Connects <paramref name="count"/> clients into one room and creates one body each.</summary>
    public PlayerRig Start(int count, bool bodies = true, bool registry = false, bool camera = false)
    {
        // The loops below index Clients from zero, so the list must be empty at this point. A
        // count of at least 1 is needed, as client 0 creates the room.
        for (int i = 0; i < count; i++)
        {
            var w = Net.AddWorld("p" + (i + 1));
            using (w.Enter()) Floor(w);
            Clients.Add(w);
            using (w.Enter())
            {
                GameNetwork.LocalPlayer.SetPlayerSkin((byte)(i + 1));
                GameNetwork.ConnectUsingSettings();
            }
        }
        Net.RunUntil(() => Clients.All(c => NetRig.Session(c).IsConnected));
        // Client 0 creates the room and is inside before anyone joins. The others then enter one
        // at a time, which keeps the join order equal to the client index.
        using (Clients[0].Enter()) GameNetwork.CreateRoom("r", new RoomOptions { MaxPlayers = 10 });
        Net.RunUntil(() => NetRig.Session(Clients[0]).InRoom);
        for (int i = 1; i < count; i++)
        {
            using (Clients[i].Enter()) GameNetwork.JoinRoom("r");
            Net.RunUntil(() => NetRig.Session(Clients[i]).InRoom);
        }
        // The registry is created by client 0 as a room object and awaited on every client before
        // the bodies appear.
        if (registry)
        {
            using (Clients[0].Enter()) GameNetwork.InstantiateRoomObject(BaseStaticManager.TemplateName, Vector3.Zero, Quaternion.Identity);
            Net.RunUntil(() => Clients.All(c => { using (c.Enter()) return BaseStaticManager.Instance is not null; }));
        }
        if (camera)
        {
            foreach (var c in Clients)
            {
                using (c.Enter())
                {
                    new GameObject(c, "Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                    var rig = new GameObject(c, "Rig");
                    rig.AddComponent<VirtualCamera>();
                    rig.AddComponent<PlayerCameraController>();
                }
            }
        }
        // Without bodies the rig stops here, and Copy can't be used because Bodies is empty.
        if (!bodies) return this;
        for (int i = 0; i < count; i++)
        {
            using (Clients[i].Enter())
                Bodies.Add(GameNetwork.Instantiate(PlayerTemplates.PlayerNetworkTest, new Vector3(i * 3f, 0.05f, 0), Quaternion.Identity)!);
        }
        // Waits until every client sees all bodies; with 3 clients that makes 9 copies. Copy would
        // otherwise find no view.
        Net.RunUntil(() => Clients.All(c => NetRig.Session(c).Views.Count(v => v.GetComponent<PlayerSetup>() is not null) == count));
        foreach (var b in Bodies) b.GetComponent<PlayerMovementController>()!.Enabled = true;
        // Gives the bodies time to settle on the floor and finish their delayed start-up.
        Net.Run(0.5f);
        return this;
    }

    /// <summary>Client <paramref name="client"/>'s copy of body <paramref name="body"/>.</summary>
    public PlayerSetup Copy(int client, int body)
    {
        // The view ID is the same on all clients, so it is read from the owner's body and looked
        // up in the chosen client's session. The owner's body must still exist.
        int id = Bodies[body].GetComponent<NetworkView>()!.ViewID;
        return NetRig.Session(Clients[client]).GetView(id)!.GetComponent<PlayerSetup>()!;
    }

    /// <summary>Remote calls the server relayed so far.</summary>
    public long Relayed => Net.Server.Statistics.RemoteCallsRelayed;

    public void Dispose() => Net.Dispose();
}
