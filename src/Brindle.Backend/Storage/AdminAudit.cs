namespace Brindle.Backend.Storage;

/// <summary>Who carried out an operator's action (the dashboard, the admin API, the command line) and the reason they gave.</summary>
internal sealed record AdminAudit(string Operator, string Reason);
