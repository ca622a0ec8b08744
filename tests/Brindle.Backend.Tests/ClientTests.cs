/*
 * Covers the client library's own behaviour: when callbacks run, how network failures are
 * reported, how an error is printed and what the session calls do. The constructor's second
 * argument is a dispatcher that receives each callback as an Action. Passing a => a() runs it at
 * once, while the first test queues it to control the moment. The failure tests point a client at
 * local sockets instead of the shared back-end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class ClientTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    [Fact]
    public async Task Callbacks_run_only_when_the_dispatcher_runs_them()
    {
        // This dispatcher only stores the callbacks, so results stays empty until the test invokes
        // them itself.
        var queue = new BlockingCollection<Action>();
        using var client = B.NewClient(queue.Add);
        var results = new List<string>();
        client.LoginWithDevice(new LoginWithDeviceRequest("m", Guid.NewGuid().ToString("N"), true, null), r => results.Add("ok:" + r.NewlyCreated), e => results.Add("err:" + e.Name));
        client.GetCatalog(new GetCatalogRequest("Main"), _ => results.Add("catalog"), e => results.Add("err:" + e.Name));
        Assert.True(queue.TryTake(out var first, TimeSpan.FromSeconds(10)));
        Assert.True(queue.TryTake(out var second, TimeSpan.FromSeconds(10)));
        Assert.Empty(results);
        first();
        second();
        // A further 200 ms without an entry shows that the two calls produced two callbacks and no
        // more. The comparison below sorts the results, so the order in which the callbacks
        // arrived does not matter.
        Assert.False(queue.TryTake(out _, TimeSpan.FromMilliseconds(200)));
        // The catalogue call was made before the login's ticket arrived, so it is refused without being sent.
        Assert.Equal(["err:NotAuthenticated", "ok:True"], results.Order());
        await Task.CompletedTask;
    }

    [Fact]
    public async Task An_unreachable_server_ends_in_one_connection_error()
    {
        int port;
        // Port 0 lets the system pick a free port. Disposing the listener closes it again, so a
        // connection to that port is refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), a => a(), timeout: TimeSpan.FromSeconds(5));
        var err = await Calls.Err<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest(null, "x", true, null), ok, e));
        Assert.Equal(BackendErrorCode.ConnectionError, err.ErrorCode);
        // No HTTP answer was received, so the status stays 0.
        Assert.Equal(0, err.HttpCode);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_ends_in_one_timeout()
    {
        // The listener stays open but never accepts. The system still completes the connection, so
        // the request hangs until the client's 300 ms run out, which gives a timeout rather than a
        // connection error.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), a => a(), timeout: TimeSpan.FromMilliseconds(300));
        var err = await Calls.Err<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest(null, "x", true, null), ok, e));
        Assert.Equal(BackendErrorCode.RequestTimeout, err.ErrorCode);
    }

    [Fact]
    public void The_error_report_names_code_message_http_and_details()
    {
        // One field with two messages must give two report lines, each repeating the field name.
        var e = new BackendError(1059, "InsufficientFunds", "Too poor", 400, "BadRequest",
            new Dictionary<string, IReadOnlyList<string>> { ["price"] = ["too high", "really"] });
        Assert.Equal("InsufficientFunds (1059): Too poor [HTTP 400 BadRequest]\nprice: too high\nprice: really", e.GenerateErrorReport());
        Assert.Equal(BackendErrorCode.InsufficientFunds, e.ErrorCode);
        // 4242 has no matching enum member, so it maps to Unknown, while 1059 above maps to
        // InsufficientFunds.
        Assert.Equal(BackendErrorCode.Unknown, (e with { Code = 4242 }).ErrorCode);
    }

    [Fact]
    public async Task The_session_call_reports_the_ticket_expiry()
    {
        var (client, login) = await B.NewPlayerAsync();
        var s = await Calls.Ok<SessionResult>((ok, e) => client.GetSession(ok, e));
        Assert.Equal(login.AccountId, s.AccountId);
        Assert.Equal(login.TicketExpires, s.Expires);
        client.Logout();
        Assert.False(client.IsLoggedIn());
        await Calls.Fails<SessionResult>(BackendErrorCode.NotAuthenticated, (ok, e) => client.GetSession(ok, e));
    }
}
