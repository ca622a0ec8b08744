namespace Brindle.Engine.UI;

/// <summary>A pointer held down on this object moved past the drag threshold. Called on the main thread during the frame's input phase.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
