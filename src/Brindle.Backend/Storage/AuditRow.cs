/*
 * Carries one admin_audit row; Dapper fills it by matching the column aliases in
 * AuditStore.RecentAsync to property names.
 */
namespace Brindle.Backend.Storage;

internal sealed class AuditRow
{
    public long At { get; set; }
    public string Operator { get; set; } = "";
    public string Action { get; set; } = "";
    public string AccountId { get; set; } = "";
    public string? Detail { get; set; }
    public string Reason { get; set; } = "";
}
