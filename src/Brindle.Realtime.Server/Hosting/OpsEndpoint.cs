using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Brindle.Realtime.Server.Hosting;

/// <summary>
/// The room server's HTTP side: "/metrics" (Prometheus text), "/health" (the process is up) and "/ready" (it serves
/// rooms, and in a region the directory answers). Only the executable starts it; the game's embedded server has none.
/// </summary>
public sealed class OpsEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private OpsEndpoint(WebApplication app, Uri url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>Where it listens, ending in "/".</summary>
    public Uri Url { get; }

    /// <param name="bind">Address to listen on.</param>
    /// <param name="port">Port; 0 takes a free one.</param>
    /// <param name="metrics">The metrics to serve.</param>
    /// <param name="ready">Whether the server can serve.</param>
    public static async Task<OpsEndpoint> StartAsync(IPAddress bind, int port, RoomServerMetrics metrics, Func<bool> ready)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(ready);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(bind, port);
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, Brindle.Shared.OwnerLifetime>();
        var app = builder.Build();
        app.MapMetrics("/metrics", metrics.Registry);
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        app.MapGet("/ready", () => ready() ? Results.Json(new { status = "ready" }) : Results.Json(new { status = "the region directory does not answer" }, statusCode: 503));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new OpsEndpoint(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        using var within = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        await _app.StopAsync(within.Token);
        await _app.DisposeAsync();
    }
}
