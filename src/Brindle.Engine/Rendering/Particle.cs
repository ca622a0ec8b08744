using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>One live particle, in world space. Sizes in units, times in seconds.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "Plain data kept in arrays and updated in place every frame.")]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>The current size (after the size change over the lifetime).</summary>
    public float Size;

    /// <summary>The current colour (after the colour change over the lifetime).</summary>
    public Color Color;
}
