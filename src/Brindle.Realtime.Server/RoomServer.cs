using Brindle.Realtime.Protocol;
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
public sealed class RoomServer : IDisposable
{
    private readonly IServerTransport _transport;
    private readonly RoomServerOptions _options;
    private readonly ILogger _log;
    private readonly IRealtimeClock _clock;
    private readonly double _start;
    private readonly Dictionary<int, Connection> _connections = [];
    private readonly Dictionary<string, Realm> _realms = new(StringComparer.Ordinal);
    private readonly List<Connection> _streamQueued = [];
    private readonly PacketWriter _out = new(1024);
    private readonly PacketWriter _scratch = new(1024);
    private double _nextHousekeeping;
    private double _lastStreamFlush;
    private long _roomSequence;
    private bool _started;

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

    /// <summary>Handles everything the transport has received, then sends queued streams and flushes.</summary>
    /// <returns>The number of transport events handled.</returns>
    public int Pump()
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
        Statistics.Rooms = _realms.Values.Sum(r => r.Rooms.Count);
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

    private void Dispatch(Connection c, ClientOp op, ref PacketReader r)
    {
        switch (op)
        {
            case ClientOp.Hello:
                OnHello(c, ref r);
                break;
            case ClientOp.Ping:
            {
                var sent = r.ReadFiniteDouble();
                r.ExpectEnd();
                _out.Reset();
                _out.WriteByte((byte)ServerOp.Pong);
                _out.WriteDouble(sent);
                _out.WriteDouble(ServerClock);
                SendTo(c, _out.Span);
                break;
            }

            case ClientOp.JoinLobby:
                r.ExpectEnd();
                OnJoinLobby(c);
                break;
            case ClientOp.LeaveLobby:
                r.ExpectEnd();
                if (c.InLobby)
                {
                    c.InLobby = false;
                    c.Realm!.Lobby.Remove(c);
                    SendSimple(c, ServerOp.LobbyLeft);
                }

                break;
            case ClientOp.CreateRoom:
                OnCreateRoom(c, ref r);
                break;
            case ClientOp.JoinRoom:
                OnJoinRoom(c, ref r);
                break;
            case ClientOp.JoinRandomRoom:
                OnJoinRandom(c, ref r);
                break;
            case ClientOp.LeaveRoom:
                r.ExpectEnd();
                if (c.Room is not null)
                {
                    LeaveRoom(c);
                    SendSimple(c, ServerOp.LeftRoom);
                }

                break;
            case ClientOp.SetRoomProperties:
                OnSetRoomProperties(c, ref r);
                break;
            case ClientOp.SetPlayerProperties:
                OnSetPlayerProperties(c, ref r);
                break;
            case ClientOp.SetNickname:
                OnSetNickname(c, ref r);
                break;
            case ClientOp.SetRoomFlags:
                OnSetRoomFlags(c, ref r);
                break;
            case ClientOp.SetMaster:
                OnSetMaster(c, ref r);
                break;
            case ClientOp.Instantiate:
                OnInstantiate(c, ref r);
                break;
            case ClientOp.Destroy:
                OnDestroy(c, ref r);
                break;
            case ClientOp.RequestOwnership:
                OnRequestOwnership(c, ref r);
                break;
            case ClientOp.RemoteCall:
                OnRemoteCall(c, ref r);
                break;
            case ClientOp.StreamBatch:
                OnStreamBatch(c, ref r);
                break;
            case ClientOp.RenumberView:
                OnRenumber(c, ref r);
                break;
            default:
                throw new ProtocolException($"unknown operation {(byte)op}");
        }
    }

