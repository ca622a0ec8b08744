namespace Brindle.Engine.UI;

/// <summary>The pointer went down over this object (or a child that does not handle it). Called on the main thread during the frame's input phase.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
