/*
 * Drives both ways of logging in with a device id against local canned servers. The form pipeline
 * runs when a NimbicCoreAccountInfo component starts or when NimbicCoreClientAPI is called; the
 * direct routine is a coroutine that the tests start themselves. Requests complete only while a
 * world is stepped, so a test triggers a login, pumps the world until a log line, callback or
 * finished routine appears, and then checks the request received, the account record and the log.
 * Worlds and servers are collected in fields and disposed after each test.
 */
using System.Net;
using System.Net.Sockets;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

/// <summary>Device login through the form pipeline and through the direct routine, against a canned server.</summary>
public sealed class DeviceLoginTests : IDisposable
{
    /// <summary>
    /// Part of the served account record. Tests search the log for it, because it may reach the
    /// record but must not appear in any log line.
    /// </summary>
    private const string Token = "tok-5f1e9a-secret";
    private const string LoginPath = "/Client/LoginWithAndroidDeviceID";
    private const string DirectPath = "/qx5_api/Client/LoginWithAndroidDeviceID";

    private readonly NimbicWorlds _worlds = new();
    private readonly List<IDisposable> _servers = new();

    public void Dispose()
    {
        // Worlds go first; disposing the servers then releases any connection that is still held.
        _worlds.Dispose();
        foreach (var s in _servers) s.Dispose();
    }

    /// <summary>
    /// The flag is spelled out in lower case because JSON needs true or false, while a formatted C#
    /// bool would give "True".
    /// </summary>
    private static string Account(bool newlyCreated) =>
        $$"""{"playerID":"P1","info":{"Created":"2026-12-23T10:00:00Z","Username":"Player_P1","playerID":"P1","GM":50,"CR":2,"EXP":7,"authToken":"{{Token}}"},"NewlyCreated":{{(newlyCreated ? "true" : "false")}}}""";

    private CannedHttpServer Serve(Func<ReceivedRequest, CannedResponse> handler)
    {
        var server = new CannedHttpServer(handler);
        _servers.Add(server);
        return server;
    }

    private CannedHttpServer Serve(CannedResponse response) => Serve(_ => response);

    /// <summary>
    /// Adding the component is enough to trigger a login: it begins by itself once the world is
    /// stepped.
    /// </summary>
    private static NimbicCoreAccountInfo AddAccountInfo(World world) => new GameObject(world, "Account").AddComponent<NimbicCoreAccountInfo>();

