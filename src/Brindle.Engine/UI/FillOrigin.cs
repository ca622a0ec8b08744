namespace Brindle.Engine.UI;

/// <summary>
/// Where a fill starts. Horizontal: <see cref="Left"/> or <see cref="Right"/>; vertical:
/// <see cref="Bottom"/> or <see cref="Top"/>; radial: the edge midpoint the sector starts from.
/// </summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}
