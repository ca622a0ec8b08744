namespace Brindle.Engine.UI;

/// <summary>
/// A press landed on this drag handler; it may set <see cref="PointerEventData.UseDragThreshold"/> to
/// false so dragging starts with the first movement (sliders, scroll views, on-screen sticks).
/// </summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
