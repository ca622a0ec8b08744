namespace Brindle.Engine.UI;

/// <summary>A button: a press and release on it (the pointer still over it) calls <see cref="OnClick"/>, when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (bots, keyboard): does nothing when not interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
