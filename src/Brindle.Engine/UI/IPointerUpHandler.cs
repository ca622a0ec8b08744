namespace Brindle.Engine.UI;

/// <summary>The pointer that went down on this object was released (anywhere). Called on the main thread during the frame's input phase.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
