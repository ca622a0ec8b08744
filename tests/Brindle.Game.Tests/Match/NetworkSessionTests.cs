/*
 * Runs networked play between worlds that share one NetRig and checks object creation, remote
 * calls, streamed state, property events and the behaviour outside a room. The static GameNetwork
 * acts for the world that is entered, so calls to it sit inside `using (w.Enter())`. Effects on
 * the other client appear after the rig is advanced with Run or RunUntil, which is why the asserts
 * about that client follow such a call. Greeter is the probe: it sits on the networked cube or on
 * a plain object and records what arrived there.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class NetworkSessionTests : IDisposable
{
    private readonly NetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Hello and Add are reached by name through view.RPC, so renaming either one breaks the
    /// strings in the tests.
    /// </summary>
    private sealed class Greeter : NetworkBehaviour, INetworkObservable
    {
        public List<string> Heard { get; } = new();
        public List<string> Events { get; } = new();
        public int Counter;
        public int Received;

        /// <summary>
        /// The caller passes the text alone; the message info is supplied on delivery. A null
        /// sender would leave the number blank instead of throwing.
        /// </summary>
        public void Hello(string text, NetworkMessageInfo info) => Heard.Add($"{text} from {info.Sender?.ActorNumber}");

        public void Add(byte a, int b) => Heard.Add($"{a + b}");

        /// <summary>
        /// Reader and writer must agree on count, order and type: one int goes out from Counter and
        /// one int comes back into Received, so the two sides of a view never share a field.
        /// </summary>
        public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
        {
            if (stream.IsWriting) stream.SendNext(Counter);
            else Received = stream.ReceiveInt();
        }

        /// <summary>
        /// Keys changed together arrive as one joined entry, so the later search for exactly
        /// "room:cL" also demands that the level change came alone.
        /// </summary>
        public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Events.Add("room:" + string.Join(",", changed.Keys));

        public override void OnPlayerEnteredRoom(NetPlayer p) => Events.Add("entered:" + p.ActorNumber);
    }

    private void RegisterCube() => _rig.Templates.Register("Cube", w =>
    {
        var go = new GameObject(w, "Cube");
        go.AddComponent<NetworkView>();
        go.AddComponent<NetworkTransformView>();
        go.AddComponent<Greeter>();
        return go;
    });

    /// <summary>
    /// The waits fix the order: both clients connect before either asks for a room, and A is inside
    /// "r" before B tries to join it by name.
    /// </summary>
    private (World A, World B) TwoInRoom()
    {
        var a = _rig.AddWorld("a");
        var b = _rig.AddWorld("b");
        using (a.Enter()) GameNetwork.ConnectUsingSettings();
        using (b.Enter()) GameNetwork.ConnectUsingSettings();
        _rig.RunUntil(() => NetRig.Session(a).IsConnected && NetRig.Session(b).IsConnected);
        using (a.Enter()) Assert.True(GameNetwork.CreateRoom("r", new RoomOptions { MaxPlayers = 10 }));
        _rig.RunUntil(() => NetRig.Session(a).InRoom);
        using (b.Enter()) Assert.True(GameNetwork.JoinRoom("r"));
        _rig.RunUntil(() => NetRig.Session(b).InRoom);
        return (a, b);
    }

    [Fact]
    public void Networked_objects_calls_and_streams_reach_the_other_client()
    {
        RegisterCube();
        var (a, b) = TwoInRoom();
        GameObject mine;
        using (a.Enter()) mine = GameNetwork.Instantiate("Cube", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        // Both clients know the object by the same ViewID, so B's copy can be looked up with the
        // id taken from A.
        _rig.RunUntil(() => NetRig.Session(b).GetView(view.ViewID) is not null);
        var copy = NetRig.Session(b).GetView(view.ViewID)!;
        Assert.False(copy.IsMine);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        // All includes the calling client and Others leaves it out, so A hears one line and B
        // hears two, in sending order. The cast makes the first argument a byte to match Add; 2 +
        // 40 gives "42".
        view.RPC("Hello", RpcTarget.All, "hi");
        view.RPC("Add", RpcTarget.Others, (byte)2, 40);
        _rig.Run(0.2f);
        int actorA = NetRig.Session(a).LocalPlayer!.ActorNumber;
        Assert.Equal(new[] { $"hi from {actorA}" }, mine.GetComponent<Greeter>()!.Heard);
        Assert.Equal(new[] { $"hi from {actorA}", "42" }, copy.GetComponent<Greeter>()!.Heard);

        mine.GetComponent<Greeter>()!.Counter = 7;
        mine.Transform.Position = new Vector3(5, 0, 0);
        // The copy gets time to receive the stream and to settle within 0.01 of the new position.
        _rig.Run(0.6f);
        Assert.Equal(7, copy.GetComponent<Greeter>()!.Received);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), copy.Transform.Position) < 0.01f);

        using (a.Enter()) GameNetwork.Destroy(mine);
        _rig.Run(0.2f);
        // The variable still holds a reference, so this passes through the component's own ==
        // operator, which treats a destroyed object as null; Assert.Null would look at the
        // reference and fail.
        Assert.True(copy == null);
    }

    [Fact]
    public void Property_events_reach_every_client_and_the_accessors_read_absent_keys_as_zero()
    {
        RegisterCube();
        var (a, b) = TwoInRoom();
        Greeter ga, gb;
        // These two objects carry no NetworkView, which shows that room callbacks do not depend on
        // one.
        using (a.Enter()) ga = new GameObject("ga").AddComponent<Greeter>();
        using (b.Enter()) gb = new GameObject("gb").AddComponent<Greeter>();
        using (b.Enter())
        {
            Assert.Equal(new byte[4], GameNetwork.CurrentRoom.GetAllLevel());
            Assert.Equal(0, GameNetwork.CurrentRoom.GetCurrentLevel());
            Assert.Equal(0, GameNetwork.LocalPlayer.GetPlayerSkin());
            Assert.False(GameNetwork.LocalPlayer.GetPlayerDead());
        }
        using (a.Enter())
        {
            GameNetwork.CurrentRoom.SetCurrentLevel(4);
            GameNetwork.CurrentRoom.SetGameMode((byte)MatchState.Playing);
            GameNetwork.LocalPlayer.SetPlayerDead(true);
        }
        _rig.Run(0.2f);
        Assert.Contains("room:cL", ga.Events);
        Assert.Contains("room:cL", gb.Events);
        using (b.Enter())
        {
            Assert.Equal(4, GameNetwork.CurrentRoom.GetCurrentLevel());
            Assert.Equal((byte)MatchState.Playing, GameNetwork.CurrentRoom.GetCurrentMatchState());
            // The value given to SetGameMode is read back by GetCurrentMatchState and leaves no
            // entry under the GameMode key.
            Assert.False(GameNetwork.CurrentRoom!.CustomProperties.ContainsKey(RoomProperty.GameMode));
            var playerA = GameNetwork.PlayerListOthers.Single();
            Assert.True(playerA.GetPlayerDead());
        }
        using (a.Enter()) Assert.Null(GameNetwork.Instantiate("Missing", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Outside_a_room_calls_are_dropped_with_a_warning_and_views_count_as_mine()
    {
        RegisterCube();
        var a = _rig.AddWorld("solo");
        using (a.Enter())
        {
            Assert.Null(GameNetwork.Instantiate("Cube", Vector3.Zero, Quaternion.Identity));
            // Instantiating through the world creates a plain local object, so it works where
            // GameNetwork.Instantiate returns null.
            var local = a.Instantiate("Cube", Vector3.Zero, Quaternion.Identity)!;
            var view = local.GetComponent<NetworkView>()!;
            Assert.True(view.IsMine);
            // Outside a room even RpcTarget.All does not run the method locally.
            view.RPC("Hello", RpcTarget.All, "nobody");
            Assert.Empty(local.GetComponent<Greeter>()!.Heard);
            Assert.False(GameNetwork.IsMasterClient);
        }
        Assert.True(a.Log.Contains("not in a room"));
    }
}
