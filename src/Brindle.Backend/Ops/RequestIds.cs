namespace Brindle.Backend.Ops;

/// <summary>
/// Gives every request an id: the one a proxy in front sent ("X-Request-Id", when it is short and plain) or the
/// host's own. The id goes back in the answer's "X-Request-Id" and into the log scope of everything the request
/// logs, so that a line of the proxy, of the back-end and of the client's report can be matched.
/// </summary>
internal static class RequestIds
{
    public const string Header = "X-Request-Id";

    public static IApplicationBuilder UseRequestIds(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.Request");
        return app.Use(async (http, next) =>
        {
            var given = http.Request.Headers[Header].ToString();
            if (given.Length is > 0 and <= 64 && given.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':'))
                http.TraceIdentifier = given;
            var id = http.TraceIdentifier;
            http.Response.Headers[Header] = id;
            using (log.BeginScope(new KeyValuePair<string, object>[] { new("RequestId", id) }))
                await next(http);
        });
    }
}
