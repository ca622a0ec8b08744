namespace Brindle.Engine.UI;

public enum UIDrawKind
{
    Image,
    Text,

    /// <summary>The text caret of the focused input field; <see cref="UIDrawItem.Bounds"/> is the caret bar.</summary>
    Caret,
}
