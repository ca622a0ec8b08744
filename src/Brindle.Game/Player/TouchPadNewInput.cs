using System.Numerics;
using Brindle.Engine.Input;
using Brindle.Engine.UI;

namespace Brindle.Game.Player;

/// <summary>
/// The on-screen touch pad for looking: a drag writes its movement times <see cref="sens"/> into the
/// control path; a finger that rests for more than two frames stops the turning.
/// </summary>
public sealed class TouchPadNewInput : OnScreenControl, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public float x;
    public float y;
    public Vector2 input;
    public float sens = 3f;
    public bool down;
    public bool drag;
    public int lastDragFrameNumber;

    public TouchPadNewInput() => ControlPath = "<Mouse>/delta";

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        down = true;
        drag = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        drag = true;
        x = eventData.Delta.X;
        y = eventData.Delta.Y;
        lastDragFrameNumber = (int)World.Time.FrameCount;
        input = new Vector2(x, y);
        SendValueToControl(new Vector2(x * sens, y * sens));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        down = false;
        drag = false;
        x = 0f;
        y = 0f;
        input = Vector2.Zero;
        SendValueToControl(Vector2.Zero);
    }

    public override void Update()
    {
        if (!drag) return;
        if (World.Time.FrameCount - lastDragFrameNumber > 2)
        {
            input = Vector2.Zero;
            SendValueToControl(Vector2.Zero);
        }
    }
}
