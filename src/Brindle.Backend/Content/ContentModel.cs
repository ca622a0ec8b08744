namespace Brindle.Backend.Content;

/// <summary>The refill rule of a ticket currency: <see cref="Amount"/> every <see cref="IntervalSeconds"/> up to <see cref="Max"/>.</summary>
internal sealed record RefillRule(int Amount, int IntervalSeconds, int Max);

/// <summary>How much of a currency the client may add by itself: per call, per rolling day, and whether each add needs a granted video reward.</summary>
internal sealed record ClientAddLimit(int PerCall, int PerDay, bool RequiresReward = false);

/// <summary>A currency: start value for new accounts, upper bound, optional refill and client-add limits.</summary>
internal sealed record CurrencyDefinition(string Code, string? Name, int Start, int Max, RefillRule? Refill, ClientAddLimit? ClientAdd);

/// <summary>The video-reward rule: the currency it gives and the minutes between two gives.</summary>
internal sealed record VideoRewardRule(string Currency, int IntervalMinutes);

internal sealed record CurrencyFile(List<CurrencyDefinition> Currencies, VideoRewardRule VideoReward, int ScriptCurrencyCap);

internal sealed record ContentsDefinition(List<string>? Items, Dictionary<string, uint>? Currencies);

internal sealed record CatalogItemDefinition(
    string ItemId,
    string? ItemClass,
    string? DisplayName,
    string? Description,
    string? CustomData,
    Dictionary<string, uint>? VirtualCurrencyPrices,
    ContentsDefinition? Bundle,
    ContentsDefinition? Container);

internal sealed record CatalogFile(string CatalogVersion, List<CatalogItemDefinition> Items);
