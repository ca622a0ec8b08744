/*
 * Takes transport events and keeps the tables of connections, address quotas and realms in step
 * with them. Handle admits a new connection through OnConnected, passes data to HandlePacket and
 * removes closed connections. HandlePacket checks the order and channel of an operation, then
 * either dispatches it at once or queues it when the connection is over its rate. A
 * ProtocolException raised on that path ends in Violation, which goes through Drop to Cleanup.
 * Cleanup undoes what OnConnected and OnHello counted, so anything counted for a connection there
 * needs its matching step here.
 */
using System.Net;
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
                OnConnected(e.ConnectionId, e.Address);
                return;
            case TransportEventKind.Disconnected:
                // Drop takes the connection out of the table itself, so a Disconnected event that
                // comes after it finds nothing and is neither counted nor cleaned up a second
                // time.
                if (_connections.Remove(e.ConnectionId, out var gone))
                {
                    Statistics.Disconnected(e.Cause);
                    _log.LogDebug("Connection {Id} closed ({Cause})", e.ConnectionId, e.Cause);
                    // Only a timeout can keep a seat. When HoldSeat accepts it, Cleanup is not run
                    // here, so the player is not taken out of its room at this point.
                    if (e.Cause != DisconnectCause.Timeout || !HoldSeat(gone))
                    {
                        Cleanup(gone);
                    }
                }

                return;
            case TransportEventKind.Data:
                // Data for an id no longer in the table is ignored, such as packets that were
                // still waiting when an earlier one got the connection dropped.
                if (_connections.TryGetValue(e.ConnectionId, out var c))
                {
                    Statistics.PacketsReceived++;
                    Statistics.BytesReceived += e.Data.Length;
                    c.LastHeard = _clock.Now;
                    HandlePacket(c, e.Data, e.Channel);
                }

                return;
        }
    }

    private void OnConnected(int id, IPAddress? address)
    {
        // A refused connection never enters _connections, so Drop would not find it. Each refusal
        // here therefore disconnects through the transport and counts the cause itself.
        if (_connections.Count >= _options.MaxConnections)
        {
            _log.LogWarning("Connection {Id} refused: server full ({Count} connections)", id, _connections.Count);
            _transport.Disconnect(id, DisconnectCause.ServerFull);
            Statistics.Disconnected(DisconnectCause.ServerFull);
            return;
        }

        // Stays null when the address is unknown or an exempt loopback one. Cleanup then has no
        // quota to give back.
        AddressQuota? quota = null;
        if (address is not null && !(_options.ExemptLoopback && IPAddress.IsLoopback(address)))
        {
            if (!_addresses.TryGetValue(address, out quota))
            {
                quota = new AddressQuota();
                _addresses[address] = quota;
            }

            if (quota.Connections >= _options.MaxConnectionsPerAddress)
            {
                _log.LogWarning("Connection {Id} refused: {Address} holds {Count} connections, the most one address may", id, address, quota.Connections);
                _transport.Disconnect(id, DisconnectCause.AddressLimit);
                Statistics.Disconnected(DisconnectCause.AddressLimit);
                // The quota may have been created a few lines above: with a limit of 0, a new
                // address is refused with no connections held, and its entry would otherwise stay
                // in the table.
                ForgetQuotaIfIdle(address, quota);
                return;
            }

            quota.Connections++;
        }

        _connections[id] = new Connection(id, _clock.Now, _options, address) { Quota = quota };
        _log.LogDebug("Connection {Id} opened from {Address}", id, address);
    }

    /// <summary>
    /// The first byte is the operation and the rest its body.
    /// </summary>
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
            if (!c.Greeted && op != ClientOp.Hello)
            {
                throw new ProtocolException($"{op} before the hello");
            }

            if (channel == TransportChannel.Unreliable && op is not (ClientOp.StreamBatch or ClientOp.StreamAck))
            {
                throw new ProtocolException($"{op} on the unreliable channel");
            }

            // These three skip the queue and both rate budgets, and are not added to c.Received.
            if (op is ClientOp.StreamBatch or ClientOp.StreamAck or ClientOp.Hello)
            {
                var r = new PacketReader(data[1..]);
                Dispatch(c, op, ref r);
                return;
            }

            // OnPing reports this count back to the client. It rises before the operation is run
            // or queued, so a waiting operation already counts as received, while pings and
            // resumes never do.
            if (op is not (ClientOp.Ping or ClientOp.Resume))
            {
                c.Received++;
            }

            var now = _clock.Now;
            // An operation runs at once only if nothing is waiting, since it would otherwise
            // overtake earlier ones. Both budgets must be ready, and the byte budget is charged
            // for the whole packet, operation byte included.
            if (c.Pending.Count == 0 && c.Operations.Ready(now) && c.OperationBytes.Ready(now))
            {
                c.Operations.Take(1);
                c.OperationBytes.Take(data.Length);
                var r = new PacketReader(data[1..]);
                Dispatch(c, op, ref r);
                return;
            }

            Queue(c, op, data);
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

        // Thrown rather than dropped here, so that HandlePacket reports it as a malformed hello
        // and closes the connection with ProtocolError.
        if (hello.AppId.Any(char.IsControl) || hello.AppVersion.Any(char.IsControl))
        {
            throw new ProtocolException("control character in the application id or version");
        }

        // An empty list admits every application id.
        if (_options.AllowedAppIds.Count > 0 && !_options.AllowedAppIds.Contains(hello.AppId))
        {
            _log.LogWarning("Connection {Id} refused: unknown application id", c.Id);
            Drop(c.Id, DisconnectCause.UnknownApplication);
            return;
        }

        // The first hello for an id and version creates the realm, and Cleanup removes it once it
        // has neither connections nor rooms.
        var key = new RealmKey(hello.AppId, hello.AppVersion);
        if (!_realms.TryGetValue(key, out var realm))
        {
            realm = new Realm(key);
            _realms[key] = realm;
        }

        c.Greeted = true;
        c.Realm = realm;
        realm.Connections++;
        realm.CountsDirty = true;
        SendUncounted(c, Encode(_out, new WelcomeEvent(WireLimits.ProtocolVersion, ServerClock)));
    }

    private void OnPing(Connection c, PingOp ping)
    {
        Confirm(c, ping.Received);
        SendUncounted(c, Encode(_out, new PongEvent(ping.Sent, ServerClock, c.Received)));
    }

    /// <summary>
    /// On return the connection has been cleaned up, with its realm cleared, so callers must stop
    /// working with it.
    /// </summary>
    private void Violation(Connection c, string reason)
    {
        Statistics.ProtocolErrors++;
        _log.LogWarning("Connection {Id} disconnected: {Reason}", c.Id, reason);
        Drop(c.Id, DisconnectCause.ProtocolError);
    }

    /// <summary>Counts a refusal or a dropped stream entry for rate; too many in ten seconds close the connection.</summary>
    private void RateLimited(Connection c, ClientOp op)
    {
        Statistics.Dropped++;
        Statistics.RateRefusals++;
        var now = _clock.Now;
        // The window is fixed, not sliding: the first refusal ten or more seconds after its start
        // opens a new one and clears the count. With a maximum of 100, the 101st refusal in one
        // window closes the connection.
        if (now - c.RateWindowStart >= 10)
        {
            c.RateWindowStart = now;
            c.RateDrops = 0;
        }

        c.RateDrops++;
        // The counters take in every refusal, but the log gets at most one line a second for each
        // connection.
        if (now - c.LastRateLog >= 1)
        {
            c.LastRateLog = now;
            _log.LogWarning("Connection {Id}: {Op} refused, over the rate limit", c.Id, op);
        }

        if (c.RateDrops > _options.MaxRateDropsBeforeDisconnect)
        {
            _log.LogWarning("Connection {Id} disconnected: flooding", c.Id);
            Drop(c.Id, DisconnectCause.RateLimited);
        }
    }

    private void Housekeeping(double now)
    {
        // Walks a copy, because Drop removes entries from _connections.
        foreach (var c in _connections.Values.ToList())
        {
            if (!c.Greeted && now - c.ConnectedAt > _options.HandshakeTimeoutSeconds)
            {
                _log.LogWarning("Connection {Id} disconnected: no hello within {Seconds} s", c.Id, _options.HandshakeTimeoutSeconds);
                Drop(c.Id, DisconnectCause.HandshakeTimeout);
            }
        }

        ExpireSeats(now);
    }

    /// <summary>
    /// Removing the entry first makes a repeated call harmless to the counts: the second finds
    /// nothing and skips both statistics and Cleanup.
    /// </summary>
    private void Drop(int connectionId, DisconnectCause cause)
    {
        _transport.Disconnect(connectionId, cause);
        if (_connections.Remove(connectionId, out var c))
        {
            Statistics.Disconnected(cause);
            Cleanup(c);
        }
    }

    private void Cleanup(Connection c)
    {
        // The room is left while c.Realm is still set and before the realm is tested for
        // emptiness, so that test sees the rooms as they stand after the departure.
        if (c.Room is not null)
        {
            LeaveRoom(c);
        }

        c.Pending.Clear();
        c.PendingBytes = 0;
        c.Backlog.Clear();
        c.BacklogBytes = 0;
        if (c.Realm is { } realm)
        {
            realm.Lobby.Remove(c);
            realm.Connections--;
            realm.CountsDirty = true;
            if (realm.Connections == 0 && realm.Rooms.Count == 0)
            {
                _realms.Remove(realm.Key);
            }
        }

        c.Realm = null;
        // Clearing c.Quota keeps the count from being lowered twice. The address cannot be null
        // here, as OnConnected makes a quota only for a known one.
        if (c.Quota is { } quota)
        {
            quota.Connections--;
            c.Quota = null;
            ForgetQuotaIfIdle(c.Address!, quota);
        }
    }

    private void ForgetQuotaIfIdle(IPAddress address, AddressQuota quota)
    {
        // Creation times leave the queue after 60 seconds: one from second 100 still holds the
        // entry at 159 and is dropped at 160. Keeping the entry until then means an address cannot
        // clear its recent creations by disconnecting.
        while (quota.RecentCreations.TryPeek(out var t) && _clock.Now - t >= 60)
        {
            quota.RecentCreations.Dequeue();
        }

        if (quota.Connections == 0 && quota.RecentCreations.Count == 0)
        {
            _addresses.Remove(address);
        }
    }
}
