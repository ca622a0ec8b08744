/*
 * Groups an entity key, its token and expiry; each may be null.
 */
namespace Brindle.Game.NimbicCore;

public sealed class EntityTokenResponse : NimbicCoreBaseModel
{
    public EntityKey? Entity { get; set; }

    public string? EntityToken { get; set; }

    public DateTime? TokenExpiration { get; set; }
}
