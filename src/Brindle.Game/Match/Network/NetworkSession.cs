/*
 * Links a World to the multiplayer client by letting the frame drive everything. OnFrameStart
 * services the client, whose events Subscribe has routed either to Raise, which fans them out to
 * the enabled behaviours, or to the private handlers for objects, streams and remote calls.
 * OnFrameEnd writes the streams of the views this client controls and flushes. The view table is
 * the shared state: streams, calls and object removal all find their target in it by number, so a
 * view has to be registered before any of them can reach it. The client is made lazily by
 * EnsureClient and replaced at each new connection, carrying name and properties over.
 */
using System.Numerics;
using System.Reflection;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Realtime;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Time;

namespace Brindle.Game.Match.Network;

/// <summary>
/// A World's connection to the multiplayer service: the client, the network views by number, the
/// objects the service created, remote-call dispatch by method name, the per-tick state streams and the
/// service events for <see cref="NetworkBehaviour"/>s. Service events are raised at the start of each
/// frame (the client is serviced there); streams are sent after LateUpdate. When the connection drops in
/// a room the client takes its seat back by itself; meanwhile the session shows "Reconnecting…" and the
/// match goes on as it was. Main-thread only.
/// </summary>
public sealed class NetworkSession : WorldSystem
{
    private readonly World _world;
    private readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>
    /// Scratch list shared by SendStreams and DropNetworkedObjects; each clears and refills it
    /// before use, so nothing may be kept in it between calls.
    /// </summary>
    private readonly List<NetworkView> _sending = new();
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable of the behaviours; events reach them in the
    /// order they were added.
    /// </summary>
    private readonly List<NetworkBehaviour> _callbacks = new();
    private readonly StateStreamWriter _writer = new();
    /// <summary>
    /// One object serves both directions: SendStreams switches it to writing and OnStream to
    /// reading, so a component must not hold on to it after its callback returns.
    /// </summary>
    private readonly NetworkStream _stream = new();
    /// <summary>
    /// Real-time second at which the next stream tick is due; 0 until the first tick has been
    /// scheduled.
    /// </summary>
    private double _nextTick;
    /// <summary>
    /// The last name given to the setter, kept so that a client made later can start with it.
    /// </summary>
    private string _nickName = string.Empty;
    private Dictionary<string, object?> _pendingLocalProperties = new();
    private GameObject? _reconnectNotice;

    /// <summary>The text shown while the connection is being taken back.</summary>
    public const string ReconnectingText = "Reconnecting…";

    /// <summary>
    /// Private so that Of is the way in: a session made elsewhere would not be added to the World's
    /// systems and would never be serviced.
    /// </summary>
    private NetworkSession(World world) => _world = world;

    /// <summary>The session of a World, created with it on first use.</summary>
    public static NetworkSession Of(World world) => world.Services.GetOrAdd(() =>
    {
        var s = new NetworkSession(world);
        world.AddSystem(s);
        return s;
    });

    public override int Order => -100;

    /// <summary>
    /// The transport factory is read when a client is made, so replacing it affects the next
    /// connection; the serialization rate is read at every tick and takes effect at once.
    /// </summary>
    public NetworkConnectionSettings Settings { get; set; } = new();

    /// <summary>The service client of the current or last connection, or null before the first one.</summary>
    public RealtimeClient? Client { get; private set; }

    public bool IsConnected => Client?.IsConnected ?? false;

    public bool InRoom => Client?.InRoom ?? false;

    /// <summary>The connection was lost in a room and is being taken back ("Reconnecting…" is shown).</summary>
    public bool IsReconnecting => Client?.IsReconnecting ?? false;

    /// <summary>True in a room when this client is the master client; false outside a room.</summary>
    public bool IsMasterClient => Client is { InRoom: true } c && c.IsMasterClient;

    /// <summary>The local player (exists before connecting, so nickname and properties can be set early).</summary>
    public NetPlayer? LocalPlayer => EnsureClient()?.LocalPlayer;

    /// <summary>
    /// Setting the name may create a client without connecting it. If no transport is configured
    /// yet, the name waits in the field and EnsureClient applies it later. Null is stored as an
    /// empty name.
    /// </summary>
    public string NickName
    {
        get => Client?.LocalPlayer.NickName ?? _nickName;
        set
        {
            _nickName = value ?? string.Empty;
            EnsureClient()?.LocalPlayer.SetNickName(_nickName);
        }
    }

