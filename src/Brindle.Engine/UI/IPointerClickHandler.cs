namespace Brindle.Engine.UI;

/// <summary>The pointer went down and up on this same object. Called on the main thread during the frame's input phase.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
