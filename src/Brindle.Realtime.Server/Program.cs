/*
 * Runs the room server as a process of its own: reads the options and the directory key, opens the
 * UDP host, then attaches the metrics, the region agent and, with --http, the operations endpoint.
 * The main thread then only waits for the shutdown token while the others work. Teardown goes in
 * the reverse order, since the endpoint asks the agent and the agent calls into the host. The exit
 * code is 0 after a normal stop or --help, 2 for unusable arguments or key, and 1 when an address
 * cannot be listened on.
 */
using System.Globalization;
using System.Net;
using Brindle.Backend.Client.Directory;
using Brindle.Realtime.Server.Hosting;
using Brindle.Shared;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

internal static class Program
{
    private const int DefaultPort = 27960;

    /// <summary>The environment variable that holds the region directory's key (never the command line, where every process can read it).</summary>
    private const string KeyVariable = "BRINDLE_ROOM_SERVER_KEY";

    private static int Main(string[] args)
    {
        var port = DefaultPort;
        var bind = IPAddress.Any;
        var level = LogLevel.Information;
        var json = false;
        (IPAddress Address, int Port)? http = null;
        Uri? directory = null;
        string? id = null;
        string? publicAddress = null;
        // Taken from the options class, so the default capacity is kept in one place.
        var capacity = new RoomServerOptions().Capacity;
        string? keyFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Only looked at here; a case that accepts the value steps over it with its own i++. A
            // missing or invalid value fails the case's guard and lands in default, so "--port
            // 70000" is reported as an invalid --port and ends with 2.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when TryPort(value, out var p):
                    port = p;
                    i++;
                    break;
                case "--bind" when IPAddress.TryParse(value, out var a):
                    bind = a;
                    i++;
                    break;
                case "--log-level" when Enum.TryParse<LogLevel>(value, ignoreCase: true, out var l):
                    level = l;
                    i++;
                    break;
                case "--log-format" when value is "json" or "text":
                    json = value == "json";
                    i++;
                    break;
                // Splitting at the last colon lets an IPv6 address keep its own: "::1:9100" gives
                // "::1" and 9100. An index of 0, as in ":9100", is refused because no address is
                // left.
                case "--http" when value is not null && value.LastIndexOf(':') is > 0 and var colon
                                   && IPAddress.TryParse(value[..colon], out var ha) && TryPort(value[(colon + 1)..], out var hp):
                    http = (ha, hp);
                    i++;
                    break;
                case "--directory" when Uri.TryCreate(value, UriKind.Absolute, out var u) && u.Scheme is "http" or "https":
                    directory = u;
                    i++;
                    break;
                case "--server-id" when value is { Length: > 0 and <= 64 }:
                    id = value;
                    i++;
                    break;
                case "--public-address" when value is { Length: > 0 and <= 64 }:
                    publicAddress = value;
                    i++;
                    break;
                case "--directory-key-file" when value is { Length: > 0 }:
                    keyFile = value;
                    i++;
                    break;
                // Digits only: a sign, a space or a number too large for an int is refused, and so
                // is 0.
                case "--capacity" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) && cap > 0:
                    capacity = cap;
                    i++;
                    break;
                case "--help" or "-h":
                    Usage(Console.Out);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or invalid argument: {args[i]}");
                    Usage(Console.Error);
                    return 2;
            }
        }

        var key = Environment.GetEnvironmentVariable(KeyVariable);
        try
        {
            if (keyFile is not null)
            {
                // A key file wins over the environment variable. Trim drops the line break that
                // editors leave at the end, which would otherwise become part of the key.
                key = File.ReadAllText(keyFile).Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the key file {keyFile}: {ex.Message}");
            return 2;
        }

        // Checked after both sources are read, so either will do. Past this point the key is set
        // whenever there is a directory, which the key! below relies on.
        if (directory is not null && string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine($"--directory needs the room servers' key, in the environment variable {KeyVariable} or a file named by --directory-key-file");
            return 2;
        }

        using var loggers = LoggerFactory.Create(b =>
        {
            if (json)
            {
                b.AddJsonConsole(o => o.IncludeScopes = true);
            }
            else
            {
                b.AddSimpleConsole(o => o.SingleLine = true);
            }

            b.SetMinimumLevel(level);
        });
        var log = loggers.CreateLogger("Brindle.Realtime.Server");
        // Declared after loggers and so disposed before it, because its callback writes to that
        // log.
        using var signals = new ShutdownSignals(line => log.LogInformation("{Line}", line));
        RealtimeServerHost host;
        try
        {
            // Opened before the metrics and the agent, which need a running host. Nothing else has
            // been started yet, so a failure here can return without the teardown below.
            host = RealtimeServerHost.StartUdp(bind, port, new RoomServerOptions { Capacity = capacity }, loggers);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            log.LogError("Cannot listen on {Address}:{Port}: {Message}", bind, port, ex.Message);
            return 1;
        }

        var metrics = new RoomServerMetrics();
        host.PumpTimed = metrics.Processing;
        var self = new RegionAgent.Identity(id ?? $"{Environment.MachineName}-{host.Port}", publicAddress ?? (bind.Equals(IPAddress.Any) ? "127.0.0.1" : bind.ToString()), host.Port);
        // With a report each second, several can fail in a row before the agent makes the server
        // leave the region.
        var timeToLive = TimeSpan.FromSeconds(3);
        // Made even without a directory, since its loop also copies the server's totals into the
        // metrics. The loop starts in the constructor.
        var agent = new RegionAgent(host, metrics, directory is null ? null : new DirectoryClient(directory, key!, TimeSpan.FromSeconds(2)),
            self, TimeSpan.FromSeconds(1), timeToLive, loggers.CreateLogger("Brindle.Realtime.Server.Region"));
        if (directory is not null)
        {
            log.LogInformation("Room server {Id} reports to the region directory at {Directory} as {Address}:{Port}", self.Id, directory, self.Address, self.Port);
        }

        OpsEndpoint? ops = null;
        try
        {
            if (http is { } h)
            {
                // Main is synchronous, so it blocks here. GetResult rethrows the original
                // exception, where Wait would wrap it in an AggregateException and the IOException
                // catch below would miss it.
                ops = OpsEndpoint.StartAsync(h.Address, h.Port, metrics, () => agent.Ready).GetAwaiter().GetResult();
                log.LogInformation("Room server metrics and health at {Url}", ops.Url);
            }

            signals.Token.WaitHandle.WaitOne();
            log.LogInformation("Shutting down");
        }
        catch (IOException ex)
        {
            log.LogError("Cannot serve metrics on {Http}: {Message}", http, ex.Message);
            return 1;
        }
        finally
        {
            // Also runs after the return in the catch, where ops is still null. The agent's loop
            // has to end before the host it inspects is disposed.
            ops?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            agent.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Dispose();
        }

        return 0;
    }

    /// <summary>
    /// False for null, signs, spaces and anything above 65535. 0 passes and leaves the choice of
    /// port to the system.
    /// </summary>
    private static bool TryPort(string? value, out int port) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535;

    private static void Usage(TextWriter w) =>
        w.WriteLine($"usage: Brindle.Realtime.Server [--port N (default {DefaultPort})] [--bind ADDRESS] [--log-level Trace|Debug|Information|Warning|Error] [--log-format text|json]\n" +
                    "       [--http ADDRESS:PORT (metrics, health, readiness)] [--directory BACKEND-URL --server-id ID --public-address HOST --capacity PLAYERS]\n" +
                    $"       [--directory-key-file PATH]; the region directory's key comes from that file or the environment variable {KeyVariable}");
}
