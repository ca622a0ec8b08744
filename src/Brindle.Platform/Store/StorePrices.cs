using System.Globalization;

namespace Brindle.Platform.Store;

/// <summary>
/// The store's price tiers per region: a product is listed at a tier, and each region shows that tier in its own
/// currency and format ("$4.99", "£4.49", "5,49 €", "¥800", "R$ 27,90").
/// </summary>
public static class StorePrices
{
    /// <summary>How many price tiers there are.</summary>
    public const int TierCount = 8;

    /// <summary>The regions the store sells in.</summary>
    public static readonly IReadOnlyDictionary<string, StoreRegion> Regions = new Dictionary<string, StoreRegion>(StringComparer.Ordinal)
    {
        ["US"] = new("USD", [0.99m, 1.99m, 2.99m, 4.99m, 9.99m, 19.99m, 49.99m, 99.99m], p => "$" + Plain(p, 2)),
        ["GB"] = new("GBP", [0.89m, 1.79m, 2.69m, 4.49m, 8.99m, 17.99m, 44.99m, 89.99m], p => "£" + Plain(p, 2)),
        ["DE"] = new("EUR", [0.99m, 1.99m, 2.99m, 5.49m, 10.99m, 21.99m, 54.99m, 109.99m], p => Comma(p) + " €"),
        ["JP"] = new("JPY", [160m, 320m, 480m, 800m, 1600m, 3200m, 8000m, 16000m], p => "¥" + Plain(p, 0)),
        ["BR"] = new("BRL", [5.49m, 10.90m, 16.90m, 27.90m, 54.90m, 109.90m, 279.90m, 549.90m], p => "R$ " + Comma(p)),
    };

    /// <summary>The price of <paramref name="tier"/> in <paramref name="region"/>; a tier outside 0 to 7 is clamped.</summary>
    public static (decimal Price, string Text, string Currency) Of(string region, int tier)
    {
        var r = Regions.GetValueOrDefault(region) ?? Regions["US"];
        decimal price = r.Tiers[Math.Clamp(tier, 0, TierCount - 1)];
        return (price, r.Format(price), r.Currency);
    }

    private static string Plain(decimal price, int decimals) => price.ToString("N" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private static string Comma(decimal price) => price.ToString("0.00", CultureInfo.InvariantCulture).Replace('.', ',');
}
