/*
 * Starts the web back-end, or runs one administrative command against the database and exits. Main
 * splits the arguments into a verb, its positional values and the remaining switches, binds the
 * switches to BackendOptions, and then either hands over to RunVerbAsync or builds and runs the
 * host until it is told to stop. Both ways read the same options, so a verb works on the database
 * the server would use. Exit codes are 0 for success, 1 for a refused verb or a failed audit, 2
 * for a failed start and 64 for wrong usage.
 */
using Brindle.Backend.Content;
using Brindle.Backend.Features;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;
using Brindle.Shared;

namespace Brindle.Backend;

/// <summary>
/// Runs the back-end on its own: <c>--urls URL --db PATH</c> (or <c>--postgres CONNECTION</c>), every setting also as
/// "Backend:X" through the usual configuration sources. The verbs <c>ban ID [--reason R] [--hours H]</c>,
/// <c>unban ID</c>, <c>grant ID CODE AMOUNT</c> and <c>audit</c> act on the database directly and exit.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The "Verb:" keys lie outside the "Backend" section, so they never bind to BackendOptions;
    /// only the verbs read them.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--db"] = "Backend:DatabasePath",
        ["--postgres"] = "Backend:PostgresConnectionString",
        ["--content"] = "Backend:ContentDirectory",
        ["--admin-key"] = "Backend:AdminKey",
        ["--reason"] = "Verb:Reason",
        ["--hours"] = "Verb:Hours",
    };

    /// <summary>
    /// Matched by exact case and only as the first argument; with anything else in front, the
    /// server starts.
    /// </summary>
    private static readonly string[] Verbs = ["ban", "unban", "grant", "audit"];

    private static async Task<int> Main(string[] args)
    {
        var verb = args.Length > 0 && Verbs.Contains(args[0]) ? args[0] : null;
        // Values run up to the first "--": "grant ID GOLD -5 --reason x" gives ID, GOLD and -5,
        // since a single dash does not end them, and leaves "--reason x" for the configuration.
        var positional = verb is null ? [] : args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var rest = verb is null ? args : args.Skip(1 + positional.Length).ToArray();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest });
        // Added after the builder's own sources, so these switches override the settings files and
        // environment.
        builder.Configuration.AddCommandLine(rest, Switches);
        var options = builder.Configuration.GetSection("Backend").Get<BackendOptions>() ?? new BackendOptions();
        try
        {
            if (verb is not null)
                return await RunVerbAsync(verb, positional, builder.Configuration, options);
            ILogger? log = null;
            // Created before the host exists, so its lines go to standard error until log is set
            // below; the lambda sees that later assignment.
            using var signals = new ShutdownSignals(line =>
            {
                if (log is null) Console.Error.WriteLine(line);
                else log.LogInformation("{Line}", line);
            });
            var app = BackendHost.Build(builder, options, TimeProvider.System);
            log = app.Logger;
            // Waits for the start because the bound addresses are known only then.
            app.Lifetime.ApplicationStarted.Register(() =>
                app.Logger.LogInformation("Brindle back-end listening on {Urls} ({Provider})", string.Join(", ", app.Urls),
                    options.PostgresConnectionString is { Length: > 0 } ? "PostgreSQL" : "SQLite " + options.ResolveDatabasePath()));
            app.Lifetime.ApplicationStopped.Register(() => app.Logger.LogInformation("Brindle back-end stopped"));
            await app.RunAsync(signals.Token);
            return 0;
        }
        catch (Exception ex) when (ex is ContentException or InvalidOperationException or ArgumentException or IOException)
        {
            Console.Error.WriteLine("Brindle back-end cannot start: " + ex.Message);
            return 2;
        }
    }

    private static AdminAudit Operator(ConfigurationManager config) =>
        new("command line", config["Verb:Reason"] is { Length: > 0 } r ? r : "(none given)");

    private static async Task<int> RunVerbAsync(string verb, string[] p, ConfigurationManager config, BackendOptions options)
    {
        // PostgreSQL wins when both databases are configured.
        await using var db = options.PostgresConnectionString is { Length: > 0 } pg
            ? Database.OpenPostgres(pg)
            : Database.OpenSqlite(options.ResolveDatabasePath(), options.SqliteSynchronous);
        // Runs before each verb, audit included, so the queries below find the current tables.
        await Schema.UpgradeAsync(db);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        try
        {
            switch (verb)
            {
                case "ban" when p.Length == 1:
                    // A missing or non-positive value gives a null end time. With 24 hours the end
                    // is now + 86,400,000 ms; the long factor matters because 597 hours in ms no
                    // longer fit an int.
                    var hours = int.TryParse(config["Verb:Hours"], out var h) && h > 0 ? h : (int?)null;
                    await AdminEndpoints.SetBanAsync(db, p[0], true, config["Verb:Reason"], hours is { } x ? now + x * 3_600_000L : null, Operator(config), now);
                    Console.WriteLine($"banned {p[0]}");
                    return 0;
                case "unban" when p.Length == 1:
                    await AdminEndpoints.SetBanAsync(db, p[0], false, null, null, Operator(config), now);
                    Console.WriteLine($"unbanned {p[0]}");
                    return 0;
                // An amount that is no integer fails this guard and ends in the usage text, as a
                // wrong number of values does.
                case "grant" when p.Length == 3 && int.TryParse(p[2], out var amount):
                {
                    var content = GameContent.Load(options.ResolveContentDirectory());
                    using var signatures = new SignatureVerifier(options, Microsoft.Extensions.Logging.Abstractions.NullLogger<SignatureVerifier>.Instance);
                    var r = await new EconomyService(db, content, signatures).AdminGrantAsync(p[0], p[1], amount, now, Operator(config));
                    Console.WriteLine($"{p[0]} {r.Currency} = {r.Balance}");
                    return 0;
                }
                case "audit" when p.Length == 0:
                    var a = await AdminEndpoints.AuditAsync(db);
                    Console.WriteLine($"ledger mismatches: {a.LedgerMismatches}; integrity: {a.Integrity}");
                    // A script can test the exit code: 0 needs both no mismatch and an "ok"
                    // integrity result.
                    return a.LedgerMismatches == 0 && a.Integrity == "ok" ? 0 : 1;
                default:
                    Console.Error.WriteLine("usage: ban ID [--reason R] [--hours H] | unban ID [--reason R] | grant ID CODE AMOUNT [--reason R] | audit  (with --db PATH or --postgres CONNECTION)");
                    return 64;
            }
        }
        catch (Api.ApiException ex)
        {
            Console.Error.WriteLine($"{ex.Code}: {ex.Message}");
            return 1;
        }
    }
}
