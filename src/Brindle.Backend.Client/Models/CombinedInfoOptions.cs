namespace Brindle.Backend.Client.Models;

/// <summary>Which parts of the account the combined info carries. Characters and statistics are not kept and always come back empty.</summary>
public sealed record CombinedInfoOptions(bool GetUserAccountInfo = false, bool GetUserInventory = false, bool GetUserVirtualCurrency = false, bool GetUserData = false, bool GetUserReadOnlyData = false, bool GetTitleData = false, bool GetPlayerProfile = false, bool GetCharacterInventories = false, bool GetCharacterList = false, bool GetPlayerStatistics = false, IReadOnlyList<string>? UserDataKeys = null, IReadOnlyList<string>? TitleDataKeys = null);
