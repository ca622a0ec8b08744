using System.Text.Json;

namespace Brindle.Backend.Client;

/// <summary>The JSON settings of the wire contract, shared by the client and the server.</summary>
public static class BackendJson
{
    /// <summary>Camel-case names, case-insensitive reads, numbers only as JSON numbers. Immutable once created.</summary>
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
            MaxDepth = 32,
            RespectNullableAnnotations = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
