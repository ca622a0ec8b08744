using Brindle.Engine.Core;

namespace Brindle.Engine.Physics;

/// <summary>Base of the colliders: a shape on an object, solid or a trigger.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and does not block.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider neither blocks nor triggers.</summary>
    public bool Enabled { get; set; } = true;
}
