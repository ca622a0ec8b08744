/*
 * Runs the client from one call per frame: Service drains the transport, HandlePacket counts each
 * packet and strips its leading operation byte, and Dispatch decodes the rest and picks a handler
 * by State. Outgoing messages are serialised into the shared buffer _out and handed to
 * SendReliable, and they reach the wire when Flush runs at the end of Service or on request.
 * Events go to subscribers through the Raise overloads, which log a throwing handler so that it
 * cannot break off the receive loop.
 */
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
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
public sealed partial class RealtimeClient : IDisposable
{
    private readonly ClientSettings _settings;
    private readonly IClientTransport _transport;
    private readonly IRealtimeClock _clock;
    private readonly IRealtimeLog _log;
    /// <summary>
    /// Scratch buffer shared by Send, SendEmpty and ConfirmStreams. Each one resets, writes and
    /// sends in one go, so nothing may rely on its contents after another message has been written.
    /// </summary>
    private readonly PacketWriter _out = new(512);

    /// <summary>
    /// Stores its parts and opens no connection. The room clock is built here and not in a field
    /// initializer because it needs the clock chosen two lines earlier.
    /// </summary>
    public RealtimeClient(ClientSettings settings, IClientTransport transport, IRealtimeClock? clock = null, IRealtimeLog? log = null)
    {
        _settings = settings;
        _transport = transport;
        _clock = clock ?? new SystemClock();
        _log = log ?? NullRealtimeLog.Instance;
        _roomClock = new RoomClock(_clock);
        LocalPlayer = new NetPlayer(this, 0, string.Empty, isLocal: true);
    }

    /// <summary>Any other operation the server refused: operation name, code, message.</summary>
    public event Action<string, ErrorCode, string>? OperationFailed;

    public ClientState State { get; private set; }

    /// <summary>Connected to the server; also while taking a lost room seat back (<see cref="IsReconnecting"/>).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom or ClientState.Leaving or ClientState.Reconnecting;

    public IRealtimeClock Clock => _clock;

    public ClientSettings Settings => _settings;

