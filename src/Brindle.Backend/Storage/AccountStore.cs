/*
 * Holds the queries and updates for accounts, logins, sessions, balances, inventory, user data,
 * receipts and clocks. The class keeps no state: callers bring the connection, and several calls
 * become one atomic step only when they share a transaction. Where writers may compete, the
 * condition sits inside the statement, and a row count or RETURNING value tells who won. A balance
 * change takes more than one call: InsertBalanceAsync makes sure of the row, TryCreditAsync or
 * TryDebitAsync changes it, and InsertLedgerAsync books it.
 */
using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Storage;

/// <summary>
/// All SQL of the back-end, written once for SQLite and PostgreSQL alike. Every value travels as a parameter.
/// Times are milliseconds since the Unix epoch. Methods that change data take the caller's transaction.
/// </summary>
internal static class AccountStore
{
    /// <summary>
    /// The aliases must match the property names of AccountRow, because Dapper maps columns by
    /// name. Being a constant, it can be placed into SQL text without carrying caller input.
    /// </summary>
    private const string AccountColumns = "id AS Id, created_at AS CreatedAt, title_id AS TitleId, display_name AS DisplayName, banned AS Banned, ban_reason AS BanReason, ban_until AS BanUntil";

    /// <summary>
    /// Gives null when no login matches, which a caller can take as an external identity not yet
    /// linked to an account.
    /// </summary>
    public static Task<string?> FindLoginAsync(DbConnection c, DbTransaction? t, string kind, string externalId) =>
        c.ExecuteScalarAsync<string?>("SELECT account_id FROM logins WHERE kind = @kind AND external_id = @externalId",
            new { kind, externalId }, t);

    /// <summary>
    /// The reverse lookup of FindLoginAsync. It returns one external id even when several logins
    /// match, and the query sets no order among them.
    /// </summary>
    public static Task<string?> FindLoginOfAccountAsync(DbConnection c, DbTransaction? t, string accountId, string kind) =>
        c.ExecuteScalarAsync<string?>("SELECT external_id FROM logins WHERE account_id = @accountId AND kind = @kind LIMIT 1",
            new { accountId, kind }, t);

    /// <summary>
    /// True only when the row went in. A login that is already taken yields 0 rows instead of an
    /// exception; in PostgreSQL an error would abort the caller's whole transaction.
    /// </summary>
    public static async Task<bool> AddLoginAsync(DbConnection c, DbTransaction t, string kind, string externalId, string accountId, string? deviceModel, long now) =>
        await c.ExecuteAsync("INSERT INTO logins (kind, external_id, account_id, device_model, created_at) VALUES (@kind, @externalId, @accountId, @deviceModel, @now) ON CONFLICT DO NOTHING",
            new { kind, externalId, accountId, deviceModel, now }, t) == 1;

    /// <summary>
    /// Rebinds an existing login to another account. If the login does not exist, nothing changes
    /// and no error is raised, so look it up or add it first.
    /// </summary>
    public static Task MoveLoginAsync(DbConnection c, DbTransaction t, string kind, string externalId, string accountId) =>
        c.ExecuteAsync("UPDATE logins SET account_id = @accountId WHERE kind = @kind AND external_id = @externalId",
            new { kind, externalId, accountId }, t);

    public static Task DeleteLoginsOfAccountAsync(DbConnection c, DbTransaction t, string accountId, string kind) =>
        c.ExecuteAsync("DELETE FROM logins WHERE account_id = @accountId AND kind = @kind", new { accountId, kind }, t);

    /// <summary>
    /// Null for an unknown id. The ban columns come back as stored: a ban whose ban_until has
    /// passed still shows banned as 1.
    /// </summary>
    public static Task<AccountRow?> GetAccountAsync(DbConnection c, DbTransaction? t, string id) =>
        c.QuerySingleOrDefaultAsync<AccountRow?>($"SELECT {AccountColumns} FROM accounts WHERE id = @id", new { id }, t);

