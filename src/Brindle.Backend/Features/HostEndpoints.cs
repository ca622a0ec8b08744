/*
 * Answers the liveness and readiness probes, and explains to a caller why no route took its
 * request. MapHealth adds two independent probes, of which only "/ready" touches the database.
 * MapUnmatched adds a fallback that runs when routing has chosen nothing else; Unmatched then
 * tests the path against the registered route templates and picks 415, 405 or 404 from the methods
 * it finds.
 */
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Storage;
using Microsoft.AspNetCore.Routing.Template;

namespace Brindle.Backend.Features;

/// <summary>The health answer, and the answer to requests no route takes: 404, or 405 / 415 when the path exists for another method or content type.</summary>
internal static class HostEndpoints
{
    /// <summary>The answer of "/health" ("ok": the process is up) and of "/ready" ("ready", or why not).</summary>
    public sealed record HealthResult(string Status);

    /// <summary>
    /// "/health" says the process is up and answering, whatever its database does (for restarts); "/ready" says it
    /// can serve: the database answers within a second (for the proxy's choice of back-end). 503 when it cannot.
    /// </summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => TypedResults.Json(new HealthResult("ok"), BackendJson.Options))
            .WithName("health")
            .WithSummary("Whether the back-end process is up")
            .WithMetadata(ApiDocument.Anonymous)
            .Produces<HealthResult>(200);
        app.MapGet("/ready", async (Database d, ILoggerFactory logs, HttpContext h) =>
        {
            try
            {
                // Linked to the request, so a caller that hangs up cancels the query as well as
                // the timeout does.
                using var within = CancellationTokenSource.CreateLinkedTokenSource(h.RequestAborted);
                within.CancelAfter(TimeSpan.FromSeconds(1));
                // The token goes to both ReadAsync and the command, so they share one second
                // instead of getting one each.
                await d.ReadAsync(async c =>
                {
                    await using var cmd = c.CreateCommand();
                    // Names no table, so it tests the connection and not the schema.
                    cmd.CommandText = "SELECT 1";
                    return await cmd.ExecuteScalarAsync(within.Token);
                }, within.Token);
                return TypedResults.Json(new HealthResult("ready"), BackendJson.Options);
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or OperationCanceledException or TimeoutException or ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // The exception's message goes to the log only; the caller gets a fixed text. A
                // probe dropped by its caller ends here too, as a cancellation.
                logs.CreateLogger("Brindle.Backend.Health").LogWarning("Not ready: the database does not answer ({Message})", ex.Message);
                return TypedResults.Json(new HealthResult("database unreachable"), BackendJson.Options, statusCode: 503);
            }
        })
            .WithName("ready")
            .WithSummary("Whether the back-end can serve: its database answers")
            .WithMetadata(ApiDocument.Anonymous)
            .Produces<HealthResult>(200)
            .Produces<HealthResult>(503);
        return app;
    }

    public static IEndpointRouteBuilder MapUnmatched(this IEndpointRouteBuilder app)
    {
        app.MapFallback((HttpContext h, EndpointDataSource routes) => Unmatched(h, routes)).ExcludeFromDescription();
        return app;
    }

    private static Microsoft.AspNetCore.Http.HttpResults.JsonHttpResult<ApiResponse<object>> Unmatched(HttpContext h, EndpointDataSource routes)
    {
        var path = h.Request.Path;
        var methods = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in routes.Endpoints.OfType<RouteEndpoint>())
        {
            // Catch-all patterns are skipped because they fit nearly any path and would turn a
            // plain 404 into a 405; routes without method metadata have nothing to add.
            if (e.RoutePattern.RawText is not { } raw || raw.Contains('*', StringComparison.Ordinal) || e.Metadata.GetMetadata<IHttpMethodMetadata>() is not { } m)
                continue;
            // Only the template's shape is compared, not its constraints. GET
            // /admin/accounts/42/ban fits the ban route and collects POST, which leads to 405 with
            // "Allow: POST".
            var matcher = new TemplateMatcher(TemplateParser.Parse(raw), new RouteValueDictionary());
            if (matcher.TryMatch(path, new RouteValueDictionary()))
                methods.UnionWith(m.HttpMethods);
        }
        // Path and method both fit a route, yet routing did not choose it, so the content type is
        // taken as the reason.
        if (methods.Contains(h.Request.Method))
        {
            return ApiEndpoints.Error(BackendErrorCode.UnsupportedMediaType,
                $"{h.Request.Method} {path} takes another content type than {h.Request.ContentType ?? "none"}.", null);
        }
        if (methods.Count > 0)
        {
            // HTTP requires an Allow header with a 405; sorting keeps its text the same whatever
            // order the routes were registered in.
            h.Response.Headers.Allow = string.Join(", ", methods.Order(StringComparer.Ordinal));
            return ApiEndpoints.Error(BackendErrorCode.MethodNotAllowed, $"{path} does not take {h.Request.Method}; it takes {h.Response.Headers.Allow}.", null);
        }
        return ApiEndpoints.Error(BackendErrorCode.NotFound, $"No route {h.Request.Method} {path}.", null);
    }
}
