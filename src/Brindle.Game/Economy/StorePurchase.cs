using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindle.Game.Economy;

/// <summary>A receipt as the store hands it over: store, transaction id and payload, with the payload parsed.</summary>
public sealed record StorePurchase(string? Store, string? TransactionID, string? Payload)
{
    [JsonIgnore]
    public PayloadData? PayloadData { get; init; }

    /// <summary>Parses the receipt, its payload and the payload's purchase JSON; throws <see cref="JsonException"/> when any is malformed.</summary>
    public static StorePurchase FromJson(string json)
    {
        var purchase = JsonSerializer.Deserialize<StorePurchase>(json) ?? throw new JsonException("the receipt is empty");
        if (string.IsNullOrEmpty(purchase.Payload)) throw new JsonException("the receipt has no payload");
        return purchase with { PayloadData = PayloadData.FromJson(purchase.Payload) };
    }
}
