using System.Net.Sockets;
using Brindle.Backend;
using Brindle.Backend.Client;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using Brindle.Game.Match;
using Brindle.Game.NimbicCore;
using Brindle.Platform.Signing;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;
using Brindle.Game.Match.Network;

namespace Brindle.Game.GameHost;

/// <summary>
/// The servers a game uses: the room server and the back-end, each either given on the command line or
/// embedded in this process on loopback, on the default ports or those of --room-port and --backend-port
/// (0: a free port the system picks; the log line "Room server embedded on 127.0.0.1:PORT" and "Back-end
/// embedded at URL" say which). A second game on the same machine finds the first one's embedded servers
/// on the same ports and uses them. Dispose stops what this process started: the room server tells its
/// clients, the back-end drains its requests and closes its database.
/// </summary>
public sealed class GameServices : IDisposable
{
    /// <summary>The room server's default port on loopback.</summary>
    public const int DefaultRoomServerPort = 27960;

    /// <summary>The embedded back-end's default port on loopback.</summary>
    public const int DefaultBackendPort = 27961;

    /// <summary>The application version of mini-game matches; free play uses "f" + it.</summary>
    public const string MiniGameVersion = "1.0";

    private RealtimeServerHost? _roomServer;
    private BackendHost? _backend;
    private InstallationKeys? _keys;

    private GameServices(string roomHost, int roomPort, Uri backendUrl)
    {
        RoomServerHost = roomHost;
        RoomServerPort = roomPort;
        BackendUrl = backendUrl;
    }

    public string RoomServerHost { get; private set; }

    public int RoomServerPort { get; private set; }

    public Uri BackendUrl { get; private set; }

    /// <summary>True when this process runs the room server.</summary>
    public bool HostsRoomServer => _roomServer is not null;

    /// <summary>True when this process runs the back-end.</summary>
    public bool HostsBackend => _backend is not null;

    /// <summary>Connects to or starts the servers the options name. Failures to start are logged; the game still runs.</summary>
    public static GameServices Start(GameOptions options, string dataFolder, WorldLog log)
    {
        int roomPort = options.RoomPort ?? DefaultRoomServerPort;
        int backendPort = options.BackendPort ?? DefaultBackendPort;
        var services = new GameServices(options.ServerHost ?? "127.0.0.1", options.ServerPort ?? roomPort,
            options.BackendUrl ?? new Uri($"http://127.0.0.1:{backendPort}/"));
        services.LoadKeys(dataFolder, log);
        if (options.ServerHost is null) services.StartRoomServer(roomPort, log);
        else log.Info($"Using the room server at {services.RoomServerHost}:{services.RoomServerPort}");
        if (options.BackendUrl is null) services.StartBackend(backendPort, dataFolder, log);
        else log.Info($"Using the back-end at {services.BackendUrl}");
        return services;
    }

    private void StartRoomServer(int port, WorldLog log)
    {
        if (port != 0 && !UdpPortFree(port))
        {
            log.Info($"Room server port {port} is taken; joining the room server there");
            return;
        }
        try
        {
            // Holding stream entries up to 10 ms lets a room's body streams share datagrams (about a
            // seventh less traffic in a full room) for a delay well under one stream tick.
            _roomServer = RealtimeServerHost.StartLoopback(port, new RoomServerOptions { StreamFlushIntervalSeconds = 0.01 });
            RoomServerPort = _roomServer.Port;
            log.Info($"Room server embedded on 127.0.0.1:{_roomServer.Port}");
        }
        catch (Exception ex) when (ex is SocketException or InvalidOperationException or IOException)
        {
            log.Info($"Room server port {port} is taken; joining the room server there ({ex.Message})");
        }
    }

    private void StartBackend(int port, string dataFolder, WorldLog log)
    {
        if (port != 0 && !TcpPortFree(port))
        {
            log.Info($"Back-end port {port} is taken; using the back-end at {BackendUrl}");
            return;
        }
        try
        {
            var options = new BackendOptions
            {
                DatabasePath = Path.Combine(dataFolder, "backend.db"),
                StorePublicKey = _keys?.Store.PublicKeyBase64,
                SignInPublicKey = _keys?.SignIn.PublicKeyBase64,
            };
            _backend = BackendHost.StartAsync(options, port).GetAwaiter().GetResult();
            BackendUrl = _backend.BaseUrl;
            log.Info($"Back-end embedded at {BackendUrl}");
        }
        catch (Exception ex) when (ex is IOException or SocketException or InvalidOperationException or AggregateException)
        {
            _backend = null;
            log.Info($"Back-end port {port} is taken or the back-end could not start; using {BackendUrl} ({ex.Message})");
        }
    }

    /// <summary>The installation's keys: the store's and the sign-in's, made on the first start. A folder that cannot be used leaves both stand-ins without keys.</summary>
    private void LoadKeys(string dataFolder, WorldLog log)
    {
        try
        {
            _keys = InstallationKeys.LoadOrCreate(Path.Combine(dataFolder, "keys"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The installation's keys cannot be read or made ({ex.Message}); the store and the platform sign-in are unavailable");
        }
    }

    private static bool UdpPortFree(int port)
    {
        try
        {
            using var probe = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool TcpPortFree(int port)
    {
        try
        {
            var probe = new TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The installation's store and sign-in keys, for the platform stand-ins (the embedded back-end trusts them); null when they could not be made.</summary>
    public InstallationKeys? Keys => _keys;

    /// <summary>Points a World's multiplayer session, back-end client and own-server client at these servers.</summary>
    public void Configure(World world)
    {
        string host = RoomServerHost;
        int port = RoomServerPort;
        NetworkSession.Of(world).Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppId = "brindle", AppVersion = MiniGameVersion, Region = "usw" },
            TransportFactory = () => new UdpClientTransport(host, port),
        };
        world.Services.Set(new BackendClient(BackendUrl, world.Post));
        // Only the embedded back-end knows this installation's sign-in key; a back-end elsewhere has its own sign-in.
        Economy.PlatformSignIn.Of(world).Issuer = _keys is null || _backend is null ? null : new Brindle.Platform.SignIn.ServerAuthCodeIssuer(_keys.SignIn);
        var nimbic = NimbicCoreConfig.Of(world);
        nimbic.BaseUrl = BackendUrl.ToString().TrimEnd('/');
    }

    /// <summary>Stops both embedded servers side by side: the back-end drains while the room server says goodbye.</summary>
    public void Dispose()
    {
        var backendStopped = _backend?.DisposeAsync().AsTask() ?? Task.CompletedTask;
        _backend = null;
        _roomServer?.Dispose();
        _roomServer = null;
        backendStopped.GetAwaiter().GetResult();
        _keys?.Dispose();
        _keys = null;
    }
}
