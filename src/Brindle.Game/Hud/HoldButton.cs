using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>The pointer side of a held action button: going down and up on the button report to its <see cref="HudKey"/>'s actions.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public HudKey? Shortcut;

    private bool _down;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        _down = true;
        Shortcut?.Down?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_down) return;
        _down = false;
        Shortcut?.Up?.Invoke();
    }

    public override void OnDisable()
    {
        if (!_down) return;
        _down = false;
        Shortcut?.Up?.Invoke();
    }
}
