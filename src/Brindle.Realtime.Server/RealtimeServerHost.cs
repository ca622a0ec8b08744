using System.Net;
using Brindle.Realtime.Transport;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindle.Realtime.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> over UDP, for the game (in-process, on loopback) and for the
/// executable. Packets are processed on the network thread that received them when the server is
/// free, otherwise by the host's own thread, which also runs the timers; one lock keeps the server
/// single-threaded. <see cref="Dispose"/> stops it cleanly: clients are told the server shut down,
/// the thread ends, the socket closes.
/// </summary>
public sealed class RealtimeServerHost : IDisposable
{
    private readonly UdpServerTransport _transport;
    private readonly Thread _thread;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private volatile bool _stopping;
    private bool _disposed;

    private RealtimeServerHost(UdpServerTransport transport, RoomServer server, ILogger log)
    {
        _transport = transport;
        Server = server;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "room-server" };
        transport.EventQueued = PumpInline;
    }

    public RoomServer Server { get; }

    public int Port => _transport.Port;

    public UdpServerTransport Transport => _transport;

    /// <summary>Told how long each pass over received packets took, seconds, on the server's thread; set before traffic comes.</summary>
    public Action<double>? PumpTimed { get; set; }

    /// <summary>Runs <paramref name="look"/> on the server between two passes (under the host's lock) and returns its result; for reports and metrics.</summary>
    public T Inspect<T>(Func<RoomServer, T> look)
    {
        ArgumentNullException.ThrowIfNull(look);
        lock (_gate)
        {
            return look(Server);
        }
    }

    /// <summary>Binds <paramref name="bind"/>:<paramref name="port"/> (port 0 picks a free one) and starts serving.</summary>
    public static RealtimeServerHost StartUdp(IPAddress bind, int port, RoomServerOptions? options = null, ILoggerFactory? loggers = null, UdpTransportSettings? transportSettings = null)
    {
        options ??= new RoomServerOptions();
        loggers ??= NullLoggerFactory.Instance;
        var transport = new UdpServerTransport(bind, port, transportSettings, options.MaxConnections);
        var server = new RoomServer(transport, options, loggers.CreateLogger<RoomServer>());
        var host = new RealtimeServerHost(transport, server, loggers.CreateLogger<RealtimeServerHost>());
        server.Start();
        host._thread.Start();
        host._log.LogInformation("Room server listening on {Address}:{Port}", bind, host.Port);
        return host;
    }

    /// <summary>Starts on 127.0.0.1, on <paramref name="port"/> or a free port.</summary>
    public static RealtimeServerHost StartLoopback(int port = 0, RoomServerOptions? options = null, ILoggerFactory? loggers = null, UdpTransportSettings? transportSettings = null) =>
        StartUdp(IPAddress.Loopback, port, options, loggers, transportSettings);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stopping = true;
        _thread.Join();
        _transport.EventQueued = null;
        lock (_gate)
        {
            Server.Dispose();
        }

        _log.LogInformation("Room server stopped");
    }

    private void Run()
    {
        var interval = Server.Options.StreamFlushIntervalSeconds;
        var wait = TimeSpan.FromMilliseconds(interval > 0 ? Math.Clamp(interval * 1000 / 2, 1, 50) : 50);
        while (!_stopping)
        {
            _transport.WaitForEvents(Server.HasBacklog ? TimeSpan.FromMilliseconds(1) : wait);
            lock (_gate)
            {
                PumpOnce();
            }
        }

        lock (_gate)
        {
            Server.Shutdown();
        }

        Thread.Sleep(50);
    }

    private void PumpInline()
    {
        if (_stopping || !_gate.TryEnter())
        {
            return;
        }

        try
        {
            PumpOnce();
        }
        finally
        {
            _gate.Exit();
        }
    }

    private void PumpOnce()
    {
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (Server.Pump() > 0 && PumpTimed is { } timed)
            {
                timed(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Room server pump failed");
        }
    }
}
