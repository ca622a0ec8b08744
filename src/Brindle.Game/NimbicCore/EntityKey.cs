/*
 * Pairs an id with a type; either may be null.
 */
namespace Brindle.Game.NimbicCore;

public sealed class EntityKey : NimbicCoreBaseModel
{
    public string? Id { get; set; }

    public string? Type { get; set; }
}