    /// <summary>
    /// A live collection, not a copy: views registered or removed while a caller enumerates it
    /// change what it is enumerating.
    /// </summary>
    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>
    /// Null for an unknown number. The table can still hold a view that is already destroyed, so
    /// check IsDestroyed before using the result, as the handlers here do.
    /// </summary>
    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    // ------------------------------------------------------------------ connection

    /// <summary>Connects with the configured settings; false when no transport is configured or a connection runs.</summary>
    public bool ConnectUsingSettings()
    {
        if (IsConnected) return false;
        // Refuses while the client is in a state in between, such as connecting or reconnecting. A
        // client that EnsureClient made early is still Disconnected and passes.
        if (Client is { State: not ClientState.Disconnected }) return false;
        // Each connection gets a new client and a new transport. Client must be null first, or
        // EnsureClient would return the old one; the old one is disposed only after its name and
        // properties have been read.
        var previous = Client;
        Client = null;
        var client = EnsureClient(previous);
        previous?.Dispose();
        if (client is null)
        {
            _world.Log.Error("The multiplayer service is not configured: no transport");
            return false;
        }
        return client.Connect();
    }

    public void Disconnect() => Client?.Disconnect();

    /// <summary>
    /// Returns the existing client or makes one, unconnected; null without a transport factory.
    /// With carryFrom, the new client takes over the identity of the previous one.
    /// </summary>
    private RealtimeClient? EnsureClient(RealtimeClient? carryFrom = null)
    {
        if (Client is not null) return Client;
        if (Settings.TransportFactory is null) return null;
        var client = new RealtimeClient(Settings.Client, Settings.TransportFactory(), new WorldClock(_world), new SessionLog(_world));
        Client = client;
        // The previous client's name wins unless it is empty; then the stored name is used, and if
        // that is empty too no name is set.
        string nick = carryFrom?.LocalPlayer.NickName is { Length: > 0 } n ? n : _nickName;
        if (nick.Length > 0) client.LocalPlayer.SetNickName(nick);
        // Starts from a copy of the pending properties and lays the previous client's over them,
        // so the later values win: pending {a=1} with carried {a=2, b=3} gives {a=2, b=3}.
        var props = new Dictionary<string, object?>(_pendingLocalProperties);
        if (carryFrom is not null)
            foreach (var (k, v) in carryFrom.LocalPlayer.CustomProperties) props[k] = v;
        if (props.Count > 0) client.LocalPlayer.SetCustomProperties(props);
        Subscribe(client);
        return client;
    }

    /// <summary>
    /// Call once per client, as EnsureClient does; a second call would raise each event twice. The
    /// handlers run inside Service, on the main thread.
    /// </summary>
    private void Subscribe(RealtimeClient c)
    {
        c.Connected += () => Raise(static b => b.OnConnectedToMaster());
        // A lost connection in a room only shows the notice: no behaviour is told and the
        // networked objects stay, so play can continue if the seat is regained.
        c.Reconnecting += ShowReconnecting;
        c.Reconnected += HideReconnecting;
        // The final end of a connection. Networked views are removed before the behaviours hear of
        // it, so their OnDisconnected no longer finds them in the session.
        c.Disconnected += cause =>
        {
            HideReconnecting();
            DropNetworkedObjects();
            Raise(b => b.OnDisconnected(cause));
        };
        c.JoinedLobby += () => Raise(static b => b.OnJoinedLobby());
        c.LeftLobby += () => Raise(static b => b.OnLeftLobby());
        c.RoomListUpdated += list => Raise(b => b.OnRoomListUpdate(list));
        c.LobbyCountsUpdated += counts => Raise(b => b.OnLobbyStatisticsUpdate(counts));
        c.CreatedRoom += () => Raise(static b => b.OnCreatedRoom());
        c.JoinedRoom += () => Raise(static b => b.OnJoinedRoom());
        // Same order as for a disconnect: the room's objects go first, then the behaviours are
        // told.
        c.LeftRoom += () =>
        {
            DropNetworkedObjects();
            Raise(static b => b.OnLeftRoom());
        };
        c.CreateRoomFailed += (code, msg) => Raise(b => b.OnCreateRoomFailed(code, msg));
        c.JoinRoomFailed += (code, msg) => Raise(b => b.OnJoinRoomFailed(code, msg));
        c.JoinRandomFailed += (code, msg) => Raise(b => b.OnJoinRandomFailed(code, msg));
        c.PlayerEntered += p => Raise(b => b.OnPlayerEnteredRoom(p));
        c.PlayerLeft += p => Raise(b => b.OnPlayerLeftRoom(p));
        c.MasterClientSwitched += p => Raise(b => b.OnMasterClientSwitched(p));
        c.RoomPropertiesChanged += changed => Raise(b => b.OnRoomPropertiesUpdate(changed));
        c.PlayerPropertiesChanged += (p, changed) => Raise(b => b.OnPlayerPropertiesUpdate(p, changed));
        c.ObjectInstantiated += OnObjectInstantiated;
        c.ObjectDestroyed += OnObjectDestroyed;
        c.RemoteCallReceived += OnRemoteCall;
        c.StreamReceived += OnStream;
    }

