/*
 * Serves the operator's HTTP calls that ban, unban, credit and audit accounts. Each route hands
 * its work to Run, which checks the key, then the admin rate, and only then calls the work with
 * the request's services and one timestamp. The work reads its body through ReadAsync, so a caller
 * without the key is refused before its body is read. SetBanAsync and AuditAsync take a Database
 * and no request, so they can also be called outside HTTP. The class keeps no state; the counters
 * are in RateLimits.
 */
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Features;

/// <summary>
/// Operator calls behind the admin key from the settings (header "X-Admin-Key"): ban, unban, grant currency, ledger
/// audit. They have their own rate per address; wrong keys have a separate, small one, so guessing keys locks out
/// the guesses and nothing else.
/// </summary>
internal static class AdminEndpoints
{
    public const string KeyHeader = "X-Admin-Key";

    /// <summary>
    /// Null hours mean a ban with no end.
    /// </summary>
    public sealed record BanRequest(string? Reason, int? Hours);
    public sealed record GrantRequest(string Currency, int Amount, string? Reason = null);
    public sealed record UnbanRequest(string? Reason);
    public sealed record AuditResult(long LedgerMismatches, string Integrity, List<LedgerRow>? Ledger = null);

    public static IEndpointRouteBuilder MapAdmin(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/admin").WithTags("Admin");
        // The handler takes the bare HttpContext and no BanRequest parameter; otherwise the
        // framework would bind the body before Run could check the key.
        g.MapPost("/accounts/{id}/ban", (HttpContext h, string id) => Run(h, async (s, now) =>
        {
            var r = await ReadAsync<BanRequest>(h) ?? new BanRequest(null, null);
            // A missing value does not match this pattern and passes; 0 and negative hours are
            // refused, as they would end the ban at once.
            if (r.Hours is <= 0) throw ApiException.Invalid("hours", "must be positive");
            // The L suffix makes this a long product: 24 hours add 86,400,000 ms, while an int
            // would overflow from 597 hours on.
            await SetBanAsync(s.GetRequiredService<Database>(), id, true, r.Reason, r.Hours is { } hours ? now + hours * 3_600_000L : null, Audit(h, r.Reason), now);
            return new EmptyResult();
        })).Accepts<BanRequest>("application/json").Describe<EmptyResult>("/admin/accounts/{id}/ban", "Ban an account (optionally for some hours); ends its sessions", ApiDocument.Admin, body: true, idempotent: false);
        g.MapPost("/accounts/{id}/unban", (HttpContext h, string id) => Run(h, async (s, now) =>
        {
            // The body is optional here: without one the reason is null, which Audit records as
            // "(none given)".
            var r = await ReadAsync<UnbanRequest>(h);
            await SetBanAsync(s.GetRequiredService<Database>(), id, false, null, null, Audit(h, r?.Reason), now);
            return new EmptyResult();
        })).Describe<EmptyResult>("/admin/accounts/{id}/unban", "Lift an account's ban", ApiDocument.Admin, body: false, idempotent: false);
        g.MapPost("/accounts/{id}/grant", (HttpContext h, string id) => Run(h, async (s, now) =>
        {
            var r = await ReadAsync<GrantRequest>(h) ?? throw ApiException.Invalid("body", "the request body is empty");
            return await s.GetRequiredService<EconomyService>().AdminGrantAsync(id, r.Currency, r.Amount, now, Audit(h, r.Reason));
        })).Accepts<GrantRequest>("application/json").Describe<CurrencyResult>("/admin/accounts/{id}/grant", "Grant currency to an account", ApiDocument.Admin, body: true, idempotent: false);
        // The cast picks the overload that writes the returned IResult. A bare lambda from
        // HttpContext to a task would bind as a RequestDelegate, whose result is ignored.
        g.MapGet("/audit", (Func<HttpContext, Task<IResult>>)(h => Run(h, (s, _) => AuditAsync(s.GetRequiredService<Database>(), h.Request.Query["account"].FirstOrDefault()))))
            .Describe<AuditResult>("/admin/audit", "Check every balance against its ledger, and the database's integrity; with ?account=ID also that account's ledger", ApiDocument.Admin, body: false, idempotent: false);
        return app;
    }

