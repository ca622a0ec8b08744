/*
 * Buys products through the store dialog and follows each order until the back-end has credited
 * it, refused it or left it open. Start logs in and waits for the store, Buy opens the dialog and
 * answers it, and the test then steps the World until the transaction, log or balance shows the
 * outcome. An order stays Purchased while its receipt is unjudged and becomes Finished once it has
 * been credited or refused for good. Disposing a World and calling Start with the same data name
 * plays a restart, since the store reads its saved purchases again. Grants checks the result
 * against the ledger.
 */
using System.Text.Json.Nodes;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Tests.Economy;
using Brindle.Platform;
using Brindle.Platform.Store;

namespace Brindle.Game.Tests.Rewards;

/// <summary>Real-money purchases through the desktop store's dialog, validated by the real back-end: credited once per order, never when validation fails.</summary>
public sealed class InAppPurchaseTests : IAsyncLifetime
{
    /// <summary>
    /// Costs $2.99 and grants 30000 game money. A new account holds 1000, so one credited pack
    /// gives 31000 and two give 61000, the sums that recur in the tests below.
    /// </summary>
    private const string CoinPack = "game_money_2lvl";
    private PlatformRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PlatformRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>A logged-in World with the in-app manager, its store started.</summary>
    private (World World, gx_InAppManager Manager, AccountInfo Account) Start(string data, PlatformSettings? settings = null)
    {
        // The data name decides which saved purchases the store finds; the client name stays the
        // same. Tests that start twice keep using the first start's account for their ledger
        // checks, so they depend on both starts logging in to the same one.
        var world = _rig.Client("buyer", settings, data);
        var account = ShopRig.Login(world);
        gx_InAppManager manager;
        using (world.Enter()) manager = new GameObject(world, "Store").AddComponent<gx_InAppManager>();
        // A purchase asked for before the store is ready is refused, so Start returns only after
        // initialisation.
        PlatformRig.RunUntil(world, () => manager.IsInitialized());
        return (world, manager, account);
    }

    private static DesktopStore Store(World world) => PlatformServices.Of(world)!.Store;

    /// <summary>
    /// Returns as soon as the dialog is answered. The store and the back-end do their part on later
    /// steps, so a caller must wait for the outcome before it asserts one.
    /// </summary>
    private static void Buy(World world, gx_InAppManager manager, string product, bool confirm = true)
    {
        using (world.Enter()) manager.BuyProductID(product, GameConstants.CatalogItemClass.Main);
        // The dialog opens some steps after the request, and there is nothing to confirm or cancel
        // until then.
        PlatformRig.RunUntil(world, () => Store(world).IsDialogOpen);
        using (world.Enter())
        {
            if (confirm) Store(world).ConfirmDialog();
            else Store(world).CancelDialog();
        }
    }

    /// <summary>
    /// Reads the balance the client holds, with 0 for a missing currency; what the back-end booked
    /// is checked through Grants.
    /// </summary>
    private static int Balance(World world, string code) => AccountInfo.Of(world).info!.UserVirtualCurrency!.GetValueOrDefault(code);

    /// <summary>
    /// Returns only the ledger rows that refer to a receipt, so other bookings such as gifts do not
    /// count. A coin pack books one row, which lets Assert.Single stand for "credited once". The
    /// call also fails the test if the ledger reports a mismatch.
    /// </summary>
    private async Task<List<(string Code, long Delta, string Reason, string? Reference)>> Grants(AccountInfo account)
    {
        var (rows, mismatches) = await _rig.LedgerAsync(account.AccountId);
        Assert.Equal(0, mismatches);
        // A row without a reference gives null here, which counts as no match.
        return rows.Where(r => r.Reference?.StartsWith("receipt:", StringComparison.Ordinal) ?? false).ToList();
    }

