using System.Net;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindle.Backend.Api;

/// <summary>
/// Maps one JSON call: checks the session ticket (unless it is a login), the rate limits and the body, runs the
/// handler and answers with the envelope. Every failure becomes one logged error answer (<see cref="GuardAsync"/>);
/// nothing escapes. Balance-changing calls take a request id (header <see cref="RequestIdHeader"/>): a retry with
/// the same id gets the first answer and changes nothing.
/// </summary>
internal static class ApiEndpoints
{
    public const string RequestIdHeader = BackendClient.RequestIdHeader;
    public const int MaxRequestIdLength = 64;

    public static RouteHandlerBuilder MapCall<TReq, TRes>(this IEndpointRouteBuilder group, string pattern,
        Func<CallContext, TReq, Task<TRes>> handler, string summary, bool login = false, bool idempotent = false) where TReq : class =>
        group.MapPost(pattern, (Func<HttpContext, Task<IResult>>)(http => RunAsync(http, pattern, handler, login, readBody: true, idempotent)))
            .Accepts<TReq>("application/json")
            .Describe<TRes>(pattern, summary, login ? ApiDocument.Anonymous : ApiDocument.Ticket, body: true, idempotent);

    public static RouteHandlerBuilder MapGetCall<TRes>(this IEndpointRouteBuilder group, string pattern, Func<CallContext, Task<TRes>> handler, string summary) =>
        group.MapGet(pattern, (Func<HttpContext, Task<IResult>>)(http => RunAsync<object, TRes>(http, pattern, (ctx, _) => handler(ctx), login: false, readBody: false, idempotent: false)))
            .Describe<TRes>(pattern, summary, ApiDocument.Ticket, body: false, idempotent: false);

    private static Task<IResult> RunAsync<TReq, TRes>(HttpContext http, string route, Func<CallContext, TReq, Task<TRes>> handler, bool login, bool readBody, bool idempotent)
        where TReq : class
    {
        var services = http.RequestServices;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.Api");
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        return GuardAsync(http, log, async () =>
        {
            var limits = services.GetRequiredService<RateLimits>();
            var address = ClientAddress(http);
            string? account = null;
            long expires = 0;
            if (login)
            {
                if (!limits.TryLogin(address))
                    throw new ApiException(BackendErrorCode.TooManyRequests, "Too many logins from this address; try again shortly.");
            }
            else
            {
                if (!limits.MayCheckTicket(address))
                    throw new ApiException(BackendErrorCode.TooManyRequests, "Too many calls with a wrong session ticket from this address; try again shortly.");
                try
                {
                    (account, expires) = await services.GetRequiredService<SessionService>().AuthenticateAsync(http.Request.Headers.Authorization.ToString(), now);
                }
                catch (ApiException ex) when (ex.Code is BackendErrorCode.NotAuthenticated or BackendErrorCode.SessionExpired)
                {
                    limits.BadTicket(address);
                    throw;
                }
                if (!limits.TryCall(account))
                    throw new ApiException(BackendErrorCode.TooManyRequests, "Too many calls for this account; try again shortly.");
            }
            var requestId = idempotent ? RequestId(http) : null;
            TReq request = null!;
            if (readBody)
                request = await ReadBodyAsync<TReq>(http);
            var context = new CallContext(account, expires, http, now, http.RequestAborted);
            var answer = requestId is null
                ? Ok(await handler(context, request))
                : await RunOnceAsync(http, services.GetRequiredService<Database>(), new RequestClaim(account!, requestId, route, now), () => handler(context, request));
            if (login)
                services.GetService<Ops.BackendMetrics>()?.Login(route[(route.LastIndexOf('/') + 1)..]);
            else if (route == BackendRoutes.PurchaseItem)
                services.GetService<Ops.BackendMetrics>()?.Purchase("ok");
            return answer;
        });
    }

