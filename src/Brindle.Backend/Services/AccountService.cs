/*
 * Turns a device id, custom id or signed platform code into an account and a session, and reads
 * and writes what the account stores. The three public logins check their own input and meet in
 * LoginAsync, which finds or creates the account and records the session in one write transaction.
 * Platform codes go through RedeemAuthCodeAsync first, for logins and links alike, and each code
 * works once. New accounts and balances come from EconomyService, which joins the transaction it
 * is given. Refusals are thrown as ApiException, and the code counts on a throw inside WriteAsync
 * undoing that transaction's changes.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Content;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Services;

/// <summary>Logins, platform links, the combined player info and user data. Thread-safe.</summary>
internal sealed class AccountService(Database db, GameContent content, BackendOptions options, SessionService sessions,
    EconomyService economy, SignatureVerifier signatures)
{
    /// <summary>
    /// The login kind is stored and looked up together with the external id, so the same text as
    /// device id and as custom id means two separate logins. Changing a value would cut existing
    /// logins off from their accounts.
    /// </summary>
    public const string DeviceLogin = "device";
    public const string CustomLogin = "custom";
    public const string PlatformLogin = "platform";
    public const int MaxIdLength = 128;
    public const int MaxUserDataKeys = 100;
    public const int MaxUserDataKeysPerCall = 10;
    public const int MaxUserDataKeyLength = 64;
    public const int MaxUserDataValueLength = 10_000;
    public const string PlayerEntityType = "title_player_account";

    /// <summary>
    /// Eight random bytes give 16 upper-case hex digits. Inventory instances take their ids from
    /// here too, and the default display name uses the first six digits.
    /// </summary>
    public static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    public Task<LoginResult> LoginWithDeviceAsync(LoginWithDeviceRequest r, long now)
    {
        RequireId(r.DeviceId, "deviceId");
        // The model is optional, so null passes; only its length is limited.
        if (r.DeviceModel is { Length: > MaxIdLength })
            throw ApiException.Invalid("deviceModel", $"at most {MaxIdLength} characters");
        return LoginAsync(DeviceLogin, r.DeviceId, r.CreateAccount, r.TitleId, r.DeviceModel, now);
    }

    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest r, long now)
    {
        RequireId(r.CustomId, "customId");
        return LoginAsync(CustomLogin, r.CustomId, r.CreateAccount, r.TitleId, null, now);
    }

    public async Task<LoginResult> LoginWithServerAuthCodeAsync(LoginWithServerAuthCodeRequest r, long now)
    {
        // The code is spent in a transaction of its own before the login begins. A login that then
        // fails, for example because the account is banned, needs a new code.
        var player = await RedeemAuthCodeAsync(r.ServerAuthCode, now);
        return await LoginAsync(PlatformLogin, player, r.CreateAccount, r.TitleId, null, now);
    }

    /// <summary>
    /// Shared end of all logins. The ticket goes to the caller and only its hash to the database,
    /// so a lost ticket cannot be read back from there.
    /// </summary>
    private async Task<LoginResult> LoginAsync(string kind, string externalId, bool create, string? titleId, string? deviceModel, long now)
    {
        // Without a configured title id any value is accepted, null included; with one, the
        // request must match it exactly.
        if (options.TitleId is { } expected && titleId != expected)
            throw ApiException.Invalid("titleId", "unknown title id");
        var ticket = SessionService.NewTicket();
        var hash = SessionService.Hash(ticket);
        var expires = sessions.ExpiryFrom(now);
        // Runs at most twice. A lost race on the first attempt is swallowed and the transaction
        // starts over; a second one passes the filter and reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await db.WriteAsync(async (c, t) =>
                {
                    var accountId = await AccountStore.FindLoginAsync(c, t, kind, externalId);
                    var created = false;
                    if (accountId is null)
                    {
                        if (!create)
                            throw new ApiException(BackendErrorCode.AccountNotFound, "No account has this login, and creating one was not asked for.");
                        accountId = NewAccountId();
                        // Uses the same connection and transaction, so account, starting balances,
                        // login and session appear together or not at all.
                        await economy.CreateAccountAsync(c, t, accountId, titleId, now);
                        // False means the login already exists. The throw has to leave the
                        // transaction, because the account just created would otherwise stay
                        // behind with no login leading to it.
                        if (!await AccountStore.AddLoginAsync(c, t, kind, externalId, accountId, deviceModel, now))
                            throw new LoginRaceException();
                        created = true;
                    }
                    else
                    {
                        var account = await AccountStore.GetAccountAsync(c, t, accountId);
                        // A login whose account row is gone is refused like a banned one, only
                        // without a reason.
                        if (account is null || account.IsBanned(now))
                        {
                            throw new ApiException(BackendErrorCode.AccountBanned, "Account banned.",
                                account?.BanReason is { } reason ? new() { ["reason"] = [reason] } : null);
                        }

                        // Clean-up happens when a known account logs in; a new account has no old
                        // sessions or requests yet.
                        await AccountStore.DeleteExpiredSessionsAsync(c, t, accountId, now);
                        await RequestStore.ForgetOldAsync(c, t, accountId, now);
                    }
                    await AccountStore.InsertSessionAsync(c, t, hash, accountId, now, expires);
                    // Comes after the insert and gets the new hash, so the session just made can
                    // be told from older ones. The lower bound of 1 keeps a setting of zero or
                    // less from leaving no room for it.
                    if (!created)
                        await AccountStore.TrimSessionsAsync(c, t, accountId, hash, Math.Max(1, options.MaxSessionsPerAccount));
                    return new LoginResult(accountId, created, ticket, DateTimeOffset.FromUnixTimeMilliseconds(expires));
                });
            }
            catch (LoginRaceException) when (attempt == 0)
            {
                // Another login created the same account meanwhile; the retry finds it.
            }
        }
    }

    /// <summary>
    /// Gives the account the sign-in identity behind the code. The code is spent even when the link
    /// is then refused, so a second try with ForceLink needs a fresh one.
    /// </summary>
    public async Task<EmptyResult> LinkPlatformAsync(string accountId, LinkPlatformAccountRequest r, long now)
    {
        var player = await RedeemAuthCodeAsync(r.ServerAuthCode, now);
        return await db.WriteAsync(async (c, t) =>
        {
            var holder = await AccountStore.FindLoginAsync(c, t, PlatformLogin, player);
            // Linking what is already linked succeeds and changes nothing, which makes a repeated
            // request harmless.
            if (holder == accountId) return new EmptyResult();
            if (holder is not null && !r.ForceLink)
                throw new ApiException(BackendErrorCode.LinkedAccountAlreadyClaimed, "This sign-in account is linked to another account.");
            // Drops the account's earlier platform login first, so that it ends with just the new
            // one. With ForceLink the identity is then moved, and the account that held it loses
            // that way in.
            await AccountStore.DeleteLoginsOfAccountAsync(c, t, accountId, PlatformLogin);
            if (holder is not null)
                await AccountStore.MoveLoginAsync(c, t, PlatformLogin, player, accountId);
            else
                await AccountStore.AddLoginAsync(c, t, PlatformLogin, player, accountId, null, now);
            return new EmptyResult();
        });
    }

    /// <summary>Checks a server auth code ("payload.signature", both base64url) and burns its nonce; gives the sign-in player id.</summary>
    private async Task<string> RedeemAuthCodeAsync(string code, long now)
    {
        if (!signatures.SignInConfigured)
            throw new ApiException(BackendErrorCode.AuthCodeInvalid, "Sign-in codes are not accepted: no sign-in public key is set.");
        var parts = (code ?? "").Split('.');
        if (code is null || code.Length > 4096 || parts.Length != 2)
            throw new ApiException(BackendErrorCode.AuthCodeInvalid, "Malformed server auth code.");
        AuthCodePayload? payload;
        try
        {
            // The signature covers the decoded payload bytes, not their base64 text, and is
            // checked before the JSON is read, so no field of an unsigned payload is used.
            var bytes = SignatureVerifier.DecodeBase64(parts[0]);
            if (!signatures.VerifySignIn(bytes, parts[1]))
                throw new ApiException(BackendErrorCode.AuthCodeInvalid, "The server auth code's signature does not match.");
            payload = JsonSerializer.Deserialize<AuthCodePayload>(bytes);
        }
        catch (Exception ex) when (ex is FormatException or JsonException)
        {
            throw new ApiException(BackendErrorCode.AuthCodeInvalid, "Malformed server auth code.");
        }
        var nowSec = now / 1000;
        if (payload is null || string.IsNullOrEmpty(payload.PlayerId) || string.IsNullOrEmpty(payload.Nonce) || payload.PlayerId.Length > MaxIdLength)
            throw new ApiException(BackendErrorCode.AuthCodeInvalid, "Malformed server auth code.");
        // Times are in Unix seconds. At 1,000,000 a code must expire at 1,000,001 or later, may be
        // issued up to 1,000,060 to allow for clocks that differ, and may live 600 seconds at
        // most.
        if (payload.ExpiresAt <= nowSec || payload.IssuedAt > nowSec + 60 || payload.ExpiresAt - payload.IssuedAt > 600)
            throw new ApiException(BackendErrorCode.AuthCodeInvalid, "The server auth code has expired.");
        // Kept as the last check, so a code refused for another reason does not use up its nonce.
        // The expiry is passed in milliseconds, like now.
        var fresh = await db.WriteAsync((c, t) => AccountStore.TryUseAuthCodeAsync(c, t, payload.Nonce, payload.ExpiresAt * 1000, now));
        if (!fresh)
            throw new ApiException(BackendErrorCode.AuthCodeInvalid, "The server auth code was already used.");
        return payload.PlayerId;
    }

    /// <summary>
    /// Property names must match the JSON exactly, because the default serializer options are
    /// case-sensitive.
    /// </summary>
    private sealed record AuthCodePayload(string PlayerId, string? Email, long IssuedAt, long ExpiresAt, string Nonce);

    /// <summary>
    /// Carries the lost race out of the transaction to the retry in LoginAsync.
    /// </summary>
    private sealed class LoginRaceException : Exception;

    /// <summary>
    /// Fills only the sections asked for and leaves the others null. An empty account id in the
    /// request means the caller's own.
    /// </summary>
    public async Task<CombinedInfoResult> GetCombinedInfoAsync(string accountId, CombinedInfoRequest r, long now)
    {
        if (!string.IsNullOrEmpty(r.AccountId) && r.AccountId != accountId)
            throw new ApiException(BackendErrorCode.NotAuthorized, "An account can only read its own info.");
        var o = r.Include;
        Dictionary<string, int>? balances = null;
        Dictionary<string, CurrencyRecharge>? recharge = null;
        // Done before the read below because it may write due refills, which needs a write
        // transaction of its own.
        if (o.GetUserVirtualCurrency)
            (balances, recharge) = await economy.GetBalancesAsync(accountId, now);
        var payload = await db.ReadAsync(async c =>
        {
            var account = await AccountStore.GetAccountAsync(c, null, accountId)
                ?? throw new ApiException(BackendErrorCode.AccountNotFound, "The account no longer exists.");
            // The last argument chooses between the data the client may write (false) and the
            // read-only data (true); the same key filter applies to both.
            var userData = o.GetUserData ? ToRecords(await AccountStore.GetUserDataAsync(c, accountId, false), o.UserDataKeys) : null;
            var readOnly = o.GetUserReadOnlyData ? ToRecords(await AccountStore.GetUserDataAsync(c, accountId, true), o.UserDataKeys) : null;
            var inventory = o.GetUserInventory ? (await AccountStore.GetInventoryAsync(c, null, accountId)).Select(EconomyService.ToItem).ToList() : null;
            return new CombinedInfoPayload(
                o.GetUserAccountInfo ? new AccountInfo(account.Id, DateTimeOffset.FromUnixTimeMilliseconds(account.CreatedAt), account.TitleId) : null,
                o.GetPlayerProfile ? new PlayerProfile(account.Id, account.DisplayName) : null,
                o.GetTitleData ? content.TitleData.Where(kv => o.TitleDataKeys is null || o.TitleDataKeys.Contains(kv.Key)).ToDictionary() : null,
                userData, readOnly, balances, recharge, inventory);
        });
        return new CombinedInfoResult(accountId, payload);
    }

    /// <summary>
    /// Null keys mean all rows, an empty list means none. Keys must be unique among the rows, or
    /// ToDictionary throws.
    /// </summary>
    private static Dictionary<string, UserDataRecord> ToRecords(List<UserDataRow> rows, IReadOnlyList<string>? keys) =>
        rows.Where(r => keys is null || keys.Contains(r.DataKey))
            .ToDictionary(r => r.DataKey, r => new UserDataRecord(r.DataValue, DateTimeOffset.FromUnixTimeMilliseconds(r.UpdatedAt)));

    /// <summary>
    /// Checks the whole request before opening a transaction, then applies it as one unit.
    /// </summary>
    public Task<EmptyResult> UpdateUserDataAsync(string accountId, UpdateUserDataRequest r, long now)
    {
        var data = r.Data ?? [];
        var remove = r.KeysToRemove ?? [];
        if (data.Count + remove.Count == 0)
            throw ApiException.Invalid("data", "nothing to write or remove");
        // Each list has its own limit, so one call can touch up to 20 keys.
        if (data.Count > MaxUserDataKeysPerCall || remove.Count > MaxUserDataKeysPerCall)
            throw new ApiException(BackendErrorCode.UserDataLimitExceeded, $"At most {MaxUserDataKeysPerCall} keys per call.");
        foreach (var key in data.Keys.Concat(remove))
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxUserDataKeyLength || key.Any(char.IsControl))
                throw ApiException.Invalid("data", $"keys need 1 to {MaxUserDataKeyLength} characters without control characters");
        }

        foreach (var value in data.Values)
        {
            if (value is { Length: > MaxUserDataValueLength })
                throw new ApiException(BackendErrorCode.UserDataLimitExceeded, $"A value holds at most {MaxUserDataValueLength} characters.");
        }

        return db.WriteAsync(async (c, t) =>
        {
            foreach (var (key, value) in data)
            {
                // A null value deletes the key. Removals run after the writes, so a key named in
                // both lists ends up deleted.
                if (value is null) await AccountStore.DeleteUserDataAsync(c, t, accountId, false, key);
                else await AccountStore.UpsertUserDataAsync(c, t, accountId, false, key, value, now);
            }
            foreach (var key in remove)
                await AccountStore.DeleteUserDataAsync(c, t, accountId, false, key);
            // Counted after the changes, so that removals make room in the same call: 98 keys plus
            // 3 new ones minus 1 removed gives 100 and passes. One more throws, and the writes
            // above are undone.
            if (await AccountStore.CountUserDataAsync(c, t, accountId, false) > MaxUserDataKeys)
                throw new ApiException(BackendErrorCode.UserDataLimitExceeded, $"An account holds at most {MaxUserDataKeys} user data keys.");
            return new EmptyResult();
        });
    }

    private static void RequireId(string? id, string field)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Length > MaxIdLength)
            throw ApiException.Invalid(field, $"1 to {MaxIdLength} characters");
    }
}
