/*
 * Moves currencies and items in and out of accounts, from purchases, store receipts, containers,
 * refills and administrative grants. Public operations check the request against the game content
 * first, then do all their changes in one WriteAsync call. Inside it, DebitAsync and CreditAsync
 * change balances and write the matching ledger row, while GrantAsync and GrantContentsAsync walk
 * nested bundles and collect what was given in one GrantedContents. Methods that take a connection
 * and transaction join the caller's and must run inside one. Refills have no timer: they are
 * worked out from the stored time when a balance is read or debited.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Content;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Services;

/// <summary>
/// Currencies, purchases, grants, receipts and containers. Every balance change runs inside one write transaction
/// together with its ledger row; balances never go below zero nor above their currency's maximum. Thread-safe.
/// </summary>
internal sealed class EconomyService(Database db, GameContent content, SignatureVerifier signatures, Ops.BackendMetrics? metrics = null)
{
    /// <summary>
    /// Ledger reasons that count together against a currency's daily limit. They are stored and
    /// summed by text, so a changed value would drop earlier rows from the sum.
    /// </summary>
    public const string ClientAddReason = "client_add";
    public const string ScriptAddReason = "script_add";
    private static readonly string[] AddReasons = [ClientAddReason, ScriptAddReason];
    private const long DayMs = 24 * 60 * 60 * 1000L;
    private const int MaxGrantDepth = 8;

    /// <summary>
    /// Names the per-currency marker that a video reward is waiting; AddLimitedAsync deletes it
    /// when the reward is claimed.
    /// </summary>
    public static string PendingRewardClock(string code) => "reward_pending_" + code;
    public const string VideoRewardClock = "video_reward";

    /// <summary>
    /// Runs in the login's transaction. Each currency gets a balance row, even at zero, but a
    /// ledger row only when there is an opening amount to account for.
    /// </summary>
    public async Task CreateAccountAsync(DbConnection c, DbTransaction t, string accountId, string? titleId, long now)
    {
        // Needs an id of at least six characters; "A1B2C3D4E5F60718" becomes "Player_A1B2C3".
        await AccountStore.InsertAccountAsync(c, t, accountId, titleId, "Player_" + accountId[..6], now);
        foreach (var cur in content.Currencies)
        {
            await AccountStore.InsertBalanceAsync(c, t, accountId, cur.Code, cur.Start, now);
            if (cur.Start > 0)
                await LedgerAsync(c, t, accountId, cur.Code, cur.Start, cur.Start, "start", null, now);
        }
    }

    /// <summary>Balances with their refills applied, and the refill state of refilling currencies.</summary>
    public async Task<(Dictionary<string, int>, Dictionary<string, CurrencyRecharge>)> GetBalancesAsync(string accountId, long now)
    {
        var rows = await db.ReadAsync(c => AccountStore.GetBalancesAsync(c, null, accountId));
        // A plain read is enough in the common case; the write transaction is taken only when some
        // refill is due.
        if (rows.Any(r => RefillDue(r, now)))
        {
            rows = await db.WriteAsync(async (c, t) =>
            {
                // Reads again because a balance may have changed between the first read and this
                // transaction.
                var fresh = await AccountStore.GetBalancesAsync(c, t, accountId);
                for (var i = 0; i < fresh.Count; i++)
                    fresh[i] = await RefillAsync(c, t, accountId, fresh[i], now);
                return fresh;
            });
        }

        var balances = new Dictionary<string, int>();
        var recharge = new Dictionary<string, CurrencyRecharge>();
        foreach (var r in rows)
        {
            // Balances are long in the database and int in the answer, so a larger amount is shown
            // as int.MaxValue instead of wrapping round.
            balances[r.Code] = (int)Math.Min(r.Amount, int.MaxValue);
            if (content.Currency(r.Code)?.Refill is { } rule)
            {
                var interval = rule.IntervalSeconds * 1000L;
                // Seconds to the next refill, rounded up so that a wait of 1 ms shows as 1, not 0.
                // With a 600 s interval that began 400 s ago the result is 200; a full balance
                // gives 0.
                var seconds = r.Amount >= rule.Max ? 0 : (int)Math.Ceiling((r.RefillFrom + interval - now) / 1000.0);
                recharge[r.Code] = new CurrencyRecharge(Math.Max(0, seconds), rule.Max);
            }
        }
        return (balances, recharge);
    }

    /// <summary>
    /// Due means the currency refills, the balance is below the refill maximum and at least one
    /// whole interval has passed. A balance at or above that maximum gets nothing, however long it
    /// waits.
    /// </summary>
    private bool RefillDue(BalanceRow row, long now) =>
        content.Currency(row.Code)?.Refill is { } r && row.Amount < r.Max && now - row.RefillFrom >= r.IntervalSeconds * 1000L;

    /// <summary>
    /// Brings one row up to date and returns it as it now stands; a row with nothing due comes back
    /// unchanged.
    /// </summary>
    private async Task<BalanceRow> RefillAsync(DbConnection c, DbTransaction t, string accountId, BalanceRow row, long now)
    {
        if (!RefillDue(row, now)) return row;
        var rule = content.Currency(row.Code)!.Refill!;
        var interval = rule.IntervalSeconds * 1000L;
        // Only whole intervals count. With 600,000 ms intervals and 1,500,000 ms passed there are
        // 2 periods, so a balance of 3 with 1 per period becomes 5.
        var periods = (now - row.RefillFrom) / interval;
        // The first term caps the refill at what is missing, so a long absence cannot overshoot
        // the maximum.
        var add = Math.Min(rule.Max - row.Amount, periods * rule.Amount);
        var amount = row.Amount + add;
        // Below the maximum the clock moves by whole periods only, so in the example above the
        // remaining 300,000 ms count towards the next refill. At the maximum it restarts from now,
        // as no waiting time is to be saved up.
        var from = amount >= rule.Max ? now : row.RefillFrom + periods * interval;
        // The old amount and time go along so that the update can fail if the row has changed
        // since it was read. In that case the current row is returned and no ledger row is
        // written, because nothing was added here.
        if (!await AccountStore.TrySetRefillAsync(c, t, accountId, row.Code, row.Amount, row.RefillFrom, amount, from))
            return await AccountStore.GetBalanceAsync(c, t, accountId, row.Code) ?? row;
        await LedgerAsync(c, t, accountId, row.Code, add, amount, "refill", null, now);
        return new BalanceRow { Code = row.Code, Amount = amount, RefillFrom = from };
    }

    /// <summary>Writes a ledger row; it is counted once its transaction commits.</summary>
    private async Task LedgerAsync(DbConnection c, DbTransaction t, string accountId, string code, long delta, long after, string reason, string? reference, long now)
    {
        await AccountStore.InsertLedgerAsync(c, t, accountId, code, delta, after, reason, reference, now);
        // Waits for the commit so that a rolled-back change is not counted. Metrics are null when
        // the service is built without them, as the command line's grant does.
        if (metrics is not null) db.AfterCommit(() => metrics.LedgerWrite(reason));
    }

    /// <summary>Takes <paramref name="amount"/> (after any due refill), or refuses with insufficient funds (1059).</summary>
    public async Task<long> DebitAsync(DbConnection c, DbTransaction t, string accountId, string code, long amount, string reason, string? reference, long now)
    {
        var def = content.Currency(code) ?? throw new ApiException(BackendErrorCode.CurrencyNotFound, $"Unknown currency {code}.");
        // The refill comes first so that it can help pay: a stored 1 with 2 due covers a price of
        // 3. The account may have no row for this currency, and then there is nothing to refill.
        if (def.Refill is not null && await AccountStore.GetBalanceAsync(c, t, accountId, code) is { } row)
            await RefillAsync(c, t, accountId, row, now);
        // Null means the balance does not cover the amount. Check and subtraction are one call, so
        // no balance read earlier has to be relied on.
        var after = await AccountStore.TryDebitAsync(c, t, accountId, code, amount, def.Refill?.Max ?? long.MaxValue, now)
            ?? throw new ApiException(BackendErrorCode.InsufficientFunds, $"The {code} balance does not cover {amount}.");
        // Debits are recorded as negative deltas beside the balance they leave.
        await LedgerAsync(c, t, accountId, code, -amount, after, reason, reference, now);
        return after;
    }

    /// <summary>Adds <paramref name="amount"/>, or refuses when the balance would pass the currency's maximum.</summary>
    public async Task<long> CreditAsync(DbConnection c, DbTransaction t, string accountId, string code, long amount, string reason, string? reference, long now)
    {
        var def = content.Currency(code) ?? throw new ApiException(BackendErrorCode.CurrencyNotFound, $"Unknown currency {code}.");
        var after = await AccountStore.TryCreditAsync(c, t, accountId, code, amount, def.Max);
        // Null can mean a missing row or a passed maximum. A row can be missing when the currency
        // joined the content after the account was made, so one is inserted at zero and the credit
        // tried again; a second null can only be the maximum. The insert must leave an existing
        // row as it is.
        if (after is null)
        {
            await AccountStore.InsertBalanceAsync(c, t, accountId, code, 0, now);
            after = await AccountStore.TryCreditAsync(c, t, accountId, code, amount, def.Max)
                ?? throw new ApiException(BackendErrorCode.CurrencyLimitExceeded, $"The {code} balance would pass its maximum of {def.Max}.");
        }
        await LedgerAsync(c, t, accountId, code, amount, after.Value, reason, reference, now);
        return after.Value;
    }

    /// <summary>
    /// The request's entry to the limited add; it fixes the reason, so the client cannot choose how
    /// the ledger records it.
    /// </summary>
    public Task<CurrencyResult> AddCurrencyAsync(string accountId, AddCurrencyRequest r, long now) =>
        AddLimitedAsync(accountId, r.Currency, r.Amount, ClientAddReason, now);

    /// <summary>The client-side add within the currency's limits: per call, per rolling day, and a pending video reward where required.</summary>
    public Task<CurrencyResult> AddLimitedAsync(string accountId, string? currency, int amount, string reason, long now)
    {
        var code = currency ?? "";
        var def = content.Currency(code) ?? throw new ApiException(BackendErrorCode.CurrencyNotFound, $"Unknown currency {code}.");
        // A currency without ClientAdd limits is closed to this path altogether.
        var limit = def.ClientAdd ?? throw new ApiException(BackendErrorCode.CurrencyLimitExceeded, $"{code} cannot be added by the client.");
        // Zero and negative amounts stop here; a negative one would otherwise lower the day's sum
        // and make room for more.
        if (amount <= 0)
            throw ApiException.Invalid("amount", "must be positive");
        if (amount > limit.PerCall)
            throw new ApiException(BackendErrorCode.CurrencyLimitExceeded, $"At most {limit.PerCall} {code} per call.");
        return db.WriteAsync(async (c, t) =>
        {
            // Deleting the marker is the claim, so one reward pays once. If a later check refuses
            // the add, the rollback brings the marker back.
            if (limit.RequiresReward && !await AccountStore.DeleteClockAsync(c, t, accountId, PendingRewardClock(code)))
                throw new ApiException(BackendErrorCode.CurrencyLimitExceeded, $"No video reward of {code} is waiting to be claimed.");
            // Sums both add reasons over the last 24 hours, not since midnight. With a limit of
            // 100 and 70 already added, 30 more pass and 31 are refused.
            var today = await AccountStore.SumLedgerSinceAsync(c, t, accountId, code, AddReasons, now - DayMs);
            if (today + amount > limit.PerDay)
                throw new ApiException(BackendErrorCode.CurrencyLimitExceeded, $"At most {limit.PerDay} {code} per day may be added.");
            // The currency's overall maximum still applies here, on top of the limits above.
            var after = await CreditAsync(c, t, accountId, code, amount, reason, null, now);
            return new CurrencyResult(code, (int)after, amount);
        });
    }

    /// <summary>
    /// Buys one catalogue item for one currency. Item and price are checked against the content
    /// before the transaction; ownership and funds are checked inside it, where they can be relied
    /// on.
    /// </summary>
    public async Task<PurchaseItemResult> PurchaseAsync(string accountId, PurchaseItemRequest r, long now)
    {
        var version = r.CatalogVersion ?? GameContent.DefaultCatalog;
        var catalog = content.Catalog(version) ?? throw new ApiException(BackendErrorCode.CatalogNotFound, $"No catalogue {version}.");
        var item = catalog.GetValueOrDefault(r.ItemId ?? "") ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"No item {r.ItemId} in {version}.");
        if (item.VirtualCurrencyPrices is null || !item.VirtualCurrencyPrices.TryGetValue(r.Currency ?? "", out var price))
            throw new ApiException(BackendErrorCode.WrongCurrency, $"{item.ItemId} is not sold for {r.Currency}.");
        // The client sends the price it showed, so a player with an outdated catalogue is refused
        // instead of being charged a different amount.
        if (r.Price != price)
            throw new ApiException(BackendErrorCode.WrongPrice, $"{item.ItemId} costs {price} {r.Currency}, not {r.Price}.");
        return await db.WriteAsync(async (c, t) =>
        {
            // Applies to plain items only; bundles and containers can be bought again.
            if (IsKept(item) && await AccountStore.OwnsAsync(c, t, accountId, item.ItemId))
                throw new ApiException(BackendErrorCode.ItemAlreadyOwned, $"{item.ItemId} is already owned.");
            var reference = "purchase:" + item.ItemId;
            // Payment comes before the goods, in the same transaction: if the grant throws, for
            // example because a currency would pass its maximum, the debit is undone too.
            var after = await DebitAsync(c, t, accountId, r.Currency!, price, "purchase", reference, now);
            var granted = NewGrant();
            await GrantAsync(c, t, accountId, version, catalog, item, false, reference, now, granted, 0);
            // The change is reported as negative because it was taken away.
            return new PurchaseItemResult(granted, new CurrencyResult(r.Currency!, (int)after, -(int)price));
        });
    }

    /// <summary>An item without bundle and container is kept in the inventory, once.</summary>
    private static bool IsKept(CatalogItemDefinition item) => item.Bundle is null && item.Container is null;

    /// <summary>
    /// An empty collector for one operation. The grant methods add to it as they go down through
    /// nested bundles, so it must not be shared between operations.
    /// </summary>
    public static GrantedContents NewGrant() => new([], []);

    /// <summary>
    /// Gives one item in one of three ways: as a closed container when asked to and the item has
    /// one, as the contents of its bundle, or as a plain inventory item. The container test comes
    /// first, so an item with both stays closed when asContainer is set.
    /// </summary>
    private async Task GrantAsync(DbConnection c, DbTransaction t, string accountId, string version, IReadOnlyDictionary<string, CatalogItemDefinition> catalog,
        CatalogItemDefinition item, bool asContainer, string reference, long now, GrantedContents into, int depth)
    {
        // The top item has depth 0, so eight levels below it are allowed. This ends bundles that
        // contain each other, which would recurse without end, and fails as a content error, not
        // as a refusal of the player.
        if (depth > MaxGrantDepth)
            throw new InvalidOperationException($"bundles nest deeper than {MaxGrantDepth} at {item.ItemId}");
        if (asContainer && item.Container is not null)
        {
            await AddItemAsync(c, t, accountId, version, item, container: true, now, into);
            return;
        }
        if (item.Bundle is { } bundle)
        {
            await GrantContentsAsync(c, t, accountId, version, catalog, item, bundle, reference, now, into, depth);
            return;
        }
        await AddItemAsync(c, t, accountId, version, item, container: false, now, into);
    }

    /// <summary>
    /// Gives everything listed in a bundle or an opened container; owner is the item the list
    /// belongs to.
    /// </summary>
    private async Task GrantContentsAsync(DbConnection c, DbTransaction t, string accountId, string version, IReadOnlyDictionary<string, CatalogItemDefinition> catalog,
        CatalogItemDefinition owner, ContentsDefinition contents, string reference, long now, GrantedContents into, int depth)
    {
        foreach (var id in contents.Items ?? [])
        {
            // An item may list itself, meaning that it is also kept: a bundle "starter" holding
            // "starter" and "hat" adds both to the inventory. Sent through GrantAsync it would
            // open its own bundle again until the depth limit threw. Other ids must exist in the
            // same catalogue, as the indexer throws on an unknown one.
            if (id == owner.ItemId)
                await AddItemAsync(c, t, accountId, version, owner, container: false, now, into);
            else
                await GrantAsync(c, t, accountId, version, catalog, catalog[id], false, reference, now, into, depth + 1);
        }
        foreach (var (code, amount) in contents.Currencies ?? [])
        {
            // Each credit gets its own ledger row, while the collector adds them up: two nested
            // bundles of 50 each show as 100. A credit refused for the maximum fails the whole
            // grant.
            await CreditAsync(c, t, accountId, code, amount, "grant", reference, now);
            into.Currencies[code] = into.Currencies.GetValueOrDefault(code) + (int)amount;
        }
    }

    private static async Task AddItemAsync(DbConnection c, DbTransaction t, string accountId, string version, CatalogItemDefinition item, bool container, long now, GrantedContents into)
    {
        var instance = AccountService.NewAccountId();
        // When nothing was added, the item is left out of the result without an error, so the
        // collector lists only what the account really gained.
        if (await AccountStore.TryAddItemAsync(c, t, instance, accountId, item.ItemId, item.ItemClass, version, container, now))
            into.Items.Add(new InventoryItem(instance, item.ItemId, item.ItemClass, version, DateTimeOffset.FromUnixTimeMilliseconds(now)));
    }

    public static InventoryItem ToItem(InventoryRow r) =>
        new(r.InstanceId, r.ItemId, r.ItemClass, r.CatalogVersion, DateTimeOffset.FromUnixTimeMilliseconds(r.AcquiredAt));

    /// <summary>
    /// A missing or empty version means the default catalogue, and the answer names the version
    /// that was used.
    /// </summary>
    public CatalogResult GetCatalog(GetCatalogRequest r)
    {
        var version = string.IsNullOrEmpty(r.CatalogVersion) ? GameContent.DefaultCatalog : r.CatalogVersion;
        var items = content.CatalogView(version) ?? throw new ApiException(BackendErrorCode.CatalogNotFound, $"No catalogue {version}.");
        return new CatalogResult(version, [.. items]);
    }

    /// <summary>
    /// A server without the store's key cannot judge any receipt: that is its own fault, answered as one, so the
    /// client keeps the purchase and hands it over again instead of taking it as refused for good.
    /// </summary>
    private static ApiException NoStoreKey() =>
        new(BackendErrorCode.UnknownError, "Receipts cannot be checked: no store public key is set on this server.");

    public Task<ReceiptResult> ValidatePlayReceiptAsync(string accountId, ValidatePlayReceiptRequest r, long now)
    {
        // Checked before the receipt itself, so a server without the key does not call a good
        // receipt invalid.
        if (!signatures.StoreConfigured)
            throw NoStoreKey();
        // Verifies the exact text received, before any parsing; JSON that was reformatted on the
        // way would no longer match.
        if (!signatures.VerifyStore(r.ReceiptJson, r.Signature))
            throw new ApiException(BackendErrorCode.ReceiptInvalid, "The receipt's signature does not match.");
        // With asContainer false, a bundle bought this way is opened at once into its items and
        // currencies.
        return GrantReceiptAsync(accountId, ParsePurchase(r.ReceiptJson), "play", asContainer: false, now);
    }

    /// <summary>Receipt data is base64 of {"Purchase": purchase JSON, "Signature": the store's signature of it}.</summary>
    public Task<ReceiptResult> ValidateAppleReceiptAsync(string accountId, ValidateAppleReceiptRequest r, long now)
    {
        if (!signatures.StoreConfigured)
            throw NoStoreKey();
        AppleEnvelope? envelope;
        try { envelope = JsonSerializer.Deserialize<AppleEnvelope>(Encoding.UTF8.GetString(SignatureVerifier.DecodeBase64(r.ReceiptData))); }
        catch (Exception ex) when (ex is FormatException or JsonException)
        {
            throw new ApiException(BackendErrorCode.ReceiptInvalid, "Malformed receipt data.");
        }
        // A missing part counts as a failed signature. The purchase is a JSON string inside the
        // JSON, so the signed text survives unchanged for this check.
        if (envelope?.Purchase is null || envelope.Signature is null || !signatures.VerifyStore(envelope.Purchase, envelope.Signature))
            throw new ApiException(BackendErrorCode.ReceiptInvalid, "The receipt's signature does not match.");
        // An item that has a container is kept closed in the inventory here, and
        // UnlockContainerAsync gives its contents later; other items are granted as usual.
        return GrantReceiptAsync(accountId, ParsePurchase(envelope.Purchase), "apple", asContainer: true, now);
    }

    private sealed record AppleEnvelope(string? Purchase, string? Signature);

    /// <summary>
    /// The lower-case names are those of the JSON and must stay so, since the default serializer
    /// options match case.
    /// </summary>
    private sealed record StorePurchase(string? orderId, string? packageName, string? productId, long purchaseTime, int purchaseState, string? purchaseToken);

    /// <summary>
    /// Runs only on text whose signature has been verified. Returns a purchase with an order id of
    /// 1 to 256 characters, a product id and state 0, which is why callers can use both ids without
    /// a null check.
    /// </summary>
    private static StorePurchase ParsePurchase(string json)
    {
        StorePurchase? p;
        try { p = JsonSerializer.Deserialize<StorePurchase>(json); }
        catch (JsonException) { throw new ApiException(BackendErrorCode.ReceiptInvalid, "The purchase JSON is malformed."); }
        if (p is null || string.IsNullOrEmpty(p.orderId) || string.IsNullOrEmpty(p.productId) || p.orderId.Length > 256)
            throw new ApiException(BackendErrorCode.ReceiptInvalid, "The purchase JSON lacks its order or product id.");
        if (p.purchaseState != 0)
            throw new ApiException(BackendErrorCode.ReceiptInvalid, "The purchase is not completed.");
        return p;
    }

    /// <summary>
    /// Shared end of both receipt kinds. The product id is looked up as an item id in the default
    /// catalogue, before the order is recorded, so an unknown product does not use up the receipt.
    /// </summary>
    private async Task<ReceiptResult> GrantReceiptAsync(string accountId, StorePurchase p, string store, bool asContainer, long now)
    {
        var catalog = content.Catalog(GameContent.DefaultCatalog)!;
        var item = catalog.GetValueOrDefault(p.productId!) ?? throw new ApiException(BackendErrorCode.ProductNotFound, $"No catalogue item for product {p.productId}.");
        return await db.WriteAsync(async (c, t) =>
        {
            // Recording the order is what stops a second grant, so it comes first. It shares the
            // transaction with the grant: if that fails, the order is free again and the client
            // can retry.
            if (!await AccountStore.TryInsertReceiptAsync(c, t, p.orderId!, accountId, item.ItemId, store, now))
                throw new ApiException(BackendErrorCode.ReceiptAlreadyUsed, $"Order {p.orderId} was already granted.");
            var granted = NewGrant();
            await GrantAsync(c, t, accountId, GameContent.DefaultCatalog, catalog, item, asContainer, "receipt:" + p.orderId, now, granted, 0);
            return new ReceiptResult(item.ItemId, p.orderId!, granted);
        });
    }

    /// <summary>
    /// Swaps one closed container in the inventory for its contents. The item must be a container
    /// in the catalogue, and the account must hold one from that same catalogue version.
    /// </summary>
    public Task<UnlockContainerResult> UnlockContainerAsync(string accountId, UnlockContainerRequest r, long now)
    {
        var version = string.IsNullOrEmpty(r.CatalogVersion) ? GameContent.DefaultCatalog : r.CatalogVersion;
        var catalog = content.Catalog(version) ?? throw new ApiException(BackendErrorCode.CatalogNotFound, $"No catalogue {version}.");
        var item = catalog.GetValueOrDefault(r.ContainerItemId ?? "") ?? throw new ApiException(BackendErrorCode.ItemNotFound, $"No item {r.ContainerItemId} in {version}.");
        if (item.Container is not { } contents)
            throw new ApiException(BackendErrorCode.ContainerNotFound, $"{item.ItemId} is not a container.");
        return db.WriteAsync(async (c, t) =>
        {
            var instance = await AccountStore.FindContainerAsync(c, t, accountId, item.ItemId, version)
                ?? throw new ApiException(BackendErrorCode.ContainerNotFound, $"No unopened {item.ItemId} in the inventory.");
            // The container is used up before its contents are given; a failing grant undoes the
            // removal, so the player keeps it.
            await AccountStore.DeleteInstanceAsync(c, t, accountId, instance);
            var granted = NewGrant();
            // The instance id in the reference ties the ledger rows to this one container, not
            // just to its kind.
            await GrantContentsAsync(c, t, accountId, version, catalog, item, contents, "container:" + instance, now, granted, 0);
            return new UnlockContainerResult(instance, granted.Items, granted.Currencies);
        });
    }

    /// <summary>An administrative change of a balance (negative takes away); refuses to go below zero.</summary>
    /// <param name="accountId">The account.</param>
    /// <param name="code">The currency.</param>
    /// <param name="amount">What to add; negative takes away.</param>
    /// <param name="now">The time, Unix ms.</param>
    /// <param name="audit">Who asked and why: recorded with the change in the same transaction, and the reason in the ledger row.</param>
    public Task<CurrencyResult> AdminGrantAsync(string accountId, string code, int amount, long now, AdminAudit? audit = null)
    {
        if (content.Currency(code ?? "") is null)
            throw new ApiException(BackendErrorCode.CurrencyNotFound, $"Unknown currency {code}.");
        if (amount == 0) throw ApiException.Invalid("amount", "must not be zero");
        return db.WriteAsync(async (c, t) =>
        {
            // CreditAsync creates missing balance rows, so a mistyped account id has to be caught
            // here.
            if (await AccountStore.GetAccountAsync(c, t, accountId) is null)
                throw new ApiException(BackendErrorCode.AccountNotFound, $"No account {accountId}.");
            var reference = audit is null ? null : "admin: " + audit.Reason;
            // A negative amount becomes a debit, so a due refill is applied first. The cast comes
            // before the minus because the lowest int, -2,147,483,648, has no positive counterpart
            // in int.
            var after = amount > 0
                ? await CreditAsync(c, t, accountId, code!, amount, "admin", reference, now)
                : await DebitAsync(c, t, accountId, code!, -(long)amount, "admin", reference, now);
            // Without audit data the ledger row, with a null reference, is the only record of the
            // change.
            if (audit is not null)
                await AuditStore.InsertAsync(c, t, audit, "grant", accountId, $"{amount} {code}", now);
            return new CurrencyResult(code!, (int)after, amount);
        });
    }
}
