using System.Numerics;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Time;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime;

/// <summary>
/// The client of the room server: connection, lobby, rooms, properties, players, networked objects,
/// remote calls, state streams and server time.
/// </summary>
/// <remarks>
/// Threading: not thread-safe. One owner thread (the game's main thread) makes every call, and calls
/// <see cref="Service"/> once per frame. Every event is raised inside <see cref="Service"/>, on that
/// thread, never on a network thread. Operations return false when they cannot be sent (wrong state or
/// invalid arguments, which are logged); their outcome arrives later as an event.
/// Sends are held until the end of <see cref="Service"/> or an explicit <see cref="Flush"/>.
/// </remarks>
public sealed class RealtimeClient : IDisposable
{
    private const int ClockSamples = 8;

    private readonly ClientSettings _settings;
    private readonly IClientTransport _transport;
    private readonly IRealtimeClock _clock;
    private readonly IRealtimeLog _log;
    private readonly PacketWriter _out = new(512);
    private readonly PacketWriter _streamOut = new(WireLimits.MaxStreamBatch + 16);
    private readonly StateStreamReader _streamReader = new();
    private readonly byte[] _streamBuffer = new byte[WireLimits.MaxStreamPayload];
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetObject> _objects = [];
    private readonly Dictionary<int, int> _sceneOwners = [];
    private readonly double[] _sampleRtt = new double[ClockSamples];
    private readonly double[] _sampleOffset = new double[ClockSamples];
    private int _sampleCount;
    private int _sampleNext;
    private double _offset;
    private bool _clockKnown;
    private double _smoothedRtt;
    private double _nextPing;
    private int _pingsSent;
    private int _nextViewSlot = 1;
    private Room? _room;
    private Room? _lastTimeRoom;
    private double _lastTime;

    public RealtimeClient(ClientSettings settings, IClientTransport transport, IRealtimeClock? clock = null, IRealtimeLog? log = null)
    {
        _settings = settings;
        _transport = transport;
        _clock = clock ?? new SystemClock();
        _log = log ?? NullRealtimeLog.Instance;
        LocalPlayer = new NetPlayer(this, 0, string.Empty, isLocal: true);
    }

    public event Action? Connected;

    public event Action<DisconnectCause>? Disconnected;

    public event Action? JoinedLobby;

    public event Action? LeftLobby;

    /// <summary>Changed entries of the lobby's room list (the first update after joining the lobby holds them all).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action<LobbyCounts>? LobbyCountsUpdated;

    /// <summary>Raised just before <see cref="JoinedRoom"/> when this client created the room.</summary>
    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    /// <summary>This client left the room; its players and networked objects are gone from this client.</summary>
    public event Action? LeftRoom;

    public event Action<ErrorCode, string>? CreateRoomFailed;

    public event Action<ErrorCode, string>? JoinRoomFailed;

    public event Action<ErrorCode, string>? JoinRandomFailed;

    /// <summary>Any other operation the server refused: operation name, code, message.</summary>
    public event Action<string, ErrorCode, string>? OperationFailed;

    public event Action<NetPlayer>? PlayerEntered;

    public event Action<NetPlayer>? PlayerLeft;

    public event Action<NetPlayer>? MasterClientSwitched;

    public event Action<NetPlayer>? PlayerNickNameChanged;

    /// <summary>The room's properties changed; the argument holds the changed keys and their new values (null = removed).</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    public event Action<NetPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    /// <summary>Another client created a networked object (also every live object on joining a room).</summary>
    public event Action<NetObject>? ObjectInstantiated;

    /// <summary>A networked object is gone: destroyed by another client, with its leaving owner, or refused by the server.</summary>
    public event Action<NetObject>? ObjectDestroyed;

    /// <summary>View number, new owner actor, previous owner actor (0 = the room, controlled by the master client).</summary>
    public event Action<int, int, int>? OwnershipChanged;

    public event Action<RemoteCall>? RemoteCallReceived;

    /// <summary>One tick of a view's state stream: view number, sender, reader of the values in order.</summary>
    public event Action<int, NetPlayer?, StateStreamReader>? StreamReceived;

    public ClientState State { get; private set; }

    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;

    public bool InLobby { get; private set; }

    public bool InRoom => State == ClientState.InRoom;

    public Room? CurrentRoom => InRoom ? _room : null;

    /// <summary>The local player; it exists outside rooms too and keeps its nickname and properties.</summary>
    public NetPlayer LocalPlayer { get; }

    public NetPlayer? MasterClient => CurrentRoom?.MasterClient;

    public bool IsMasterClient => LocalPlayer.IsMasterClient;

    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.Players ?? [];

    public IReadOnlyList<NetPlayer> PlayerListOthers => CurrentRoom?.Others ?? [];

    /// <summary>The cached lobby room list (rooms removed from the list are dropped).</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;

    public LobbyCounts Counts { get; private set; }

    public IReadOnlyCollection<NetObject> Objects => _objects.Values;

