namespace Brindle.Engine.Rendering;

/// <summary>Draws a <see cref="Rendering.Mesh"/> with the object's transform and its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>How many blend-shape weights a renderer keeps.</summary>
    public const int MaxBlendShapes = 8;

    private float[]? _blendShapeWeights;

    /// <summary>The shape; nothing is drawn while it is null.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// Sets a blend-shape weight (0 to 100 by convention) for models that morph; indices outside
    /// 0 to <see cref="MaxBlendShapes"/> − 1 and non-finite weights are ignored.
    /// </summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= MaxBlendShapes || !float.IsFinite(weight)) return;
        (_blendShapeWeights ??= new float[MaxBlendShapes])[index] = weight;
    }

    public float GetBlendShapeWeight(int index) =>
        (uint)index < MaxBlendShapes && _blendShapeWeights is not null ? _blendShapeWeights[index] : 0f;
}
