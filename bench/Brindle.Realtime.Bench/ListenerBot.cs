/*
 * Joins one room over a transport whose socket counters the caller reads, and sends no streams of
 * its own. A failed join is tried again from the failure handler.
 */
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Bench;

/// <summary>A client that joins the room and only listens (the bandwidth probe).</summary>
internal sealed class ListenerBot : Bot
{
    private readonly RealtimeClient _client;

    public ListenerBot(int port, UdpClientTransport transport)
    {
        _ = port;
        _client = new RealtimeClient(new ClientSettings { AppId = "bench" }, transport);
        _client.Connected += () => _client.JoinRoom("room-0");
        _client.JoinRoomFailed += (_, _) => _client.JoinRoom("room-0");
        _client.Connect();
    }

    /// <summary>
    /// The 31 streaming bots of the bandwidth run plus this listener.
    /// </summary>
    public override bool Ready => _client.PlayerList.Count == 32;

    public override void Step(long now) => _client.Service();

    public override void Stop() => _client.Dispose();
}
