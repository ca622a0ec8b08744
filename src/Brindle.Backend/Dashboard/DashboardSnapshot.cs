/*
 * Defines the immutable records that DashboardQueries.SnapshotAsync fills and the data endpoint
 * writes as JSON, so renaming a property changes what the page's script receives.
 */
namespace Brindle.Backend.Dashboard;

/// <summary>Everything the dashboard page shows, as its script reads it from "/dashboard/data".</summary>
internal sealed record DashboardSnapshot(
    string Instance,
    long Now,
    int PlayersOnline,
    long AccountsSignedIn,
    IReadOnlyList<DashboardSnapshot.Server> Servers,
    IReadOnlyList<DashboardSnapshot.Room> Rooms,
    DashboardSnapshot.Economy Money,
    IReadOnlyList<DashboardSnapshot.Refusal> Refusals,
    IReadOnlyList<DashboardSnapshot.Action> Audit,
    IReadOnlyList<DashboardSnapshot.Account> Accounts,
    IReadOnlyList<DashboardSnapshot.Point> Players,
    DashboardSnapshot.Account? Lookup)
{
    public sealed record Server(string Id, string Address, int Port, int Capacity, int Connections, long StartedAt, long SeenAt);

    /// <summary>
    /// Level and State are null when the room shows no such property, and Players is empty when it
    /// has no detail.
    /// </summary>
    public sealed record Room(string Server, string App, string Version, string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible,
        string? Master, string? Level, string? State, long CreatedAt, IReadOnlyList<string> Players);

    public sealed record Balance(string Code, long Total, long Holders);

    /// <summary>
    /// AuditedAt is the time of the kept ledger audit, which can lie before the snapshot's Now.
    /// </summary>
    public sealed record Economy(IReadOnlyList<Balance> Balances, long PurchasesLastHour, IReadOnlyList<Point> PurchasesByHour, long LedgerMismatches, string Integrity, long AuditedAt);

    public sealed record Refusal(long At, string Source, string Route, string Code, string Message, string? Subject);

    public sealed record Action(long At, string Operator, string Verb, string AccountId, string? Detail, string Reason);

    /// <summary>
    /// Balances is null in the Accounts list and filled only for Lookup.
    /// </summary>
    public sealed record Account(string Id, string Name, bool Banned, string? BanReason, long? BanUntil, long? LastLogin, IReadOnlyDictionary<string, long>? Balances);

    /// <summary>
    /// At marks the start of an hour for purchases and a minute for players; Value is the count.
    /// </summary>
    public sealed record Point(long At, long Value);
}
