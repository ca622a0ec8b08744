/*
 * Starts a complete back-end for a test and offers shortcuts for players, balances, admin calls
 * and receipts. StartAsync makes the folder, clock and keys, gives the host the public halves of
 * the keys, and hands everything to the private constructor. Store and SignIn sign with the
 * matching private keys, which is why the host accepts what they issue. Host, clients and signers
 * share one manual clock, so advancing Time moves them all together. DisposeAsync must run to stop
 * the host and remove the folder.
 */
using System.Net.Http.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Platform.SignIn;
using Brindle.Platform.Signing;
using Brindle.Platform.Store;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brindle.Backend.Tests;

/// <summary>A real back-end on a free loopback port with a temporary SQLite file (or a PostgreSQL database), fresh keys and a manual clock.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key";

    private readonly HttpClient _raw;

    /// <summary>
    /// Takes ownership of the host and both key pairs; DisposeAsync releases them.
    /// </summary>
    private TestBackend(BackendHost host, string folder, ManualTime time, SigningKeyPair store, SigningKeyPair signIn)
    {
        Host = host;
        Folder = folder;
        Time = time;
        StoreKey = store;
        SignInKey = signIn;
        _raw = new HttpClient { BaseAddress = host.BaseUrl };
    }

    public BackendHost Host { get; }
    public string Folder { get; }
    public ManualTime Time { get; }
    public SigningKeyPair StoreKey { get; }
    public SigningKeyPair SignInKey { get; }
    public HttpClient Raw => _raw;
    public string DatabasePath => Path.Combine(Folder, "backend.db");
    /// <summary>
    /// Builds a new signer on each access, always with the same key and clock.
    /// </summary>
    public StoreReceiptSigner Store => new(StoreKey, time: Time);
    public ServerAuthCodeIssuer SignIn => new(SignInKey, Time);

    /// <summary>Starts a back-end; with <paramref name="log"/> every line it logs (from <paramref name="level"/> up) is kept there.</summary>
    public static async Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null, LogSink? log = null, LogLevel level = LogLevel.Information)
    {
        var folder = Directory.CreateTempSubdirectory("brindle-backend-").FullName;
        // A fixed start makes expiry and refill times repeatable; time passes only when a test
        // advances it.
        var time = new ManualTime(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var store = SigningKeyPair.Generate();
        var signIn = SigningKeyPair.Generate();
        var options = new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            StorePublicKey = store.PublicKeyBase64,
            SignInPublicKey = signIn.PublicKeyBase64,
            AdminKey = AdminKey,
            LoginRatePerSecond = 0,
            CallRatePerSecond = 0,
        };
        // Runs after the defaults, so a test can override any of them, such as the zero rates or
        // the choice of database.
        configure?.Invoke(options);
        try
        {
            var host = await BackendHost.StartAsync(options, 0, time, log is null ? null : b => b.AddProvider(log).SetMinimumLevel(level));
            return new TestBackend(host, folder, time, store, signIn);
        }
        catch
        {
            // No TestBackend exists yet to clean up after a failed start, so it is done here
            // before the error goes on. Pools are cleared first because a pooled connection can
            // keep the database file open and block the delete.
            store.Dispose();
            signIn.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// By default callbacks run at once on the thread that delivers them, so tests need no message
    /// loop.
    /// </summary>
    public BackendClient NewClient(Action<Action>? dispatcher = null) => new(Host.BaseUrl, dispatcher ?? (a => a()), time: Time);

    /// <summary>
    /// Without a device id a new GUID gives a new account; passing an id used before logs in to
    /// that account again.
    /// </summary>
    public async Task<(BackendClient Client, LoginResult Login)> NewPlayerAsync(string? deviceId = null)
    {
        var client = NewClient();
        var login = await Calls.Ok<LoginResult>((ok, err) =>
            client.LoginWithDevice(new LoginWithDeviceRequest("Desktop", deviceId ?? Guid.NewGuid().ToString("N"), true, null), ok, err));
        return (client, login);
    }

    public async Task<Dictionary<string, int>> BalancesAsync(BackendClient client)
    {
        var info = await Calls.Ok<CombinedInfoResult>((ok, err) =>
            client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserVirtualCurrency: true)), ok, err));
        return info.Info.UserVirtualCurrency!;
    }

    public async Task<List<InventoryItem>> InventoryAsync(BackendClient client)
    {
        var info = await Calls.Ok<CombinedInfoResult>((ok, err) =>
            client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserInventory: true)), ok, err));
        return info.Info.UserInventory!;
    }

    /// <summary>
    /// The path picks the method: one ending in "audit" is a GET, anything else a POST. Pass null
    /// as the key to send no admin header. An error answer is returned, not thrown, so callers
    /// check ErrorCode themselves.
    /// </summary>
    public async Task<ApiResponse<T>> AdminAsync<T>(string path, object? body = null, string? key = AdminKey)
    {
        using var msg = new HttpRequestMessage(path.EndsWith("audit", StringComparison.Ordinal) ? HttpMethod.Get : HttpMethod.Post, path.TrimStart('/'));
        if (body is not null) msg.Content = JsonContent.Create(body, options: BackendJson.Options);
        if (key is not null) msg.Headers.Add("X-Admin-Key", key);
        using var resp = await _raw.SendAsync(msg);
        return (await resp.Content.ReadFromJsonAsync<ApiResponse<T>>(BackendJson.Options))!;
    }

    public async Task GrantAsync(string accountId, string currency, int amount)
    {
        var r = await AdminAsync<CurrencyResult>($"/admin/accounts/{accountId}/grant", new { currency, amount });
        Assert.Null(r.ErrorCode);
    }

    /// <summary>Balances that differ from their ledger sums, read straight from the SQLite file.</summary>
    public long LedgerMismatches()
    {
        using var c = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // A balance of 500 with ledger rows +1000 and -500 agrees and is not counted. COALESCE
        // turns the missing sum of a balance without ledger rows into 0; otherwise the comparison
        // would give NULL and hide it.
        cmd.CommandText = "SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT COALESCE(SUM(l.delta), 0) FROM ledger l WHERE l.account_id = b.account_id AND l.code = b.code)";
        return (long)cmd.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the host stops before its keys go, and the pools are cleared before
        // the folder is deleted, since open connections hold the file.
        _raw.Dispose();
        await Host.DisposeAsync();
        StoreKey.Dispose();
        SignInKey.Dispose();
        SqliteConnection.ClearAllPools();
        // A file still in use leaves a temporary folder behind but does not fail a test that
        // passed.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
