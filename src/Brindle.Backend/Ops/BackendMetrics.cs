using Prometheus;

namespace Brindle.Backend.Ops;

/// <summary>
/// The back-end's metrics in a registry of its own (never the library's process-wide default, so that several
/// hosts in one process count apart), served at "/metrics" in the Prometheus text format. Requests by route and
/// status with their latency come from the library's HTTP middleware; the rest is counted here. Thread-safe.
/// </summary>
public sealed class BackendMetrics
{
    private readonly Counter _logins;
    private readonly Counter _purchases;
    private readonly Counter _ledgerWrites;
    private readonly Counter _refusals;
    private readonly Histogram _database;

    public BackendMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var f = Metrics.WithCustomRegistry(Registry);
        _logins = f.CreateCounter("brindle_backend_logins_total", "Successful logins, by kind.", ["kind"]);
        _purchases = f.CreateCounter("brindle_backend_purchases_total", "Catalogue purchases, by outcome (ok or the error code).", ["outcome"]);
        _ledgerWrites = f.CreateCounter("brindle_backend_ledger_writes_total", "Committed ledger rows, by reason.", ["reason"]);
        _refusals = f.CreateCounter("brindle_backend_refusals_total", "Calls answered with an error, by error code.", ["code"]);
        _database = f.CreateHistogram("brindle_backend_database_seconds", "Time of database reads and write transactions.", ["kind"],
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
    }

    public CollectorRegistry Registry { get; }

    public void Login(string kind) => _logins.WithLabels(kind).Inc();

    public void Purchase(string outcome) => _purchases.WithLabels(outcome).Inc();

    public void LedgerWrite(string reason) => _ledgerWrites.WithLabels(reason).Inc();

    public void Refusal(string code) => _refusals.WithLabels(code).Inc();

    /// <summary>One database read ("read") or write transaction ("write") took <paramref name="seconds"/>.</summary>
    public void Database(string kind, double seconds) => _database.WithLabels(kind).Observe(seconds);
}
