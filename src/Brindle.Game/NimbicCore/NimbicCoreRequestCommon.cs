using System.Text.Json.Serialization;

namespace Brindle.Game.NimbicCore;

/// <summary>Base of requests; the context is never written to JSON.</summary>
public class NimbicCoreRequestCommon : NimbicCoreBaseModel
{
    [JsonIgnore]
    public NimbicCoreAuthenticationContext? AuthenticationContext { get; set; }
}
