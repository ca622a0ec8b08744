/*
 * Starts two child `dotnet` processes and hands out the addresses they serve on. The two ports are
 * found differently: the room port is picked here and passed in, while the back-end binds port 0
 * and its real port is read from its output. The constructor returns only once the back-end has
 * announced that port, so `GameArgs` is usable on any constructed instance. `Dispose` kills both
 * processes but leaves the database folder to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A room server and a back-end of their own, each its own process on a free loopback port, for games that must meet
/// in one room without touching the default ports. <see cref="GameArgs"/> points a game at them. Stopped on dispose.
/// </summary>
public sealed class HudServers : IDisposable
{
    private readonly Process _room;
    private readonly Process _backend;
    private readonly StringBuilder _backendLog = new();

    public HudServers(string folder)
    {
        RoomPort = FreeUdpPort();
        _room = Start("Brindle.Realtime.Server.dll", ["--port", RoomPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--log-level", "Warning"], null);
        _backend = Start("Brindle.Backend.dll", ["--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "backend.db")], _backendLog);
        const string listening = "listening on http://127.0.0.1:";
        var watch = Stopwatch.StartNew();
        while (BackendUrl is null)
        {
            string log;
            lock (_backendLog) log = _backendLog.ToString();
            int at = log.IndexOf(listening, StringComparison.Ordinal);
            if (at >= 0)
            {
                var digits = new string(log[(at + listening.Length)..].TakeWhile(char.IsAsciiDigit).ToArray());
                if (digits.Length > 0) BackendUrl = "http://127.0.0.1:" + digits;
            }
            if (BackendUrl is null && (watch.Elapsed > TimeSpan.FromSeconds(60) || _backend.HasExited))
                throw new InvalidOperationException("The back-end did not say where it listens:\n" + log);
            // Serves as the pause between polls, and returns early if the back-end exits.
            if (BackendUrl is null) _backend.WaitForExit(50);
        }
    }

    public int RoomPort { get; }

    public string? BackendUrl { get; private set; }

    /// <summary>The game's options that use these servers.</summary>
    public string[] GameArgs => ["--server", "127.0.0.1:" + RoomPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--backend", BackendUrl!];

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose. The probe is closed on return, which frees the port for
        // the server to bind.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static Process Start(string dll, string[] args, StringBuilder? log)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException(dll + " did not start");
        void Keep(object? _, DataReceivedEventArgs e)
        {
            // Runs on pool threads for both streams, hence the lock the constructor shares. Null
            // data marks a stream's end. Without a log the output is still drained, so a full pipe
            // cannot block the child.
            if (log is not null && e.Data is not null) lock (log) log.AppendLine(e.Data);
        }
        p.OutputDataReceived += Keep;
        p.ErrorDataReceived += Keep;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _room, _backend })
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }
            p.Dispose();
        }
    }
}
