using System.Globalization;
using System.Net;
using Brindle.Shared;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

internal static class Program
{
    private const int DefaultPort = 27960;

    private static int Main(string[] args)
    {
        var port = DefaultPort;
        var bind = IPAddress.Any;
        var level = LogLevel.Information;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535:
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
                case "--help" or "-h":
                    Usage(Console.Out);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or invalid argument: {args[i]}");
                    Usage(Console.Error);
                    return 2;
            }
        }

        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(level));
        var log = loggers.CreateLogger("Brindle.Realtime.Server");
        using var signals = new ShutdownSignals(line => log.LogInformation("{Line}", line));
        RealtimeServerHost host;
        try
        {
            host = RealtimeServerHost.StartUdp(bind, port, loggers: loggers);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            log.LogError("Cannot listen on {Address}:{Port}: {Message}", bind, port, ex.Message);
            return 1;
        }

        signals.Token.WaitHandle.WaitOne();
        log.LogInformation("Shutting down");
        host.Dispose();
        return 0;
    }

    private static void Usage(TextWriter w) =>
        w.WriteLine($"usage: Brindle.Realtime.Server [--port N (default {DefaultPort})] [--bind ADDRESS] [--log-level Trace|Debug|Information|Warning|Error]");
}
