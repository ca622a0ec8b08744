using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Time;
using Brindle.Realtime.Transport;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindle.Realtime.Server;

/// <summary>
/// The room server: connections, application realms, lobby lists and counts, rooms, properties, master
/// client, instantiation cache, ownership, relay of remote calls and state streams, server time.
/// </summary>
/// <remarks>
/// Single-threaded: one thread calls <see cref="Pump"/> (a host thread over UDP, the test itself with the
/// in-memory transport). Nothing a client sends can throw past <see cref="Pump"/>: malformed packets are
/// logged and the sender is disconnected.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private readonly IServerTransport _transport;
    private readonly RoomServerOptions _options;
    private readonly ILogger _log;
    private readonly IRealtimeClock _clock;
    private readonly double _start;
    private readonly Dictionary<int, Connection> _connections = [];
    private readonly Dictionary<RealmKey, Realm> _realms = [];
    private readonly Dictionary<System.Net.IPAddress, AddressQuota> _addresses = [];
    private readonly PacketWriter _out = new(1024);
    private readonly PacketWriter _scratch = new(1024);
    private double _nextHousekeeping;
    private double _lastStreamFlush;
    private bool _started;
    private bool _pumping;

    public RoomServer(IServerTransport transport, RoomServerOptions? options = null, ILogger? logger = null, IRealtimeClock? clock = null)
    {
        _transport = transport;
        _options = options ?? new RoomServerOptions();
        _log = logger ?? NullLogger.Instance;
        _clock = clock ?? new SystemClock();
        _start = _clock.Now;
    }

    public ServerStatistics Statistics { get; } = new();

    public RoomServerOptions Options => _options;

    /// <summary>True while some sender has operations waiting for their turn: the host should pump again soon.</summary>
    public bool HasBacklog => _backlogged.Count > 0;

    /// <summary>Seconds since the server started; the clock every room's server time derives from.</summary>
    public double ServerClock => _clock.Now - _start;

    public void Start()
    {
        if (_started)
        {
            return;
        }

        _transport.Start();
        _started = true;
    }

    /// <summary>
    /// Handles everything the transport has received, runs queued operations as rates allow, then sends
    /// queued streams and flushes. A call from inside a pump (a transport reporting an event while the
    /// server sends) returns at once; the running pump picks the event up.
    /// </summary>
    /// <returns>The number of transport events handled.</returns>
    public int Pump()
    {
        if (_pumping)
        {
            return 0;
        }

        _pumping = true;
        try
        {
            return PumpOnce();
        }
        finally
        {
            _pumping = false;
        }
    }

    private int PumpOnce()
    {
        var handled = 0;
        while (_transport.TryReceive(out var e))
        {
            handled++;
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Connection {Id}: internal fault while handling a packet; disconnecting", e.ConnectionId);
                Drop(e.ConnectionId, DisconnectCause.ProtocolError);
            }
            finally
            {
                e.Release();
            }
        }

        var now = _clock.Now;
        DrainBacklog(now);
        if (now >= _nextHousekeeping)
        {
            _nextHousekeeping = now + 0.5;
            Housekeeping(now);
        }

        FlushLobbies();
        if (now - _lastStreamFlush >= _options.StreamFlushIntervalSeconds)
        {
            _lastStreamFlush = now;
            FlushStreams();
        }

        _transport.Flush();
        Statistics.Connections = _connections.Count;
        if (handled > 0)
        {
            var rooms = 0;
            foreach (var realm in _realms.Values)
            {
                rooms += realm.Rooms.Count;
            }

            Statistics.Rooms = rooms;
        }
        return handled;
    }

    /// <summary>Closes every connection with <see cref="DisconnectCause.ServerShutdown"/>.</summary>
    public void Shutdown()
    {
        foreach (var id in _connections.Keys.ToArray())
        {
            Drop(id, DisconnectCause.ServerShutdown);
        }

        _transport.Flush();
    }

    public void Dispose()
    {
        Shutdown();
        _transport.Dispose();
    }

    private void Dispatch(Connection c, ClientOp op, ref PacketReader r)
    {
        switch (op)
        {
            case ClientOp.Hello:
                if (c.Greeted)
                {
                    throw new ProtocolException("second hello");
                }

                OnHello(c, HelloOp.Read(ref r));
                break;
            case ClientOp.Ping:
                OnPing(c, PingOp.Read(ref r));
                break;
            case ClientOp.JoinLobby:
                EmptyMessage.Read(ref r);
                OnJoinLobby(c);
                break;
            case ClientOp.LeaveLobby:
                EmptyMessage.Read(ref r);
                OnLeaveLobby(c);
                break;
            case ClientOp.CreateRoom:
                OnCreateRoom(c, CreateRoomOp.Read(ref r));
                break;
            case ClientOp.JoinRoom:
                OnJoinRoom(c, JoinRoomOp.Read(ref r));
                break;
            case ClientOp.JoinRandomRoom:
                OnJoinRandom(c, JoinRandomRoomOp.Read(ref r));
                break;
            case ClientOp.LeaveRoom:
                EmptyMessage.Read(ref r);
                OnLeaveRoom(c);
                break;
            case ClientOp.SetRoomProperties:
                OnSetRoomProperties(c, SetRoomPropertiesOp.Read(ref r));
                break;
            case ClientOp.SetPlayerProperties:
                OnSetPlayerProperties(c, SetPlayerPropertiesOp.Read(ref r));
                break;
            case ClientOp.SetNickname:
                OnSetNickname(c, SetNicknameOp.Read(ref r));
                break;
            case ClientOp.SetRoomFlags:
                OnSetRoomFlags(c, SetRoomFlagsOp.Read(ref r));
                break;
            case ClientOp.SetMaster:
                OnSetMaster(c, SetMasterOp.Read(ref r));
                break;
            case ClientOp.Instantiate:
                OnInstantiate(c, InstantiateOp.Read(ref r));
                break;
            case ClientOp.Destroy:
                OnDestroy(c, DestroyOp.Read(ref r));
                break;
            case ClientOp.RequestOwnership:
                OnRequestOwnership(c, RequestOwnershipOp.Read(ref r));
                break;
            case ClientOp.RemoteCall:
                OnRemoteCall(c, RemoteCallOp.Read(ref r));
                break;
            case ClientOp.StreamBatch:
                OnStreamBatch(c, ref r);
                break;
            case ClientOp.StreamAck:
                OnStreamAck(c, StreamAckOp.Read(ref r));
                break;
            case ClientOp.RenumberView:
                OnRenumber(c, RenumberViewOp.Read(ref r));
                break;
            case ClientOp.TransferOwnership:
                OnTransferOwnership(c, TransferOwnershipOp.Read(ref r));
                break;
            case ClientOp.Resume:
                OnResume(c, ResumeOp.Read(ref r));
                break;
            default:
                throw new ProtocolException($"unknown operation {(byte)op}");
        }
    }

    /// <summary>Writes a message into <paramref name="w"/> (emptied first) and returns its bytes, for one or many sends.</summary>
    private static ReadOnlySpan<byte> Encode<T>(PacketWriter w, T message)
        where T : IMessage<T>, allows ref struct
    {
        w.Reset();
        message.Write(w);
        return w.Span;
    }

    private void SendEmpty(Connection c, ServerOp op)
    {
        _out.Reset();
        EmptyMessage.Write(_out, op);
        SendTo(c, _out.Span);
    }

    /// <summary>
    /// Sends a reliable packet and counts it; the packet is kept until the client confirms it, so a client
    /// that comes back after a lost connection gets it again. A lost connection only keeps it.
    /// </summary>
    private void SendTo(Connection c, ReadOnlySpan<byte> data)
    {
        c.Sent++;
        Retain(c, data);
        if (!c.Lost)
        {
            Transmit(c.Id, data, TransportChannel.Reliable);
        }
    }

    /// <summary>Sends a reliable packet outside the counted sequence (pongs, resume answers).</summary>
    private void SendUncounted(Connection c, ReadOnlySpan<byte> data)
    {
        if (!c.Lost)
        {
            Transmit(c.Id, data, TransportChannel.Reliable);
        }
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, int except)
    {
        foreach (var p in room.Members)
        {
            if (p.Actor != except)
            {
                SendTo(p.Connection, data);
            }
        }
    }

    /// <summary>Tells the sender its operation was refused, logs it (with the sender's room) and counts it.</summary>
    private void Fail(Connection c, ClientOp op, ErrorCode code, string message, int subject = 0)
    {
        if (c.Room is { } room)
        {
            _log.LogInformation("Connection {Id} in room \"{Room}\" ({RoomId}): {Op} refused ({Code}): {Message}", c.Id, room.Name, room.Sequence, op, code, message);
        }
        else
        {
            _log.LogInformation("Connection {Id}: {Op} refused ({Code}): {Message}", c.Id, op, code, message);
        }

        Statistics.Refused(op, code, message, c.Room?.Name, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        SendTo(c, Encode(_scratch, new OperationFailedEvent(op, code, subject, message)));
    }

    /// <summary>Hands a packet to the transport and counts it.</summary>
    private void Transmit(int connectionId, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        Statistics.PacketsSent++;
        Statistics.BytesSent += data.Length;
        _transport.Send(connectionId, data, channel);
    }
}
