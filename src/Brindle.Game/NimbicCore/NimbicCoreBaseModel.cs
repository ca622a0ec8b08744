using Brindle.Game.NimbicCore.Internal;

namespace Brindle.Game.NimbicCore;

/// <summary>Base of the library's request and result models.</summary>
public class NimbicCoreBaseModel
{
    /// <summary>The model as JSON, written by the current World's serializer plugin (the built-in one when none is set).</summary>
    public string ToJson() => NimbicJson.Serializer().SerializeObject(this);
}
