using System.Numerics;

namespace Brindle.Engine.Rendering;

/// <summary>One mesh to draw: its material and its local-to-world matrix (System.Numerics row-vector form).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "Plain data kept in a list that is sorted and drawn every frame.")]
public struct RenderItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>Distance of the bounds' centre in front of the camera.</summary>
    public float Depth;
}