    private void OnHello(Connection c, ref PacketReader r)
    {
        if (c.Greeted)
        {
            throw new ProtocolException("second hello");
        }

        var version = r.ReadByte();
        var appId = r.ReadString(WireLimits.MaxAppFieldChars, "application id");
        var appVersion = r.ReadString(WireLimits.MaxAppFieldChars, "application version");
        r.ReadString(WireLimits.MaxAppFieldChars, "region");
        r.ExpectEnd();
        if (version != WireLimits.ProtocolVersion)
        {
            _log.LogWarning("Connection {Id} refused: protocol {Version} not supported", c.Id, version);
            Drop(c.Id, DisconnectCause.UnsupportedVersion);
            return;
        }

        if (_options.AllowedAppIds.Count > 0 && !_options.AllowedAppIds.Contains(appId))
        {
            _log.LogWarning("Connection {Id} refused: unknown application id", c.Id);
            Drop(c.Id, DisconnectCause.UnknownApplication);
            return;
        }

        var key = appId + "\n" + appVersion;
        if (!_realms.TryGetValue(key, out var realm))
        {
            realm = new Realm(appId, appVersion);
            _realms[key] = realm;
        }

        c.Greeted = true;
        c.Realm = realm;
        realm.Connections++;
        realm.CountsDirty = true;
        _out.Reset();
        _out.WriteByte((byte)ServerOp.Welcome);
        _out.WriteByte(WireLimits.ProtocolVersion);
        _out.WriteDouble(ServerClock);
        SendTo(c, _out.Span);
    }

    private void OnJoinLobby(Connection c)
    {
        if (c.Room is not null)
        {
            Fail(c, ClientOp.JoinLobby, ErrorCode.InvalidOperation, "already in a room");
            return;
        }

        var realm = c.Realm!;
        c.InLobby = true;
        realm.Lobby.Add(c);
        SendSimple(c, ServerOp.LobbyJoined);
        var visible = realm.Ordered.Where(room => room.IsVisible).ToList();
        BeginRoomList(realm, full: true, visible.Count);
        foreach (var room in visible)
        {
            WriteRoomEntry(room, removed: false);
        }

        SendTo(c, _out.Span);
    }

    private bool ReadJoiner(Connection c, ClientOp op, ref PacketReader r, out string nick, out Dictionary<string, object?> props)
    {
        nick = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        props = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        if (c.Room is not null)
        {
            Fail(c, op, ErrorCode.InvalidOperation, "already in a room");
            return false;
        }

        if (nick.Length > _options.MaxNicknameLength)
        {
            Fail(c, op, ErrorCode.InvalidArguments, $"nickname longer than {_options.MaxNicknameLength} characters");
            return false;
        }

        if (EncodedSize(props) > _options.MaxPlayerPropertyBytes)
        {
            Fail(c, op, ErrorCode.LimitExceeded, $"player properties larger than {_options.MaxPlayerPropertyBytes} bytes");
            return false;
        }

        RemoveNulls(props);
        return true;
    }