    // ------------------------------------------------------------------ frame

    public override void OnFrameStart(World world)
    {
        var c = Client;
        if (c is null) return;
        // An exception that escapes the client is logged here, so the World's frame goes on and
        // the client is serviced again in the next one.
        try { c.Service(); }
        catch (Exception ex) { _world.Log.Error("Exception servicing the multiplayer client", ex); }
    }

    public override void OnFrameEnd(World world)
    {
        var c = Client;
        if (c is null || !c.InRoom) return;
        double now = world.Time.RealTimeSeconds;
        if (now >= _nextTick)
        {
            // A rate of 0 or less counts as 1, which avoids dividing by zero.
            double interval = 1.0 / Math.Max(1, Settings.SerializationRate);
            // At rate 20 the interval is 0.05 s. A tick due at 10.00 that runs at 10.02 schedules
            // 10.05, so small delays do not lower the average rate. One that runs at 10.20 is more
            // than an interval late and schedules 10.25, so a long frame is not followed by a
            // burst of catch-up ticks.
            _nextTick = _nextTick <= 0 || now - _nextTick > interval ? now + interval : _nextTick + interval;
            SendStreams(c);
        }
        // Runs every frame in a room, not only on ticks, so that what was queued between ticks
        // need not wait for the next one.
        c.Flush();
    }

    public override void OnDispose(World world)
    {
        // Disconnects before disposing, while the client can still act on it.
        Client?.Disconnect();
        Client?.Dispose();
    }

    private void SendStreams(RealtimeClient c)
    {
        // A copy, as a component's writer may create or destroy views; the list is reused, so a tick allocates nothing.
        _sending.Clear();
        _sending.AddRange(_views.Values);
        foreach (var view in _sending)
        {
            // The destroyed check matters inside the loop too, as a component written earlier in
            // this tick may have destroyed a later view. Views controlled by another client are
            // skipped: their state comes in through OnStream.
            if (view.IsDestroyed || view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled || !c.IsMine(view.ViewID)) continue;
            _writer.Reset();
            _stream.BeginWrite(_writer);
            var info = new NetworkMessageInfo(c.LocalPlayer, c.ServerTime, view);
            // The components of a view write one after another into a single message without
            // separators added here. OnStream reads in the order of its own list, so both sides
            // need the same components in the same order.
            foreach (var o in view.ObservedComponents)
            {
                try { o.OnNetworkSerializeView(_stream, info); }
                catch (Exception ex) { _world.Log.Error($"Exception writing the stream of {o.GetType().Name}", ex); }
            }
            // A view whose components wrote nothing sends no message.
            if (_writer.Length > 0) c.SendStream(view.ViewID, _writer);
        }
        _sending.Clear();
    }

    private void OnStream(int viewId, NetPlayer? sender, StateStreamReader reader)
    {
        // A stream can arrive for a view that is not here yet or is already gone; it is dropped
        // silently, since later ticks bring newer state.
        if (!_views.TryGetValue(viewId, out var view) || view.IsDestroyed) return;
        // For a view this client controls the local state counts, so incoming state must not
        // overwrite it.
        if (Client is { } c && c.IsMine(viewId)) return;
        _stream.BeginRead(reader);
        var info = new NetworkMessageInfo(sender, Client?.ServerTime ?? 0, view);
        foreach (var o in view.ObservedComponents)
        {
            try { o.OnNetworkSerializeView(_stream, info); }
            catch (Exception ex) { _world.Log.Error($"Exception reading the stream of {o.GetType().Name}", ex); }
        }
    }

    // ------------------------------------------------------------------ views and objects

    internal bool RegisterView(NetworkView view)
    {
        // Refuses a number held by another living view. Registering the same view again, or taking
        // over the number of a destroyed one, succeeds.
        if (_views.TryGetValue(view.ViewID, out var existing) && !existing.IsDestroyed && !ReferenceEquals(existing, view))
        {
            _world.Log.Error($"View number {view.ViewID} of \"{view.Name}\" is taken by \"{existing.Name}\"");
            return false;
        }
        _views[view.ViewID] = view;
        return true;
    }

