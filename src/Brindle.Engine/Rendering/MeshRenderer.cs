namespace Brindle.Engine.Rendering;

/// <summary>Draws a <see cref="Rendering.Mesh"/> with the object's transform and its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The shape; nothing is drawn while it is null.</summary>
    public Mesh? Mesh { get; set; }
}
