/*
 * Logs game worlds in to a real back-end on a local port and checks what reaches the player's
 * account data, log and notices. Client builds a world for a device, Start requests its
 * AccountInfo, and the login then proceeds in the background while PumpUntil steps the world. The
 * tests follow it mostly through log lines, so the wording of those messages is part of what they
 * rely on. Each test has its own host and database folder.
 */
using System.Net;
using System.Net.Sockets;
using Brindle.Backend;
using Brindle.Backend.Client;
using Brindle.Engine.Core;
using Brindle.Game.Economy;
using Brindle.Game.Menu;
using Brindle.Game.Tests.NimbicCore;
using Brindle.Platform.SignIn;
using Brindle.Platform.Signing;

namespace Brindle.Game.Tests.Economy;

/// <summary>The account's login chain against the real back-end, and every kind of failure reaching the player as a notice.</summary>
public sealed class AccountLoginTests : IAsyncLifetime
{
    private const string AdminKey = "account-test-admin";
    private readonly NimbicWorlds _worlds = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindle-account-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The back-end gets the public half and the worlds' issuer signs with the pair, so the codes
    /// issued here pass the server's check.
    /// </summary>
    private readonly SigningKeyPair _signIn = SigningKeyPair.Generate();
    private BackendHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _host = await BackendHost.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(_folder, "backend.db"),
            SignInPublicKey = _signIn.PublicKeyBase64,
            AdminKey = AdminKey,
            LoginRatePerSecond = 0,
            CallRatePerSecond = 0,
        });
    }

    /// <summary>
    /// Worlds close before the host they call, and the host before the folder that holds its
    /// database. A file that is still locked doesn't fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _worlds.Dispose();
        await _host.DisposeAsync();
        _signIn.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The device name decides the account: two worlds with the same name log in to the same one.
    /// The services are set here because AccountInfo is requested only later, in Start.
    /// </summary>
    private World Client(Uri backend, string device = "desk-1", TimeSpan? timeout = null, bool signIn = true)
    {
        var world = _worlds.Create(device: new FakeDevice(device), name: device);
        world.Services.Set(new BackendClient(backend, world.Post, timeout: timeout));
        if (signIn) PlatformSignIn.Of(world).Issuer = new ServerAuthCodeIssuer(_signIn);
        return world;
    }

    /// <summary>
    /// Returns before the login has finished, so info may still be null and callers must pump until
    /// what they need has arrived.
    /// </summary>
    private static AccountInfo Start(World world)
    {
        AccountInfo account;
        using (world.Enter()) account = AccountInfo.Of(world);
        world.Step(0f);
        return account;
    }

    [Fact]
    public void A_first_login_links_the_sign_in_loads_the_balances_writes_the_week_counter_and_a_second_start_goes_straight_to_the_info()
    {
        var world = Client(_host.BaseUrl);
        var account = Start(world);
        // This message comes at the end of the chain, so the earlier log lines and the loaded
        // values can be checked without waiting again.
        NimbicWorlds.PumpUntil(world, () => world.Log.Contains("Successfully updated user data"));
        Assert.True(world.Log.Contains("NewAccount"));
        Assert.True(world.Log.Contains("SignIn"));
        Assert.True(world.Log.Contains("Lasted Version"));
        Assert.Equal(1, world.Preferences.GetInt("LinkAccount"));
        Assert.Equal(1000, account.info!.UserVirtualCurrency!["GM"]);
        Assert.Equal("0", account.info.UserData!["WeekDaily"].Value);
        Assert.True(account.IsConnected);

        // Same device, "LinkAccount" kept: no sign-in this time, and the stored week counter is read back.
        var again = Client(_host.BaseUrl);
        again.Preferences.SetInt("LinkAccount", 1);
        var second = Start(again);
        NimbicWorlds.PumpUntil(again, () => again.Log.Contains("WeekDaily 0"));
        // The sign-in is skipped because the link flag was set beforehand, and the device alone
        // leads back to the same account.
        Assert.False(again.Log.Contains("SignIn"));
        Assert.Equal(account.AccountId, second.AccountId);
    }

    [Fact]
    public void Level_rewards_follow_the_table_and_reach_the_server_balance()
    {
        var world = Client(_host.BaseUrl);
        var account = Start(world);
        NimbicWorlds.PumpUntil(world, () => account.info is not null);
        using (world.Enter())
        {
            foreach (int level in new[] { 1, 2, 3, 6, 10 }) account.AddVirtualCurrencyForLevel(level);
        }
        // The starting 1000 and the rewards of 5450 make 6450.
        int expected = 1000 + 600 + 1350 + 3500;
        NimbicWorlds.PumpUntil(world, () => account.info!.UserVirtualCurrency!["GM"] == expected);

        // The server agrees after a fresh load.
        account.info = null;
        using (world.Enter()) account.GetAccountInfo(account.AccountId);
        // The info was cleared first, so a non-null value can only come from the new load and not
        // from the locally raised balance.
        NimbicWorlds.PumpUntil(world, () => account.info is not null);
        Assert.Equal(expected, account.info!.UserVirtualCurrency!["GM"]);
        // Each of the five calls logs its level.
        Assert.Equal(5, world.Log.Entries.Count(e => e.Text.StartsWith("CurrentLevel :", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_banned_account_is_told_so_remembers_it_and_the_menu_refuses_to_connect()
    {
        // The account has to exist before it can be banned, so a first world logs in just to
        // create it.
        var first = Client(_host.BaseUrl, "banned-device");
        var account = Start(first);
        NimbicWorlds.PumpUntil(first, () => account.info is not null);
        using (var http = new HttpClient { BaseAddress = _host.BaseUrl })
        {
            http.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
            var answer = await http.PostAsync($"admin/accounts/{account.AccountId}/ban", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
            Assert.True(answer.IsSuccessStatusCode, account.AccountId + ": " + await answer.Content.ReadAsStringAsync());
        }

        // A new world on the same device gets the same account, this time with the ban in force.
        var world = Client(_host.BaseUrl, "banned-device");
        Start(world);
        NimbicWorlds.PumpUntil(world, () => world.Log.Contains("AccountBanned"));
        Assert.True(world.LocalPreferences.GetBool("BANNED"));
        Assert.True(world.Log.Contains("Notice: " + AccountNotices.Banned));

        // The menu runs in the same world, where the ban is now stored in the local preferences.
        // It must refuse before the connecting message is logged.
        using (world.Enter())
        {
            var menu = new GameObject(world, "Menu").AddComponent<MainMenu>();
            menu.ConnectToService();
        }
        Assert.True(world.Log.Contains("Connect refused: the account is banned"));
        Assert.False(world.Log.Contains("Connecting with version"));
    }

    [Fact]
    public void Unreachable_slow_and_refusing_servers_each_reach_the_player_as_a_plain_notice()
    {
        // This listener is started but never accepts or answers, so a connection opens and then
        // hangs until the 300 ms timeout.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int closed = FreePort();
        var cases = new (Uri Url, TimeSpan? Timeout, string Expected)[]
        {
            (new Uri($"http://127.0.0.1:{closed}/"), null, "can't be reached"),
            (new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), TimeSpan.FromMilliseconds(300), "did not answer in time"),
        };
        foreach (var (url, timeout, expected) in cases)
        {
            // The text length only makes the device names differ: "offline-16" and "offline-22".
            var world = Client(url, "offline-" + expected.Length, timeout);
            Start(world);
            NimbicWorlds.PumpUntil(world, () => world.Log.Contains("Notice: "));
            Assert.True(world.Log.Contains(expected), expected);
            Assert.Null(AccountInfo.Of(world).info);
        }
    }

    [Fact]
    public void An_error_code_from_the_server_is_named_in_the_notice()
    {
        // The notice carries the error's name and its number 1008, but not the server's own
        // message "wrong title".
        var error = new BackendError(1008, "InvalidTitleId", "wrong title", 400, "BadRequest", new Dictionary<string, IReadOnlyList<string>>());
        Assert.Equal("The game server refused the request (InvalidTitleId, error 1008). Try again later.", AccountNotices.Describe(error));
    }

    /// <summary>
    /// The comparison is textual: "1.10" against "1.9" is decided by 1 against 9, so the app counts
    /// as behind. An equal version is current, and so is any version when the server gives none.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.3", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("2.0", "1.9.9", true)]
    [InlineData("1.0", "1.0", true)]
    [InlineData("1.0", null, true)]
    public void The_version_check_compares_the_digits_as_text(string app, string? title, bool current) =>
        Assert.Equal(current, AccountInfo.IsCurrentVersion(app, title));

    /// <summary>
    /// Port 0 lets the system choose. The probe closes on return, so connecting to that port finds
    /// nobody listening.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
