namespace Brindle.Engine.UI;

/// <summary>A dragging pointer was released. Called on the main thread during the frame's input phase.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
