using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Transport;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private void Handle(in TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                if (_connections.Count >= _options.MaxConnections)
                {
                    _log.LogWarning("Connection {Id} refused: server full ({Count} connections)", e.ConnectionId, _connections.Count);
                    _transport.Disconnect(e.ConnectionId, DisconnectCause.ServerFull);
                    return;
                }

                _connections[e.ConnectionId] = new Connection(e.ConnectionId, _clock.Now, _options);
                _log.LogDebug("Connection {Id} opened", e.ConnectionId);
                return;
            case TransportEventKind.Disconnected:
                if (_connections.Remove(e.ConnectionId, out var gone))
                {
                    _log.LogDebug("Connection {Id} closed ({Cause})", e.ConnectionId, e.Cause);
                    Cleanup(gone);
                }

                return;
            case TransportEventKind.Data:
                if (_connections.TryGetValue(e.ConnectionId, out var c))
                {
                    Statistics.PacketsReceived++;
                    HandlePacket(c, e.Data, e.Channel);
                }

                return;
        }
    }

    private void HandlePacket(Connection c, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (data.Length == 0)
        {
            Violation(c, "empty packet");
            return;
        }

        var op = (ClientOp)data[0];
        try
        {
            var r = new PacketReader(data[1..]);
            if (!c.Greeted && op != ClientOp.Hello)
            {
                throw new ProtocolException($"{op} before the hello");
            }

            if (channel == TransportChannel.Unreliable && op != ClientOp.StreamBatch)
            {
                throw new ProtocolException($"{op} on the unreliable channel");
            }

            if (op is not ClientOp.StreamBatch and not ClientOp.Hello && !c.Operations.TryTake(_clock.Now))
            {
                RateLimited(c, op);
                return;
            }

            Dispatch(c, op, ref r);
        }
        catch (ProtocolException ex)
        {
            Violation(c, $"malformed {op}: {ex.Message}");
        }
    }

    private void OnHello(Connection c, HelloOp hello)
    {
        if (hello.Version != WireLimits.ProtocolVersion)
        {
            _log.LogWarning("Connection {Id} refused: protocol {Version} not supported", c.Id, hello.Version);
            Drop(c.Id, DisconnectCause.UnsupportedVersion);
            return;
        }

        if (_options.AllowedAppIds.Count > 0 && !_options.AllowedAppIds.Contains(hello.AppId))
        {
            _log.LogWarning("Connection {Id} refused: unknown application id", c.Id);
            Drop(c.Id, DisconnectCause.UnknownApplication);
            return;
        }

        var key = hello.AppId + "\n" + hello.AppVersion;
        if (!_realms.TryGetValue(key, out var realm))
        {
            realm = new Realm(hello.AppId, hello.AppVersion);
            _realms[key] = realm;
        }

        c.Greeted = true;
        c.Realm = realm;
        realm.Connections++;
        realm.CountsDirty = true;
        SendTo(c, Encode(_out, new WelcomeEvent(WireLimits.ProtocolVersion, ServerClock)));
    }

    private void OnPing(Connection c, PingOp ping) => SendTo(c, Encode(_out, new PongEvent(ping.Sent, ServerClock)));

    private void Violation(Connection c, string reason)
    {
        Statistics.ProtocolErrors++;
        _log.LogWarning("Connection {Id} disconnected: {Reason}", c.Id, reason);
        Drop(c.Id, DisconnectCause.ProtocolError);
    }

    private void RateLimited(Connection c, ClientOp op)
    {
        Statistics.Dropped++;
        var now = _clock.Now;
        if (now - c.RateWindowStart >= 10)
        {
            c.RateWindowStart = now;
            c.RateDrops = 0;
        }

        c.RateDrops++;
        if (now - c.LastRateLog >= 1)
        {
            c.LastRateLog = now;
            _log.LogWarning("Connection {Id}: {Op} dropped, over the rate limit", c.Id, op);
        }

        if (op is ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom)
        {
            Fail(c, op, ErrorCode.LimitExceeded, "too many operations");
        }

        if (c.RateDrops > _options.MaxRateDropsBeforeDisconnect)
        {
            _log.LogWarning("Connection {Id} disconnected: flooding", c.Id);
            Drop(c.Id, DisconnectCause.RateLimited);
        }
    }

    private void Housekeeping(double now)
    {
        foreach (var c in _connections.Values.ToList())
        {
            if (!c.Greeted && now - c.ConnectedAt > _options.HandshakeTimeoutSeconds)
            {
                _log.LogWarning("Connection {Id} disconnected: no hello within {Seconds} s", c.Id, _options.HandshakeTimeoutSeconds);
                Drop(c.Id, DisconnectCause.HandshakeTimeout);
            }
        }
    }

    private void Drop(int connectionId, DisconnectCause cause)
    {
        _transport.Disconnect(connectionId, cause);
        if (_connections.Remove(connectionId, out var c))
        {
            Cleanup(c);
        }
    }

    private void Cleanup(Connection c)
    {
        if (c.Room is not null)
        {
            LeaveRoom(c);
        }

        if (c.Realm is { } realm)
        {
            realm.Lobby.Remove(c);
            realm.Connections--;
            realm.CountsDirty = true;
            if (realm.Connections == 0 && realm.Rooms.Count == 0)
            {
                _realms.Remove(realm.AppId + "\n" + realm.AppVersion);
            }
        }

        c.Realm = null;
    }
}
