/*
 * Holds the storage scenarios as plain methods that take a running back-end, so that the same
 * steps and numbers apply to SQLite and PostgreSQL. They work through the client and the admin
 * route and send no SQL of their own, which keeps them independent of the engine. Each starts with
 * a new player, and those that end with AssertConsistentAsync also have the back-end compare its
 * balances with its ledger. WithPostgresAsync wraps a scenario in a database made for that run.
 */
using System.Net.Http.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Npgsql;

namespace Brindle.Backend.Tests;

/// <summary>The data-access behaviour every storage engine must show, run once per engine.</summary>
public static class StorageScenarios
{
    /// <summary>
    /// The part of the audit answer that the scenarios read; its property names must match the
    /// JSON.
    /// </summary>
    public sealed record Audit(long LedgerMismatches, string Integrity);

    /// <summary>
    /// Asks the back-end for the audit instead of reading the file as TestBackend.LedgerMismatches
    /// does, so it works on both engines.
    /// </summary>
    public static async Task AssertConsistentAsync(TestBackend b)
    {
        var audit = await b.AdminAsync<Audit>("/admin/audit");
        Assert.Equal(0, audit.Data!.LedgerMismatches);
        Assert.Equal("ok", audit.Data.Integrity);
    }

    /// <summary>
    /// The GM balance goes 1000, 500 after the first purchase, then 3500 after adding 3000. That
    /// sum also proves that the two refused purchases took nothing. The second refusal comes from
    /// asking 1000 with only 500 left.
    /// </summary>
    public static async Task AccountsPurchasesAndUserDataAsync(TestBackend b)
    {
        var device = "dev-" + Guid.NewGuid();
        var (client, login) = await b.NewPlayerAsync(device);
        // The same device id must find the existing account again.
        Assert.False((await b.NewPlayerAsync(device)).Login.NewlyCreated);
        Assert.Equal(1000, (await b.BalancesAsync(client))["GM"]);
        await Calls.Ok<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_1", "GM", 500), ok, e));
        await Calls.Fails<PurchaseItemResult>(BackendErrorCode.ItemAlreadyOwned, (ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_1", "GM", 500), ok, e));
        await Calls.Fails<PurchaseItemResult>(BackendErrorCode.InsufficientFunds, (ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_2", "GM", 1000), ok, e));
        await Calls.Ok<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Week_Reward_8", "WT", 1), ok, e));
        // Week_Reward_8 itself is not in the inventory: buying it yields Pell_Hair_16. Sorting
        // makes the check independent of the order in which the engine returns rows.
        Assert.Equal(["Pell_Hair_1", "Pell_Hair_16"], (await b.InventoryAsync(client)).Select(i => i.ItemId).Order());
        // The client's own adds count against a daily allowance, summed over the ledger's add reasons.
        Assert.Equal(3500, (await Calls.Ok<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 3000), ok, e))).Balance);

        const string tricky = "'); DROP TABLE ledger; --";
        await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new() { ["WeekDaily"] = "1", [tricky] = tricky }), ok, e));
        // One call overwrites a key and removes another. The single entry "2" left afterwards
        // shows that the update replaced the old value and that the removal matched the awkward
        // key exactly.
        await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new() { ["WeekDaily"] = "2" }, [tricky]), ok, e));
        var info = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(login.AccountId, new CombinedInfoOptions(GetUserData: true)), ok, e));
        Assert.Equal("2", Assert.Single(info.Info.UserData!).Value.Value);
        await AssertConsistentAsync(b);
    }

    public static async Task ReceiptsContainersAndRefillsAsync(TestBackend b)
    {
        var device = "dev-" + Guid.NewGuid();
        var (client, _) = await b.NewPlayerAsync(device);
        var receipt = b.Store.CreateReceipt("money_crystal_2lvl");
        await Calls.Ok<ReceiptResult>((ok, e) => client.ValidatePlayReceipt(new ValidatePlayReceiptRequest("USD", receipt.PurchaseJson, receipt.Signature), ok, e));
        // Sends the identical receipt again. The CR balance is read further down, so a second
        // grant would show there even if the call had been refused.
        await Calls.Fails<ReceiptResult>(BackendErrorCode.ReceiptAlreadyUsed, (ok, e) => client.ValidatePlayReceipt(new ValidatePlayReceiptRequest("USD", receipt.PurchaseJson, receipt.Signature), ok, e));
        var apple = b.Store.CreateReceipt("pell_askin_15");
        await Calls.Ok<ReceiptResult>((ok, e) => client.ValidateAppleReceipt(new ValidateAppleReceiptRequest(apple.AppleReceiptData), ok, e));
        var opened = await Calls.Ok<UnlockContainerResult>((ok, e) => client.UnlockContainer(new UnlockContainerRequest("pell_askin_15"), ok, e));
        Assert.Equal("pell_askin_15", Assert.Single(opened.GrantedItems).ItemId);
        Assert.Equal(305, (await b.BalancesAsync(client))["CR"]);

        await Calls.Ok<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Daily_Reward", "DT", 1), ok, e));
        // Time starts at 10:00 UTC, so 23 hours later midnight has passed and DT is still 0: the
        // refill follows elapsed time, not the calendar day.
        b.Time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(0, (await b.BalancesAsync(client))["DT"]);
        // Completes the 24 hours. The first ticket is a day old by now, so the player logs in
        // again with the same device before the refilled balance is read.
        b.Time.Advance(TimeSpan.FromHours(1));
        (client, _) = await b.NewPlayerAsync(device);
        Assert.Equal(1, (await b.BalancesAsync(client))["DT"]);
        await AssertConsistentAsync(b);
    }

    /// <summary>
    /// Starts many requests at once to show that check and change are one step in the database.
    /// Were they separate, two requests could both see the same balance, unused receipt or missing
    /// account and both go ahead.
    /// </summary>
    public static async Task SimultaneousPurchasesAsync(TestBackend b)
    {
        var (client, login) = await b.NewPlayerAsync();
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ =>
            Calls.Run<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Daily_Reward", "DT", 1), ok, e))));
        // The player holds a single DT, so of 100 purchases one succeeds and the other 99 must
        // fail for lack of funds, not with a database error.
        Assert.Single(outcomes, o => o.Err is null);
        Assert.All(outcomes.Where(o => o.Err is not null), o => Assert.Equal(BackendErrorCode.InsufficientFunds, o.Err!.ErrorCode));

        // Many receipts with the same order id from many connections: granted once.
        var receipt = b.Store.CreateReceipt("money_crystal_1lvl");
        var grants = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ =>
            Calls.Run<ReceiptResult>((ok, e) => client.ValidatePlayReceipt(new ValidatePlayReceiptRequest("USD", receipt.PurchaseJson, receipt.Signature), ok, e))));
        Assert.Single(grants, g => g.Err is null);
        // 108 is the balance after one grant; a second would raise it even if only one call had
        // reported success.
        Assert.Equal(108, (await b.BalancesAsync(client))["CR"]);

        // Simultaneous first logins of one device make one account.
        var device = "race-" + Guid.NewGuid();
        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            Calls.Run<LoginResult>((ok, e) => b.NewClient().LoginWithDevice(new LoginWithDeviceRequest(null, device, true, null), ok, e))));
        // A login that failed has no Ok value and breaks the test here, so all 20 must succeed,
        // with one account id between them and one marked as newly created.
        Assert.Single(logins.Select(l => l.Ok!.AccountId).Distinct());
        Assert.Single(logins, l => l.Ok!.NewlyCreated);
        _ = login;
        await AssertConsistentAsync(b);
    }

    public static async Task RestartKeepsDataAndSchemaAsync(TestBackend b)
    {
        var (client, login) = await b.NewPlayerAsync();
        await Calls.Ok<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_1", "GM", 500), ok, e));
        // A second host on the same database finds the schema current and the data in place.
        await using var second = await BackendHost.StartAsync(b.Host.Options, 0, b.Time);
        using var other = new BackendClient(second.BaseUrl, a => a(), time: b.Time);
        // Takes over the ticket issued by the first host, so the second can accept it only if
        // sessions are kept in the shared database and not in memory.
        other.UseSession(login.AccountId, login.SessionTicket, login.TicketExpires);
        var inv = await Calls.Ok<CombinedInfoResult>((ok, e) => other.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserInventory: true, GetUserVirtualCurrency: true)), ok, e));
        Assert.Equal("Pell_Hair_1", Assert.Single(inv.Info.UserInventory!).ItemId);
        Assert.Equal(500, inv.Info.UserVirtualCurrency!["GM"]);
    }

    /// <summary>A back-end on a fresh PostgreSQL database, dropped afterwards.</summary>
    public static async Task WithPostgresAsync(Func<TestBackend, Task> scenario)
    {
        // This login needs the right to create and drop databases.
        var admin = Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)!;
        // Twelve hex digits keep parallel runs apart. The name goes into the SQL as text because
        // CREATE DATABASE takes no parameters; it holds only lowercase letters, digits and
        // underscores, so it needs no quoting.
        var name = "brindle_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try
        {
            var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
            // Disposed at the end of the try block, so the host has stopped before the database is
            // dropped.
            await using var b = await TestBackend.StartAsync(o => o.PostgresConnectionString = cs);
            await scenario(b);
        }
        finally
        {
            // PostgreSQL refuses to drop a database that is in use. Clearing the pools closes idle
            // connections, FORCE ends the rest, and the command runs over the admin connection
            // because a database cannot be dropped from within.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
