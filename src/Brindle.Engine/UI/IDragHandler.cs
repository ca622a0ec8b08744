namespace Brindle.Engine.UI;

/// <summary>A dragging pointer moved; <see cref="PointerEventData.Delta"/> is the movement since the last event. Called on the main thread during the frame's input phase.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