    /// <summary>Bans or unbans, recording who did it and why in the same transaction; a ban also ends the account's sessions.</summary>
    public static Task SetBanAsync(Database db, string id, bool banned, string? reason, long? until, AdminAudit audit, long now) =>
        db.WriteAsync(async (c, t) =>
        {
            // Zero changed rows mean an unknown id. The throw comes before the audit insert, so
            // such a call records no ban or unban.
            if (await AccountStore.SetBanAsync(c, t, id, banned, reason, until) == 0)
                throw new ApiException(BackendErrorCode.AccountNotFound, $"No account {id}.");
            if (banned) await AccountStore.DeleteSessionsAsync(c, t, id);
            // The detail is null for an unban or an endless ban; an end of 86,400,000 gives "until
            // 1970-01-02 00:00:00Z".
            await AuditStore.InsertAsync(c, t, audit, banned ? "ban" : "unban", id, until is { } u ? "until " + DateTimeOffset.FromUnixTimeMilliseconds(u).ToString("u", System.Globalization.CultureInfo.InvariantCulture) : null, now);
            return 0;
        });

    /// <summary>
    /// The key names no person, so the caller's address stands for who acted.
    /// </summary>
    private static AdminAudit Audit(HttpContext h, string? reason) =>
        new("admin API from " + ApiEndpoints.ClientAddress(h), string.IsNullOrWhiteSpace(reason) ? "(none given)" : reason.Trim());

    /// <summary>The ledger check and the database's integrity; with <paramref name="account"/>, also that account's ledger rows in order.</summary>
    public static Task<AuditResult> AuditAsync(Database db, string? account = null) => db.ReadAsync(async c =>
    {
        var mismatches = await AccountStore.CountLedgerMismatchesAsync(c);
        // For a provider other than SQLite this value is returned as it is, with no integrity
        // check run.
        var integrity = "ok";
        if (db.Provider == DatabaseProvider.Sqlite)
        {
            await using var cmd = c.CreateCommand();
            // SQLite answers "ok" or one row per problem; ExecuteScalarAsync takes the first row
            // only.
            cmd.CommandText = "PRAGMA integrity_check";
            integrity = (await cmd.ExecuteScalarAsync())?.ToString() ?? "";
        }
        var ledger = string.IsNullOrEmpty(account) ? null : await AccountStore.GetLedgerAsync(c, account);
        return new AuditResult(mismatches, integrity, ledger);
    });

    /// <summary>The JSON body, or null when there is none; a body of another content type is refused.</summary>
    private static async Task<T?> ReadAsync<T>(HttpContext h) where T : class
    {
        using var reader = new StreamReader(h.Request.Body);
        var text = await reader.ReadToEndAsync(h.RequestAborted);
        // Emptiness is tested before the content type, so a POST with neither body nor header
        // counts as "no body" and not as a wrong type.
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!h.Request.HasJsonContentType())
            throw new ApiException(BackendErrorCode.UnsupportedMediaType, "The body must be application/json.");
        // The JSON literal null also gives null, so callers treat it like an empty body.
        try { return System.Text.Json.JsonSerializer.Deserialize<T>(text, BackendJson.Options); }
        catch (System.Text.Json.JsonException) { throw ApiException.Invalid("body", "malformed JSON"); }
    }

    private static Task<IResult> Run<T>(HttpContext h, Func<IServiceProvider, long, Task<T>> work)
    {
        var s = h.RequestServices;
        // A static class cannot be the type argument of ILogger<T>, so the category is given by
        // name.
        var log = s.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.Admin");
        return ApiEndpoints.GuardAsync(h, log, async () =>
        {
            var limits = s.GetRequiredService<RateLimits>();
            var address = ApiEndpoints.ClientAddress(h);
            // Runs before the rate check, so wrong keys do not use up the address's admin calls.
            KeyCheck.Require(h, s.GetRequiredService<BackendOptions>().AdminKey, h.Request.Headers[KeyHeader].ToString(), limits,
                a => log.LogWarning("Admin call {Path} refused: wrong or missing admin key from {Address}", h.Request.Path.Value, a),
                "Too many wrong admin keys from this address; try again later.", "Admin key required.");
            if (!limits.TryAdmin(address))
                throw new ApiException(BackendErrorCode.TooManyRequests, "Too many admin calls from this address; try again shortly.");
            // The time is read once, so a ban's end and its audit row count from the same instant.
            var result = await work(s, s.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds());
            log.LogInformation("Admin call {Path} done", h.Request.Path.Value);
            return (IResult)ApiEndpoints.Ok(result);
        });
    }
}
