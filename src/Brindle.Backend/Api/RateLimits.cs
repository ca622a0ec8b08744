namespace Brindle.Backend.Api;

/// <summary>
/// The back-end's limits: logins per client address, calls per account, failed ticket checks per address (before
/// they cost a database read), and for the admin routes their own allowance per address plus a separate one for
/// wrong keys, so that guessing keys locks out only the guesses. Thread-safe.
/// </summary>
internal sealed class RateLimits(BackendOptions options, TimeProvider time)
{
    private readonly KeyedBuckets _logins = new(options.LoginRatePerSecond, options.LoginBurst, time);
    private readonly KeyedBuckets _calls = new(options.CallRatePerSecond, options.CallBurst, time);
    private readonly KeyedBuckets _badTickets = new(options.BadTicketRatePerSecond, options.BadTicketBurst, time);
    private readonly KeyedBuckets _admin = new(options.AdminRatePerSecond, options.AdminBurst, time);
    private readonly KeyedBuckets _badAdminKeys = new(options.BadAdminKeyRatePerSecond, options.BadAdminKeyBurst, time);

    public bool TryLogin(string clientAddress) => _logins.TryTake(clientAddress);

    public bool TryCall(string accountId) => _calls.TryTake(accountId);

    /// <summary>True while the address may still have a ticket checked; a refused check then takes from it (<see cref="BadTicket"/>).</summary>
    public bool MayCheckTicket(string clientAddress) => _badTickets.HasToken(clientAddress);

    public void BadTicket(string clientAddress) => _badTickets.TryTake(clientAddress);

    public bool TryAdmin(string clientAddress) => _admin.TryTake(clientAddress);

    /// <summary>True while the address may still try a key; a wrong one then takes from it (<see cref="BadAdminKey"/>).</summary>
    public bool MayTryAdminKey(string clientAddress) => _badAdminKeys.HasToken(clientAddress);

    public void BadAdminKey(string clientAddress) => _badAdminKeys.TryTake(clientAddress);
}
