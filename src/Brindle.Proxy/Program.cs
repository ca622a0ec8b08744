/*
 * Splits the command line into back-end addresses and host arguments, then builds a YARP proxy
 * from the routes and clusters that ProxyRoutes makes. Each request first passes the middleware in
 * Main, which settles its id in the incoming headers, and then the forwarder, whose RequestId
 * transform copies that id to the outgoing request. The transform relies on that order. The token
 * of ShutdownSignals ends the run; bad arguments end it earlier with exit code 2.
 */
using Brindle.Shared;
using Yarp.ReverseProxy.Transforms;

namespace Brindle.Proxy;

/// <summary>
/// The reverse proxy in front of several back-ends on one database: <c>--urls URL --backend URL [--backend URL …]</c>.
/// Every request gets an "X-Request-Id" (the client's when it sent a plain one) that the back-ends log with it.
/// Ctrl+C or SIGTERM stop it within 2 s; a second one ends it at once.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var backends = new List<Uri>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A --backend with nothing after it fails this test and goes to the host's arguments;
            // if no other was given, the count below stops the start.
            if (args[i] == "--backend" && i + 1 < args.Length)
            {
                if (!Uri.TryCreate(args[++i], UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                {
                    Console.Error.WriteLine($"Not a back-end URL: {args[i]}");
                    return 2;
                }

                backends.Add(u);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        if (backends.Count == 0)
        {
            Console.Error.WriteLine("usage: Brindle.Proxy --urls http://ADDRESS:PORT --backend URL [--backend URL ...] [--Logging:Console:FormatterName=json]");
            return 2;
        }

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [.. rest] });
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Logging.AddFilter("Yarp", LogLevel.Warning);
        builder.Services.AddReverseProxy()
            .LoadFromMemory(ProxyRoutes.Routes(), ProxyRoutes.Clusters(backends))
            .AddTransforms(t => t.AddRequestTransform(RequestId));
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        using var signals = new ShutdownSignals(Console.Error.WriteLine);
        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            var given = http.Request.Headers[RequestIdHeader].ToString();
            // An id is kept when it has 1 to 64 characters of the listed kinds. A header sent
            // twice reads as "a,b", and the comma gets it replaced.
            if (given.Length is 0 or > 64 || !given.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':'))
                http.Request.Headers[RequestIdHeader] = http.TraceIdentifier;
            using (app.Logger.BeginScope(new KeyValuePair<string, object>[] { new("RequestId", http.Request.Headers[RequestIdHeader].ToString()) }))
                await next(http);
        });
        app.MapReverseProxy();
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Brindle proxy listening on {Urls} in front of {Backends}", string.Join(", ", app.Urls), string.Join(", ", backends)));
        await app.RunAsync(signals.Token);
        return 0;
    }

    private const string RequestIdHeader = "X-Request-Id";

    private static ValueTask RequestId(RequestTransformContext context)
    {
        // YARP has already copied the client's headers to this request, and adding appends:
        // without the removal a back-end would get the id twice.
        context.ProxyRequest.Headers.Remove(RequestIdHeader);
        context.ProxyRequest.Headers.TryAddWithoutValidation(RequestIdHeader, context.HttpContext.Request.Headers[RequestIdHeader].ToString());
        return ValueTask.CompletedTask;
    }
}
