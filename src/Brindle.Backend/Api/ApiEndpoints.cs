using System.Net;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Services;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindle.Backend.Api;

/// <summary>
/// Maps one JSON call: checks the session ticket (unless it is a login), the rate limit and the body, runs the
/// handler and answers with the envelope. Every failure becomes one logged error answer (<see cref="GuardAsync"/>);
/// nothing escapes.
/// </summary>
internal static class ApiEndpoints
{
    public static RouteHandlerBuilder MapCall<TReq, TRes>(this IEndpointRouteBuilder group, string pattern,
        Func<CallContext, TReq, Task<TRes>> handler, bool login = false) where TReq : class =>
        group.MapPost(pattern, (Func<HttpContext, Task<IResult>>)(http => RunAsync(http, handler, login, readBody: true)))
            .Accepts<TReq>("application/json")
            .Produces<ApiResponse<TRes>>(200)
            .Produces<ApiResponse<object>>(400);

    public static RouteHandlerBuilder MapGetCall<TRes>(this IEndpointRouteBuilder group, string pattern, Func<CallContext, Task<TRes>> handler) =>
        group.MapGet(pattern, (Func<HttpContext, Task<IResult>>)(http => RunAsync<object, TRes>(http, (ctx, _) => handler(ctx), login: false, readBody: false)))
            .Produces<ApiResponse<TRes>>(200)
            .Produces<ApiResponse<object>>(401);

    private static Task<IResult> RunAsync<TReq, TRes>(HttpContext http, Func<CallContext, TReq, Task<TRes>> handler, bool login, bool readBody)
        where TReq : class
    {
        var services = http.RequestServices;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.Api");
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        return GuardAsync(http, log, async () =>
        {
            var limits = services.GetRequiredService<RateLimits>();
            string? account = null;
            long expires = 0;
            if (login)
            {
                if (!limits.TryLogin(ClientAddress(http)))
                    throw new ApiException(BackendErrorCode.TooManyRequests, "Too many logins from this address; try again shortly.");
            }
            else
            {
                (account, expires) = await services.GetRequiredService<SessionService>().AuthenticateAsync(http.Request.Headers.Authorization.ToString(), now);
                if (!limits.TryCall(account))
                    throw new ApiException(BackendErrorCode.TooManyRequests, "Too many calls for this account; try again shortly.");
            }
            TReq request = null!;
            if (readBody)
                request = await ReadBodyAsync<TReq>(http);
            return Ok(await handler(new CallContext(account, expires, http, now, http.RequestAborted), request));
        });
    }

    /// <summary>
    /// Runs one call of any route and turns every failure into its error answer, so nothing escapes: a refusal
    /// (<see cref="ApiException"/>) is logged as information, a body found over the size limit while it is read
    /// (one sent without a length) as a warning, a call the client aborted is not logged, and anything else is
    /// logged as an error and answered "Internal error.". Bodies that declare a length over the limit never get
    /// here: the host refuses them before any route runs.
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
            return Error(ex.Code, ex.Message, ex.Details);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            log.LogWarning("{Route} refused: body over the size limit", http.Request.Path.Value);
            return Error(BackendErrorCode.RequestTooLarge, "The request body is too large.", null);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Error(BackendErrorCode.UnknownError, "The call was aborted.", null);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "{Route} failed", http.Request.Path.Value);
            return Error(BackendErrorCode.UnknownError, "Internal error.", null);
        }
    }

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
