using System.Text.Json;

namespace Brindle.Game.Economy;

/// <summary>The store's purchase JSON of a Play-style receipt; the field names are its JSON keys.</summary>
public sealed record JsonData(string? orderId, string? packageName, string? productId, long purchaseTime, int purchaseState, string? purchaseToken)
{
    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not such an object.</summary>
    public static JsonData FromJson(string json) => JsonSerializer.Deserialize<JsonData>(json) ?? throw new JsonException("the purchase JSON is empty");
}
