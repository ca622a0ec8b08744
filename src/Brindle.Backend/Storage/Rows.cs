/*
 * Holds plain row shapes whose properties follow columns of the tables that Schema creates; the
 * one rule worked out here is whether an account's ban is in force.
 */
namespace Brindle.Backend.Storage;

internal sealed class AccountRow
{
    public string Id { get; set; } = "";
    public long CreatedAt { get; set; }
    public string? TitleId { get; set; }
    public string DisplayName { get; set; } = "";
    public long Banned { get; set; }
    public string? BanReason { get; set; }
    public long? BanUntil { get; set; }

    /// <summary>
    /// A null BanUntil means a ban without end, and the end itself is exclusive: with BanUntil 1000
    /// the account is banned at 999 and free at 1000.
    /// </summary>
    public bool IsBanned(long now) => Banned != 0 && (BanUntil is null || BanUntil > now);
}

/// <summary>
/// Banned and BanUntil are columns of accounts, not of sessions, so filling this row takes both
/// tables.
/// </summary>
internal sealed class SessionRow
{
    public string AccountId { get; set; } = "";
    public long ExpiresAt { get; set; }
    public long Banned { get; set; }
    public long? BanUntil { get; set; }
}

internal sealed class BalanceRow
{
    public string Code { get; set; } = "";
    public long Amount { get; set; }
    public long RefillFrom { get; set; }
}

/// <summary>
/// Rows with IsContainer 0 are unique per account and item through ux_inventory_owned; other rows
/// may repeat an item.
/// </summary>
internal sealed class InventoryRow
{
    public string InstanceId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public string? ItemClass { get; set; }
    public string CatalogVersion { get; set; } = "";
    public long IsContainer { get; set; }
    public long AcquiredAt { get; set; }
}

/// <summary>
/// The table's key also holds read_only, so one account can have the same DataKey twice, once per
/// read_only value.
/// </summary>
internal sealed class UserDataRow
{
    public string DataKey { get; set; } = "";
    public string DataValue { get; set; } = "";
    public long UpdatedAt { get; set; }
}

internal sealed class OwnAccountRow
{
    public string DeviceId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string Username { get; set; } = "";
    public long CreatedAt { get; set; }
    public long Gm { get; set; }
    public long Cr { get; set; }
    public long Exp { get; set; }
}

internal sealed class LedgerRow
{
    public string Code { get; set; } = "";
    public long Delta { get; set; }
    public long BalanceAfter { get; set; }
    public string Reason { get; set; } = "";
    public string? Reference { get; set; }
    public long CreatedAt { get; set; }
}
