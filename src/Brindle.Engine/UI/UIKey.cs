namespace Brindle.Engine.UI;

/// <summary>Editing keys the host feeds to the focused input field.</summary>
public enum UIKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Home,
    End,
}