    private void OnCreateRoom(Connection c, ref PacketReader r)
    {
        var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        var maxPlayers = r.ReadVarInt(0, 255, "maximum players");
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var props = ValueCodec.ReadMap(ref r);
        var keyCount = r.ReadVarInt(0, WireLimits.MaxLobbyKeys, "lobby key count");
        var keys = new string[keyCount];
        for (var i = 0; i < keyCount; i++)
        {
            keys[i] = ValueCodec.ReadKey(ref r);
        }

        if (!ReadJoiner(c, ClientOp.CreateRoom, ref r, out var nick, out var playerProps))
        {
            return;
        }

        var realm = c.Realm!;
        var now = _clock.Now;
        while (c.RecentCreations.TryPeek(out var t) && now - t >= 60)
        {
            c.RecentCreations.Dequeue();
        }

        if (c.RecentCreations.Count >= _options.RoomCreationsPerMinute)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.LimitExceeded, $"more than {_options.RoomCreationsPerMinute} rooms a minute");
            return;
        }

        if (maxPlayers > _options.MaxPlayersPerRoom)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.InvalidArguments, $"rooms hold at most {_options.MaxPlayersPerRoom} players");
            return;
        }

        if (EncodedSize(props) > _options.MaxRoomPropertyBytes)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.LimitExceeded, $"room properties larger than {_options.MaxRoomPropertyBytes} bytes");
            return;
        }

        if (_realms.Values.Sum(x => x.Rooms.Count) >= _options.MaxRooms)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.ServerFull, "the server holds its maximum of rooms");
            return;
        }

        if (name.Length == 0)
        {
            do
            {
                name = $"room-{++_roomSequence}";
            }
            while (realm.Rooms.ContainsKey(name));
        }

        if (realm.Rooms.ContainsKey(name))
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.RoomNameTaken, $"a room named \"{name}\" exists");
            return;
        }

        c.RecentCreations.Enqueue(now);
        var room = new ServerRoom(realm, name, ++_roomSequence, maxPlayers == 0 ? _options.MaxPlayersPerRoom : maxPlayers, open, visible, keys.Distinct(StringComparer.Ordinal).ToArray(), ServerClock);
        RemoveNulls(props);
        foreach (var (k, v) in props)
        {
            room.Properties[k] = v;
        }

        realm.Rooms[name] = room;
        realm.Ordered.Add(room);
        _log.LogInformation("Room \"{Room}\" created by connection {Id} ({App} {Version})", name, c.Id, realm.AppId, realm.AppVersion);
        Enter(c, room, nick, playerProps, created: true);
    }

    private void OnJoinRoom(Connection c, ref PacketReader r)
    {
        var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        if (!ReadJoiner(c, ClientOp.JoinRoom, ref r, out var nick, out var props))
        {
            return;
        }

        if (!c.Realm!.Rooms.TryGetValue(name, out var room))
        {
            Fail(c, ClientOp.JoinRoom, ErrorCode.RoomNotFound, $"no room named \"{name}\"");
        }
        else if (!room.IsOpen)
        {
            Fail(c, ClientOp.JoinRoom, ErrorCode.RoomClosed, $"room \"{name}\" is closed");
        }
        else if (room.Players.Count >= room.MaxPlayers)
        {
            Fail(c, ClientOp.JoinRoom, ErrorCode.RoomFull, $"room \"{name}\" is full");
        }
        else
        {
            Enter(c, room, nick, props, created: false);
        }
    }

    private void OnJoinRandom(Connection c, ref PacketReader r)
    {
        if (!ReadJoiner(c, ClientOp.JoinRandomRoom, ref r, out var nick, out var props))
        {
            return;
        }

        var room = c.Realm!.Ordered.FirstOrDefault(x => x.IsOpen && x.IsVisible && x.Players.Count < x.MaxPlayers);
        if (room is null)
        {
            Fail(c, ClientOp.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room");
            return;
        }

        Enter(c, room, nick, props, created: false);
    }

    private void Enter(Connection c, ServerRoom room, string nick, Dictionary<string, object?> props, bool created)
    {
        if (room.NextActor > WireLimits.MaxActorNumber)
        {
            Fail(c, created ? ClientOp.CreateRoom : ClientOp.JoinRoom, ErrorCode.RoomFull, "room has run out of actor numbers");
            return;
        }

        var realm = room.Realm;
        var player = new ServerPlayer(room.NextActor++, c, nick, props);
        room.Players[player.Actor] = player;
        room.MembershipChanged();
        if (room.MasterActor == 0)
        {
            room.MasterActor = player.Actor;
        }

        c.Room = room;
        c.Player = player;
        if (c.InLobby)
        {
            c.InLobby = false;
            realm.Lobby.Remove(c);
        }

        realm.PlayersInRooms++;
        realm.CountsDirty = true;
        realm.DirtyRooms.Add(room.Name);

        _out.Reset();
        _out.WriteByte((byte)ServerOp.PlayerJoined);
        _out.WriteVarInt(player.Actor);
        _out.WriteString(player.NickName);
        ValueCodec.WriteMap(_out, player.Properties);
        SendToRoom(room, _out.Span, except: player.Actor);

        _out.Reset();
        _out.WriteByte((byte)ServerOp.Joined);
        _out.WriteBool(created);
        _out.WriteString(room.Name);
        _out.WriteVarInt(room.MaxPlayers);
        _out.WriteBool(room.IsOpen);
        _out.WriteBool(room.IsVisible);
        _out.WriteDouble(room.Epoch);
        _out.WriteVarInt(player.Actor);
        _out.WriteVarInt(room.MasterActor);
        _out.WriteVarInt(room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys)
        {
            _out.WriteString(k);
        }

        ValueCodec.WriteMap(_out, room.Properties);
        _out.WriteVarInt(room.Players.Count);
        foreach (var p in room.Members)
        {
            _out.WriteVarInt(p.Actor);
            _out.WriteString(p.NickName);
            ValueCodec.WriteMap(_out, p.Properties);
        }

        _out.WriteVarInt(room.Objects.Count);
        foreach (var o in room.Objects.Values)
        {
            WriteObject(o);
        }

        _out.WriteVarInt(room.SceneOwners.Count);
        foreach (var (view, owner) in room.SceneOwners)
        {
            _out.WriteVarInt(view);
            _out.WriteVarInt(owner);
        }

        SendTo(c, _out.Span);
    }

    /// <summary>Takes the connection's player out of its room: its objects go, room objects it held pass back to the room, a new master is named if needed.</summary>
    private void LeaveRoom(Connection c)
    {
        var room = c.Room!;
        var actor = c.Player!.Actor;
        var realm = room.Realm;
        room.Players.Remove(actor);
        room.MembershipChanged();
        c.Room = null;
        c.Player = null;
        realm.PlayersInRooms--;
        realm.CountsDirty = true;
        realm.DirtyRooms.Add(room.Name);

        if (room.Players.Count == 0)
        {
            room.Alive = false;
            realm.Rooms.Remove(room.Name);
            realm.Ordered.Remove(room);
            _log.LogInformation("Room \"{Room}\" closed: last player left", room.Name);
            return;
        }

        foreach (var o in room.Objects.Values.Where(o => !o.RoomObject && o.Owner == actor).ToList())
        {
            room.Objects.Remove(o.ViewId);
            _out.Reset();
            _out.WriteByte((byte)ServerOp.Destroyed);
            _out.WriteVarInt(o.ViewId);
            SendToRoom(room, _out.Span, except: 0);
        }

        _out.Reset();
        _out.WriteByte((byte)ServerOp.PlayerLeft);
        _out.WriteVarInt(actor);
        SendToRoom(room, _out.Span, except: 0);

        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Players.Keys.First();
            SendMasterChanged(room);
        }

        foreach (var o in room.Objects.Values.Where(o => o.Owner == actor).ToList())
        {
            o.Owner = 0;
            SendOwnership(room, o.ViewId, 0, actor);
        }

        foreach (var view in room.SceneOwners.Where(kv => kv.Value == actor).Select(kv => kv.Key).ToList())
        {
            room.SceneOwners.Remove(view);
            SendOwnership(room, view, 0, actor);
        }
    }

    private void OnSetRoomProperties(Connection c, ref PacketReader r)
    {
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetRoomProperties, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        if (!TryMerge(c, ClientOp.SetRoomProperties, room.Properties, changes, _options.MaxRoomPropertyBytes, "room"))
        {
            return;
        }

        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k)))
        {
            room.Realm.DirtyRooms.Add(room.Name);
        }

        _out.Reset();
        _out.WriteByte((byte)ServerOp.RoomPropertiesChanged);
        _out.WriteVarInt(c.Player!.Actor);
        ValueCodec.WriteMap(_out, changes);
        SendToRoom(room, _out.Span, except: 0);
    }

    private void OnSetPlayerProperties(Connection c, ref PacketReader r)
    {
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetPlayerProperties, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        var player = c.Player!;
        if (!TryMerge(c, ClientOp.SetPlayerProperties, player.Properties, changes, _options.MaxPlayerPropertyBytes, "player"))
        {
            return;
        }

        _out.Reset();
        _out.WriteByte((byte)ServerOp.PlayerPropertiesChanged);
        _out.WriteVarInt(player.Actor);
        ValueCodec.WriteMap(_out, changes);
        SendToRoom(room, _out.Span, except: 0);
    }

    /// <summary>Merges the changes into the properties unless the result would exceed the limit (then the sender is told).</summary>
    private bool TryMerge(Connection c, ClientOp op, Dictionary<string, object?> properties, Dictionary<string, object?> changes, int limit, string whose)
    {
        var merged = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        Merge(merged, changes);
        if (EncodedSize(merged) > limit)
        {
            Fail(c, op, ErrorCode.LimitExceeded, $"{whose} properties would exceed {limit} bytes");
            return false;
        }

        Merge(properties, changes);
        return true;
    }

    private void OnSetNickname(Connection c, ref PacketReader r)
    {
        var nick = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetNickname, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        if (nick.Length > _options.MaxNicknameLength)
        {
            Fail(c, ClientOp.SetNickname, ErrorCode.InvalidArguments, $"nickname longer than {_options.MaxNicknameLength} characters");
            return;
        }

        c.Player!.NickName = nick;
        _out.Reset();
        _out.WriteByte((byte)ServerOp.NicknameChanged);
        _out.WriteVarInt(c.Player.Actor);
        _out.WriteString(nick);
        SendToRoom(room, _out.Span, except: 0);
    }

    private void OnSetRoomFlags(Connection c, ref PacketReader r)
    {
        var mask = r.ReadByte();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        r.ExpectEnd();
        if (mask > 3)
        {
            throw new ProtocolException($"flag mask {mask}");
        }

        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetRoomFlags, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        if ((mask & 1) != 0)
        {
            room.IsOpen = open;
        }

        if ((mask & 2) != 0)
        {
            room.IsVisible = visible;
        }

        room.Realm.DirtyRooms.Add(room.Name);
        _out.Reset();
        _out.WriteByte((byte)ServerOp.RoomFlagsChanged);
        _out.WriteBool(room.IsOpen);
        _out.WriteBool(room.IsVisible);
        SendToRoom(room, _out.Span, except: 0);
    }

    private void OnSetMaster(Connection c, ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        r.ExpectEnd();
        if (c.Room is not { } room || !room.Players.ContainsKey(actor))
        {
            Fail(c, ClientOp.SetMaster, ErrorCode.InvalidArguments, $"player {actor} is not in the room");
            return;
        }

        if (room.MasterActor == actor)
        {
            return;
        }

        room.MasterActor = actor;
        SendMasterChanged(room);
    }

    private void OnInstantiate(Connection c, ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var template = r.ReadString(WireLimits.MaxTemplateChars, "template name");
        var roomObject = r.ReadBool();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var dataStart = r.Position;
        ValueCodec.ReadList(ref r);
        var data = r.Consumed(dataStart).ToArray();
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.Instantiate, ErrorCode.InvalidOperation, "not in a room", viewId);
            return;
        }

        var actor = c.Player!.Actor;
        var rangeStart = actor * WireLimits.ViewsPerActor;
        string? problem = null;
        var code = ErrorCode.InvalidArguments;
        if (template.Length == 0)
        {
            problem = "empty template name";
        }
        else if (viewId <= rangeStart || viewId >= rangeStart + WireLimits.ViewsPerActor)
        {
            problem = $"view {viewId} is outside the player's range";
        }
        else if (room.Objects.ContainsKey(viewId) || room.SceneOwners.ContainsKey(viewId))
        {
            problem = $"view {viewId} exists";
        }
        else if (roomObject && room.MasterActor != actor)
        {
            problem = "only the master client creates room objects";
            code = ErrorCode.NotAllowed;
        }
        else if (!IsFinite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            problem = "position or rotation is not finite";
        }
        else if (data.Length > _options.MaxObjectDataBytes)
        {
            problem = $"instantiation data larger than {_options.MaxObjectDataBytes} bytes";
            code = ErrorCode.LimitExceeded;
        }
        else if (room.Objects.Count >= _options.MaxObjectsPerRoom)
        {
            problem = $"room holds its maximum of {_options.MaxObjectsPerRoom} objects";
            code = ErrorCode.LimitExceeded;
        }

        if (problem is not null)
        {
            Fail(c, ClientOp.Instantiate, code, problem, viewId);
            return;
        }

        var o = new ServerObject(viewId, template, roomObject ? 0 : actor, actor, roomObject, position, rotation, data);
        room.Objects[viewId] = o;
        _out.Reset();
        _out.WriteByte((byte)ServerOp.Instantiated);
        WriteObject(o);
        SendToRoom(room, _out.Span, except: actor);
    }

    private void OnDestroy(Connection c, ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        if (c.Room is not { } room || !room.Objects.ContainsKey(viewId))
        {
            return;
        }

        var actor = c.Player!.Actor;
        if (room.ControllerOf(viewId) != actor && room.MasterActor != actor)
        {
            Fail(c, ClientOp.Destroy, ErrorCode.NotAllowed, $"view {viewId} is not this player's", viewId);
            return;
        }

        room.Objects.Remove(viewId);
        _out.Reset();
        _out.WriteByte((byte)ServerOp.Destroyed);
        _out.WriteVarInt(viewId);
        SendToRoom(room, _out.Span, except: actor);
    }

    private void OnRequestOwnership(Connection c, ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            return;
        }

        var actor = c.Player!.Actor;
        int previous;
        if (room.Objects.TryGetValue(viewId, out var o))
        {
            previous = o.Owner;
            o.Owner = actor;
        }
        else if (viewId < WireLimits.ViewsPerActor)
        {
            if (!room.SceneOwners.TryGetValue(viewId, out previous) && room.SceneOwners.Count >= _options.MaxSceneViewsPerRoom)
            {
                Fail(c, ClientOp.RequestOwnership, ErrorCode.LimitExceeded, "too many scene views", viewId);
                return;
            }

            room.SceneOwners[viewId] = actor;
        }
        else
        {
            Fail(c, ClientOp.RequestOwnership, ErrorCode.InvalidArguments, $"no view {viewId}", viewId);
            return;
        }

        SendOwnership(room, viewId, actor, previous);
    }

    private void OnRemoteCall(Connection c, ref PacketReader r)
    {
        var viewStart = r.Position;
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        r.ReadString(WireLimits.MaxMethodChars, "method name");
        var head = r.Consumed(viewStart);
        var target = (RpcTarget)r.ReadByte();
        var targetActor = 0;
        switch (target)
        {
            case RpcTarget.All or RpcTarget.Others or RpcTarget.MasterClient:
                break;
            case RpcTarget.Player:
                targetActor = r.ReadVarInt();
                break;
            default:
                throw new ProtocolException($"unknown call target {(byte)target}");
        }

        var argsStart = r.Position;
        ValueCodec.ReadList(ref r);
        var args = r.Consumed(argsStart);
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            return;
        }

        var sender = c.Player!.Actor;
        _out.Reset();
        _out.WriteByte((byte)ServerOp.RemoteCall);
        _out.WriteBytes(head);
        _out.WriteVarInt(sender);
        _out.WriteBytes(args);
        Statistics.RemoteCallsRelayed++;
        switch (target)
        {
            case RpcTarget.All:
                SendToRoom(room, _out.Span, except: 0);
                break;
            case RpcTarget.Others:
                SendToRoom(room, _out.Span, except: sender);
                break;
            case RpcTarget.MasterClient:
                SendTo(room.Players[room.MasterActor].Connection, _out.Span);
                break;
            case RpcTarget.Player:
                if (room.Players.TryGetValue(targetActor, out var p))
                {
                    SendTo(p.Connection, _out.Span);
                }
                else
                {
                    _log.LogDebug("Call on view {View} for player {Actor}, who is not in the room, dropped", viewId, targetActor);
                    Statistics.Dropped++;
                }

                break;
        }
    }

    private void OnStreamBatch(Connection c, ref PacketReader r)
    {
        var room = c.Room;
        var sender = c.Player?.Actor ?? 0;
        var now = _clock.Now;
        while (!r.End)
        {
            var start = r.Position;
            var viewId = r.ReadVarInt(1, int.MaxValue, "view");
            var length = r.ReadVarInt(0, WireLimits.MaxStreamPayload, "stream length");
            r.ReadSpan(length);
            if (room is null)
            {
                continue;
            }

            if (!c.Streams.TryTake(now))
            {
                RateLimited(c, ClientOp.StreamBatch);
                if (c.Room is null)
                {
                    return;
                }

                continue;
            }

            if (room.ControllerOf(viewId) != sender)
            {
                Statistics.Dropped++;
                continue;
            }

            var entry = r.Consumed(start);
            foreach (var p in room.Members)
            {
                if (p.Actor != sender)
                {
                    QueueStream(p.Connection, entry);
                }
            }

            Statistics.StreamEntriesRelayed++;
        }
    }

    private void OnRenumber(Connection c, ref PacketReader r)
    {
        var from = r.ReadVarInt(1, int.MaxValue, "view");
        var to = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        if (c.Room is not { } room)
        {
            return;
        }

        if (!room.Objects.TryGetValue(from, out var o) || room.ControllerOf(from) != c.Player!.Actor)
        {
            Fail(c, ClientOp.RenumberView, ErrorCode.NotAllowed, $"view {from} is not this player's", from);
            return;
        }

        if (room.Objects.ContainsKey(to) || room.SceneOwners.ContainsKey(to))
        {
            Fail(c, ClientOp.RenumberView, ErrorCode.InvalidArguments, $"view {to} is taken", from);
            return;
        }

        room.Objects.Remove(from);
        o.ViewId = to;
        room.Objects[to] = o;
        _out.Reset();
        _out.WriteByte((byte)ServerOp.Renumbered);
        _out.WriteVarInt(from);
        _out.WriteVarInt(to);
        SendToRoom(room, _out.Span, except: c.Player.Actor);
    }

    private void QueueStream(Connection c, ReadOnlySpan<byte> entry)
    {
        var w = c.StreamOut;
        if (w.Length + entry.Length > WireLimits.MaxStreamBatch)
        {
            _transport.Send(c.Id, w.Span, TransportChannel.Unreliable);
            w.Reset();
        }

        if (w.Length == 0)
        {
            w.WriteByte((byte)ServerOp.StreamBatch);
            if (!c.StreamQueued)
            {
                c.StreamQueued = true;
                _streamQueued.Add(c);
            }
        }

        w.WriteBytes(entry);
    }

    private void FlushStreams()
    {
        foreach (var c in _streamQueued)
        {
            if (c.StreamOut.Length > 0 && _connections.ContainsKey(c.Id))
            {
                _transport.Send(c.Id, c.StreamOut.Span, TransportChannel.Unreliable);
            }

            c.StreamOut.Reset();
            c.StreamQueued = false;
        }

        _streamQueued.Clear();
    }

    private void FlushLobbies()
    {
        foreach (var realm in _realms.Values)
        {
            if (realm.DirtyRooms.Count == 0 && !realm.CountsDirty)
            {
                continue;
            }

            if (realm.Lobby.Count > 0)
            {
                var dirty = realm.DirtyRooms.ToList();
                BeginRoomList(realm, full: false, dirty.Count);
                foreach (var name in dirty)
                {
                    if (realm.Rooms.TryGetValue(name, out var room) && room.IsVisible)
                    {
                        WriteRoomEntry(room, removed: false);
                    }
                    else
                    {
                        _out.WriteString(name);
                        _out.WriteVarInt(0);
                        _out.WriteVarInt(0);
                        _out.WriteBool(false);
                        _out.WriteBool(true);
                        _out.WriteVarInt(0);
                    }
                }

                foreach (var c in realm.Lobby)
                {
                    SendTo(c, _out.Span);
                }
            }

            realm.DirtyRooms.Clear();
            realm.CountsDirty = false;
        }
    }

    private void BeginRoomList(Realm realm, bool full, int count)
    {
        var counts = realm.Counts;
        _out.Reset();
        _out.WriteByte((byte)ServerOp.RoomList);
        _out.WriteBool(full);
        _out.WriteVarInt(counts.Players);
        _out.WriteVarInt(counts.PlayersOutsideRooms);
        _out.WriteVarInt(counts.PlayersInRooms);
        _out.WriteVarInt(counts.Rooms);
        _out.WriteVarInt(count);
    }

    private void WriteRoomEntry(ServerRoom room, bool removed)
    {
        _out.WriteString(room.Name);
        _out.WriteVarInt(room.Players.Count);
        _out.WriteVarInt(room.MaxPlayers);
        _out.WriteBool(room.IsOpen);
        _out.WriteBool(removed);
        var shown = room.LobbyKeys.Where(room.Properties.ContainsKey).ToList();
        _out.WriteVarInt(shown.Count);
        foreach (var k in shown)
        {
            _out.WriteString(k);
            ValueCodec.Write(_out, room.Properties[k]);
        }
    }

    private void WriteObject(ServerObject o)
    {
        _out.WriteVarInt(o.ViewId);
        _out.WriteString(o.Template);
        _out.WriteVarInt(o.Owner);
        _out.WriteVarInt(o.Creator);
        _out.WriteBool(o.RoomObject);
        _out.WriteVector3(o.Position);
        _out.WriteQuaternion(o.Rotation);
        _out.WriteBytes(o.Data);
    }

    private void SendMasterChanged(ServerRoom room)
    {
        _out.Reset();
        _out.WriteByte((byte)ServerOp.MasterChanged);
        _out.WriteVarInt(room.MasterActor);
        SendToRoom(room, _out.Span, except: 0);
    }

    private void SendOwnership(ServerRoom room, int viewId, int owner, int previous)
    {
        _out.Reset();
        _out.WriteByte((byte)ServerOp.OwnershipChanged);
        _out.WriteVarInt(viewId);
        _out.WriteVarInt(owner);
        _out.WriteVarInt(previous);
        SendToRoom(room, _out.Span, except: 0);
    }

    private void SendSimple(Connection c, ServerOp op)
    {
        _out.Reset();
        _out.WriteByte((byte)op);
        SendTo(c, _out.Span);
    }

    private void SendTo(Connection c, ReadOnlySpan<byte> data) => _transport.Send(c.Id, data, TransportChannel.Reliable);

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, int except)
    {
        foreach (var p in room.Members)
        {
            if (p.Actor != except)
            {
                _transport.Send(p.Connection.Id, data, TransportChannel.Reliable);
            }
        }
    }

    private void Fail(Connection c, ClientOp op, ErrorCode code, string message, int subject = 0)
    {
        _log.LogInformation("Connection {Id}: {Op} refused ({Code}): {Message}", c.Id, op, code, message);
        _scratch.Reset();
        _scratch.WriteByte((byte)ServerOp.OperationFailed);
        _scratch.WriteByte((byte)op);
        _scratch.WriteShort((short)code);
        _scratch.WriteVarInt(subject);
        _scratch.WriteString(message);
        SendTo(c, _scratch.Span);
    }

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

    private int EncodedSize(Dictionary<string, object?> map)
    {
        if (map.Count > WireLimits.MaxMapEntries)
        {
            return int.MaxValue;
        }

        _scratch.Reset();
        ValueCodec.WriteMap(_scratch, map);
        return _scratch.Length;
    }

    private static void Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v is null)
            {
                target.Remove(k);
            }
            else
            {
                target[k] = v;
            }
        }
    }

    private static void RemoveNulls(Dictionary<string, object?> map)
    {
        foreach (var k in map.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList())
        {
            map.Remove(k);
        }
    }

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