    /// <summary>
    /// Covers both kinds of product: a coin pack raises a balance, while a skin sets an owned flag
    /// in the local preferences and leaves the 31000 coins alone.
    /// </summary>
    [Fact]
    public async Task A_pack_confirmed_in_the_dialog_is_validated_and_credits_its_bundle_and_a_skin_its_owned_flag()
    {
        var (world, manager, account) = Start("a");
        Assert.Equal("$2.99", Store(world).WithId(CoinPack)!.Metadata.LocalizedPriceString);

        Buy(world, manager, CoinPack);
        // Finished is the last state of an order, so the balance and the message are read only
        // after the store has closed it.
        PlatformRig.RunUntil(world, () => Store(world).Transactions.Any(t => t.State == StoreTransactionState.Finished));
        Assert.Equal(1000 + 30000, Balance(world, GameConstants.GameMoney));
        Assert.Equal("You bought the 30000 coins. Thank you!", PlatformRig.LastSaid(world, "Store screen: "));

        Buy(world, manager, gx_InAppManager.pell_hair_11_5);
        // The coin pack's order stays in the list, so the skin is done when two orders are
        // finished.
        PlatformRig.RunUntil(world, () => Store(world).Transactions.Count(t => t.State == StoreTransactionState.Finished) == 2);
        Assert.True(world.LocalPreferences.GetBool(gx_InAppManager.pell_hair_11_5));
        Assert.Equal(31000, Balance(world, GameConstants.GameMoney));

        var grants = await Grants(account);
        var coins = Assert.Single(grants, g => g.Code == GameConstants.GameMoney);
        // The first transaction is the coin pack. Its order id in the ledger reference ties the
        // grant to one order, which is how a second handover can be recognised.
        Assert.Equal((30000L, "grant", "receipt:" + Store(world).Transactions[0].OrderId), (coins.Delta, coins.Reason, coins.Reference));

        // Every store card says what the back-end's bundle grants.
        foreach (var (id, contents) in InAppProducts.Contents)
        {
            var bundle = BackendDataBase.Of(world).GetInAppItem(id)?.Bundle;
            Assert.True(bundle is not null, id + " is not sold for real money");
            // An entry with a currency code must match the amount in the bundle; one without a
            // code is an item, and its bundle must hold exactly that item.
            if (contents.Code is { } code) Assert.Equal((uint)contents.Amount, bundle.Currencies.GetValueOrDefault(code));
            else Assert.Equal([id], bundle.Items);
        }

        // A product the catalogue does not sell for real money changes nothing here.
        using (world.Enter()) manager.Credit("Daily_Reward");
        // Credit was called directly, without a purchase; the id is known to the catalogue but not
        // as a real-money product, so the balance stays where it was.
        Assert.Equal(31000, Balance(world, GameConstants.GameMoney));
    }

    /// <summary>
    /// Rebuilds a stop between grant and finish: the order is completed, the World closed, the
    /// saved state set back, and the game started again. The second run must finish the order
    /// without another credit.
    /// </summary>
    [Fact]
    public async Task A_receipt_handed_over_again_after_the_back_end_granted_it_credits_nothing_more()
    {
        var (world, manager, account) = Start("again");
        Buy(world, manager, CoinPack);
        PlatformRig.RunUntil(world, () => Store(world).Transactions.Any(t => t.State == StoreTransactionState.Finished));
        // The World is closed before its file is edited, so that the edit does not meet a store
        // that is still running on it.
        _rig.Dispose(world);

        // The game stopped between the grant and finishing the purchase: the store still holds it.
        string file = Path.Combine(_rig.Folder, "again", "store", "purchases.json");
        var purchases = JsonNode.Parse(File.ReadAllText(file))!.AsArray();
        // The state is saved as a number, so the enum value is cast before it is written.
        purchases[0]!["State"] = (int)StoreTransactionState.Purchased;
        File.WriteAllText(file, purchases.ToJsonString());

        var (again, _, _) = Start("again");
        PlatformRig.RunUntil(again, () => Store(again).Transactions[0].State == StoreTransactionState.Finished);
        PlatformRig.RunUntil(again, () => again.Log.Contains("was granted before; nothing is added again"));
        // The balance must be 31000 and not 61000. The absence of the success line shows that the
        // player is not told of a new credit either.
        PlatformRig.RunUntil(again, () => Balance(again, GameConstants.GameMoney) == 31000 && !again.Log.Entries.Any(e => e.Text.EndsWith("Validation successful! : TransactionID  " + CoinPack, StringComparison.Ordinal)));
        Assert.Single(await Grants(account));
    }

