/*
 * Checks purchases, rewards, ticket refills and currency limits through the client, against one
 * back-end that the whole class shares. Each test creates its own player, so balances and
 * inventories do not mix, but the clock is shared and stays where a test has moved it. Calls go
 * out as callback-style actions, which the Calls helpers run and turn into a result or an expected
 * error. Several tests end with a ledger check that compares bookkeeping and balances across the
 * back-end.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class EconomyTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// Builds the call without sending it; Calls.Ok, Fails or Err starts it by supplying the two
    /// callbacks. The price is what the client claims the item costs, and the server checks it
    /// against the catalogue.
    /// </summary>
    private static Action<Action<PurchaseItemResult>, Action<BackendError>> Buy(BackendClient c, string item, string currency, int price) =>
        (ok, e) => c.PurchaseItem(new PurchaseItemRequest(item, currency, price), ok, e);

    [Fact]
    public async Task A_purchase_debits_the_price_and_grants_the_item_once()
    {
        var (client, _) = await B.NewPlayerAsync();
        var r = await Calls.Ok(Buy(client, "Pell_Hair_1", "GM", 500));
        // The values are currency, new balance and change: 1000 - 500 leaves 500, with a change of
        // -500.
        Assert.Equal(new CurrencyResult("GM", 500, -500), r.Paid);
        Assert.Equal("Pell_Hair_1", Assert.Single(r.Granted.Items).ItemId);
        Assert.Equal(["Pell_Hair_1"], (await B.InventoryAsync(client)).Select(i => i.ItemId));
        // The remaining 500 GM would pay for a second one, so this refusal rests on ownership and
        // not on funds.
        await Calls.Fails(BackendErrorCode.ItemAlreadyOwned, Buy(client, "Pell_Hair_1", "GM", 500));
        Assert.Equal(500, (await B.BalancesAsync(client))["GM"]);
        Assert.Equal(0, B.LedgerMismatches());
    }

    /// <summary>
    /// The claimed price must match the catalogue even when the player could not pay it, which is
    /// why 999 gives WrongPrice. A price of 0 in a currency the item is not sold for does not make
    /// it free, and a negative price is refused instead of paying the buyer.
    /// </summary>
    [Theory]
    [InlineData("Pell_Hair_2", "GM", 1000, BackendErrorCode.InsufficientFunds)] // costs 1000, balance 900 after the setup purchase
    [InlineData("Pell_Hair_2", "GM", 999, BackendErrorCode.WrongPrice)]
    [InlineData("Pell_Hair_2", "CR", 1000, BackendErrorCode.WrongCurrency)]
    [InlineData("Pell_Hair_3", "CR", 30, BackendErrorCode.InsufficientFunds)]
    [InlineData("No_Such_Item", "GM", 1, BackendErrorCode.ItemNotFound)]
    [InlineData("money_crystal_1lvl", "GM", 0, BackendErrorCode.WrongCurrency)]
    [InlineData("Daily_Reward", "DT", -1, BackendErrorCode.WrongPrice)]
    public async Task Refused_purchases_change_nothing(string item, string currency, int price, BackendErrorCode expected)
    {
        var (client, login) = await B.NewPlayerAsync();
        // A negative grant takes money away: 1000 - 100 = 900, which is 100 short of the first
        // row's price. It runs before the balances are noted, so the later comparison sees only
        // the refused purchase.
        await B.GrantAsync(login.AccountId, "GM", -100);
        var before = await B.BalancesAsync(client);
        var err = await Calls.Err(Buy(client, item, currency, price));
        Assert.Equal(expected, err.ErrorCode);
        // Pins the number as well as the enum member, so a changed numeric value is noticed.
        if (expected == BackendErrorCode.InsufficientFunds) Assert.Equal(1059, err.Code);
        Assert.Equal(before, await B.BalancesAsync(client));
        Assert.Empty(await B.InventoryAsync(client));
    }

    [Fact]
    public async Task An_unknown_catalogue_is_refused_and_Main_lists_every_class_with_bundles()
    {
        var (client, _) = await B.NewPlayerAsync();
        await Calls.Fails<PurchaseItemResult>(BackendErrorCode.CatalogNotFound, (ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_1", "GM", 500, "Old"), ok, e));
        await Calls.Fails<CatalogResult>(BackendErrorCode.CatalogNotFound, (ok, e) => client.GetCatalog(new GetCatalogRequest("Old"), ok, e));
        var cat = await Calls.Ok<CatalogResult>((ok, e) => client.GetCatalog(new GetCatalogRequest("Main"), ok, e));
        var classes = cat.Items.Select(i => i.ItemClass).ToHashSet();
        foreach (var c in new[] { "Player", "HairSkin", "MaskSkin", "BeardSkin", "BackPackSkin", "Donat" })
            Assert.Contains(c, classes);
        // The set compares ids by exact case, so pell_hair_11_5 and Pell_Hair_1 must be spelled as
        // the catalogue has them.
        var ids = cat.Items.Select(i => i.ItemId).ToHashSet();
        foreach (var product in new[] { "money_crystal_1lvl", "money_crystal_2lvl", "money_crystal_3lvl", "money_crystal_4lvl", "game_money_1lvl",
                     "game_money_2lvl", "game_money_3lvl", "game_money_4lvl", "pell_askin_15", "pell_hair_11_5", "pell_uh_jacket_b", "Daily_Reward" })
        {
            Assert.Contains(product, ids);
        }

        for (var d = 1; d <= 12; d++) Assert.Contains("Week_Reward_" + d, ids);
        // This bundle contains an item with the bundle's own id, so the product bought and the
        // item granted share one name.
        var hair = cat.Items.Single(i => i.ItemId == "pell_hair_11_5");
        Assert.Equal(["pell_hair_11_5"], hair.Bundle!.Items);
        Assert.Equal(100u, cat.Items.Single(i => i.ItemId == "money_crystal_1lvl").Bundle!.Currencies["CR"]);
        Assert.Equal(500u, cat.Items.Single(i => i.ItemId == "Pell_Hair_1").VirtualCurrencyPrices["GM"]);
    }

    /// <summary>
    /// Each row names either a currency with its amount or an item. The null side chooses the
    /// assertions below, and the 0 in the item rows is not read.
    /// </summary>
    [Theory]
    [InlineData(1, "GM", 5000, null)]
    [InlineData(2, "CR", 4, null)]
    [InlineData(7, "GM", 20000, null)]
    [InlineData(8, null, 0, "Pell_Hair_16")]
    [InlineData(11, null, 0, "Pell_FH_Mask")]
    [InlineData(12, null, 0, "Pell_ASkin_16")]
    public async Task Weekly_rewards_grant_their_table_entry_for_one_ticket(int day, string? currency, int amount, string? item)
    {
        var (client, _) = await B.NewPlayerAsync();
        var before = await B.BalancesAsync(client);
        // A new player holds one weekly ticket, so any day's reward can be bought once and leaves
        // WT at 0.
        var r = await Calls.Ok(Buy(client, "Week_Reward_" + day, "WT", 1));
        var after = await B.BalancesAsync(client);
        Assert.Equal(0, after["WT"]);
        if (currency is not null)
        {
            Assert.Equal(amount, r.Granted.Currencies[currency]);
            // For day 1 this is 1000 + 5000 = 6000 GM.
            Assert.Equal(before[currency] + amount, after[currency]);
        }
        // An item reward leaves just that item, and a currency reward leaves an empty inventory,
        // so the reward product itself is not kept as an item.
        if (item is not null)
            Assert.Equal([item], (await B.InventoryAsync(client)).Select(i => i.ItemId));
        else
            Assert.Empty(await B.InventoryAsync(client));
    }

    [Fact]
    public async Task Tickets_refill_one_a_day_up_to_one()
    {
        // The fixed device id lets Relogin return to the same account after the clock has moved.
        var device = Guid.NewGuid().ToString("N");
        var (client, _) = await B.NewPlayerAsync(device);
        Task Relogin() => Calls.Ok<LoginResult>((ok, e) => client.LoginWithDevice(new LoginWithDeviceRequest(null, device, false, null), ok, e));
        var daily = await Calls.Ok(Buy(client, "Daily_Reward", "DT", 1));
        Assert.Equal(3, daily.Granted.Currencies["CR"]);
        await Calls.Fails(BackendErrorCode.InsufficientFunds, Buy(client, "Daily_Reward", "DT", 1));
        var info = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserVirtualCurrency: true)), ok, e));
        // A full day, 24 × 3600 seconds, because the clock has not moved since the ticket was
        // spent.
        Assert.Equal(86400, info.Info.UserVirtualCurrencyRechargeTimes!["DT"].SecondsToRecharge);

        // After 23 hours the ticket is still missing; one more hour completes the 24 and the
        // purchase goes through.
        B.Time.Advance(TimeSpan.FromHours(23));
        await Calls.Fails(BackendErrorCode.InsufficientFunds, Buy(client, "Daily_Reward", "DT", 1));
        B.Time.Advance(TimeSpan.FromHours(1));
        await Relogin();
        await Calls.Ok(Buy(client, "Daily_Reward", "DT", 1));

        // A long absence refills to the cap only, not one ticket per day missed.
        B.Time.Advance(TimeSpan.FromDays(5));
        await Relogin();
        var balances = await B.BalancesAsync(client);
        Assert.Equal(1, balances["DT"]);
        Assert.Equal(1, balances["WT"]);
        // Two daily rewards of 3 on top of the starting 5 crystals: 5 + 3 + 3 = 11.
        Assert.Equal(11, balances["CR"]);
        // Spending one ticket and failing on the next confirms the cap by use, not just by the
        // balance shown.
        await Calls.Ok(Buy(client, "Daily_Reward", "DT", 1));
        await Calls.Fails(BackendErrorCode.InsufficientFunds, Buy(client, "Daily_Reward", "DT", 1));
        Assert.Equal(0, B.LedgerMismatches());
    }

    [Fact]
    public async Task The_client_adds_currency_only_within_the_limits()
    {
        var (client, _) = await B.NewPlayerAsync();
        // 3500 is the most one call may add, and the limit is inclusive: 1000 + 3500 = 4500.
        var r = await Calls.Ok<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 3500), ok, e));
        Assert.Equal(new CurrencyResult("GM", 4500, 3500), r);
        await Calls.Fails<CurrencyResult>(BackendErrorCode.CurrencyLimitExceeded, (ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 3501), ok, e));
        // Zero and negative amounts are invalid input, while a known currency the client may not
        // add, such as DT, counts as over its limit. An unknown one has its own error.
        await Calls.Fails<CurrencyResult>(BackendErrorCode.InvalidParams, (ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 0), ok, e));
        await Calls.Fails<CurrencyResult>(BackendErrorCode.InvalidParams, (ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", -5), ok, e));
        await Calls.Fails<CurrencyResult>(BackendErrorCode.CurrencyLimitExceeded, (ok, e) => client.AddCurrency(new AddCurrencyRequest("DT", 1), ok, e));
        await Calls.Fails<CurrencyResult>(BackendErrorCode.CurrencyNotFound, (ok, e) => client.AddCurrency(new AddCurrencyRequest("XX", 1), ok, e));
        // Crystals come only with a granted video reward.
        await Calls.Fails<CurrencyResult>(BackendErrorCode.CurrencyLimitExceeded, (ok, e) => client.AddCurrency(new AddCurrencyRequest("CR", 1), ok, e));

        // 60000 a rolling day: 3500 + 16 × 3500 = 59500; the next 3500 passes the cap, 500 still fits.
        for (var i = 0; i < 16; i++)
            await Calls.Ok<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 3500), ok, e));
        await Calls.Fails<CurrencyResult>(BackendErrorCode.CurrencyLimitExceeded, (ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 3500), ok, e));
        // Reaches exactly 60000, so the cap is inclusive. It also shows that refused calls use up
        // nothing: had the 3500 just refused been counted, this would fail.
        await Calls.Ok<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("GM", 500), ok, e));
        Assert.Equal(0, B.LedgerMismatches());
    }

    [Fact]
    public async Task Balances_never_pass_their_maximum()
    {
        var (client, login) = await B.NewPlayerAsync();
        // The sum, 2,000,001,000, still fits a 32-bit integer, so the refusal comes from a limit
        // and not from an arithmetic overflow.
        var r = await B.AdminAsync<CurrencyResult>($"/admin/accounts/{login.AccountId}/grant", new { currency = "GM", amount = 2_000_000_000 });
        Assert.Equal((int)BackendErrorCode.CurrencyLimitExceeded, r.ErrorCode);
        // One more than the player has: 1000 - 1001 would be -1. Admin grants may take money but
        // not below zero.
        r = await B.AdminAsync<CurrencyResult>($"/admin/accounts/{login.AccountId}/grant", new { currency = "GM", amount = -1001 });
        Assert.Equal((int)BackendErrorCode.InsufficientFunds, r.ErrorCode);
        Assert.Equal(1000, (await B.BalancesAsync(client))["GM"]);
    }
}
