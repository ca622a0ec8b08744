/*
 * Submits store receipts in both the Play and the Apple form and checks what they grant. B.Store
 * signs receipts the back-end accepts; refused ones are made with another key, by altering the
 * text or with unsuitable contents. After each grant or refusal the tests read balances or
 * inventory again, so they check what is stored and not just the answer. Each test uses new
 * players, whose starting balances are 5 CR and 1000 GM.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class ReceiptTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// Leaves the type argument to be inferred by Calls.Ok and Calls.Fails, and fixes the currency,
    /// which these tests do not vary.
    /// </summary>
    private static Action<Action<ReceiptResult>, Action<BackendError>> Play(BackendClient c, string json, string signature) =>
        (ok, e) => c.ValidatePlayReceipt(new ValidatePlayReceiptRequest("USD", json, signature), ok, e);

    [Fact]
    public async Task A_signed_play_receipt_grants_its_bundle_once()
    {
        var (client, _) = await B.NewPlayerAsync();
        var receipt = B.Store.CreateReceipt("money_crystal_1lvl");
        var r = await Calls.Ok(Play(client, receipt.PurchaseJson, receipt.Signature));
        Assert.Equal("money_crystal_1lvl", r.ProductId);
        Assert.Equal(receipt.OrderId, r.OrderId);
        Assert.Equal(100, r.Granted.Currencies["CR"]);
        // The 5 CR of a new account plus the 100 granted.
        Assert.Equal(105, (await B.BalancesAsync(client))["CR"]);

        await Calls.Fails(BackendErrorCode.ReceiptAlreadyUsed, Play(client, receipt.PurchaseJson, receipt.Signature));
        var (other, _) = await B.NewPlayerAsync();
        // A receipt is used up for everybody and not just for the account that redeemed it, so
        // another player cannot cash it in again.
        await Calls.Fails(BackendErrorCode.ReceiptAlreadyUsed, Play(other, receipt.PurchaseJson, receipt.Signature));
        Assert.Equal(105, (await B.BalancesAsync(client))["CR"]);
        Assert.Equal(5, (await B.BalancesAsync(other))["CR"]);
    }

    [Fact]
    public async Task A_skin_product_grants_the_skin_it_holds()
    {
        var (client, _) = await B.NewPlayerAsync();
        var receipt = B.Store.CreateReceipt("pell_hair_11_5");
        var r = await Calls.Ok(Play(client, receipt.PurchaseJson, receipt.Signature));
        Assert.Equal(["pell_hair_11_5"], r.Granted.Items.Select(i => i.ItemId));
        Assert.Equal(["pell_hair_11_5"], (await B.InventoryAsync(client)).Select(i => i.ItemId));
        // Bought again, the skin is not duplicated.
        var again = B.Store.CreateReceipt("pell_hair_11_5");
        // The second receipt is a purchase of its own and is accepted, but its grant is empty
        // because the player already holds the skin.
        Assert.Empty((await Calls.Ok(Play(client, again.PurchaseJson, again.Signature))).Granted.Items);
    }

    [Fact]
    public async Task Forged_tampered_unknown_and_incomplete_receipts_grant_nothing()
    {
        var (client, _) = await B.NewPlayerAsync();
        using var otherKey = Brindle.Platform.Signing.SigningKeyPair.Generate();
        // A well-formed receipt signed with a key the back-end does not know.
        var forged = new Brindle.Platform.Store.StoreReceiptSigner(otherKey).CreateReceipt("money_crystal_4lvl");
        var genuine = B.Store.CreateReceipt("money_crystal_1lvl");
        // Names another product but is sent with the signature made for the first text.
        var tampered = genuine.PurchaseJson.Replace("money_crystal_1lvl", "money_crystal_4lvl");
        await Calls.Fails(BackendErrorCode.ReceiptInvalid, Play(client, forged.PurchaseJson, forged.Signature));
        await Calls.Fails(BackendErrorCode.ReceiptInvalid, Play(client, tampered, genuine.Signature));
        await Calls.Fails(BackendErrorCode.ReceiptInvalid, Play(client, genuine.PurchaseJson, "not base64!"));
        // Properly signed, so it passes the signature check and fails only at the product lookup.
        var unknown = B.Store.CreateReceipt("no_such_product");
        await Calls.Fails(BackendErrorCode.ProductNotFound, Play(client, unknown.PurchaseJson, unknown.Signature));
        // The signature is good here too; the purchase state alone gets it refused.
        var pending = B.Store.CreateReceipt("money_crystal_1lvl", purchaseState: 1);
        await Calls.Fails(BackendErrorCode.ReceiptInvalid, Play(client, pending.PurchaseJson, pending.Signature));
        // Still the starting 5 after five refusals, so none of them granted anything.
        Assert.Equal(5, (await B.BalancesAsync(client))["CR"]);
        // The order id refused for an unknown product is not used up.
        Assert.Equal(0, B.LedgerMismatches());
    }

    [Fact]
    public async Task An_apple_receipt_grants_a_container_that_unlocks_once()
    {
        var (client, _) = await B.NewPlayerAsync();
        var receipt = B.Store.CreateReceipt("game_money_1lvl");
        var r = await Calls.Ok<ReceiptResult>((ok, e) => client.ValidateAppleReceipt(new ValidateAppleReceiptRequest(receipt.AppleReceiptData), ok, e));
        // The product arrives as a container in the inventory, and no currency is paid out until
        // it is unlocked.
        Assert.Equal("game_money_1lvl", Assert.Single(r.Granted.Items).ItemId);
        Assert.Empty(r.Granted.Currencies);
        await Calls.Fails<ReceiptResult>(BackendErrorCode.ReceiptAlreadyUsed, (ok, e) => client.ValidateAppleReceipt(new ValidateAppleReceiptRequest(receipt.AppleReceiptData), ok, e));

        var u = await Calls.Ok<UnlockContainerResult>((ok, e) => client.UnlockContainer(new UnlockContainerRequest("game_money_1lvl", "Main"), ok, e));
        Assert.Equal(10000, u.VirtualCurrency["GM"]);
        // 1000 at the start plus 10000 from the container, which is used up and leaves the
        // inventory empty.
        Assert.Equal(11000, (await B.BalancesAsync(client))["GM"]);
        Assert.Empty(await B.InventoryAsync(client));
        // Unlocking again finds no container left. An item that exists but is not a container the
        // player holds gives the same error, while an id missing from the catalog gives
        // ItemNotFound.
        await Calls.Fails<UnlockContainerResult>(BackendErrorCode.ContainerNotFound, (ok, e) => client.UnlockContainer(new UnlockContainerRequest("game_money_1lvl", "Main"), ok, e));
        await Calls.Fails<UnlockContainerResult>(BackendErrorCode.ContainerNotFound, (ok, e) => client.UnlockContainer(new UnlockContainerRequest("Pell_Hair_1", null), ok, e));
        await Calls.Fails<UnlockContainerResult>(BackendErrorCode.ItemNotFound, (ok, e) => client.UnlockContainer(new UnlockContainerRequest("nothing", null), ok, e));
        // Data that is not even base64 is answered as an invalid receipt, the same as a bad
        // signature.
        await Calls.Fails<ReceiptResult>(BackendErrorCode.ReceiptInvalid, (ok, e) => client.ValidateAppleReceipt(new ValidateAppleReceiptRequest("%%%"), ok, e));
    }
}
