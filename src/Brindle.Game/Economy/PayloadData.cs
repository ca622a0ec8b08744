using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindle.Game.Economy;

/// <summary>The payload of a Play-style receipt: the store's purchase JSON and its signature, and that JSON parsed.</summary>
public sealed record PayloadData(string? json, string? signature)
{
    [JsonIgnore]
    public JsonData? JsonData { get; init; }

    /// <summary>Parses the payload and then its purchase JSON; throws <see cref="JsonException"/> when either is malformed or missing.</summary>
    public static PayloadData FromJson(string text)
    {
        var payload = JsonSerializer.Deserialize<PayloadData>(text) ?? throw new JsonException("the payload is empty");
        if (string.IsNullOrEmpty(payload.json) || string.IsNullOrEmpty(payload.signature)) throw new JsonException("the payload lacks its json or signature");
        return payload with { JsonData = JsonData.FromJson(payload.json) };
    }
}
