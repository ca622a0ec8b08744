namespace Brindle.Engine.UI;

/// <summary>
/// One thing to draw, in screen pixels (y up, origin lower left). <see cref="Scale"/> is pixels per canvas
/// unit (font sizes and corner radii multiply by it); <see cref="Alpha"/> is the canvas groups' alpha;
/// <see cref="Clip"/> the scissor rectangle (<see cref="UIRect.Infinite"/> when unclipped).
/// Rotated elements draw by their axis-aligned bounds.
/// </summary>
public readonly record struct UIDrawItem(UIDrawKind Kind, Graphic Graphic, UIRect Bounds, float Scale, float Alpha, UIRect Clip);
