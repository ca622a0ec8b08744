using System.Text.Json;
using Brindle.Game.NimbicCore.Internal;

namespace Brindle.Game.NimbicCore;

/// <summary>The built-in serializer: exact member names, case-insensitive reads, numbers also from strings, lenient dates.</summary>
public sealed class NimbicCoreJsonSerializer : ISerializerPlugin
{
    public string SerializeObject(object value) => JsonSerializer.Serialize(value, value.GetType(), NimbicJson.Options);

    public T? DeserializeObject<T>(string json) => JsonSerializer.Deserialize<T>(json, NimbicJson.Options);
}
