/*
 * Wraps a RealtimeClient and turns its callbacks into lists that tests can compare. The
 * constructor subscribes to the events, so it has to run before Connect for the first of them to
 * be seen. Most callbacks become one line in Events, in the order they fire; room lists and
 * streams go only to their own lists. Clear empties the lists between the phases of a test.
 */
using Brindle.Realtime;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>A client with every event recorded as a short text, for assertions across clients.</summary>
public sealed class TestClient
{
    public TestClient(RealtimeClient client, ListLogger log, IClientTransport transport)
    {
        Transport = transport;
        Client = client;
        Log = log;
        client.Connected += () => Events.Add("connected");
        client.Disconnected += c => Events.Add($"disconnected:{c}");
        client.Reconnecting += () => Events.Add("reconnecting");
        client.Reconnected += () => Events.Add("reconnected");
        client.JoinedLobby += () => Events.Add("lobby");
        client.CreatedRoom += () => Events.Add("created");
        client.JoinedRoom += () => Events.Add("joined");
        client.LeftRoom += () => Events.Add("leftroom");
        client.CreateRoomFailed += (c, _) => Events.Add($"createfailed:{c}");
        client.JoinRoomFailed += (c, _) => Events.Add($"joinfailed:{c}");
        client.JoinRandomFailed += (c, _) => Events.Add($"randomfailed:{c}");
        client.OperationFailed += (op, c, _) => Events.Add($"failed:{op}:{c}");
        client.PlayerEntered += p => Events.Add($"entered:{p.ActorNumber}");
        client.PlayerLeft += p => Events.Add($"left:{p.ActorNumber}");
        client.MasterClientSwitched += p => Events.Add($"master:{p.ActorNumber}");
        // The keys are sorted so that the text does not depend on the order in which the
        // dictionary yields them.
        client.RoomPropertiesChanged += ch => Events.Add($"roomprops:{string.Join(",", ch.Keys.Order())}");
        client.PlayerPropertiesChanged += (p, ch) => Events.Add($"playerprops:{p.ActorNumber}:{string.Join(",", ch.Keys.Order())}");
        client.ObjectInstantiated += o => Events.Add($"instantiated:{o.ViewId}:{o.TemplateName}");
        client.ObjectDestroyed += o => Events.Add($"destroyed:{o.ViewId}");
        client.OwnershipChanged += (v, n, p) => Events.Add($"owner:{v}:{n}:{p}");
        // A call is recorded twice: in Calls with its arguments, and in Events by name alone to
        // keep its place among the other events.
        client.RemoteCallReceived += call =>
        {
            Calls.Add(call);
            Events.Add($"rpc:{call.MethodName}");
        };
        client.RoomListUpdated += list => RoomListUpdates.Add(list);
        // A stream without a known sender is recorded as actor 0.
        client.StreamReceived += (view, sender, reader) => Streams.Add((view, sender?.ActorNumber ?? 0, reader));
    }

    public RealtimeClient Client { get; }

    public IClientTransport Transport { get; }

    public ListLogger Log { get; }

    public List<string> Events { get; } = [];

    public List<RemoteCall> Calls { get; } = [];

    public List<IReadOnlyList<RoomInfo>> RoomListUpdates { get; } = [];

    /// <summary>Stream events; the stream handler reads the values while the reader is valid.</summary>
    public List<(int View, int Sender, StateStreamReader Reader)> Streams { get; } = [];

    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>
    /// The log and the subscriptions stay, so log counts run over the whole test.
    /// </summary>
    public void Clear()
    {
        Events.Clear();
        Calls.Clear();
        RoomListUpdates.Clear();
        Streams.Clear();
    }

    /// <summary>
    /// Used as the message of failed assertions, where it shows what the client went through.
    /// </summary>
    public override string ToString() => $"{Client.LocalPlayer} [{string.Join(" ", Events)}]";
}
