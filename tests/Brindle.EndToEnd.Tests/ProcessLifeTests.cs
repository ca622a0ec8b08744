/*
 * Starts the built programs as child processes, asks each to stop by a signal or the window's
 * close button, and checks the exit code and what is left behind. Tests of the game end in
 * StopAndCheck, which connects a RoomClient before the stop so that the room server's goodbye is
 * seen from outside the process. The room server and the back-end on their own make the matching
 * checks in their own tests. Readiness is read from the programs' output lines, and ports are
 * tried again once the process has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Brindle.Realtime;
using Brindle.Realtime.Transport;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Every program of the solution stops cleanly when asked, as built binaries: on Ctrl+C (SIGINT), on SIGTERM and,
/// for the game's window, on its close button. "Cleanly" is: exit code 0 (a program whose stop takes over 2 s ends
/// itself with 1), the room server's clients told it shut down, the back-end's SQLite file closed (its write-ahead
/// log folded back and removed), both ports free to bind again.
/// </summary>
public sealed class ProcessLifeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and
    /// databases, and a leftover log file cannot come from another case.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-life-").FullName;

    public void Dispose()
    {
        // Deleting is best effort: a file still held or protected must not fail a case whose
        // checks have passed.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// With 0 bots the stop comes once the scene has loaded; with 4 it comes once the four bots are
    /// in the room, so a populated match is being shut down.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", 0, PosixSignal.SIGINT)]
    [InlineData("MainMenu", 0, PosixSignal.SIGTERM)]
    [InlineData("PhysicsSandbox", 0, PosixSignal.SIGTERM)]
    [InlineData("Level_2_Game_RedLight", 4, PosixSignal.SIGINT)]
    public void A_headless_game_hosting_both_servers_stops_cleanly_on_a_signal(string scene, int bots, PosixSignal signal)
    {
        using var game = StartGame(scene, bots, display: null);
        StopAndCheck(game, $"the headless game in {scene}", () => game.Stop(signal, "the game"));
    }

    [Fact]
    public void A_headless_room_level_filled_with_bots_by_its_master_stops_cleanly()
    {
        // The room level's wait ends with too few players, so the master fills the room with bots of its own.
        using var game = new RunningGame(["--headless", "--scene", "Level_1_Room", "--phase-scale", "0.2", "--data", Path.Combine(_folder, "data")], null, _folder);
        // The master decides the number of bots, so the test takes it from the log instead of
        // fixing it.
        var filling = game.WaitForLine(l => l.Contains("Filling the room with ", StringComparison.Ordinal), 0, "the room filled with bots");
        // For "Filling the room with 7 bots", the first split leaves "7 bots" and the second "7".
        int bots = int.Parse(filling.Line.Split("Filling the room with ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Each wait searches from the first line, so the bots may enter in any order, even before
        // the wait begins.
        for (int i = 1; i <= bots; i++) game.WaitForLine($"PlayerEnter Bot {i}", $"bot {i} in the room");
        StopAndCheck(game, "the headless room level with bots", () => game.Stop(PosixSignal.SIGTERM, "the game"));
    }

    /// <summary>
    /// The stop is a string because the close button has no PosixSignal; the other values must be
    /// exact names of that enum for Enum.Parse.
    /// </summary>
    [WindowTheory]
    [InlineData("MainMenu", 0, "SIGTERM")]
    [InlineData("PhysicsSandbox", 0, "SIGINT")]
    [InlineData("Level_2_Game_RedLight", 4, "SIGTERM")]
    [InlineData("Level_2_Game_RedLight", 4, "close button")]
    public void A_game_in_a_window_stops_cleanly_on_a_signal_or_its_close_button(string scene, int bots, string stop)
    {
        // Declared before the game so that it is disposed after it: the window's process ends
        // while its display still exists.
        using var display = VirtualDisplay.Open();
        using var game = StartGame(scene, bots, display.Name);
        game.WaitForLine("Window opened", "the window");
        StopAndCheck(game, $"the game's window in {scene}", () =>
        {
            if (stop != "close button") return game.Stop(Enum.Parse<PosixSignal>(stop), "the game");
            // No signal is sent on this path, so the clock is started by hand; without it
            // AwaitStop would report a time of zero.
            game.StopRequested();
            Assert.True(WindowCloseButton.Press(display.Name, game.ProcessId), "the game's window was not found on the display");
            return game.AwaitStop("the game");
        });
        // A single press must reach the game as a single stop request.
        if (stop == "close button") Assert.DoesNotContain("stopping (again", game.Stderr);
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public void The_room_server_on_its_own_tells_its_clients_and_frees_its_port(PosixSignal signal)
    {
        // Port 0 lets the system pick a free port, so runs side by side do not collide; the real
        // number is read from the listening line.
        using var server = ProgramProcess.RoomServer("--port", "0", "--bind", "127.0.0.1");
        int port = server.PortAfter("Room server listening on 127.0.0.1:");
        using var client = RoomClient.Connect(port);
        var (code, took) = server.Stop(signal, "the room server");
        output.WriteLine($"room server: {signal} to exit {code} in {took.TotalMilliseconds:0} ms");
        Assert.True(code == 0, $"exit code {code}:\n{server.Output}");
        // Nothing services the client while Stop blocks, so the goodbye is picked up here, after
        // the server's process has ended.
        Assert.Equal(DisconnectCause.ServerShutdown, client.AwaitDisconnect());
        AssertFree(udp: port);
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public void The_back_end_on_its_own_closes_its_database_and_frees_its_port(PosixSignal signal)
    {
        var db = Path.Combine(_folder, "backend.db");
        using var backend = ProgramProcess.Backend("--urls", "http://127.0.0.1:0", "--db", db);
        int port = backend.PortAfter("listening on http://127.0.0.1:");
        // The answer proves the back-end is serving before it is stopped, and the using closes the
        // HTTP connection before the signal is sent.
        using (var http = new HttpClient())
            Assert.Contains("ok", http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/health")).GetAwaiter().GetResult());
        // Without this check, the log's absence after the stop would prove nothing. SQLite removes
        // the file when the last connection closes cleanly.
        Assert.True(File.Exists(db + "-wal"), "the database is not open in write-ahead mode");
        var (code, took) = backend.Stop(signal, "the back-end");
        output.WriteLine($"back-end: {signal} to exit {code} in {took.TotalMilliseconds:0} ms");
        Assert.True(code == 0, $"exit code {code}:\n{backend.Output}");
        Assert.True(File.Exists(db));
        Assert.False(File.Exists(db + "-wal"), "the database was not closed: its write-ahead log is still there");
        AssertFree(tcp: port);
    }

    /// <summary>
    /// Returns once the scene has loaded and the bots asked for have entered; the caller owns the
    /// game and disposes it. A null display means headless, and 0 bots leaves the option out.
    /// </summary>
    private RunningGame StartGame(string scene, int bots, string? display)
    {
        string[] args = ["--scene", scene, "--data", Path.Combine(_folder, "data"), .. display is null ? ["--headless"] : Array.Empty<string>(),
            .. bots > 0 ? ["--bots", bots.ToString(System.Globalization.CultureInfo.InvariantCulture)] : Array.Empty<string>()];
        var game = new RunningGame(args, display, _folder);
        game.WaitForLine("Scene loaded: " + scene);
        if (bots > 0)
        {
            game.WaitForLine($"{bots} bots joining", "the player's seat and the bots' start");
            for (int i = 1; i <= bots; i++) game.WaitForLine($"PlayerEnter Bot {i}", $"bot {i} in the player's room");
        }
        return game;
    }

    /// <summary>Watches the game's room server with a client of its own, stops the game, and checks what a clean stop leaves.</summary>
    private void StopAndCheck(RunningGame game, string what, Func<(int ExitCode, TimeSpan Took)> stop)
    {
        // Both ports are read and the client is connected while the game still runs; after the
        // stop there is nothing left to connect to.
        int roomPort = game.RoomPort;
        int backendPort = game.BackendPort;
        using var client = RoomClient.Connect(roomPort);
        Assert.True(File.Exists(Path.Combine(_folder, "data", "backend.db-wal")), "the embedded back-end's database is not open in write-ahead mode");
        var (code, took) = stop();
        output.WriteLine($"{what}: exit {code} in {took.TotalMilliseconds:0} ms");
        Assert.True(code == 0, $"{what} ended with {code}:\n{game.Output}");
        // AwaitStop reads the output to its end, so the last log lines are already collected here.
        Assert.Contains("Stopped after", game.Stderr);
        Assert.Equal(DisconnectCause.ServerShutdown, client.AwaitDisconnect());
        Assert.False(File.Exists(Path.Combine(_folder, "data", "backend.db-wal")), "the embedded back-end's database was not closed");
        AssertFree(roomPort, backendPort);
    }

    /// <summary>
    /// Binds each given port on loopback and lets it go; a port still held throws a
    /// SocketException, which fails the test. A null port is skipped.
    /// </summary>
    private static void AssertFree(int? udp = null, int? tcp = null)
    {
        if (udp is { } u)
        {
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, u));
        }
        if (tcp is { } t)
        {
            var listener = new TcpListener(IPAddress.Loopback, t);
            listener.Start();
            listener.Stop();
        }
    }

    /// <summary>A bare client of a room server, connected, that records why it was disconnected.</summary>
    private sealed class RoomClient : IDisposable
    {
        private readonly RealtimeClient _client;
        /// <summary>
        /// Null until the Disconnected event fires, which is how the waits tell "no goodbye yet"
        /// from any cause.
        /// </summary>
        private DisconnectCause? _cause;

        private RoomClient(int port)
        {
            _client = new RealtimeClient(new ClientSettings { AppId = "brindle", AppVersion = "1.0" }, new UdpClientTransport("127.0.0.1", port));
            _client.Disconnected += cause => _cause = cause;
        }

        public static RoomClient Connect(int port)
        {
            var c = new RoomClient(port);
            c._client.Connect();
            // A refusal ends the wait too, so a failed connection reports its cause at once
            // instead of running into the time limit.
            c.Pump(() => c._client.IsConnected || c._cause is not null, "the connection to the room server");
            Assert.True(c._client.IsConnected, $"not connected: {c._cause}");
            return c;
        }

        public DisconnectCause AwaitDisconnect()
        {
            Pump(() => _cause is not null, "the room server's goodbye");
            return _cause!.Value;
        }

        /// <summary>
        /// Drives the client on the test's own thread, a Service call about every 5 ms, until the
        /// condition holds. The condition is tested first, so one already met returns at once.
        /// </summary>
        private void Pump(Func<bool> until, string what)
        {
            var guard = Stopwatch.StartNew();
            while (!until())
            {
                if (guard.Elapsed > ProgramProcess.Patience) throw new TimeoutException($"Awaited {what}: nothing within {ProgramProcess.Patience.TotalSeconds:0} s");
                _client.Service();
                Thread.Sleep(5);
            }
        }

        public void Dispose() => _client.Dispose();
    }
}
