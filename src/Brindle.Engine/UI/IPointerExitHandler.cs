namespace Brindle.Engine.UI;

/// <summary>The pointer left this object. Called on the main thread during the frame's input phase.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
