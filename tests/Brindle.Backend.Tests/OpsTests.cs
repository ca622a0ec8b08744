/*
 * Checks metrics, request ids, health, readiness and the schema upgrade as seen from outside a
 * back-end. Each test starts its own hosts instead of using a shared fixture, so one test's
 * traffic or outage does not disturb another. The PostgreSQL tests create a randomly named
 * database over the admin connection and drop it in a finally block, after the hosts using it are
 * disposed.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Npgsql;

namespace Brindle.Backend.Tests;

/// <summary>What an operator reads off a running back-end: its metrics, its health and readiness.</summary>
public sealed class OpsTests
{
    [Fact]
    public async Task The_metrics_move_with_real_traffic()
    {
        await using var b = await TestBackend.StartAsync();
        var before = await b.Raw.GetStringAsync("metrics");
        var (client, _) = await b.NewPlayerAsync();
        // A new player starts with 1000 GM, so paying 500 leaves 500 and the next purchase at 1000
        // cannot be afforded.
        await Calls.Ok<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_1", "GM", 500), ok, e));
        await Calls.Fails<PurchaseItemResult>(BackendErrorCode.InsufficientFunds, (ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_2", "GM", 1000), ok, e));
        var after = await b.Raw.GetStringAsync("metrics");

        // Compares two readings, so counts already present at the first one do not matter. A
        // sample missing from a reading counts as 0.
        double Moved(string name, params string[] labels) => OpsSamples.Value(after, name, labels) - OpsSamples.Value(before, name, labels);
        Assert.Equal(1, Moved("brindle_backend_logins_total", "kind=\"device\""));
        Assert.Equal(1, Moved("brindle_backend_purchases_total", "outcome=\"ok\""));
        Assert.Equal(1, Moved("brindle_backend_purchases_total", "outcome=\"InsufficientFunds\""));
        // The one refused purchase is counted twice over: by outcome among the purchases and by
        // code among the refusals.
        Assert.Equal(1, Moved("brindle_backend_refusals_total", "code=\"InsufficientFunds\""));
        // Two purchases were tried but only one may reach the ledger; the refused one must write
        // nothing.
        Assert.Equal(1, Moved("brindle_backend_ledger_writes_total", "reason=\"purchase\""));
        Assert.True(Moved("brindle_backend_ledger_writes_total", "reason=\"start\"") >= 1);
        Assert.True(Moved("brindle_backend_database_seconds_count", "kind=\"write\"") >= 3);
        // Requests are counted whatever their outcome, so the refused purchase makes this 2.
        Assert.Equal(2, Moved("http_requests_received_total", "endpoint=\"/api/catalog/purchase\""));
        Assert.Equal(1, Moved("http_request_duration_seconds_count", "endpoint=\"/api/login/device\""));
    }

    [Fact]
    public async Task Every_answer_carries_a_request_id_and_a_proxys_id_is_kept()
    {
        await using var b = await TestBackend.StartAsync();
        using var plain = await b.Raw.GetAsync("health");
        Assert.False(string.IsNullOrEmpty(plain.Headers.GetValues("X-Request-Id").Single()));
        using var msg = new HttpRequestMessage(HttpMethod.Get, "health");
        msg.Headers.Add("X-Request-Id", "proxy-7f3a");
        using var given = await b.Raw.SendAsync(msg);
        Assert.Equal("proxy-7f3a", given.Headers.GetValues("X-Request-Id").Single());
        using var odd = new HttpRequestMessage(HttpMethod.Get, "health");
        // Added without validation so that HttpClient sends the value as it stands. The back-end
        // must answer with a different id and not echo the markup.
        odd.Headers.TryAddWithoutValidation("X-Request-Id", "<script>");
        using var replaced = await b.Raw.SendAsync(odd);
        Assert.NotEqual("<script>", replaced.Headers.GetValues("X-Request-Id").Single());
    }

    [PostgresFact]
    public async Task Health_says_up_while_readiness_follows_the_database()
    {
        // Cannot be null here, because PostgresFact skips the test when the variable is blank.
        var admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        // Twelve hex digits keep the name to lower-case letters, digits and underscores, so it can
        // stand unquoted in the SQL below.
        var name = "brindle_test_" + Guid.NewGuid().ToString("N")[..12];
        await Sql(admin, $"CREATE DATABASE {name}");
        try
        {
            // The two-second limit on opening a connection keeps the readiness check short once
            // the database is shut.
            var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, Timeout = 2 }.ConnectionString;
            await using var b = await TestBackend.StartAsync(o => o.PostgresConnectionString = cs);
            using (var ready = await b.Raw.GetAsync("ready"))
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);

            // New connections are barred before the open ones are ended; in the other order the
            // back-end could reconnect in between. Both statements run over the admin connection,
            // which is not one of those being ended.
            await Sql(admin, $"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false");
            await Sql(admin, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            // Empties this process's pools of connections the server has already cut, so later
            // checks have to open new ones.
            NpgsqlConnection.ClearAllPools();
            using (var notReady = await b.Raw.GetAsync("ready"))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
            using (var health = await b.Raw.GetAsync("health"))
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);

            await Sql(admin, $"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
            using var back = await b.Raw.GetAsync("ready");
            Assert.Equal(HttpStatusCode.OK, back.StatusCode);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            // FORCE ends connections that are still open, which would otherwise make the drop
            // fail.
            await Sql(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }

    [PostgresFact]
    public async Task Back_ends_starting_together_on_a_new_database_upgrade_it_once()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        var name = "brindle_test_" + Guid.NewGuid().ToString("N")[..12];
        await Sql(admin, $"CREATE DATABASE {name}");
        var hosts = new List<BackendHost>();
        try
        {
            var options = new BackendOptions { PostgresConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString };
            // Task.Run puts the four starts on pool threads, so they can overlap even in the part
            // before their first await.
            var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => BackendHost.StartAsync(options, 0, configureLogging: l => l.ClearProviders()))).ToList();
            // The empty continuations absorb failures, so WhenAll waits for all four without
            // throwing. Hosts that did start are then listed for disposal before the assertion
            // below can fail.
            await Task.WhenAll(starts.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
            hosts.AddRange(starts.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
            Assert.All(starts, t => Assert.True(t.IsCompletedSuccessfully, t.Exception?.GetBaseException().Message));
            await using var c = new NpgsqlConnection(options.PostgresConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT string_agg(version::text, ',' ORDER BY version) FROM schema_version", c);
            // Each row of the table is listed, so a version recorded twice would show up, as in
            // 1,1,2,3.
            Assert.Equal("1,2,3", await cmd.ExecuteScalarAsync());
        }
        finally
        {
            foreach (var h in hosts) await h.DisposeAsync();
            NpgsqlConnection.ClearAllPools();
            await Sql(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Runs one statement on a connection of its own, since CREATE DATABASE and DROP DATABASE
    /// cannot run inside a transaction. Database names cannot be sent as parameters, so callers
    /// paste them into the text and must build them themselves.
    /// </summary>
    private static async Task Sql(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