    /// <summary>
    /// Null stands for the player pressing cancel; the other rows are answers the store gives after
    /// the player has confirmed.
    /// </summary>
    public static TheoryData<StoreOutcome?, string> Refusals => new()
    {
        { null, "Purchase cancelled: nothing was charged." },
        { StoreOutcome.NetworkError, "The store can't be reached, so nothing was bought." },
        { StoreOutcome.Declined, "The payment was declined, so nothing was bought." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_cancelled_or_failed_purchase_credits_nothing_and_says_so(StoreOutcome? outcome, string said)
    {
        var settings = PlatformRig.Quick();
        // For the cancelled case the store is set to complete the purchase, so the cancel alone is
        // what prevents it.
        settings.Store.Outcome = outcome ?? StoreOutcome.Complete;
        var (world, manager, account) = Start("refused", settings);
        Buy(world, manager, CoinPack, confirm: outcome is not null);
        PlatformRig.RunUntil(world, () => world.Log.Contains("OnPurchaseFailed: FAIL. Product: '" + CoinPack + "'"));
        using (world.Enter()) Store(world).CancelDialog();
        Assert.StartsWith(said, PlatformRig.LastSaid(world, "Store screen: "), StringComparison.Ordinal);
        Assert.Equal(1000, Balance(world, GameConstants.GameMoney));
        // A failed purchase leaves no transaction behind, which is why the pack can be bought
        // again at the end without an "ExistingPurchasePending" failure.
        Assert.Empty(Store(world).Transactions);
        Assert.Empty(await Grants(account));

        // Nothing is left in the way of buying it again.
        settings.Store.Outcome = StoreOutcome.Complete;
        Buy(world, manager, CoinPack);
        PlatformRig.RunUntil(world, () => Balance(world, GameConstants.GameMoney) == 31000);
    }

    /// <summary>A coin pack paid in the store while the back-end is down, so its validation fails as unreachable.</summary>
    private async Task<(World World, gx_InAppManager Manager, AccountInfo Account)> BuyUnreachableAsync(string data, bool withoutStoreKey = false)
    {
        // Login needs the back-end, so it goes down only after Start has returned.
        var started = Start(data);
        // Without the key the back-end must stay on its port, so that the running client reaches
        // it and gets an answer that does not judge the receipt. In the other case nothing answers
        // at all.
        if (withoutStoreKey) await _rig.RestartBackendAsync(trustStore: false, samePort: true);
        else await _rig.StopBackendAsync();
        Buy(started.World, started.Manager, CoinPack);
        // Returns with the order paid but unvalidated, which is the state the callers build on.
        PlatformRig.RunUntil(started.World, () => started.World.Log.Contains("Validation failed: "));
        return started;
    }

    /// <summary>Down, or up without the store's key: neither judges the receipt, so neither is a refusal for good.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_purchase_whose_validation_failed_is_never_credited_and_is_validated_at_the_next_start(bool withoutStoreKey)
    {
        var (world, _, account) = await BuyUnreachableAsync("retry", withoutStoreKey);
        // Steps on after the failure, so that a credit arriving late would be seen.
        PlatformRig.Run(world, 0.5);
        Assert.Equal(1000, Balance(world, GameConstants.GameMoney));
        // The order must stay Purchased: that state makes the store hand it over at the next
        // start, and finishing it here would lose a paid pack.
        Assert.Equal(StoreTransactionState.Purchased, Assert.Single(Store(world).Transactions).State);
        Assert.EndsWith(" at the next start.", PlatformRig.LastSaid(world, "Store screen: "), StringComparison.Ordinal);
        Assert.False(Store(world).IsDialogOpen);
        _rig.Dispose(world);

        // The World that used the old address is gone, so the port may change here, unlike in the
        // restore test, where the same World goes on.
        await _rig.RestartBackendAsync(trustStore: true);
        // Read before the next start, so it proves that the failed validation booked nothing and
        // that the single grant found later comes from the retry.
        Assert.Empty(await Grants(account));
        var (next, _, _) = Start("retry");
        PlatformRig.RunUntil(next, () => Store(next).Transactions[0].State == StoreTransactionState.Finished);
        Assert.Equal(31000, Balance(next, GameConstants.GameMoney));
        Assert.Single(await Grants(account));
        _rig.Dispose(next);

        // Finished, it is not handed over again.
        var (third, _, _) = Start("retry");
        // Gives the third run time to process something before the test claims that it processed
        // nothing.
        PlatformRig.Run(third, 1);
        Assert.False(third.Log.Contains("Processing transaction: "));
        Assert.Single(await Grants(account));
    }

    /// <summary>
    /// Recovers an unvalidated order without a restart. While the order is open the same pack
    /// cannot be bought; after the restore it is credited once, and a new purchase is a separate
    /// order with its own grant.
    /// </summary>
    [Fact]
    public async Task Restore_hands_a_purchase_whose_validation_failed_over_again_in_the_same_run_and_credits_it_once()
    {
        var (world, manager, account) = await BuyUnreachableAsync("restore");
        using (world.Enter()) manager.BuyProductID(CoinPack, GameConstants.CatalogItemClass.Main);
        PlatformRig.RunUntil(world, () => world.Log.Contains("PurchaseFailureReason: ExistingPurchasePending"));

        // The same World goes on using the address it has, so the back-end must return on the same
        // port.
        await _rig.RestartBackendAsync(trustStore: true, samePort: true);
        using (world.Enter()) manager.RestorePurchases();
        PlatformRig.RunUntil(world, () => Store(world).Transactions.Any(t => t.State == StoreTransactionState.Finished));
        Assert.Equal(31000, Balance(world, GameConstants.GameMoney));

        // Restored again, nothing is left to hand over; and the pack can be bought again.
        using (world.Enter()) manager.RestorePurchases();
        PlatformRig.RunUntil(world, () => PlatformRig.LastSaid(world, "Store screen: ") == "Every purchase of yours is in your account.");
        Buy(world, manager, CoinPack);
        PlatformRig.RunUntil(world, () => Balance(world, GameConstants.GameMoney) == 61000);
        // Two rows for 61000: one for the restored order and one for the pack bought afterwards.
        Assert.Equal(2, (await Grants(account)).Count);
    }

    /// <summary>Receipts no retry makes valid: signed with a key the back-end does not trust, a real receipt of a crystal pack, and one that is not JSON.</summary>
    public static TheoryData<string> Unacceptable => new() { "forged", "another product", "unreadable" };

    /// <summary>The receipt text of <paramref name="kind"/> for <paramref name="order"/>, and its signature (null when it has none).</summary>
    private (string Receipt, string? Signature) UnacceptableReceipt(string kind, string order)
    {
        // A new key pair that the back-end is never given. It can be disposed on return because
        // the caller receives only the finished text and signature.
        using var foreign = Brindle.Platform.Signing.SigningKeyPair.Generate();
        // "forged" has the right product and the wrong key; "another product" has the trusted key
        // but names a crystal pack for a coin pack order. Anything else yields null and gets the
        // broken payload below.
        var receipt = kind switch
        {
            "forged" => new StoreReceiptSigner(foreign).CreateReceipt(CoinPack, order),
            "another product" => new StoreReceiptSigner(_rig.Keys.Store).CreateReceipt("money_crystal_1lvl", order),
            _ => null,
        };
        // The outer object is valid JSON and the payload inside it is not, so the failure comes
        // from reading the payload. There is no signature to return.
        return receipt is null ? ("{\"Store\":\"PlayStore\",\"Payload\":\"{not json\"}", null) : (receipt.ReceiptText, receipt.Signature);
    }

    /// <summary>
    /// Plants a paid order with a receipt that cannot become valid. It must end as Finished, since
    /// retrying is pointless and an open order would block the product, and the player must get the
    /// order id for support.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unacceptable))]
    public async Task A_receipt_refused_for_good_is_finished_uncredited_with_the_order_in_the_failure_dialog_and_the_product_can_be_bought_again(string kind)
    {
        const string order = "ORD.REFUSED0001";
        var (receipt, signature) = UnacceptableReceipt(kind, order);
        string file = Path.Combine(_rig.Folder, kind, "store", "purchases.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file is written before Start, so the store finds the order while starting and hands
        // it over without a click.
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new[]
        {
            new StoreTransaction(order, CoinPack, StoreTransactionState.Purchased, receipt, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
        }));

        var (world, manager, account) = Start(kind);
        PlatformRig.RunUntil(world, () => Store(world).Transactions[0].State == StoreTransactionState.Finished);
        var store = Store(world);
        Assert.True(store.IsDialogOpen);
        Assert.Equal(CoinPack, store.DialogProduct!.Definition.Id);
        Assert.Contains("nothing was added to your account", store.DialogMessage, StringComparison.Ordinal);
        Assert.Contains("contact support with order " + order, store.DialogMessage, StringComparison.Ordinal);
        Assert.Equal(gx_InAppManager.RefusedNotice, PlatformRig.LastSaid(world, "Store screen: "));
        var error = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("refused for good", StringComparison.Ordinal));
        Assert.Contains("order " + order + " of " + CoinPack, error.Text, StringComparison.Ordinal);
        // The error line names the order and product, but the receipt's signature must not reach
        // the log. The unreadable receipt has none to look for.
        if (signature is not null) Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(signature, StringComparison.Ordinal));
        Assert.Equal(1000, Balance(world, GameConstants.GameMoney));
        Assert.Empty(await Grants(account));

        // OK closes it; a restore hands nothing over; the pack sells again and its own receipt is credited.
        using (world.Enter())
        {
            store.CancelDialog();
            manager.RestorePurchases();
        }
        // The restore finds no open order, since the refused one is finished, and so it gives the
        // same message as for an account with nothing outstanding.
        PlatformRig.RunUntil(world, () => PlatformRig.LastSaid(world, "Store screen: ") == "Every purchase of yours is in your account.");
        Buy(world, manager, CoinPack);
        PlatformRig.RunUntil(world, () => Balance(world, GameConstants.GameMoney) == 31000);
        Assert.Single(await Grants(account));
        // The refused order was processed once in all, even though a restore and another purchase
        // followed it.
        Assert.Equal(1, world.Log.Entries.Count(e => e.Text == "Processing transaction: " + order));
    }

