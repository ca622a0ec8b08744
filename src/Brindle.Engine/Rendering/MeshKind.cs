namespace Brindle.Engine.Rendering;

/// <summary>What a <see cref="Mesh"/> is built from.</summary>
public enum MeshKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,

    /// <summary>A 2D outline in the XY plane extruded along Z (the figure shapes).</summary>
    Extruded,

    /// <summary>Geometry given as <see cref="MeshData"/>.</summary>
    Custom,
}