    public static Task InsertAccountAsync(DbConnection c, DbTransaction t, string id, string? titleId, string displayName, long now) =>
        c.ExecuteAsync("INSERT INTO accounts (id, created_at, title_id, display_name, banned) VALUES (@id, @now, @titleId, @displayName, 0)",
            new { id, now, titleId, displayName }, t);

    /// <summary>
    /// Overwrites all three ban columns, so lifting a ban should pass null for reason and until, or
    /// the old values given will stay on the row. A ban with a null until has no end, as
    /// SessionService.AuthenticateAsync reads it. Returns 0 when the account does not exist.
    /// </summary>
    public static Task<int> SetBanAsync(DbConnection c, DbTransaction t, string id, bool banned, string? reason, long? until) =>
        c.ExecuteAsync("UPDATE accounts SET banned = @b, ban_reason = @reason, ban_until = @until WHERE id = @id",
            new { id, b = banned ? 1 : 0, reason, until }, t);

    /// <summary>
    /// The hash must come from SessionService.Hash, because GetSessionAsync later looks the session
    /// up by that same value.
    /// </summary>
    public static Task InsertSessionAsync(DbConnection c, DbTransaction t, string hash, string accountId, long now, long expires) =>
        c.ExecuteAsync("INSERT INTO sessions (ticket_hash, account_id, created_at, expires_at) VALUES (@hash, @accountId, @now, @expires)",
            new { hash, accountId, now, expires }, t);

    /// <summary>
    /// Uses the same bound as AuthenticateAsync, which refuses a session from the very millisecond
    /// it expires, so no session still accepted is deleted.
    /// </summary>
    public static Task DeleteExpiredSessionsAsync(DbConnection c, DbTransaction t, string accountId, long now) =>
        c.ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId AND expires_at <= @now", new { accountId, now }, t);

    /// <summary>Ends the account's oldest sessions so that <paramref name="keep"/> are left, the one just made (<paramref name="newest"/>) among them.</summary>
    public static Task TrimSessionsAsync(DbConnection c, DbTransaction t, string accountId, string newest, int keep) =>
        c.ExecuteAsync(
            "DELETE FROM sessions WHERE account_id = @accountId AND ticket_hash <> @newest AND ticket_hash NOT IN " +
            "(SELECT ticket_hash FROM sessions WHERE account_id = @accountId AND ticket_hash <> @newest ORDER BY created_at DESC, ticket_hash LIMIT @others)",
            new { accountId, newest, others = Math.Max(0, keep - 1) }, t);

    /// <summary>
    /// Ends every login of the account at once: its tickets no longer resolve at the next
    /// authenticated call.
    /// </summary>
    public static Task DeleteSessionsAsync(DbConnection c, DbTransaction t, string accountId) =>
        c.ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId", new { accountId }, t);

    /// <summary>
    /// Expired sessions and banned accounts are still returned, so the caller must check ExpiresAt,
    /// Banned and BanUntil itself. The inner join gives null when the session's account is gone.
    /// </summary>
    public static Task<SessionRow?> GetSessionAsync(DbConnection c, string hash) =>
        c.QuerySingleOrDefaultAsync<SessionRow?>(
            "SELECT s.account_id AS AccountId, s.expires_at AS ExpiresAt, a.banned AS Banned, a.ban_until AS BanUntil FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.ticket_hash = @hash",
            new { hash });

    /// <summary>
    /// Returns amounts as stored. A refill due since RefillFrom is not included; the caller
    /// computes it and writes it back with TrySetRefillAsync.
    /// </summary>
    public static async Task<List<BalanceRow>> GetBalancesAsync(DbConnection c, DbTransaction? t, string accountId) =>
        (await c.QueryAsync<BalanceRow>("SELECT code AS Code, amount AS Amount, refill_from AS RefillFrom FROM balances WHERE account_id = @accountId ORDER BY code",
            new { accountId }, t)).AsList();