    /// <summary>
    /// Here the refusal meets a live purchase, so the failure message must wait until the purchase
    /// dialog has closed. The second half checks that failures queue up behind each other.
    /// </summary>
    [Fact]
    public async Task A_purchase_the_back_end_refuses_for_good_shows_the_failure_dialog_once_the_purchase_dialog_has_closed()
    {
        using var foreign = Brindle.Platform.Signing.SigningKeyPair.Generate();
        // The store itself signs with a key the back-end does not trust, so an ordinary purchase
        // yields a refused receipt. Start takes no signer, so its steps are repeated here.
        var world = _rig.Client("buyer", data: "forged-live", signer: new StoreReceiptSigner(foreign));
        var account = ShopRig.Login(world);
        gx_InAppManager manager;
        using (world.Enter()) manager = new GameObject(world, "Store").AddComponent<gx_InAppManager>();
        PlatformRig.RunUntil(world, () => manager.IsInitialized());

        Buy(world, manager, CoinPack);
        // DialogMessage can be null, which counts as not yet. The prefix tells the refusal from
        // the purchase dialog that was open before it.
        PlatformRig.RunUntil(world, () => Store(world).DialogMessage?.StartsWith("The game server refused", StringComparison.Ordinal) ?? false);
        var order = Assert.Single(Store(world).Transactions);
        Assert.Equal(StoreTransactionState.Finished, order.State);
        Assert.Contains(order.OrderId, Store(world).DialogMessage, StringComparison.Ordinal);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("ReceiptInvalid", StringComparison.Ordinal));
        Assert.Equal(1000, Balance(world, GameConstants.GameMoney));
        Assert.Empty(await Grants(account));

