using System.Net;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Content;
using Brindle.Backend.Dashboard;
using Brindle.Backend.Ops;
using Brindle.Backend.Features;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;
using Brindle.Shared;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Prometheus;

namespace Brindle.Backend;

/// <summary>
/// The back-end as a hosted web app. <see cref="StartAsync"/> runs it in-process on a loopback port (the game's
/// embedded back-end, tests); <c>Program</c> runs the same app on its own. Start and stop from any thread; the host
/// serves calls on the thread pool until stopped.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    /// <summary>How long a stop waits for the requests in flight before it closes their connections.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(1);

    private readonly WebApplication _app;

    private BackendHost(WebApplication app, BackendOptions options, Uri baseUrl)
    {
        _app = app;
        Options = options;
        BaseUrl = baseUrl;
    }

    /// <summary>The address the host listens on, ending in "/".</summary>
    public Uri BaseUrl { get; }

    public BackendOptions Options { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts on 127.0.0.1 at <paramref name="port"/> (0 picks a free one). Throws <see cref="ContentException"/> for bad content files.</summary>
    /// <param name="options">The back-end's settings.</param>
    /// <param name="port">The loopback port; 0 picks a free one.</param>
    /// <param name="time">The clock of sessions, refills and limits; the system clock by default.</param>
    /// <param name="configureLogging">Optional logging set-up; by default warnings and errors go to the console.</param>
    /// <param name="ct">Cancels the start.</param>
    public static async Task<BackendHost> StartAsync(BackendOptions options, int port = 0, TimeProvider? time = null,
        Action<ILoggingBuilder>? configureLogging = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Logging.ClearProviders();
        if (configureLogging is null)
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        else
            configureLogging(builder.Logging);
        var app = Build(builder, options, time ?? TimeProvider.System);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendHost(app, options, new Uri(address.TrimEnd('/') + "/"));
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Composes the app on a builder: services, limits, routes. Opens the database and upgrades its schema. The app
    /// takes no signals itself; a stop drains the requests in flight for up to <see cref="DrainTimeout"/>, then
    /// closes the database.
    /// </summary>
    internal static WebApplication Build(WebApplicationBuilder builder, BackendOptions options, TimeProvider time)
    {
        var content = GameContent.Load(options.ResolveContentDirectory());
        var db = options.PostgresConnectionString is { Length: > 0 } pg
            ? Database.OpenPostgres(pg)
            : Database.OpenSqlite(options.ResolveDatabasePath(), options.SqliteSynchronous);
        try
        {
            Schema.UpgradeAsync(db).GetAwaiter().GetResult();
        }
        catch
        {
            db.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var s = builder.Services;
        s.AddSingleton<IHostLifetime, OwnerLifetime>();
        s.Configure<HostOptions>(h => h.ShutdownTimeout = DrainTimeout);
        s.AddSingleton(options);
        s.AddSingleton(time);
        s.AddSingleton(content);
        s.AddSingleton(db);
        s.AddSingleton<SignatureVerifier>();
        s.AddSingleton<SessionService>();
        s.AddSingleton<AccountService>();
        s.AddSingleton<EconomyService>();
        s.AddSingleton<FunctionService>();
        s.AddSingleton<OutfitService>();
        s.AddSingleton<RateLimits>();
        s.AddSingleton<RequestValidator>();
        s.AddSingleton<BackendMetrics>();
        s.AddSingleton<RefusalLog>();
        s.AddHostedService(p => p.GetRequiredService<RefusalLog>());
        s.AddSingleton<DashboardAuth>();
        s.AddSingleton<DashboardQueries>();
        s.Configure<ForwardedHeadersOptions>(f =>
        {
            // Only the proxies named in the settings (loopback by default) may say who the client is.
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var proxy in options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                f.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        s.AddOpenApi(ApiDocument.Configure);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.AddServerHeader = false;
        });

        var app = builder.Build();
        try
        {
            // Bad key settings stop the start rather than every later receipt or sign-in call.
            app.Services.GetRequiredService<SignatureVerifier>();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            db.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var metrics = app.Services.GetRequiredService<BackendMetrics>();
        db.Timed = metrics.Database;
        app.UseForwardedHeaders();
        app.UseRequestIds();
        app.Use(async (http, next) =>
        {
            var limit = http.Request.Path.StartsWithSegments("/directory") ? options.MaxDirectoryReportBytes : options.MaxRequestBodyBytes;
            if (http.Request.ContentLength > limit)
            {
                app.Logger.LogWarning("{Route} refused: body of {Length} bytes is over the limit", http.Request.Path.Value, http.Request.ContentLength);
                await ApiEndpoints.Error(BackendErrorCode.RequestTooLarge, $"The request body is over {limit} bytes.", null).ExecuteAsync(http);
                return;
            }
            if (limit != options.MaxRequestBodyBytes && http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = limit;
            await next(http);
        });
        app.UseRouting();
        app.UseHttpMetrics(o =>
        {
            o.SetMetricFactory(Metrics.WithCustomRegistry(metrics.Registry));
            o.ReduceStatusCodeCardinality();
        });
        app.MapOpenApi();
        app.MapHealth();
        app.MapMetrics("/metrics", metrics.Registry);
        app.MapDirectory();
        app.MapDashboard();
        app.MapGameApi();
        app.MapAdmin();
        app.MapAccountServer(options.AccountServerPathBase);
        app.MapUnmatched();
        app.Lifetime.ApplicationStopped.Register(() => db.DisposeAsync().AsTask().GetAwaiter().GetResult());
        return app;
    }
}
