namespace Brindle.Engine.UI;

/// <summary>The wheel turned over this object; <see cref="PointerEventData.ScrollDelta"/> holds the turn. Called on the main thread during the frame's input phase.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
