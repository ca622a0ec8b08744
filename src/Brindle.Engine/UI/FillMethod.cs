namespace Brindle.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sector of a full turn around the centre.</summary>
    Radial360,
}
