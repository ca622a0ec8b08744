using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Player;

/// <summary>Takes pointer down and up on an on-screen button so they do not reach what lies below; does nothing else.</summary>
public sealed class UIButtonControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) { }
}