        // Another failure while one is shown waits for its OK.
        var store = Store(world);
        using (world.Enter()) store.ShowFailure(store.DialogProduct!, "The second failure.");
        Assert.Contains(order.OrderId, store.DialogMessage, StringComparison.Ordinal);
        using (world.Enter()) store.CancelDialog();
        // Closing the first failure brings up the second at once, with no step of the World in
        // between.
        Assert.Equal("The second failure.", store.DialogMessage);
        using (world.Enter()) store.CancelDialog();
        Assert.False(store.IsDialogOpen);
        // The failure dialogs were closed with CancelDialog, the call that also cancels a
        // purchase; closing a notice must not be reported as a cancelled purchase.
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains("UserCancelled", StringComparison.Ordinal));
    }

    /// <summary>
    /// A pending payment is neither failed nor paid: nothing is credited, yet the order blocks
    /// another purchase of the same pack until it is settled.
    /// </summary>
    [Fact]
    public async Task A_pending_payment_credits_nothing_until_the_store_approves_it_at_the_next_start()
    {
        var settings = PlatformRig.Quick();
        settings.Store.Outcome = StoreOutcome.Pending;
        var (world, manager, account) = Start("pending", settings);
        Buy(world, manager, CoinPack);
        PlatformRig.RunUntil(world, () => world.Log.Contains("Purchase of " + CoinPack + " is pending"));
        using (world.Enter())
        {
            Store(world).CancelDialog();
            // Another purchase of it waits for the first.
            manager.BuyProductID(CoinPack, GameConstants.CatalogItemClass.Main);
        }
        PlatformRig.RunUntil(world, () => world.Log.Contains("PurchaseFailureReason: ExistingPurchasePending"));
        Assert.Equal(1000, Balance(world, GameConstants.GameMoney));
        Assert.Empty(await Grants(account));
        _rig.Dispose(world);

        // Started without the pending setting, on the same data name. The store approves the saved
        // order, and it is credited with no further click, 1000 to 31000.
        var (next, _, _) = Start("pending");
        PlatformRig.RunUntil(next, () => Balance(next, GameConstants.GameMoney) == 31000);
        Assert.Single(await Grants(account));
    }

    /// <summary>
    /// Start would wait for the store, so the manager is created here by hand. BuyProductID runs in
    /// the same scope as AddComponent, before the World is stepped, so the store cannot have
    /// finished starting.
    /// </summary>
    [Fact]
    public void Buying_before_the_store_has_started_is_refused_with_a_log_line()
    {
        var world = _rig.Client("early", data: "early");
        ShopRig.Login(world);
        using (world.Enter())
        {
            var manager = new GameObject(world, "Store").AddComponent<gx_InAppManager>();
            manager.BuyProductID(CoinPack, GameConstants.CatalogItemClass.Main);
        }
        Assert.True(world.Log.Contains("BuyProductID FAIL. Not initialized."));
        Assert.False(Store(world).IsDialogOpen);
    }
}