    /// <summary>Receives and dispatches everything that arrived, keeps the clock in sync and sends what is queued.</summary>
    public void Service()
    {
        _transport.Poll();
        // State is checked again for each event, because handling one event can change it while
        // later ones are still queued.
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
                        // Data still queued after a disconnect is skipped, but it is released
                        // below like any other event.
                        if (State != ClientState.Disconnected)
                        {
                            HandlePacket(e.Data, e.Channel);
                        }

                        break;
                    case TransportEventKind.Disconnected:
                        OnTransportDisconnected(e.Cause);
                        break;
                }
            }
            finally
            {
                // Released only after HandlePacket has finished with e.Data, and also when
                // handling throws.
                e.Release();
            }
        }

        // Placed after the receive loop so that one confirmation covers every batch read in this
        // call.
        if (InRoom && State != ClientState.Reconnecting)
        {
            ConfirmStreams();
        }

        // Must be tested before IsConnected, which is also true while reconnecting; otherwise
        // pings would go out before the seat is regained.
        if (State == ClientState.Reconnecting)
        {
            TickReconnect();
        }
        else if (IsConnected && _clock.Now >= _nextPing)
        {
            SendPing();
        }

        Flush();
    }

    /// <summary>Sends queued streams and pushes every queued packet to the wire now.</summary>
    public void Flush()
    {
        // Has to come before FlushStreams, which empties _streamOut and would make this test
        // false. If Service has just confirmed, no confirmation is due any more and the call does
        // nothing.
        if (_streamOut.Length > 0 && InRoom && State != ClientState.Reconnecting)
        {
            ConfirmStreams(alongStreams: true);
        }

        FlushStreams();
        _transport.Flush();
    }

    /// <summary>
    /// The client owns the transport it was given and disposes it; no leave message is sent and no
    /// event is raised here.
    /// </summary>
    public void Dispose() => _transport.Dispose();

    private void HandlePacket(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // Without this check data[0] would throw an exception that the ProtocolException handler
        // below does not catch.
        if (data.Length == 0)
        {
            _log.Write(RealtimeLogLevel.Warning, "Dropped an empty packet from the server");
            return;
        }

        var op = (ServerOp)data[0];
        // SendPing reports this count to the server. It rises before decoding, so malformed
        // packets and those ignored outside a room count too. For example, a reliable RoomList, a
        // Pong and an unreliable StreamBatch together add 1.
        if (channel == TransportChannel.Reliable && State is not (ClientState.Connecting or ClientState.Reconnecting)
            && op is not (ServerOp.Pong or ServerOp.Welcome or ServerOp.Resumed))
        {
            _received++;
        }

        // A bad packet costs only itself: the error is logged and Service goes on with the next
        // event.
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
        if (State == ClientState.Reconnecting)
        {
            DispatchWhileReconnecting(op, ref r);
            return;
        }

        // Only a welcome is accepted here. Anything else throws, is logged and dropped by
        // HandlePacket, and leaves State at Connecting.
        if (State == ClientState.Connecting)
        {
            if (op != ServerOp.Welcome)
            {
                throw new ProtocolException("packet before the welcome");
            }

            OnWelcome(WelcomeEvent.Read(ref r));
            return;
        }

        // These operations are valid in or out of a room, and each case returns, so only room
        // traffic and unknown operations get past this switch.
        switch (op)
        {
            case ServerOp.Pong:
                OnPong(PongEvent.Read(ref r));
                return;
            case ServerOp.OperationFailed:
                OnOperationFailed(OperationFailedEvent.Read(ref r));
                return;
            case ServerOp.LobbyJoined:
                EmptyMessage.Read(ref r);
                OnLobbyJoined();
                return;
            case ServerOp.LobbyLeft:
                EmptyMessage.Read(ref r);
                OnLobbyLeft();
                return;
            case ServerOp.RoomList:
                OnRoomList(RoomListEvent.Read(ref r));
                return;
            case ServerOp.Joined:
                OnJoined(JoinedEvent.Read(ref r));
                return;
            case ServerOp.LeftRoom:
                EmptyMessage.Read(ref r);
                OnLeftRoom();
                return;
            case ServerOp.Redirect:
                OnRedirect(RedirectEvent.Read(ref r));
                return;
            case ServerOp.Welcome:
                throw new ProtocolException("second welcome");
        }

        // Room events that arrive outside a room, such as a PlayerJoined while leaving, are
        // dropped silently. An unknown operation is ignored here as well, since the throwing
        // default is below.
        if (State != ClientState.InRoom || _room is null)
        {
            return;
        }

        switch (op)
        {
            case ServerOp.PlayerJoined:
                OnPlayerJoined(PlayerJoinedEvent.Read(ref r));
                break;
            case ServerOp.PlayerLeft:
                OnPlayerLeft(PlayerLeftEvent.Read(ref r));
                break;
            case ServerOp.MasterChanged:
                OnMasterChanged(MasterChangedEvent.Read(ref r));
                break;
            case ServerOp.RoomPropertiesChanged:
                OnRoomProperties(RoomPropertiesChangedEvent.Read(ref r));
                break;
            case ServerOp.PlayerPropertiesChanged:
                OnPlayerProperties(PlayerPropertiesChangedEvent.Read(ref r));
                break;
            case ServerOp.NicknameChanged:
                OnNickname(NicknameChangedEvent.Read(ref r));
                break;
            case ServerOp.RoomFlagsChanged:
                OnRoomFlags(RoomFlagsChangedEvent.Read(ref r));
                break;
            case ServerOp.Instantiated:
                OnInstantiated(InstantiatedEvent.Read(ref r));
                break;
            case ServerOp.Destroyed:
                OnDestroyed(DestroyedEvent.Read(ref r));
                break;
            case ServerOp.OwnershipChanged:
                OnOwnership(OwnershipChangedEvent.Read(ref r));
                break;
            case ServerOp.RemoteCall:
                OnRemoteCall(RemoteCallEvent.Read(ref r));
                break;
            case ServerOp.StreamBatch:
                // Gets the reader itself, not a decoded message, because the entries are decoded
                // and raised one by one.
                OnStreamBatch(ref r);
                break;
            case ServerOp.Renumbered:
                OnRenumbered(RenumberedEvent.Read(ref r));
                break;
            case ServerOp.OwnershipRequested:
                OnOwnershipRequested(OwnershipRequestedEvent.Read(ref r));
                break;
            default:
                throw new ProtocolException($"unknown packet type {(byte)op}");
        }
    }

    private void OnOperationFailed(OperationFailedEvent failure)
    {
        var (op, code, subject, message) = failure;
        _log.Write(RealtimeLogLevel.Warning, $"{op} failed: {code} {message}");
        switch (op)
        {
            // The guard covers all three operations; in any other state their failure ends up in
            // the default case.
            case ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom when State == ClientState.Joining:
                // Set before the event is raised, so a handler already sees Connected.
                State = ClientState.Connected;
                // The returned operation, which may differ from the refused one, selects the
                // event.
                op = RedirectedJoinFailed(op);
                Raise(op switch
                {
                    ClientOp.CreateRoom => CreateRoomFailed,
                    ClientOp.JoinRoom => JoinRoomFailed,
                    _ => JoinRandomFailed,
                }, code, message);
                break;
            // The guard itself removes the object, undoing a local record the server refused, and
            // subscribers see it as destroyed. If no such object is recorded, the failure is
            // reported by the default case.
            case ClientOp.Instantiate when InRoom && _objects.Remove(subject, out var record):
                Raise(ObjectDestroyed, record);
                break;
            default:
                Raise(OperationFailed, op.ToString(), code, message);
                break;
        }
    }

    /// <summary>Writes the message and sends it on the reliable channel (kept for a resume, see <see cref="SendReliable"/>).</summary>
    private bool Send<T>(T message)
        where T : IMessage<T>, allows ref struct
    {
        _out.Reset();
        message.Write(_out);
        SendReliable(_out.Span);
        // True means handed over for sending, not accepted by the server; a refusal arrives later
        // through OnOperationFailed.
        return true;
    }

    /// <summary>
    /// For operations without fields, where only the operation code has to be written.
    /// </summary>
    private bool SendEmpty(ClientOp op)
    {
        _out.Reset();
        EmptyMessage.Write(_out, op);
        SendReliable(_out.Span);
        return true;
    }

    /// <summary>
    /// The constant false lets an operation log its reason and return in one statement, as
    /// SendStream does.
    /// </summary>
    private bool Refuse(string operation, string reason)
    {
        _log.Write(RealtimeLogLevel.Warning, $"{operation} refused: {reason}");
        return false;
    }

    /// <summary>
    /// A null handler means nobody subscribed. When one subscriber throws, those after it in the
    /// same event are not called.
    /// </summary>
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

    /// <summary>
    /// Logs the whole exception with its stack trace, as an Error, while refusals and bad packets
    /// are Warnings.
    /// </summary>
    private void LogHandlerFault(Exception ex) =>
        _log.Write(RealtimeLogLevel.Error, $"An event handler threw: {ex}");
}
