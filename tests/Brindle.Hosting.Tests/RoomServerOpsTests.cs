/*
 * Starts real room server processes and reads them as an operator would, over HTTP and from their
 * log lines. HostedSet owns the processes and RoomClients makes the traffic that the metrics and
 * logs must reflect. Each test has its own instance of this class, hence its own servers, so exact
 * counts can be asserted.
 */
using System.Net;
using Brindle.Backend.Tests;
using Brindle.Realtime;

namespace Brindle.Hosting.Tests;

/// <summary>What an operator reads off a room server process: metrics that follow its traffic, health and readiness, its logs.</summary>
public sealed class RoomServerOpsTests : IDisposable
{
    private readonly HostedSet _set = new();
    private readonly RoomClients _clients = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        // Clients are disposed while their servers still run.
        _clients.Dispose();
        _set.Dispose();
        _http.Dispose();
    }

    [Fact]
    public async Task The_metrics_move_with_real_traffic()
    {
        // With no directory the server gets no region options and stands alone.
        var server = _set.RoomServer(null, "solo");
        Assert.Equal(0, OpsSamples.Value(await Metrics(server.Metrics), "brindle_realtime_connections"));
        var host = _clients.Connect("host", server.Port);
        host.Client.CreateRoom("busy", new RoomOptions { MaxPlayers = 4 });
        _clients.Until(() => host.Client.InRoom, "the room made");
        var other = _clients.Connect("other", server.Port);
        other.Client.JoinRoom("no-such-room");
        _clients.Until(() => other.Events.Contains("joinfailed:RoomNotFound"), "the refusal");
        other.Client.Disconnect();
        _clients.Until(() => !other.Client.IsConnected, "the leave");

        var text = "";
        // The client may see its own leave before the server has counted it, so the metrics are
        // polled. The text that met the condition is kept, and the checks below all read that one
        // snapshot.
        _clients.Until(() =>
        {
            text = Metrics(server.Metrics).GetAwaiter().GetResult();
            return OpsSamples.Value(text, "brindle_realtime_disconnects_total", "cause=\"ClientDisconnect\"") >= 1;
        }, "the metrics to take in the traffic");
        // Two clients connected and one left, so one connection remains, in one room with one
        // player.
        Assert.Equal(1, OpsSamples.Value(text, "brindle_realtime_connections"));
        Assert.Equal(1, OpsSamples.Value(text, "brindle_realtime_rooms"));
        Assert.Equal(1, OpsSamples.Value(text, "brindle_realtime_rooms_by_players", "players=\"1\""));
        Assert.Equal(1, OpsSamples.Value(text, "brindle_realtime_refusals_total", "code=\"RoomNotFound\""));
        // These totals depend on timing and protocol detail, so they get only a lower bound.
        Assert.True(OpsSamples.Value(text, "brindle_realtime_messages_received_total") >= 4);
        Assert.True(OpsSamples.Value(text, "brindle_realtime_bytes_sent_total") > 0);
        Assert.True(OpsSamples.Value(text, "brindle_realtime_processing_seconds_count") > 0);
        Assert.Contains("brindle_realtime_processing_seconds{quantile=\"0.99\"}", text);
    }

    [Fact]
    public async Task Health_says_up_while_readiness_needs_the_region_directory()
    {
        var alone = _set.RoomServer(null, "alone");
        using (var ready = await _http.GetAsync(new Uri(alone.Metrics, "ready")))
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

        // The port was released just before, so with nothing listening there the server's reports
        // fail.
        var nowhere = new Uri($"http://127.0.0.1:{FreeTcpPort()}/");
        var cut = _set.RoomServer(nowhere, "cut-off");
        // Readiness is asked only after a report has failed; asked sooner, the answer could
        // precede the first attempt.
        cut.Process.WaitForLine("Region directory report failed", "the failed report");
        using (var notReady = await _http.GetAsync(new Uri(cut.Metrics, "ready")))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        // The same server still answers OK here: losing the directory makes it unready, not
        // unhealthy.
        using (var health = await _http.GetAsync(new Uri(cut.Metrics, "health")))
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public void Json_logs_carry_the_room_and_its_id()
    {
        var server = _set.RoomServer(null, "json", more: ["--log-format", "json"]);
        var host = _clients.Connect("host", server.Port);
        host.Client.CreateRoom("logged", new RoomOptions { MaxPlayers = 4 });
        _clients.Until(() => host.Client.InRoom, "the room made");
        // The quoted property form matches only a JSON line about this room, not a plain text one.
        var line = server.Process.WaitForLine("\"Room\":\"logged\"", "the room's JSON log line");
        // An opening brace at the very start shows that no text prefix precedes the object.
        Assert.StartsWith("{", line, StringComparison.Ordinal);
        Assert.Contains("\"RoomId\":", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The root ends in a slash, so "metrics" is appended to it.
    /// </summary>
    private async Task<string> Metrics(Uri root) => await _http.GetStringAsync(new Uri(root, "metrics"));

    /// <summary>
    /// Port 0 lets the system choose; the number must be read between Start and Stop, while the
    /// socket is bound.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
