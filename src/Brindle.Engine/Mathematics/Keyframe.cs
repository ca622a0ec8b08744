namespace Brindle.Engine.Mathematics;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes (value per unit of
/// time) arriving at the key and leaving it. An infinite out tangent holds the key's value until the
/// next key (a step); an infinite in tangent does the same for the segment that ends at the key.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent)
{
    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f)
    {
    }
}