    /// <summary>The request id header, or null without one; refuses a malformed one.</summary>
    private static string? RequestId(HttpContext http)
    {
        var values = http.Request.Headers[RequestIdHeader];
        if (values.Count == 0) return null;
        var id = values.Count == 1 ? values[0] ?? "" : "";
        if (id.Length is 0 or > MaxRequestIdLength || !id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'))
            throw ApiException.Invalid(RequestIdHeader, $"one value of 1 to {MaxRequestIdLength} letters, digits, '-', '_' or '.'");
        return id;
    }

    /// <summary>Runs a balance-changing call once per request id: a repeat answers what the first did.</summary>
    private static async Task<IResult> RunOnceAsync<TRes>(HttpContext http, Database db, RequestClaim claim, Func<Task<TRes>> call)
    {
        if (await db.ReadAsync(c => RequestStore.GetAsync(c, claim.AccountId, claim.RequestId)) is { } first)
            return await ReplayAsync(http, db, claim, first);
        TRes result;
        try
        {
            using (db.Claiming(claim))
                result = await call();
        }
        catch (DuplicateRequestException)
        {
            var row = await db.ReadAsync(c => RequestStore.GetAsync(c, claim.AccountId, claim.RequestId));
            return await ReplayAsync(http, db, claim, row!);
        }
        if (claim.Claimed)
        {
            var answer = JsonSerializer.Serialize(result, BackendJson.Options);
            await db.WriteAsync(async (c, t) =>
            {
                await RequestStore.SetAnswerAsync(c, t, claim.AccountId, claim.RequestId, answer);
                return 0;
            });
        }
        return Ok(result);
    }

    private static async Task<IResult> ReplayAsync(HttpContext http, Database db, RequestClaim claim, RequestRow row)
    {
        if (row.Route != claim.Route)
            throw ApiException.Invalid(RequestIdHeader, "already used for another call");
        for (var i = 0; row.Answer is null && i < 20; i++)
        {
            // The first call with this id may still be writing its answer.
            await Task.Delay(50, http.RequestAborted);
            row = await db.ReadAsync(c => RequestStore.GetAsync(c, claim.AccountId, claim.RequestId)) ?? row;
        }
        if (row.Answer is null)
            throw new ApiException(BackendErrorCode.RequestAlreadyProcessed, "This request was carried out before, but its answer was not kept; reload the player's state.");
        using var answer = JsonDocument.Parse(row.Answer);
        return Ok(answer.RootElement.Clone());
    }

    /// <summary>
    /// Runs one call of any route and turns every failure into its error answer, so nothing escapes: a refusal
    /// (<see cref="ApiException"/>) is logged as information, a body over the size limit found while it is read (one
    /// sent without a length) as a warning, a client that went away or sent a broken body only at debug level (its
    /// own fault), and anything else is logged as an error and answered "Internal error.". Bodies that declare a
    /// length over the limit never get here: the host refuses them before any route runs.
    /// </summary>
    public static async Task<IResult> GuardAsync(HttpContext http, ILogger log, Func<Task<IResult>> call)
    {
        try
        {
            return await call();
        }
        catch (ApiException ex)
        {
            log.LogInformation("{Route} refused: {Error} ({Code}) {Message}", http.Request.Path.Value, ex.Code, (int)ex.Code, ex.Message);
            Refused(http, ex);
            return Error(ex.Code, ex.Message, ex.Details);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            log.LogWarning("{Route} refused: body over the size limit", http.Request.Path.Value);
            return Error(BackendErrorCode.RequestTooLarge, "The request body is too large.", null);
        }
        catch (Exception ex) when (ClientWentAway(http, ex))
        {
            log.LogDebug("{Route}: the client ended the request early ({Reason})", http.Request.Path.Value, ex.Message);
            return Error(BackendErrorCode.InvalidParams, "The request ended before its body did.", null);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "{Route} failed", http.Request.Path.Value);
            return Error(BackendErrorCode.UnknownError, "Internal error.", null);
        }
    }

    /// <summary>Counts a refusal and keeps it for the dashboard, with the address it came from.</summary>
    private static void Refused(HttpContext http, ApiException ex)
    {
        var services = http.RequestServices;
        services.GetService<Ops.BackendMetrics>()?.Refusal(ex.Code.ToString());
        if (http.Request.Path.Value == BackendRoutes.PurchaseItem)
            services.GetService<Ops.BackendMetrics>()?.Purchase(ex.Code.ToString());
        var message = ex.Details is { Count: > 0 } d ? ex.Message + " " + string.Join("; ", d.Select(kv => kv.Key + ": " + string.Join(", ", kv.Value))) : ex.Message;
        services.GetService<Ops.RefusalLog>()?.Add(http.Request.Path.Value ?? "", ex.Code.ToString(), message, ClientAddress(http));
    }

    /// <summary>A failure that comes from the client hanging up or cutting its body short, not from the server.</summary>
    private static bool ClientWentAway(HttpContext http, Exception ex) =>
        http.RequestAborted.IsCancellationRequested && ex is OperationCanceledException or IOException
        || ex is BadHttpRequestException
        || ex is IOException && ex.GetType().Name == "ConnectionResetException";

    /// <summary>The success envelope around <paramref name="result"/>.</summary>
    public static JsonHttpResult<ApiResponse<T>> Ok<T>(T result) =>
        TypedResults.Json(new ApiResponse<T>(200, "OK", result), BackendJson.Options, statusCode: 200);

    private static async Task<T> ReadBodyAsync<T>(HttpContext http) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, BackendJson.Options, http.RequestAborted)
                ?? throw ApiException.Invalid("body", "the request body is empty");
            http.RequestServices.GetRequiredService<RequestValidator>().Validate(body);
            return body;
        }
        catch (JsonException ex)
        {
            throw ApiException.Invalid("body", $"malformed JSON at {(string.IsNullOrEmpty(ex.Path) ? "$" : ex.Path)} (line {ex.LineNumber + 1})");
        }
    }

    public static JsonHttpResult<ApiResponse<object>> Error(BackendErrorCode code, string message, Dictionary<string, List<string>>? details)
    {
        var http = ApiErrors.HttpCode(code);
        return TypedResults.Json(new ApiResponse<object>((int)http, http.ToString(), null, (int)code, code.ToString(), message, details),
            BackendJson.Options, statusCode: (int)http);
    }

    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();
}