    /// <summary>
    /// Null means the account has no row for this currency, which differs from a balance of 0.
    /// TryDebitAsync and TryCreditAsync also return null without a row, so create it first.
    /// </summary>
    public static Task<BalanceRow?> GetBalanceAsync(DbConnection c, DbTransaction? t, string accountId, string code) =>
        c.QuerySingleOrDefaultAsync<BalanceRow?>("SELECT code AS Code, amount AS Amount, refill_from AS RefillFrom FROM balances WHERE account_id = @accountId AND code = @code",
            new { accountId, code }, t);

    /// <summary>
    /// Leaves an existing balance untouched, so it can be called before each change; the amount
    /// counts only for a new row. A starting amount other than 0 needs a ledger row of the same
    /// size, or CountLedgerMismatchesAsync will count the pair.
    /// </summary>
    public static Task InsertBalanceAsync(DbConnection c, DbTransaction t, string accountId, string code, long amount, long now) =>
        c.ExecuteAsync("INSERT INTO balances (account_id, code, amount, refill_from) VALUES (@accountId, @code, @amount, @now) ON CONFLICT DO NOTHING",
            new { accountId, code, amount, now }, t);

    /// <summary>Lowers a balance when it covers the amount; null when it does not. A refill clock starts when the balance leaves its refill cap.</summary>
    public static Task<long?> TryDebitAsync(DbConnection c, DbTransaction t, string accountId, string code, long amount, long refillCap, long now) =>
        c.ExecuteScalarAsync<long?>(
            "UPDATE balances SET amount = amount - @amount, refill_from = CASE WHEN amount >= @refillCap THEN @now ELSE refill_from END WHERE account_id = @accountId AND code = @code AND amount >= @amount RETURNING amount",
            new { accountId, code, amount, refillCap, now }, t);

    /// <summary>Raises a balance when the result stays within <paramref name="max"/>; null when it would not.</summary>
    public static Task<long?> TryCreditAsync(DbConnection c, DbTransaction t, string accountId, string code, long amount, long max) =>
        c.ExecuteScalarAsync<long?>(
            "UPDATE balances SET amount = amount + @amount WHERE account_id = @accountId AND code = @code AND amount + @amount <= @max RETURNING amount",
            new { accountId, code, amount, max }, t);

    /// <summary>Applies a refill computed from a read of (amount, refill_from); false when another writer changed the row meanwhile.</summary>
    public static async Task<bool> TrySetRefillAsync(DbConnection c, DbTransaction t, string accountId, string code, long oldAmount, long oldFrom, long newAmount, long newFrom) =>
        await c.ExecuteAsync(
            "UPDATE balances SET amount = @newAmount, refill_from = @newFrom WHERE account_id = @accountId AND code = @code AND amount = @oldAmount AND refill_from = @oldFrom",
            new { accountId, code, oldAmount, oldFrom, newAmount, newFrom }, t) == 1;

    /// <summary>
    /// Call this in the same transaction as the balance change, with a signed delta and the amount
    /// that change returned. Taking 30 from 100 is booked as delta -30 and after 70. Leaving it out
    /// makes the balance differ from its ledger sum.
    /// </summary>
    public static Task InsertLedgerAsync(DbConnection c, DbTransaction t, string accountId, string code, long delta, long after, string reason, string? reference, long now) =>
        c.ExecuteAsync("INSERT INTO ledger (account_id, code, delta, balance_after, reason, reference, created_at) VALUES (@accountId, @code, @delta, @after, @reason, @reference, @now)",
            new { accountId, code, delta, after, reason, reference, now }, t);

