using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Scenes;

/// <summary>
/// How a level is lit: the sky, the distance fog, the sun and the ambient light, applied by
/// <see cref="LevelKit.Lighting"/>. The defaults are the house look: a clear blue sky, fog of the sky's own
/// colour far off (so distant shapes fade into the sky), one sun high to the side and soft ambient light that
/// keeps faces in shade readable. Give each level its own sky and floor hue; never a floor of the sky's colour.
/// </summary>
public sealed record LevelLook
{
    /// <summary>The sky colour cameras clear to.</summary>
    public Color Sky { get; init; } = new(0.55f, 0.78f, 0.98f);

    /// <summary>Whether distance fog is on.</summary>
    public bool Fog { get; init; } = true;

    /// <summary>The fog's colour; null: <see cref="Sky"/>, so the far end of the level meets the sky.</summary>
    public Color? FogColor { get; init; }

    /// <summary>Distance from the camera where the fog begins, metres.</summary>
    public float FogStart { get; init; } = 60f;

    /// <summary>Distance from the camera where the fog is full, metres.</summary>
    public float FogEnd { get; init; } = 160f;

    /// <summary>Factor of the ambient light, 0 to 8; below 1 leaves the sun's shading visible.</summary>
    public float Ambient { get; init; } = 0.9f;

    /// <summary>
    /// The sun's direction as Euler angles in degrees: X tips it down from the horizon (90 = straight down), Y turns
    /// it about the vertical; the light shines along the rotated +Z.
    /// </summary>
    public Vector3 SunAngles { get; init; } = new(55f, -25f, 0f);

    /// <summary>The sun's intensity (1 = full daylight).</summary>
    public float SunIntensity { get; init; } = 1f;
}
