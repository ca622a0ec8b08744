namespace Brindle.Backend.Client.Models;

/// <summary>The parts of the combined info; a part that was not asked for is null.</summary>
public sealed record CombinedInfoPayload(AccountInfo? AccountInfo, PlayerProfile? PlayerProfile, Dictionary<string, string>? TitleData, Dictionary<string, UserDataRecord>? UserData, Dictionary<string, UserDataRecord>? UserReadOnlyData, Dictionary<string, int>? UserVirtualCurrency, Dictionary<string, CurrencyRecharge>? UserVirtualCurrencyRechargeTimes, List<InventoryItem>? UserInventory);