    /// <summary>
    /// The sum of the ledger rows of some reasons since a time. The reasons travel as one parameter each: the mapper
    /// expands a list for SQLite but hands PostgreSQL one array, which "IN" does not take.
    /// </summary>
    public static Task<long> SumLedgerSinceAsync(DbConnection c, DbTransaction t, string accountId, string code, string[] reasons, long since)
    {
        // The template object supplies the fixed parameters; the loop adds r0, r1 and so on, which
        // must match the names built for the list below.
        var p = new DynamicParameters(new { accountId, code, since });
        for (var i = 0; i < reasons.Length; i++)
            p.Add("r" + i, reasons[i]);
        var list = string.Join(", ", reasons.Select((_, i) => "@r" + i));
        // The sum is net, since deltas are signed, and a row created exactly at since is left out.
        // COALESCE turns the NULL of an empty sum into 0, and the cast is there because PostgreSQL
        // sums BIGINT values as NUMERIC.
        return c.ExecuteScalarAsync<long>(
            $"SELECT CAST(COALESCE(SUM(delta), 0) AS BIGINT) FROM ledger WHERE account_id = @accountId AND code = @code AND reason IN ({list}) AND created_at > @since",
            p, t);
    }

    /// <summary>The account's ledger rows, oldest first.</summary>
    public static async Task<List<LedgerRow>> GetLedgerAsync(DbConnection c, string accountId) =>
        (await c.QueryAsync<LedgerRow>(
            "SELECT code AS Code, delta AS Delta, balance_after AS BalanceAfter, reason AS Reason, reference AS Reference, created_at AS CreatedAt FROM ledger WHERE account_id = @accountId ORDER BY id",
            new { accountId })).AsList();

