namespace Brindle.Game.NimbicCore;

/// <summary>Writes and reads the library's JSON. Called on the main thread.</summary>
public interface ISerializerPlugin : INimbicCorePlugin
{
    string SerializeObject(object value);

    /// <summary>Reads the text into a <typeparamref name="T"/>; throws on malformed text (the pipeline reports it as an error).</summary>
    T? DeserializeObject<T>(string json);
}
