/*
 * Runs the named functions a client may ask the server for and shapes each answer as JSON. Script
 * calls enter through RunScriptAsync, which picks a handler by name; the handlers reach balances
 * through the economy service and reward clocks through the database. Entity calls enter through
 * the static RunEntity, which uses neither and only echoes its input. Both routes read the loosely
 * typed argument with Parameters, then String or Int, so malformed input ends in an ApiException
 * before anything is stored.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Content;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Services;

/// <summary>
/// The server-side functions: script functions "AddVirtualCurrency" and "AddVirtualCurrencyReward", and the entity
/// function "HttpTrigger". Thread-safe.
/// </summary>
internal sealed class FunctionService(Database db, GameContent content, EconomyService economy)
{
    public const int MaxResultBytes = 64 * 1024;

    public async Task<RunScriptResult> RunScriptAsync(string accountId, RunScriptRequest r, long now)
    {
        var watch = Stopwatch.StartNew();
        // Names match exactly, case included. The argument is parsed inside the chosen arm, so an
        // unknown name is reported as such even when its argument is malformed too.
        JsonNode result = r.FunctionName switch
        {
            "AddVirtualCurrency" => await AddVirtualCurrencyAsync(accountId, Parameters(r.FunctionParameter), now),
            "AddVirtualCurrencyReward" => await AddVirtualCurrencyRewardAsync(accountId, Parameters(r.FunctionParameter), now),
            _ => throw new ApiException(BackendErrorCode.FunctionNotFound, $"No script function {r.FunctionName}."),
        };
        return new RunScriptResult(r.FunctionName, JsonSerializer.SerializeToElement(result), watch.ElapsedMilliseconds);
    }

    /// <summary>Adds the asked amount, capped (3500 by default) and then held to the currency's client-add limits.</summary>
    private async Task<JsonObject> AddVirtualCurrencyAsync(string accountId, JsonObject p, long now)
    {
        var code = String(p, "VirtualCurrencyName");
        var asked = Int(p, "price");
        // Zero and negative amounts stop here, so this function cannot be used to lower a balance.
        if (asked <= 0) throw ApiException.Invalid("price", "must be positive");
        var amount = Math.Min(asked, content.ScriptCurrencyCap);
        // The lower of the two caps wins: 5000 asked with a script cap of 3500 and a PerCall of
        // 1000 gives 1000. A currency without ClientAdd keeps the script cap alone.
        if (content.Currency(code)?.ClientAdd is { } limit)
            amount = Math.Min(amount, limit.PerCall);
        var r = await economy.AddLimitedAsync(accountId, code, amount, EconomyService.ScriptAddReason, now);
        // The reply reports the change the economy service returned, not the amount passed to it,
        // so the client shows what was really booked.
        return new JsonObject
        {
            ["messageValue"] = $"Added {r.Change} {r.Currency}",
            ["amount"] = r.Change,
            ["balance"] = r.Balance,
        };
    }

    /// <summary>"Give" when the account's last give is at least the rule's minutes old; a give leaves one claim of the reward currency open.</summary>
    private async Task<JsonObject> AddVirtualCurrencyRewardAsync(string accountId, JsonObject p, long now)
    {
        var code = String(p, "numberVR");
        var rule = content.VideoReward;
        // A code other than the rule's currency gets an ordinary answer, not an error, and leaves
        // both clocks untouched.
        if (code != rule.Currency)
            return new JsonObject { ["msValue"] = "NotRewardable" };
        // The long literal makes the product 64-bit, so a large minute count does not overflow an
        // int.
        var interval = rule.IntervalMinutes * 60_000L;
        // The check and both clock writes share one transaction, so the time of the give and the
        // open claim are stored together or not at all.
        var wait = await db.WriteAsync(async (c, t) =>
        {
            var last = await AccountStore.GetClockAsync(c, t, accountId, EconomyService.VideoRewardClock);
            // With a 5 minute rule (300000 ms) and a last give 200000 ms ago, this returns 100000.
            // An account with no clock yet passes at once, and so does a give exactly 300000 ms
            // old.
            if (last is { } l && now - l < interval) return l + interval - now;
            await AccountStore.SetClockAsync(c, t, accountId, EconomyService.VideoRewardClock, now);
            await AccountStore.SetClockAsync(c, t, accountId, EconomyService.PendingRewardClock(code), now);
            return 0L;
        });
        // Zero can only mean a give, because the waiting branch returns at least 1 ms. Rounding up
        // keeps the client from seeing 0 seconds while it must still wait: 1 ms left is shown as
        // 1.
        return wait == 0
            ? new JsonObject { ["msValue"] = "Give" }
            : new JsonObject { ["msValue"] = "Wait", ["secondsLeft"] = (long)Math.Ceiling(wait / 1000.0) };
    }

    public static RunEntityFunctionResult RunEntity(string accountId, RunEntityFunctionRequest r)
    {
        // An absent entity is accepted and stands for the caller; a present one must match in both
        // id and type.
        if (r.Entity is { } e && (e.Id != accountId || e.Type != AccountService.PlayerEntityType))
            throw new ApiException(BackendErrorCode.NotAuthorized, "An entity function runs only for the caller's own player entity.");
        if (r.FunctionName != "HttpTrigger")
            throw new ApiException(BackendErrorCode.FunctionNotFound, $"No entity function {r.FunctionName}.");
        var watch = Stopwatch.StartNew();
        var input = String(Parameters(r.FunctionParameter), "inputValue");
        var result = new JsonObject { ["message"] = "HttpTrigger received: " + input, ["inputValue"] = input };
        var element = JsonSerializer.SerializeToElement(result);
        // An oversized result is not an error: the reply carries a null result and the flag set to
        // true.
        var tooLarge = element.GetRawText().Length > MaxResultBytes;
        return new RunEntityFunctionResult(r.FunctionName, watch.ElapsedMilliseconds, tooLarge ? null : element, tooLarge);
    }

    /// <summary>
    /// Refuses a missing argument, JSON null, arrays and plain values. Create returns null only for
    /// JSON null, which the pattern has already ruled out, hence the null-forgiving operator.
    /// </summary>
    private static JsonObject Parameters(JsonElement? e)
    {
        if (e is not { ValueKind: JsonValueKind.Object } o)
            throw ApiException.Invalid("functionParameter", "must be a JSON object");
        return JsonObject.Create(o)!;
    }

    /// <summary>
    /// A missing property reads as null and fails the pattern, so absent and wrongly typed values
    /// give the same error. Numbers are not converted to text.
    /// </summary>
    private static string String(JsonObject p, string name) =>
        p[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw ApiException.Invalid(name, "a string is required");

    /// <summary>
    /// Takes a JSON number or a string holding one, so 12 and "12" both give 12. The invariant
    /// culture keeps parsing independent of the server's locale; 1.5 and 3000000000 match neither
    /// arm and are refused.
    /// </summary>
    private static int Int(JsonObject p, string name) => p[name] switch
    {
        JsonValue v when v.TryGetValue<int>(out var i) => i,
        JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var j) => j,
        _ => throw ApiException.Invalid(name, "a 32-bit integer is required"),
    };
}
