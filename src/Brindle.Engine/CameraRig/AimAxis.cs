namespace Brindle.Engine.CameraRig;

/// <summary>One axis of an aim in degrees: a value kept within its limits (or wrapped around them).</summary>
public sealed class AimAxis
{
    public AimAxis(float min, float max, bool wrap)
    {
        MinValue = min;
        MaxValue = max;
        Wrap = wrap;
    }

    public float Value { get; set; }

    public float MinValue { get; set; }

    public float MaxValue { get; set; }

    /// <summary>Wrap around the limits instead of stopping at them.</summary>
    public bool Wrap { get; set; }

    /// <summary>Brings <see cref="Value"/> within the limits; a non-finite value becomes 0.</summary>
    public void Clamp()
    {
        float v = float.IsFinite(Value) ? Value : 0f;
        float min = Math.Min(MinValue, MaxValue), max = Math.Max(MinValue, MaxValue);
        if (Wrap && max > min)
        {
            float range = max - min;
            v = (v - min) % range;
            if (v < 0f) v += range;
            v += min;
        }
        else
        {
            v = Math.Clamp(v, min, max);
        }
        Value = v;
    }
}
