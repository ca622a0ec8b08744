/*
 * Holds four tints and picks one by selection state. For falls back to Normal for any state
 * without its own case, so an unlisted state still gets a tint.
 */
namespace Brindle.Engine.UI;

/// <summary>The tints of a selectable's target graphic per state.</summary>
public readonly record struct ColorBlock(UiColor Normal, UiColor Highlighted, UiColor Pressed, UiColor Disabled)
{
    /// <summary>
    /// The tints are opaque except the disabled one, which is half transparent.
    /// </summary>
    public static ColorBlock Default => new(
        UiColor.White,
        new UiColor(0.96f, 0.96f, 0.96f),
        new UiColor(0.78f, 0.78f, 0.78f),
        new UiColor(0.78f, 0.78f, 0.78f, 0.5f));

    public UiColor For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