    /// <summary>
    /// Seconds of the server's clock, the same for every client of a room: counted from the room's creation
    /// while in a room (so 32-bit floats stay millisecond-precise for hours), from the server's start outside.
    /// 0 until the first clock-sync reply. Never goes backwards while the room stays the same: a better
    /// offset estimate that would step it back a little is absorbed by holding the last reading.
    /// </summary>
    public double ServerTime
    {
        get
        {
            if (!_clockKnown)
            {
                return 0;
            }

            var serverClock = _clock.Now + _offset;
            var time = InRoom && _room is not null ? serverClock - _room.Epoch : serverClock;
            if (_lastTimeRoom == _room && time < _lastTime && _lastTime - time < 1)
            {
                return _lastTime;
            }

            _lastTime = time;
            _lastTimeRoom = _room;
            return time;
        }
    }

    public bool IsServerTimeKnown => _clockKnown;

    /// <summary>Smoothed round-trip time to the server in milliseconds.</summary>
    public int RoundTripTime => (int)Math.Round(_smoothedRtt * 1000);

    public IRealtimeClock Clock => _clock;

    public ClientSettings Settings => _settings;

    public bool Connect()
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }

        ResetSession();
        State = ClientState.Connecting;
        _transport.Connect();
        return true;
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        _transport.Disconnect();
    }

    public bool JoinLobby()
    {
        if (State != ClientState.Connected)
        {
            return Refuse("JoinLobby", "not connected or in a room");
        }

        return SendOp(ClientOp.JoinLobby);
    }

    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }

        return SendOp(ClientOp.LeaveLobby);
    }

    /// <summary>Creates a room and joins it; then <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>, or <see cref="CreateRoomFailed"/>.</summary>
    /// <param name="name">The room's name; empty lets the server pick a unique one.</param>
    /// <param name="options">Seats, visibility and the first properties.</param>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (State != ClientState.Connected)
        {
            return Refuse("CreateRoom", "not connected, or already in or joining a room");
        }

        name ??= string.Empty;
        if (name.Length > WireLimits.MaxRoomNameChars || options.MaxPlayers < 0 || options.MaxPlayers > 255
            || !ValidMap(options.CustomProperties, "CreateRoom") || (options.LobbyProperties?.Count ?? 0) > WireLimits.MaxLobbyKeys
            || options.LobbyProperties?.Any(k => string.IsNullOrEmpty(k) || k.Length > WireLimits.MaxKeyChars) == true)
        {
            return Refuse("CreateRoom", "invalid room name or options");
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.CreateRoom);
        _out.WriteString(name);
        _out.WriteVarInt(options.MaxPlayers);
        _out.WriteBool(options.IsVisible);
        _out.WriteBool(options.IsOpen);
        ValueCodec.WriteMap(_out, options.CustomProperties);
        var keys = options.LobbyProperties ?? [];
        _out.WriteVarInt(keys.Count);
        foreach (var k in keys)
        {
            _out.WriteString(k);
        }

        WriteLocalPlayer();
        return SendJoin();
    }

    /// <summary>Joins the room of that name; then <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/>.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.Connected)
        {
            return Refuse("JoinRoom", "not connected, or already in or joining a room");
        }

        if (string.IsNullOrEmpty(name) || name.Length > WireLimits.MaxRoomNameChars)
        {
            return Refuse("JoinRoom", "invalid room name");
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.JoinRoom);
        _out.WriteString(name);
        WriteLocalPlayer();
        return SendJoin();
    }

    /// <summary>Joins a random open, visible room of this version with room to spare; then <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/>.</summary>
    public bool JoinRandomRoom()
    {
        if (State != ClientState.Connected)
        {
            return Refuse("JoinRandomRoom", "not connected, or already in or joining a room");
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.JoinRandomRoom);
        WriteLocalPlayer();
        return SendJoin();
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        State = ClientState.Leaving;
        return SendOp(ClientOp.LeaveRoom);
    }

    /// <summary>Names a new master client; every client then gets <see cref="MasterClientSwitched"/>. Any client may.</summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (!InRoom || CurrentRoom!.GetPlayer(player.ActorNumber) is null)
        {
            return Refuse("SetMasterClient", "not in a room, or that player is not in it");
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.SetMaster);
        _out.WriteVarInt(player.ActorNumber);
        return Send(TransportChannel.Reliable);
    }

    /// <summary>
    /// Creates a networked object owned by this client. The record is returned at once (the caller builds
    /// its object now); the other clients get <see cref="ObjectInstantiated"/>. Null when not in a room.
    /// </summary>
    public NetObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null) =>
        InstantiateCore(templateName, position, rotation, data, roomObject: false);

    /// <summary>
    /// Creates a room object: owned by the room (controlled by the master client) and kept when its creator
    /// leaves. Only the master client may; elsewhere nothing happens and null is returned.
    /// </summary>
    public NetObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null)
    {
        if (!InRoom || !IsMasterClient)
        {
            return null;
        }

        return InstantiateCore(templateName, position, rotation, data, roomObject: true);
    }

    /// <summary>Destroys a networked object for all. Allowed to its controller and to the master client.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !_objects.TryGetValue(viewId, out _))
        {
            return false;
        }

        if (!IsMine(viewId) && !IsMasterClient)
        {
            return Refuse("Destroy", $"view {viewId} is not this client's");
        }

        _objects.Remove(viewId);
        _out.Reset();
        _out.WriteByte((byte)ClientOp.Destroy);
        _out.WriteVarInt(viewId);
        return Send(TransportChannel.Reliable);
    }

    /// <summary>Asks to own a view (networked object or scene view). The requester becomes the owner; <see cref="OwnershipChanged"/> follows.</summary>
    public bool RequestOwnership(int viewId)
    {
        if (!InRoom || viewId <= 0)
        {
            return false;
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.RequestOwnership);
        _out.WriteVarInt(viewId);
        return Send(TransportChannel.Reliable);
    }

    /// <summary>
    /// Gives a view a new number on this client (for example a fixed number set at creation on every
    /// client). The controller also renumbers it on the server, so late joiners get the new number.
    /// </summary>
    public bool RenumberView(int from, int to)
    {
        if (to <= 0 || from <= 0)
        {
            return false;
        }

        if (from == to)
        {
            return true;
        }

        if (_objects.ContainsKey(to) || _sceneOwners.ContainsKey(to))
        {
            return Refuse("RenumberView", $"view {to} is taken");
        }

        var mine = IsMine(from);
        if (_objects.Remove(from, out var obj))
        {
            _objects[to] = obj with { ViewId = to };
        }

        if (_sceneOwners.Remove(from, out var owner))
        {
            _sceneOwners[to] = owner;
        }

        if (InRoom && mine && obj is not null)
        {
            _out.Reset();
            _out.WriteByte((byte)ClientOp.RenumberView);
            _out.WriteVarInt(from);
            _out.WriteVarInt(to);
            Send(TransportChannel.Reliable);
        }

        return true;
    }

    public bool TryGetObject(int viewId, out NetObject netObject) => _objects.TryGetValue(viewId, out netObject!);

    /// <summary>The owner actor of a view: 0 for the room (room objects and scene views nobody has taken).</summary>
    public int GetOwnerActor(int viewId) =>
        _objects.TryGetValue(viewId, out var o) ? o.OwnerActor : _sceneOwners.GetValueOrDefault(viewId);

    /// <summary>The player who controls a view: its owner, or the master client for room-owned views.</summary>
    public NetPlayer? GetController(int viewId)
    {
        var room = CurrentRoom;
        if (room is null)
        {
            return null;
        }

        var owner = GetOwnerActor(viewId);
        return room.GetPlayer(owner == 0 ? room.MasterClientId : owner);
    }

    /// <summary>True when this client controls the view (the view's own flag). Outside a room every view is local.</summary>
    public bool IsMine(int viewId)
    {
        if (!InRoom)
        {
            return true;
        }

        var owner = GetOwnerActor(viewId);
        return owner == 0 ? IsMasterClient : owner == LocalPlayer.ActorNumber;
    }

    /// <summary>
    /// Sends a remote call on a view by method name. Arguments: byte, bool, int, float, string, Vector2,
    /// Vector3, Quaternion, bool[], byte[], <see cref="NetPlayer"/> or null. Every target goes through the
    /// server, so all receivers see calls in one order; <see cref="RpcTarget.All"/> comes back to the sender too.
    /// Use <see cref="Rpc(int,string,NetPlayer,object?[])"/> for one player.
    /// </summary>
    public bool Rpc(int viewId, string methodName, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player)
        {
            return Refuse("Rpc", "use the overload that names the player");
        }

        return RpcCore(viewId, methodName, target, 0, args);
    }

    public bool Rpc(int viewId, string methodName, NetPlayer target, params object?[] args) =>
        RpcCore(viewId, methodName, RpcTarget.Player, target.ActorNumber, args);

    /// <summary>
    /// Queues this tick's stream of a view this client controls. Streams of one frame travel together,
    /// unreliable and sequenced, and reach every other client in the room.
    /// </summary>
    public bool SendStream(int viewId, StateStreamWriter writer)
    {
        if (!InRoom || viewId <= 0 || !IsMine(viewId))
        {
            return false;
        }

        if (writer.Overflowed)
        {
            return Refuse("SendStream", $"stream of view {viewId} is larger than {WireLimits.MaxStreamPayload} bytes");
        }

        var entry = 5 + 2 + writer.Length;
        if (_streamOut.Length + entry > WireLimits.MaxStreamBatch)
        {
            FlushStreams();
        }

        if (_streamOut.Length == 0)
        {
            _streamOut.WriteByte((byte)ClientOp.StreamBatch);
        }

        _streamOut.WriteVarInt(viewId);
        _streamOut.WriteVarInt(writer.Length);
        _streamOut.WriteBytes(writer.Span);
        return true;
    }

    /// <summary>Receives and dispatches everything that arrived, keeps the clock in sync and sends what is queued.</summary>
    public void Service()
    {
        _transport.Poll();
        while (_transport.TryReceive(out var e))
        {
            try
            {
                switch (e.Kind)
                {
                    case TransportEventKind.Connected:
                        OnTransportConnected();
                        break;
                    case TransportEventKind.Data:
                        if (State != ClientState.Disconnected)
                        {
                            HandlePacket(e.Data);
                        }

                        break;
                    case TransportEventKind.Disconnected:
                        OnTransportDisconnected(e.Cause);
                        break;
                }
            }
            finally
            {
                e.Release();
            }
        }

        if (IsConnected && _clock.Now >= _nextPing)
        {
            SendPing();
        }

        Flush();
    }

    /// <summary>Sends queued streams and pushes every queued packet to the wire now.</summary>
    public void Flush()
    {
        FlushStreams();
        _transport.Flush();
    }

    public void Dispose() => _transport.Dispose();

    internal bool SetNickName(NetPlayer player, string nickName)
    {
        if (!player.IsLocal)
        {
            return Refuse("SetNickName", "only the local player's nickname can be set");
        }

        nickName ??= string.Empty;
        if (nickName.Length > WireLimits.MaxNicknameChars)
        {
            return Refuse("SetNickName", $"nickname longer than {WireLimits.MaxNicknameChars} characters");
        }

        if (!InRoom)
        {
            player.NickName = nickName;
            return true;
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.SetNickname);
        _out.WriteString(nickName);
        return Send(TransportChannel.Reliable);
    }

    internal bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties)
    {
        if (!player.IsLocal)
        {
            return Refuse("SetPlayerProperties", $"only the local player's properties can be set, not {player}");
        }

        if (!ValidMap(properties, "SetPlayerProperties"))
        {
            return false;
        }

        if (!InRoom)
        {
            player.Merge(properties);
            return true;
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.SetPlayerProperties);
        ValueCodec.WriteMap(_out, properties);
        return Send(TransportChannel.Reliable);
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!InRoom)
        {
            return false;
        }

        if (!ValidMap(properties, "SetRoomProperties"))
        {
            return false;
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.SetRoomProperties);
        ValueCodec.WriteMap(_out, properties);
        return Send(TransportChannel.Reliable);
    }

    internal bool SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (!InRoom)
        {
            return false;
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.SetRoomFlags);
        _out.WriteByte((byte)((isOpen is null ? 0 : 1) | (isVisible is null ? 0 : 2)));
        _out.WriteBool(isOpen ?? false);
        _out.WriteBool(isVisible ?? false);
        return Send(TransportChannel.Reliable);
    }

    private NetObject? InstantiateCore(string templateName, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data, bool roomObject)
    {
        if (!InRoom)
        {
            return null;
        }

        if (string.IsNullOrEmpty(templateName) || templateName.Length > WireLimits.MaxTemplateChars
            || (data?.Count ?? 0) > WireLimits.MaxValueListLength || data?.Any(v => !ValueCodec.IsSupported(v)) == true)
        {
            Refuse("Instantiate", "invalid template name or data");
            return null;
        }

        var viewId = AllocateViewId();
        if (viewId == 0)
        {
            Refuse("Instantiate", "no free view number left for this player");
            return null;
        }

        var owner = roomObject ? 0 : LocalPlayer.ActorNumber;
        var record = new NetObject(viewId, templateName, owner, LocalPlayer.ActorNumber, roomObject, position, rotation, data?.ToArray() ?? []);
        _objects[viewId] = record;
        _out.Reset();
        _out.WriteByte((byte)ClientOp.Instantiate);
        _out.WriteVarInt(viewId);
        _out.WriteString(templateName);
        _out.WriteBool(roomObject);
        _out.WriteVector3(position);
        _out.WriteQuaternion(rotation);
        ValueCodec.WriteList(_out, data);
        Send(TransportChannel.Reliable);
        return record;
    }

    private int AllocateViewId()
    {
        var baseId = LocalPlayer.ActorNumber * WireLimits.ViewsPerActor;
        for (var i = 0; i < WireLimits.ViewsPerActor - 1; i++)
        {
            var slot = _nextViewSlot;
            _nextViewSlot = _nextViewSlot >= WireLimits.ViewsPerActor - 1 ? 1 : _nextViewSlot + 1;
            var id = baseId + slot;
            if (!_objects.ContainsKey(id) && !_sceneOwners.ContainsKey(id))
            {
                return id;
            }
        }

        return 0;
    }

    private bool RpcCore(int viewId, string methodName, RpcTarget target, int targetActor, object?[]? args)
    {
        if (!InRoom)
        {
            return false;
        }

        args ??= [null];
        if (viewId <= 0 || string.IsNullOrEmpty(methodName) || methodName.Length > WireLimits.MaxMethodChars
            || args.Length > WireLimits.MaxValueListLength)
        {
            return Refuse("Rpc", $"invalid call {methodName} on view {viewId}");
        }

        foreach (var a in args)
        {
            if (!ValueCodec.IsSupported(a))
            {
                return Refuse("Rpc", $"argument of type {a!.GetType().Name} cannot be sent ({methodName})");
            }
        }

        if (target == RpcTarget.Player && CurrentRoom!.GetPlayer(targetActor) is null)
        {
            return Refuse("Rpc", $"target player {targetActor} is not in the room");
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.RemoteCall);
        _out.WriteVarInt(viewId);
        _out.WriteString(methodName);
        _out.WriteByte((byte)target);
        if (target == RpcTarget.Player)
        {
            _out.WriteVarInt(targetActor);
        }

        try
        {
            ValueCodec.WriteList(_out, args);
        }
        catch (ArgumentException ex)
        {
            return Refuse("Rpc", ex.Message);
        }

        return Send(TransportChannel.Reliable);
    }

    private void WriteLocalPlayer()
    {
        _out.WriteString(LocalPlayer.NickName);
        ValueCodec.WriteMap(_out, LocalPlayer.CustomProperties);
    }

    private bool SendJoin()
    {
        State = ClientState.Joining;
        return Send(TransportChannel.Reliable);
    }

    private bool SendOp(ClientOp op)
    {
        _out.Reset();
        _out.WriteByte((byte)op);
        return Send(TransportChannel.Reliable);
    }

    private bool Send(TransportChannel channel)
    {
        _transport.Send(_out.Span, channel);
        return true;
    }

    private void FlushStreams()
    {
        if (_streamOut.Length > 0)
        {
            _transport.Send(_streamOut.Span, TransportChannel.Unreliable);
            _streamOut.Reset();
        }
    }

    private void SendPing()
    {
        _pingsSent++;
        _nextPing = _clock.Now + (_pingsSent < 5 ? 0.1 : Math.Max(0.05, _settings.PingIntervalSeconds));
        _out.Reset();
        _out.WriteByte((byte)ClientOp.Ping);
        _out.WriteDouble(_clock.Now);
        Send(TransportChannel.Reliable);
    }

    private bool ValidMap(IReadOnlyDictionary<string, object?>? map, string operation)
    {
        if (map is null)
        {
            return true;
        }

        if (map.Count > WireLimits.MaxMapEntries)
        {
            return Refuse(operation, $"more than {WireLimits.MaxMapEntries} properties");
        }

        foreach (var (key, value) in map)
        {
            if (string.IsNullOrEmpty(key) || key.Length > WireLimits.MaxKeyChars)
            {
                return Refuse(operation, $"property keys are 1 to {WireLimits.MaxKeyChars} characters");
            }

            if (!ValueCodec.IsSupported(value) || value is NetPlayer or ActorRef)
            {
                return Refuse(operation, $"property \"{key}\" has a type without a wire form ({value!.GetType().Name})");
            }

            if (value is string s && s.Length > WireLimits.MaxStringChars)
            {
                return Refuse(operation, $"property \"{key}\" is too long");
            }

            if ((value is byte[] b && b.Length > WireLimits.MaxArrayLength) || (value is bool[] bb && bb.Length > WireLimits.MaxArrayLength))
            {
                return Refuse(operation, $"property \"{key}\" is too long");
            }
        }

        return true;
    }

    private bool Refuse(string operation, string reason)
    {
        _log.Write(RealtimeLogLevel.Warning, $"{operation} refused: {reason}");
        return false;
    }

    private void ResetSession()
    {
        _room = null;
        InLobby = false;
        _roomList.Clear();
        _objects.Clear();
        _sceneOwners.Clear();
        _sampleCount = 0;
        _sampleNext = 0;
        _clockKnown = false;
        _smoothedRtt = 0;
        _pingsSent = 0;
        _streamOut.Reset();
        LocalPlayer.ActorNumber = 0;
    }

    private void OnTransportConnected()
    {
        if (State != ClientState.Connecting)
        {
            return;
        }

        _out.Reset();
        _out.WriteByte((byte)ClientOp.Hello);
        _out.WriteByte(WireLimits.ProtocolVersion);
        _out.WriteString(_settings.AppId);
        _out.WriteString(_settings.AppVersion);
        _out.WriteString(_settings.Region);
        Send(TransportChannel.Reliable);
    }

    private void OnTransportDisconnected(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        ResetSession();
        State = ClientState.Disconnected;
        _log.Write(RealtimeLogLevel.Information, $"Disconnected: {cause}");
        Raise(Disconnected, cause);
    }

    private void HandlePacket(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
        {
            _log.Write(RealtimeLogLevel.Warning, "Dropped an empty packet from the server");
            return;
        }

        var op = (ServerOp)data[0];
        try
        {
            var r = new PacketReader(data[1..]);
            Dispatch(op, ref r);
        }
        catch (ProtocolException ex)
        {
            _log.Write(RealtimeLogLevel.Warning, $"Dropped a malformed {op} packet from the server: {ex.Message}");
        }
    }

    private void Dispatch(ServerOp op, ref PacketReader r)
    {
        if (State == ClientState.Connecting)
        {
            if (op != ServerOp.Welcome)
            {
                throw new ProtocolException("packet before the welcome");
            }

            OnWelcome(ref r);
            return;
        }

        switch (op)
        {
            case ServerOp.Pong:
                OnPong(ref r);
                return;
            case ServerOp.OperationFailed:
                OnOperationFailed(ref r);
                return;
            case ServerOp.LobbyJoined:
                r.ExpectEnd();
                InLobby = true;
                _roomList.Clear();
                Raise(JoinedLobby);
                return;
            case ServerOp.LobbyLeft:
                r.ExpectEnd();
                InLobby = false;
                _roomList.Clear();
                Raise(LeftLobby);
                return;
            case ServerOp.RoomList:
                OnRoomList(ref r);
                return;
            case ServerOp.Joined:
                OnJoined(ref r);
                return;
            case ServerOp.LeftRoom:
                r.ExpectEnd();
                if (State is ClientState.Leaving or ClientState.InRoom)
                {
                    _room = null;
                    _objects.Clear();
                    _sceneOwners.Clear();
                    LocalPlayer.ActorNumber = 0;
                    State = ClientState.Connected;
                    Raise(LeftRoom);
                }

                return;
            case ServerOp.Welcome:
                throw new ProtocolException("second welcome");
        }

        if (State != ClientState.InRoom || _room is null)
        {
            return;
        }

        switch (op)
        {
            case ServerOp.PlayerJoined:
                OnPlayerJoined(ref r);
                break;
            case ServerOp.PlayerLeft:
                OnPlayerLeft(ref r);
                break;
            case ServerOp.MasterChanged:
                OnMasterChanged(ref r);
                break;
            case ServerOp.RoomPropertiesChanged:
                OnRoomProperties(ref r);
                break;
            case ServerOp.PlayerPropertiesChanged:
                OnPlayerProperties(ref r);
                break;
            case ServerOp.NicknameChanged:
                OnNickname(ref r);
                break;
            case ServerOp.RoomFlagsChanged:
            {
                var open = r.ReadBool();
                var visible = r.ReadBool();
                r.ExpectEnd();
                _room.IsOpen = open;
                _room.IsVisible = visible;
                break;
            }

            case ServerOp.Instantiated:
            {
                var record = ReadObject(ref r);
                r.ExpectEnd();
                if (_objects.TryAdd(record.ViewId, record))
                {
                    Raise(ObjectInstantiated, record);
                }

                break;
            }

            case ServerOp.Destroyed:
            {
                var viewId = r.ReadVarInt();
                r.ExpectEnd();
                if (_objects.Remove(viewId, out var record))
                {
                    Raise(ObjectDestroyed, record);
                }

                break;
            }

            case ServerOp.OwnershipChanged:
                OnOwnership(ref r);
                break;
            case ServerOp.RemoteCall:
                OnRemoteCall(ref r);
                break;
            case ServerOp.StreamBatch:
                OnStreamBatch(ref r);
                break;
            case ServerOp.Renumbered:
            {
                var from = r.ReadVarInt(1, int.MaxValue, "view");
                var to = r.ReadVarInt(1, int.MaxValue, "view");
                r.ExpectEnd();
                if (!_objects.ContainsKey(to) && _objects.Remove(from, out var record))
                {
                    _objects[to] = record with { ViewId = to };
                }

                break;
            }

            default:
                throw new ProtocolException($"unknown packet type {(byte)op}");
        }
    }

    private void OnWelcome(ref PacketReader r)
    {
        var version = r.ReadByte();
        var serverClock = r.ReadFiniteDouble();
        r.ExpectEnd();
        if (version != WireLimits.ProtocolVersion)
        {
            throw new ProtocolException($"server speaks protocol {version}");
        }

        SetOffset(serverClock - _clock.Now);
        State = ClientState.Connected;
        _nextPing = _clock.Now;
        SendPing();
        Raise(Connected);
    }

    private void OnPong(ref PacketReader r)
    {
        var sent = r.ReadFiniteDouble();
        var serverClock = r.ReadFiniteDouble();
        r.ExpectEnd();
        var now = _clock.Now;
        var rtt = now - sent;
        if (rtt < 0 || rtt > 30)
        {
            return;
        }

        _sampleRtt[_sampleNext] = rtt;
        _sampleOffset[_sampleNext] = serverClock + (rtt / 2) - now;
        _sampleNext = (_sampleNext + 1) % ClockSamples;
        _sampleCount = Math.Min(ClockSamples, _sampleCount + 1);
        var best = 0;
        for (var i = 1; i < _sampleCount; i++)
        {
            if (_sampleRtt[i] < _sampleRtt[best])
            {
                best = i;
            }
        }

        SetOffset(_sampleOffset[best]);
        _smoothedRtt = _smoothedRtt == 0 ? rtt : (_smoothedRtt * 0.8) + (rtt * 0.2);
    }

    private void SetOffset(double offset)
    {
        _offset = offset;
        _clockKnown = true;
    }

    private void OnOperationFailed(ref PacketReader r)
    {
        var op = (ClientOp)r.ReadByte();
        var code = (ErrorCode)r.ReadShort();
        var subject = r.ReadVarInt();
        var message = r.ReadString(WireLimits.MaxStringChars, "message");
        r.ExpectEnd();
        _log.Write(RealtimeLogLevel.Warning, $"{op} failed: {code} {message}");
        switch (op)
        {
            case ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom when State == ClientState.Joining:
                State = ClientState.Connected;
                Raise(op switch
                {
                    ClientOp.CreateRoom => CreateRoomFailed,
                    ClientOp.JoinRoom => JoinRoomFailed,
                    _ => JoinRandomFailed,
                }, code, message);
                break;
            case ClientOp.Instantiate when InRoom && _objects.Remove(subject, out var record):
                Raise(ObjectDestroyed, record);
                break;
            default:
                Raise(OperationFailed, op.ToString(), code, message);
                break;
        }
    }

    private void OnRoomList(ref PacketReader r)
    {
        var full = r.ReadBool();
        var counts = new LobbyCounts(r.ReadVarInt(), r.ReadVarInt(), r.ReadVarInt(), r.ReadVarInt());
        var count = r.ReadVarInt(0, 100_000, "room count");
        var entries = new List<RoomInfo>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
            var players = r.ReadVarInt();
            var max = r.ReadVarInt();
            var open = r.ReadBool();
            var removed = r.ReadBool();
            var props = ValueCodec.ReadMap(ref r);
            entries.Add(new RoomInfo(name, players, max, open, removed, props));
        }

        r.ExpectEnd();
        if (!InLobby)
        {
            return;
        }

        if (full)
        {
            _roomList.Clear();
        }

        foreach (var e in entries)
        {
            if (e.RemovedFromList)
            {
                _roomList.Remove(e.Name);
            }
            else
            {
                _roomList[e.Name] = e;
            }
        }

        var countsChanged = counts != Counts;
        Counts = counts;
        if (entries.Count > 0 || full)
        {
            Raise(RoomListUpdated, entries);
        }

        if (countsChanged || full)
        {
            Raise(LobbyCountsUpdated, counts);
        }
    }

    private void OnJoined(ref PacketReader r)
    {
        var created = r.ReadBool();
        var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        var max = r.ReadVarInt();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var epoch = r.ReadFiniteDouble();
        var localActor = r.ReadVarInt(1, WireLimits.MaxActorNumber, "actor");
        var master = r.ReadVarInt();
        var keyCount = r.ReadVarInt(0, WireLimits.MaxLobbyKeys, "lobby key count");
        var keys = new string[keyCount];
        for (var i = 0; i < keyCount; i++)
        {
            keys[i] = ValueCodec.ReadKey(ref r);
        }

        var roomProps = ValueCodec.ReadMap(ref r);
        var playerCount = r.ReadVarInt(1, 10_000, "player count");
        var players = new List<(int Actor, string Nick, Dictionary<string, object?> Props)>(playerCount);
        for (var i = 0; i < playerCount; i++)
        {
            players.Add((r.ReadVarInt(1, WireLimits.MaxActorNumber, "actor"), r.ReadString(WireLimits.MaxNicknameChars, "nickname"), ValueCodec.ReadMap(ref r)));
        }

        var objectCount = r.ReadVarInt(0, 100_000, "object count");
        var objects = new List<NetObject>(Math.Min(objectCount, 1024));
        for (var i = 0; i < objectCount; i++)
        {
            objects.Add(ReadObject(ref r));
        }

        var sceneCount = r.ReadVarInt(0, 100_000, "scene view count");
        var scene = new List<(int, int)>(Math.Min(sceneCount, 1024));
        for (var i = 0; i < sceneCount; i++)
        {
            scene.Add((r.ReadVarInt(1, int.MaxValue, "view"), r.ReadVarInt()));
        }

        r.ExpectEnd();
        if (State != ClientState.Joining || players.All(p => p.Actor != localActor))
        {
            throw new ProtocolException("unexpected room join");
        }

        var room = new Room(this, name, max, open, visible, epoch, keys) { MasterClientId = master };
        room.Merge(roomProps);
        LocalPlayer.ActorNumber = localActor;
        foreach (var (actor, nick, props) in players)
        {
            var player = actor == localActor ? LocalPlayer : new NetPlayer(this, actor, nick, isLocal: false);
            player.NickName = nick;
            player.ReplaceProperties(props);
            room.AddPlayer(player);
        }

        _room = room;
        _objects.Clear();
        _sceneOwners.Clear();
        foreach (var (view, owner) in scene)
        {
            _sceneOwners[view] = owner;
        }

        _nextViewSlot = 1;
        InLobby = false;
        _roomList.Clear();
        State = ClientState.InRoom;
        if (created)
        {
            Raise(CreatedRoom);
        }

        Raise(JoinedRoom);
        foreach (var o in objects)
        {
            if (_room == room && _objects.TryAdd(o.ViewId, o))
            {
                Raise(ObjectInstantiated, o);
            }
        }
    }

    private void OnPlayerJoined(ref PacketReader r)
    {
        var actor = r.ReadVarInt(1, WireLimits.MaxActorNumber, "actor");
        var nick = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        var props = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        if (_room!.GetPlayer(actor) is not null)
        {
            throw new ProtocolException($"player {actor} joined twice");
        }

        var player = new NetPlayer(this, actor, nick, isLocal: false);
        player.ReplaceProperties(props);
        _room.AddPlayer(player);
        Raise(PlayerEntered, player);
    }

    private void OnPlayerLeft(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        r.ExpectEnd();
        if (actor != LocalPlayer.ActorNumber && _room!.RemovePlayer(actor, out var player))
        {
            Raise(PlayerLeft, player!);
        }
    }

    private void OnMasterChanged(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        r.ExpectEnd();
        var player = _room!.GetPlayer(actor);
        if (player is null)
        {
            throw new ProtocolException($"master {actor} is not in the room");
        }

        _room.MasterClientId = actor;
        Raise(MasterClientSwitched, player);
    }

    private void OnRoomProperties(ref PacketReader r)
    {
        r.ReadVarInt();
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        _room!.Merge(changes);
        Raise(RoomPropertiesChanged, changes);
    }

    private void OnPlayerProperties(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        var player = _room!.GetPlayer(actor);
        if (player is null)
        {
            return;
        }

        player.Merge(changes);
        Raise(PlayerPropertiesChanged, player, changes);
    }

    private void OnNickname(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        var nick = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        r.ExpectEnd();
        if (_room!.GetPlayer(actor) is { } player)
        {
            player.NickName = nick;
            Raise(PlayerNickNameChanged, player);
        }
    }

    private void OnOwnership(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var owner = r.ReadVarInt();
        var previous = r.ReadVarInt();
        r.ExpectEnd();
        if (_objects.TryGetValue(viewId, out var record))
        {
            _objects[viewId] = record with { OwnerActor = owner };
        }
        else
        {
            _sceneOwners[viewId] = owner;
        }

        Raise(OwnershipChanged, viewId, owner, previous);
    }

    private void OnRemoteCall(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var method = r.ReadString(WireLimits.MaxMethodChars, "method name");
        var sender = r.ReadVarInt();
        var args = ValueCodec.ReadList(ref r);
        r.ExpectEnd();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is ActorRef a)
            {
                args[i] = _room!.GetPlayer(a.ActorNumber);
            }
        }

        Raise(RemoteCallReceived, new RemoteCall(viewId, method, args, _room!.GetPlayer(sender)));
    }

    private void OnStreamBatch(ref PacketReader r)
    {
        while (!r.End)
        {
            var viewId = r.ReadVarInt(1, int.MaxValue, "view");
            var length = r.ReadVarInt(0, WireLimits.MaxStreamPayload, "stream length");
            var payload = r.ReadSpan(length);
            if (_room is null || StreamReceived is null)
            {
                continue;
            }

            payload.CopyTo(_streamBuffer);
            _streamReader.Reset(_streamBuffer, 0, length);
            Raise(StreamReceived, viewId, GetController(viewId), _streamReader);
        }
    }

    private static NetObject ReadObject(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var template = r.ReadString(WireLimits.MaxTemplateChars, "template name");
        var owner = r.ReadVarInt();
        var creator = r.ReadVarInt();
        var roomObject = r.ReadBool();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var data = ValueCodec.ReadList(ref r);
        return new NetObject(viewId, template, owner, creator, roomObject, position, rotation, data);
    }

    private void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception ex)
        {
            LogHandlerFault(ex);
        }
    }

    private void Raise<T>(Action<T>? handler, T arg)
    {
        try
        {
            handler?.Invoke(arg);
        }
        catch (Exception ex)
        {
            LogHandlerFault(ex);
        }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try
        {
            handler?.Invoke(a, b);
        }
        catch (Exception ex)
        {
            LogHandlerFault(ex);
        }
    }

    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        try
        {
            handler?.Invoke(a, b, c);
        }
        catch (Exception ex)
        {
            LogHandlerFault(ex);
        }
    }

    private void LogHandlerFault(Exception ex) =>
        _log.Write(RealtimeLogLevel.Error, $"An event handler threw: {ex}");
}