    internal void UnregisterView(NetworkView view)
    {
        // Removes the entry only if it is this very view; otherwise a view going away late would
        // remove the one that has since taken its number.
        if (_views.TryGetValue(view.ViewID, out var existing) && ReferenceEquals(existing, view)) _views.Remove(view.ViewID);
    }

    /// <summary>Creates a networked object owned by this client; the others get their copies. Null outside a room.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null) =>
        Create(template, position, rotation, data, roomObject: false);

    /// <summary>Creates a room object (only the master client can; elsewhere nothing happens and null is returned).</summary>
    public GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null) =>
        Create(template, position, rotation, data, roomObject: true);

    private GameObject? Create(string template, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data, bool roomObject)
    {
        var c = Client;
        if (c is null || !c.InRoom)
        {
            _world.Log.Error($"Cannot create \"{template}\": not in a room");
            return null;
        }
        // Checked before the client is asked, so that the others are not told of an object this
        // client cannot build itself.
        if (!_world.TemplateRegistry.Contains(template))
        {
            _world.Log.Error($"Template \"{template}\" is not registered");
            return null;
        }
        // The client assigns the record and may return null, for instance for a room object asked
        // for by a client that is not the master. The local object is then built at once from that
        // record.
        var record = roomObject ? c.InstantiateRoomObject(template, position, rotation, data) : c.Instantiate(template, position, rotation, data);
        return record is null ? null : Build(record);
    }

    private void OnObjectInstantiated(NetObject record)
    {
        // Skips an object whose view is already here, so a repeated announcement does not build a
        // second copy.
        if (_views.TryGetValue(record.ViewId, out var existing) && !existing.IsDestroyed) return;
        Build(record);
    }

    /// <summary>
    /// The callback ties the new object's view to the record. Without a view on the template's root
    /// the object is still created, but nothing networked can reach it.
    /// </summary>
    private GameObject? Build(NetObject record) =>
        _world.Instantiate(record.TemplateName, record.Position, record.Rotation, null, root =>
        {
            var view = root.GetComponent<NetworkView>();
            if (view is null) _world.Log.Error($"Template \"{record.TemplateName}\" has no network view");
            else view.Bind(record);
        });

    private void OnObjectDestroyed(NetObject record)
    {
        // Does nothing if the object was already removed locally, as Destroy takes the view out of
        // the table itself.
        if (_views.TryGetValue(record.ViewId, out var view) && !view.IsDestroyed && view.IsNetworked)
        {
            UnregisterView(view);
            _world.Destroy(view.GameObject);
        }
    }

    /// <summary>Destroys a networked object for all (its controller or the master client may).</summary>
    public void Destroy(GameObject? target)
    {
        if (target == null) return;
        var view = target.GetComponent<NetworkView>();
        // The others are told only for a networked view while in a room; the local object is
        // destroyed in every case, also when it has no view at all.
        if (view is not null && view.IsNetworked && Client is { InRoom: true } c) c.Destroy(view.ViewID);
        if (view is not null) UnregisterView(view);
        _world.Destroy(target);
    }

    private void DropNetworkedObjects()
    {
        // A copy, as a component's writer may create or destroy views; the list is reused, so a tick allocates nothing.
        _sending.Clear();
        _sending.AddRange(_views.Values);
        foreach (var view in _sending)
        {
            // Leaves views that are not networked in place, together with their objects and their
            // table entries.
            if (!view.IsNetworked || view.IsDestroyed) continue;
            UnregisterView(view);
            _world.Destroy(view.GameObject);
        }
    }

    // ------------------------------------------------------------------ remote calls

    internal void SendRpc(NetworkView view, string method, RpcTarget target, NetPlayer? player, object?[] args)
    {
        var c = Client;
        // A call made outside a room is dropped with a warning; it is not kept for later.
        if (c is null || !c.InRoom)
        {
            _world.Log.Warning($"RPC \"{method}\" not sent: not in a room");
            return;
        }
        // A given player takes precedence, and target is then ignored.
        if (player is not null) c.Rpc(view.ViewID, method, player, args);
        else c.Rpc(view.ViewID, method, target, args);
    }

    private void OnRemoteCall(RemoteCall call)
    {
        if (!_views.TryGetValue(call.ViewId, out var view) || view.IsDestroyed)
        {
            _world.Log.Warning($"Received RPC \"{call.MethodName}\" for view {call.ViewId}, which does not exist here");
            return;
        }
        var info = new NetworkMessageInfo(call.Sender, Client?.ServerTime ?? 0, view);
        // A second argument list with the message info appended, for methods that want to know the
        // sender.
        var withInfo = new object?[call.Arguments.Length + 1];
        Array.Copy(call.Arguments, withInfo, call.Arguments.Length);
        withInfo[^1] = info;
        int called = 0;
        // Loops over a copy, as a called method may add or remove components on the same object.
        foreach (var component in view.GameObject.Components.ToArray())
        {
            if (component is not Behaviour b || b.IsDestroyed) continue;
            // The plain arguments are tried first, then those with the info. For a call "Hit" with
            // one int, a component having Hit(int) gets that one; only without it is Hit(int,
            // NetworkMessageInfo) looked for. Each component with a match is called, not just the
            // first.
            MethodInfo? m = MethodCache.FindCallable(b.GetType(), call.MethodName, call.Arguments);
            object?[] args = call.Arguments;
            if (m is null)
            {
                m = MethodCache.FindCallable(b.GetType(), call.MethodName, withInfo);
                args = withInfo;
            }
            if (m is null) continue;
            called++;
            _world.Messages.Call(b, m, args);
        }
        if (called == 0)
            _world.Log.Error($"RPC method \"{call.MethodName}\" with {call.Arguments.Length} argument(s) not found on \"{view.Name}\" (view {call.ViewId})");
    }

    // ------------------------------------------------------------------ callbacks

    internal void AddCallbackTarget(NetworkBehaviour b)
    {
        // A behaviour is held once, however often it is added, so it hears each event once and a
        // single removal is enough.
        if (!_callbacks.Contains(b)) _callbacks.Add(b);
    }

    internal void RemoveCallbackTarget(NetworkBehaviour b) => _callbacks.Remove(b);

    private void Raise(Action<NetworkBehaviour> call)
    {
        // Works on a copy, as handlers may enable, disable or destroy behaviours. One added during
        // the loop first hears the next event.
        foreach (var b in _callbacks.ToArray())
        {
            // Checked again at its turn, because an earlier handler of the same event may have
            // disabled or destroyed this behaviour.
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            // Caught per behaviour, so one failing handler does not keep the event from the rest.
            try { call(b); }
            catch (Exception ex) { _world.Log.Error($"Exception in a service event handler of {b.GetType().Name}", ex); }
        }
    }

    private void ShowReconnecting()
    {
        _world.Log.Warning(ReconnectingText);
        // A notice still standing is reused, so repeated losses do not stack several on the
        // screen.
        if (_reconnectNotice is not null && !_reconnectNotice.IsDestroyed) return;
        var root = new GameObject(_world, "ReconnectingNotice");
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortingOrder = 100;
        var panel = root.CreateChild("Panel");
        panel.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(420f, 64f));
        var image = panel.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 16f;
        image.Color = new Color(0.09f, 0.1f, 0.16f, 0.86f);
        var label = panel.CreateChild("Label");
        label.AddComponent<RectTransform>().Stretch(12f, 12f, 4f, 4f);
        var text = label.AddComponent<Text>();
        text.Value = ReconnectingText;
        text.FontSize = 30f;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.86f, 0.35f);
        // Keeps the notice through a scene load while the connection is being regained;
        // HideReconnecting therefore has to destroy it explicitly.
        _world.DontDestroyOnLoad(root);
        _reconnectNotice = root;
    }

    /// <summary>
    /// Runs after a regained connection and after a final disconnect; without a notice it has no
    /// effect.
    /// </summary>
    private void HideReconnecting()
    {
        if (_reconnectNotice is { IsDestroyed: false } notice) _world.Destroy(notice);
        _reconnectNotice = null;
    }

    /// <summary>Local player properties set before any connection exist (applied to the first client).</summary>
    internal void SetPendingLocalProperty(string key, object? value) => _pendingLocalProperties[key] = value;

    /// <summary>
    /// Gives the client the same real-time clock that OnFrameEnd uses for its ticks.
    /// </summary>
    private sealed class WorldClock(World world) : IRealtimeClock
    {
        public double Now => world.Time.RealTimeSeconds;
    }

    private sealed class SessionLog(World world) : IRealtimeLog
    {
        public void Write(RealtimeLogLevel level, string message)
        {
            switch (level)
            {
                case RealtimeLogLevel.Error: world.Log.Error(message); break;
                case RealtimeLogLevel.Warning: world.Log.Warning(message); break;
                // Levels other than error and warning are logged as information.
                default: world.Log.Info(message); break;
            }
        }
    }
}
