using System.Text.Json.Serialization;

namespace Brindle.Game.NimbicCore;

/// <summary>Base of login results; the context is never written to JSON.</summary>
public class NimbicCoreLoginResultCommon : NimbicCoreResultCommon
{
    [JsonIgnore]
    public NimbicCoreAuthenticationContext? AuthenticationContext { get; set; }
}