    /// <summary>Counts (account, currency) pairs whose balance differs from the sum of their ledger rows.</summary>
    public static Task<long> CountLedgerMismatchesAsync(DbConnection c) =>
        c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT CAST(COALESCE(SUM(l.delta), 0) AS BIGINT) FROM ledger l WHERE l.account_id = b.account_id AND l.code = b.code)");

    /// <summary>
    /// Lists items and containers together, so callers that want only one kind filter on
    /// IsContainer, as OutfitService.SignAsync does. The instance id breaks ties between rows
    /// acquired in the same millisecond and keeps the order stable.
    /// </summary>
    public static async Task<List<InventoryRow>> GetInventoryAsync(DbConnection c, DbTransaction? t, string accountId) =>
        (await c.QueryAsync<InventoryRow>(
            "SELECT instance_id AS InstanceId, item_id AS ItemId, item_class AS ItemClass, catalog_version AS CatalogVersion, is_container AS IsContainer, acquired_at AS AcquiredAt FROM inventory WHERE account_id = @accountId ORDER BY acquired_at, instance_id",
            new { accountId }, t)).AsList();

    /// <summary>
    /// Container instances do not count as ownership, even when their item id is the same.
    /// </summary>
    public static async Task<bool> OwnsAsync(DbConnection c, DbTransaction t, string accountId, string itemId) =>
        await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM inventory WHERE account_id = @accountId AND item_id = @itemId AND is_container = 0",
            new { accountId, itemId }, t) > 0;

    /// <summary>Adds an item instance; a kept item already owned is not added again (false).</summary>
    public static async Task<bool> TryAddItemAsync(DbConnection c, DbTransaction t, string instanceId, string accountId, string itemId, string? itemClass, string catalog, bool container, long now) =>
        await c.ExecuteAsync(
            "INSERT INTO inventory (instance_id, account_id, item_id, item_class, catalog_version, is_container, acquired_at) VALUES (@instanceId, @accountId, @itemId, @itemClass, @catalog, @container, @now) ON CONFLICT DO NOTHING",
            new { instanceId, accountId, itemId, itemClass, catalog, container = container ? 1 : 0, now }, t) == 1;

    /// <summary>
    /// Picks the oldest matching container, with the instance id as tie-breaker, so repeated calls
    /// choose the same one until it is deleted. The catalog version must match too; null means
    /// there is none.
    /// </summary>
    public static Task<string?> FindContainerAsync(DbConnection c, DbTransaction t, string accountId, string itemId, string catalog) =>
        c.ExecuteScalarAsync<string?>(
            "SELECT instance_id FROM inventory WHERE account_id = @accountId AND item_id = @itemId AND catalog_version = @catalog AND is_container = 1 ORDER BY acquired_at, instance_id LIMIT 1",
            new { accountId, itemId, catalog }, t);

    /// <summary>
    /// The account id in the condition keeps a caller from deleting another account's instance by
    /// its id. Only the call that removes the row gets true, so the result can decide who may use
    /// the item up.
    /// </summary>
    public static async Task<bool> DeleteInstanceAsync(DbConnection c, DbTransaction t, string accountId, string instanceId) =>
        await c.ExecuteAsync("DELETE FROM inventory WHERE account_id = @accountId AND instance_id = @instanceId", new { accountId, instanceId }, t) == 1;

    /// <summary>
    /// The read_only flag splits an account's data into two separate sets, and one call returns
    /// just one of them.
    /// </summary>
    public static async Task<List<UserDataRow>> GetUserDataAsync(DbConnection c, string accountId, bool readOnly) =>
        (await c.QueryAsync<UserDataRow>(
            "SELECT data_key AS DataKey, data_value AS DataValue, updated_at AS UpdatedAt FROM user_data WHERE account_id = @accountId AND read_only = @ro ORDER BY data_key",
            new { accountId, ro = readOnly ? 1 : 0 })).AsList();

    /// <summary>
    /// The conflict target needs a unique constraint over exactly these three columns. As read_only
    /// is one of them, the same key can exist once in each set. The word excluded names the row
    /// that could not be inserted, so the new value and time replace the old.
    /// </summary>
    public static Task UpsertUserDataAsync(DbConnection c, DbTransaction t, string accountId, bool readOnly, string key, string value, long now) =>
        c.ExecuteAsync(
            "INSERT INTO user_data (account_id, read_only, data_key, data_value, updated_at) VALUES (@accountId, @ro, @key, @value, @now) ON CONFLICT (account_id, read_only, data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at",
            new { accountId, ro = readOnly ? 1 : 0, key, value, now }, t);

    /// <summary>
    /// Removes the key from one set only; a key of the same name in the other set stays. A missing
    /// key is no error.
    /// </summary>
    public static Task DeleteUserDataAsync(DbConnection c, DbTransaction t, string accountId, bool readOnly, string key) =>
        c.ExecuteAsync("DELETE FROM user_data WHERE account_id = @accountId AND read_only = @ro AND data_key = @key",
            new { accountId, ro = readOnly ? 1 : 0, key }, t);

    /// <summary>
    /// Counts one set only. Taking the transaction lets a caller include its own uncommitted
    /// writes, for example to check a limit on keys before it commits.
    /// </summary>
    public static Task<long> CountUserDataAsync(DbConnection c, DbTransaction t, string accountId, bool readOnly) =>
        c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM user_data WHERE account_id = @accountId AND read_only = @ro",
            new { accountId, ro = readOnly ? 1 : 0 }, t);

    /// <summary>Records a receipt's order id; false when the order id was seen before.</summary>
    public static async Task<bool> TryInsertReceiptAsync(DbConnection c, DbTransaction t, string orderId, string accountId, string productId, string store, long now) =>
        await c.ExecuteAsync("INSERT INTO receipts (order_id, account_id, product_id, store, created_at) VALUES (@orderId, @accountId, @productId, @store, @now) ON CONFLICT DO NOTHING",
            new { orderId, accountId, productId, store, now }, t) == 1;

    /// <summary>
    /// Runs outside a transaction and reserves nothing: after a 0, another request may still record
    /// the order. The result of TryInsertReceiptAsync is what decides.
    /// </summary>
    public static Task<long> CountReceiptsAsync(DbConnection c, string orderId) =>
        c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM receipts WHERE order_id = @orderId", new { orderId });

    /// <summary>Marks an auth code's nonce used; false when it was used before.</summary>
    public static async Task<bool> TryUseAuthCodeAsync(DbConnection c, DbTransaction t, string nonce, long expires, long now)
    {
        // Clearing out expired nonces keeps the table small, but a cleared nonce would pass as new
        // again. The caller must therefore refuse expired codes before it calls this.
        await c.ExecuteAsync("DELETE FROM used_auth_codes WHERE expires_at < @now", new { now }, t);
        // The insert is both test and mark, so of two requests bringing the same nonce only one
        // gets true. The mark lasts only if the caller commits.
        return await c.ExecuteAsync("INSERT INTO used_auth_codes (nonce, expires_at) VALUES (@nonce, @expires) ON CONFLICT DO NOTHING",
            new { nonce, expires }, t) == 1;
    }

    /// <summary>
    /// Null means the clock was never set or has been deleted, which AddVirtualCurrencyRewardAsync
    /// treats as no earlier give.
    /// </summary>
    public static Task<long?> GetClockAsync(DbConnection c, DbTransaction t, string accountId, string name) =>
        c.ExecuteScalarAsync<long?>("SELECT at_ms FROM account_clocks WHERE account_id = @accountId AND name = @name", new { accountId, name }, t);

    /// <summary>
    /// Keeps one row for each account and name and overwrites its time. A second reward given
    /// before the first is claimed therefore still leaves a single open claim.
    /// </summary>
    public static Task SetClockAsync(DbConnection c, DbTransaction t, string accountId, string name, long at) =>
        c.ExecuteAsync("INSERT INTO account_clocks (account_id, name, at_ms) VALUES (@accountId, @name, @at) ON CONFLICT (account_id, name) DO UPDATE SET at_ms = excluded.at_ms",
            new { accountId, name, at }, t);

    /// <summary>
    /// True only when a row was there to delete, so a clock can serve as a one-time claim: the
    /// first caller gets true and a repeat gets false.
    /// </summary>
    public static async Task<bool> DeleteClockAsync(DbConnection c, DbTransaction t, string accountId, string name) =>
        await c.ExecuteAsync("DELETE FROM account_clocks WHERE account_id = @accountId AND name = @name", new { accountId, name }, t) == 1;

    /// <summary>
    /// Null for an unknown device. The token hash is not among the columns read, so it does not
    /// travel with the row.
    /// </summary>
    public static Task<OwnAccountRow?> GetOwnAccountAsync(DbConnection c, DbTransaction? t, string deviceId) =>
        c.QuerySingleOrDefaultAsync<OwnAccountRow?>(
            "SELECT device_id AS DeviceId, player_id AS PlayerId, username AS Username, created_at AS CreatedAt, gm AS Gm, cr AS Cr, exp AS Exp FROM own_accounts WHERE device_id = @deviceId",
            new { deviceId }, t);

    /// <summary>
    /// The conflict clause names no column, so false means some unique value was taken without
    /// telling which. A caller that needs to know must look the device up again. The hash is passed
    /// separately because OwnAccountRow is not used to carry it.
    /// </summary>
    public static async Task<bool> TryInsertOwnAccountAsync(DbConnection c, DbTransaction t, OwnAccountRow row, string tokenHash) =>
        await c.ExecuteAsync(
            "INSERT INTO own_accounts (device_id, player_id, username, created_at, gm, cr, exp, token_hash) VALUES (@DeviceId, @PlayerId, @Username, @CreatedAt, @Gm, @Cr, @Exp, @tokenHash) ON CONFLICT DO NOTHING",
            new { row.DeviceId, row.PlayerId, row.Username, row.CreatedAt, row.Gm, row.Cr, row.Exp, tokenHash }, t) == 1;

    /// <summary>
    /// Replaces the stored hash, so the token before it no longer matches. An unknown device
    /// changes nothing and raises no error.
    /// </summary>
    public static Task SetOwnTokenAsync(DbConnection c, DbTransaction t, string deviceId, string tokenHash) =>
        c.ExecuteAsync("UPDATE own_accounts SET token_hash = @tokenHash WHERE device_id = @deviceId", new { deviceId, tokenHash }, t);
}