    /// <summary>
    /// Lets the system pick a port and closes it again, so nothing listens there and a connection
    /// is refused.
    /// </summary>
    private static string FreePortUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Theory]
    [InlineData(true, "NewAccount")]
    [InlineData(false, "HaveAccount")]
    public void Login_at_start_posts_the_device_form_and_keeps_the_account_record(bool newlyCreated, string expectedLine)
    {
        var server = Serve(CannedResponse.Json(Account(newlyCreated)));
        var world = _worlds.Create(server.BaseUrl);
        var account = AddAccountInfo(world);

        world.Step();
        // The line names whether the server created the account, so waiting for it also proves
        // that the NewlyCreated flag was read.
        NimbicWorlds.PumpUntil(world, () => world.Log.Count(expectedLine) > 0);

        var request = Assert.Single(server.Received);
        Assert.Equal(("POST", LoginPath), (request.Method, request.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        // The form spells the field AndroidDeviceId, unlike the model's AndroidDeviceID, and
        // writes the bool as .NET text, "True".
        Assert.Equal([new("AndroidDeviceId", "device-1"), new("CreateAccount", "True")], request.FormFields);
        Assert.Equal(("P1", "Player_P1", 50, 2, 7), (account.accountInfo.playerID, account.accountInfo.Username, account.accountInfo.GM, account.accountInfo.CR, account.accountInfo.EXP));
        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc), account.accountInfo.Created.ToUniversalTime());
        Assert.Equal(Token, account.accountInfo.authToken);

        var log = world.Log;
        Assert.Equal(1, log.Count("NimbicLoginByDeviceID"));
        // The request and the raw answer are logged as warnings; the check on the token below
        // therefore covers the logged answer as well.
        Assert.True(log.Contains("PostForm", LogLevel.Warning));
        Assert.True(log.Contains("\"playerID\":\"P1\"", LogLevel.Warning));
        Assert.True(log.Contains("Responce {", LogLevel.Info));
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(Token, StringComparison.Ordinal));
        // Instance is looked up inside the world's scope, so each world has its own.
        using (world.Enter()) Assert.Same(account, NimbicCoreAccountInfo.Instance);
    }

    /// <summary>
    /// Each row gives status, content type, body and a part of the expected error line; some rows
    /// stop where the parser's own wording begins. A 500 with HTML becomes UnknownError, and a 200
    /// without a usable record becomes InvalidResponse. An error object sent with status 200 still
    /// counts as that error, so the last row expects AccountBanned.
    /// </summary>
    public static TheoryData<int, string, string, string> FailedAnswers => new()
    {
        {
            403, "application/json",
            """{"code":403,"status":"Forbidden","errorCode":1002,"error":"AccountBanned","errorMessage":"Account banned"}""",
            "/Client/LoginWithAndroidDeviceID BackendError(AccountBanned, Account banned, 403 Forbidden)"
        },
        {
            400, "application/json",
            """{"code":400,"status":"BadRequest","errorCode":1000,"error":"InvalidParams","errorMessage":"Bad id","errorDetails":{"AndroidDeviceId":["too long"]}}""",
            "/Client/LoginWithAndroidDeviceID BackendError(InvalidParams, Bad id, 400 BadRequest - Details: AndroidDeviceId: too long | )"
        },
        { 500, "text/html", "<html>oops</html>", "BackendError(UnknownError, The server answered 500 InternalServerError., 500 InternalServerError)" },
        { 200, "text/plain", "True", "BackendError(InvalidResponse, The answer is not a valid account record: " },
        { 200, "application/json", "{\"playerID\":\"P1\",\"info\":{\"GM\":", "BackendError(InvalidResponse, " },
        { 200, "application/json", """{"playerID":5,"info":{"GM":"lots"}}""", "BackendError(InvalidResponse, " },
        { 200, "application/json", """{"playerID":"P1","info":{"Created":"yesterday"}}""", "BackendError(InvalidResponse, " },
        { 200, "application/json", "{}", "BackendError(InvalidResponse, The answer is not a valid account record: the answer has no account record, 200 OK)" },
        { 200, "application/json", "null", "BackendError(InvalidResponse, The answer is not a valid account record: the answer is empty, 200 OK)" },
        { 200, "application/json", """{"errorCode":1002,"error":"AccountBanned","errorMessage":"Account banned"}""", "BackendError(AccountBanned, Account banned, 200 OK)" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void Failed_answers_reach_the_login_error_handler_and_leave_the_record_empty(int status, string contentType, string body, string expectedError)
    {
        var server = Serve(new CannedResponse(status, body, contentType));
        var world = _worlds.Create(server.BaseUrl);
        var account = AddAccountInfo(world);

        world.Step();
        NimbicWorlds.PumpUntil(world, () => world.Log.Contains("BackendError(", LogLevel.Error));

        // Passes the whole log as the failure message, so a mismatch shows what was written
        // instead.
        Assert.True(world.Log.Contains(expectedError, LogLevel.Error), string.Join("\n", world.Log.Entries.Select(e => e.Text)));
        // The error must be reported once, not by several handlers, and must not turn up for other
        // rows.
        Assert.Equal(expectedError.Contains("AccountBanned") ? 1 : 0, world.Log.Count("AccountBanned"));
        Assert.Null(account.accountInfo.playerID);
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.StartsWith("Exception", StringComparison.Ordinal));
        Assert.Equal(0, world.Log.Count("NewAccount") + world.Log.Count("HaveAccount"));
    }

    [Fact]
    public void Unreachable_silent_and_oversized_answers_end_in_the_error_callback()
    {
        var held = Serve(CannedResponse.Held);
        var big = Serve(CannedResponse.Json(Account(true)));
        var refusedWorld = _worlds.Create(FreePortUrl());
        var silentWorld = _worlds.Create(held.BaseUrl, name: "silent");
        var bigWorld = _worlds.Create(big.BaseUrl, name: "big");
        // The held server never answers, so this short limit is what ends the request, as
        // RequestTimeout.
        NimbicCoreConfig.Of(silentWorld).HttpTimeout = TimeSpan.FromMilliseconds(300);
        // The account record is longer than 64 bytes, so a perfectly valid answer is refused for
        // its size alone.
        NimbicCoreConfig.Of(bigWorld).MaxResponseBytes = 64;
        var errors = new Dictionary<World, NimbicCoreError>();

        // Each request is sent inside its own world's scope, and that world is pumped until its
        // error arrives, so the three cases run one after the other.
        foreach (var world in new[] { refusedWorld, silentWorld, bigWorld })
        {
            using (world.Enter())
            {
                NimbicCoreClientAPI.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceID = "d", CreateAccount = true },
                    _ => Assert.Fail("no result expected"), e => errors[world] = e);
            }

            NimbicWorlds.PumpUntil(world, () => errors.ContainsKey(world));
        }

        // No answer ever came, so the HTTP code is 0. The oversized answer below keeps its 200
        // because its status had already been received.
        Assert.Equal((NimbicCoreErrorCode.ConnectionError, 0, LoginPath), (errors[refusedWorld].Error, errors[refusedWorld].HttpCode, errors[refusedWorld].ApiEndpoint));
        Assert.Equal(NimbicCoreErrorCode.RequestTimeout, errors[silentWorld].Error);
        Assert.Equal((NimbicCoreErrorCode.InvalidResponse, 200), (errors[bigWorld].Error, errors[bigWorld].HttpCode));
        Assert.DoesNotContain(bigWorld.Log.Entries, e => e.Text.Contains(Token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    [InlineData(null, "")]
    public void The_form_encodes_special_characters_and_the_text_of_the_optional_bool(bool? createAccount, string expected)
    {
        // Contains the form's own separators, a plus, a literal %20 that must not be decoded to a
        // space, and letters outside ASCII. It must come back unchanged after the server's
        // decoding.
        const string deviceId = "a b&c=d+e%20/é?#ü";
        var server = Serve(CannedResponse.Json(Account(true)));
        // The trailing slash must not be doubled when the path is added; the check on LoginPath
        // below would show it.
        var world = _worlds.Create(server.BaseUrl + "/");
        UserAccountInfoResult? result = null;

        using (world.Enter())
        {
            NimbicCoreClientAPI.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceID = deviceId, CreateAccount = createAccount },
                r => result = r, e => Assert.Fail(e.ToString()));
        }

        NimbicWorlds.PumpUntil(world, () => result is not null);

        var request = Assert.Single(server.Received);
        Assert.Equal(LoginPath, request.Path);
        // A null flag is still sent, as a field with an empty value, rather than left out.
        Assert.Equal([new("AndroidDeviceId", deviceId), new("CreateAccount", expected)], request.FormFields);
        Assert.True(result!.NewlyCreated);
    }

    [Fact]
    public void A_request_without_device_id_is_refused_before_sending()
    {
        var server = Serve(CannedResponse.Json(Account(true)));
        var world = _worlds.Create(server.BaseUrl);
        NimbicCoreError? error = null;

        using (world.Enter())
            NimbicCoreClientAPI.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { CreateAccount = true }, _ => { }, e => error = e);
        // Gives a wrongly sent request a few frames to reach the server before the empty list is
        // checked.
        world.RunFor(0.1f);

        Assert.Equal(NimbicCoreErrorCode.InvalidParams, error?.Error);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Without_reachability_nothing_is_sent_and_a_later_copy_checks_again_then_goes()
    {
        var server = Serve(CannedResponse.Json(Account(true)));
        // With reachability off the component logs the connection message and stops before the
        // login call, so no login line and no request may appear.
        var world = _worlds.Create(server.BaseUrl, new FakeDevice(reachable: false));

        var first = AddAccountInfo(world);
        world.RunFor(0.2f);
        Assert.Equal(1, world.Log.Count("Error. Check internet connection!"));
        // A second component checks the connection again, which makes the second message, and is
        // then destroyed while the first one stays.
        var copy = AddAccountInfo(world);
        world.RunFor(0.2f);

        Assert.Equal(2, world.Log.Count("Error. Check internet connection!"));
        Assert.True(copy.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(0, world.Log.Count("NimbicLoginByDeviceID"));
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.StartsWith("Exception", StringComparison.Ordinal));
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Only_the_first_account_component_logs_in_and_it_survives_scene_loads()
    {
        var server = Serve(CannedResponse.Json(Account(false)));
        // The component sits on a child of the scene's root, so every load of the scene creates
        // another one.
        _worlds.Scenes.Register("Menu", w =>
        {
            var root = new GameObject(w, "MenuRoot");
            root.CreateChild("Account", System.Numerics.Vector3.Zero).AddComponent<NimbicCoreAccountInfo>();
        });
        var world = _worlds.Create(server.BaseUrl);

        world.LoadSceneImmediate("Menu");
        world.Step();
        NimbicWorlds.PumpUntil(world, () => world.Log.Count("HaveAccount") > 0);
        NimbicCoreAccountInfo first;
        using (world.Enter()) first = NimbicCoreAccountInfo.Instance!;
        world.LoadSceneImmediate("Menu");
        // Frames for the second component to find the first and remove itself.
        world.RunFor(0.1f);

        using (world.Enter()) Assert.Same(first, NimbicCoreAccountInfo.Instance);
        Assert.False(first.IsDestroyed);
        // Created under MenuRoot, it must have been detached to outlive the scene's objects. The
        // check on MenuRoot below shows that the root was not carried along with it.
        Assert.Null(first.Transform.Parent);
        Assert.Equal("P1", first.accountInfo.playerID);
        Assert.Single(world.FindObjectsOfType<NimbicCoreAccountInfo>());
        Assert.Same(world.ActiveScene, world.Find("MenuRoot")!.Scene);
        Assert.Equal(1, world.Log.Count("NimbicLoginByDeviceID"));
    }

    [Fact]
    public void Direct_login_posts_lowercase_true_to_its_own_url_and_logs_the_answer()
    {
        var server = Serve(CannedResponse.Json(Account(true)));
        // The ordinary address leads nowhere and reachability is off, so the only request the
        // server can receive is the one the direct routine sends to DirectLoginBaseUrl.
        var world = _worlds.Create(FreePortUrl(), new FakeDevice("dev 42", reachable: false));
        NimbicCoreConfig.Of(world).DirectLoginBaseUrl = server.BaseUrl;
        var account = AddAccountInfo(world);

        var routine = account.StartCoroutine(account.LoginWithAndroidDevice());
        NimbicWorlds.PumpUntil(world, () => !routine.IsRunning);

        var request = Assert.Single(server.Received);
        Assert.Equal(DirectPath, request.Path);
        // Unlike the form pipeline, this routine writes the flag in lower case.
        Assert.Equal([new("AndroidDeviceId", "dev 42"), new("CreateAccount", "true")], request.FormFields);
        // The answer is logged with its token masked, which shows that the line was written and
        // not simply left out.
        Assert.True(world.Log.Contains("\"authToken\":\"***\"", LogLevel.Warning));
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(Token, StringComparison.Ordinal));
        Assert.Equal(0, world.Log.Count("Error conecting to the server..."));
    }

    [Fact]
    public void Direct_login_still_waiting_after_ten_seconds_of_frames_gives_up()
    {
        var server = Serve(CannedResponse.Held);
        var world = _worlds.Create(server.BaseUrl, new FakeDevice(reachable: false));
        var account = AddAccountInfo(world);

        var routine = account.StartCoroutine(account.LoginWithAndroidDevice());
        // Waits until the request has arrived, so the frames that follow are spent waiting for an
        // answer, not connecting.
        NimbicWorlds.PumpUntil(world, () => server.Received.Count == 1);
        // The limit counts the world's own time: 99 steps of 0.1 s pass without ten real seconds
        // going by. The routine must still be waiting here, and the further 0.3 s takes it past
        // the limit.
        world.RunFor(9.9f, 0.1f);
        Assert.True(routine.IsRunning);
        Assert.Equal(0, world.Log.Count("Error conecting to the server..."));

        world.RunFor(0.3f, 0.1f);

        Assert.False(routine.IsRunning);
        Assert.Equal(1, world.Log.Count("Error conecting to the server..."));
        Assert.True(world.Log.Entries.Single(e => e.Text == "Error conecting to the server...").Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(500, "Internal error")]
    [InlineData(404, "")]
    [InlineData(0, "refused")]
    public void Direct_login_without_a_good_answer_reports_the_connection_error(int status, string body)
    {
        // Status 0 stands for no server at all; the other rows get a real answer with an error
        // status, one of them with an empty body.
        string url = status == 0 ? FreePortUrl() : Serve(CannedResponse.Text(body, status)).BaseUrl;
        var world = _worlds.Create(url, new FakeDevice(reachable: false));
        var account = AddAccountInfo(world);

        var routine = account.StartCoroutine(account.LoginWithAndroidDevice());
        NimbicWorlds.PumpUntil(world, () => !routine.IsRunning);

        // Whatever the cause, the routine must end by itself with this single line and without a
        // logged exception.
        Assert.Equal(1, world.Log.Count("Error conecting to the server..."));
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.StartsWith("Exception", StringComparison.Ordinal));
    }
}
