namespace Brindle.Engine.UI;

public enum UiDrawKind
{
    Image,
    Text,

    /// <summary>The text caret of the focused input field; <see cref="UiDrawItem.Bounds"/> is the caret bar.</summary>
    Caret,
}
