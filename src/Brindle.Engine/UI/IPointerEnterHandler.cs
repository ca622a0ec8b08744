namespace Brindle.Engine.UI;

/// <summary>The pointer moved onto this object. Called on the main thread during the frame's input phase.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
