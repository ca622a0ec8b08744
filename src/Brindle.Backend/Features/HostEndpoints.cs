using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Storage;
using Microsoft.AspNetCore.Routing.Template;

namespace Brindle.Backend.Features;

/// <summary>The health answer, and the answer to requests no route takes: 404, or 405 / 415 when the path exists for another method or content type.</summary>
internal static class HostEndpoints
{
    /// <summary>The health answer: "ok" while the database answers.</summary>
    public sealed record HealthResult(string Status);

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", async (Database d) =>
        {
            await d.ReadAsync(async c =>
            {
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT 1";
                return await cmd.ExecuteScalarAsync();
            });
            return TypedResults.Json(new HealthResult("ok"), BackendJson.Options);
        })
            .WithName("health")
            .WithSummary("Whether the back-end and its database answer")
            .WithMetadata(ApiDocument.Anonymous)
            .Produces<HealthResult>(200)
            .Also(500);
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
            if (e.RoutePattern.RawText is not { } raw || raw.Contains('*', StringComparison.Ordinal) || e.Metadata.GetMetadata<IHttpMethodMetadata>() is not { } m)
                continue;
            var matcher = new TemplateMatcher(TemplateParser.Parse(raw), new RouteValueDictionary());
            if (matcher.TryMatch(path, new RouteValueDictionary()))
                methods.UnionWith(m.HttpMethods);
        }
        if (methods.Contains(h.Request.Method))
        {
            return ApiEndpoints.Error(BackendErrorCode.UnsupportedMediaType,
                $"{h.Request.Method} {path} takes another content type than {h.Request.ContentType ?? "none"}.", null);
        }
        if (methods.Count > 0)
        {
            h.Response.Headers.Allow = string.Join(", ", methods.Order(StringComparer.Ordinal));
            return ApiEndpoints.Error(BackendErrorCode.MethodNotAllowed, $"{path} does not take {h.Request.Method}; it takes {h.Response.Headers.Allow}.", null);
        }
        return ApiEndpoints.Error(BackendErrorCode.NotFound, $"No route {h.Request.Method} {path}.", null);
    }
}
