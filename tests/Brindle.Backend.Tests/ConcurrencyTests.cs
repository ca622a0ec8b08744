/*
 * Fires many purchases at once from one account and then checks that money and goods still add up.
 * Each test makes a new player, collects every outcome through Calls.Run without asserting
 * success, and compares the outcomes with the balances, the inventory and the ledger check.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class ConcurrencyTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    [Fact]
    public async Task Hundred_simultaneous_purchases_that_one_ticket_affords_grant_exactly_one()
    {
        var (client, _) = await B.NewPlayerAsync();
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ =>
            Calls.Run<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Daily_Reward", "DT", 1), ok, e))));
        // The losers must fail for lack of funds and nothing else. The single success takes DT to
        // 0 and leaves CR at 8, so a second grant would show in the balances.
        Assert.Single(outcomes, o => o.Err is null);
        Assert.All(outcomes.Where(o => o.Err is not null), o => Assert.Equal(BackendErrorCode.InsufficientFunds, o.Err!.ErrorCode));
        var balances = await B.BalancesAsync(client);
        Assert.Equal(0, balances["DT"]);
        Assert.Equal(8, balances["CR"]);
        Assert.Equal(0, B.LedgerMismatches());
    }

    [Fact]
    public async Task Simultaneous_purchases_of_different_items_never_overdraw()
    {
        var (client, login) = await B.NewPlayerAsync();
        // 1000 GM: the skins priced 500 to 2500 cannot all be had; whatever succeeds must be paid in full.
        var items = new[] { ("Pell_Hair_1", 500), ("Pell_Hair_2", 1000), ("Pell_Hair_4", 2000), ("Pell_Hair_5", 2500), ("Pell_Beard_1", 600) };
        // Fifty calls over five items make ten attempts at each.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            Calls.Run<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest(items[i % items.Length].Item1, "GM", items[i % items.Length].Item2), ok, e))));
        var bought = (await B.InventoryAsync(client)).Select(i => i.ItemId).ToList();
        var spent = items.Where(i => bought.Contains(i.Item1)).Sum(i => i.Item2);
        Assert.Equal(outcomes.Count(o => o.Err is null), bought.Count);
        Assert.Equal(bought.Count, bought.Distinct().Count());
        Assert.Equal(1000 - spent, (await B.BalancesAsync(client))["GM"]);
        // The cheapest item costs 500 and the two cheapest together 1100, so one purchase must
        // succeed and a second cannot be afforded.
        Assert.InRange(spent, 500, 1000);
        Assert.Equal(0, B.LedgerMismatches());
        _ = login;
    }
}
