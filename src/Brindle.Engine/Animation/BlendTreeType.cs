namespace Brindle.Engine.Animation;

/// <summary>How a blend tree turns its parameters into child weights.</summary>
public enum BlendTreeType
{
    /// <summary>One parameter against the children's thresholds; the two neighbours blend linearly.</summary>
    Simple1D,

    /// <summary>Two parameters against the children's 2D positions (gradient-band interpolation; any layout).</summary>
    FreeformCartesian2D,
}
