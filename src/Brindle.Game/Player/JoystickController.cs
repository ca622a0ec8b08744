using System.Numerics;
using Brindle.Engine.Input;
using Brindle.Engine.UI;

namespace Brindle.Game.Player;

/// <summary>
/// The floating on-screen joystick for movement: the base appears where the pointer goes down (unless
/// fixed), dragging moves the knob and writes a vector of length at most 1 into the control path.
/// Sits on the touch area; <see cref="background"/> is a child holding the knob <see cref="handler"/>.
/// </summary>
public sealed class JoystickController : OnScreenControl, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public Image? background;
    public Image? handler;
    public float delta = 2f;
    public bool isFixed;
    public Vector2 inputVector;
    public Vector2 startPos;

    public override void Awake()
    {
        if (background is null) return;
        startPos = background.RectTransform.AnchoredPosition;
        background.GameObject.SetActive(false);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isFixed || background is null) return;
        background.GameObject.SetActive(true);
        background.RectTransform.SetScreenPosition(eventData.Position);
        if (handler is not null) handler.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (background is not null && background.RectTransform.ScreenPointToLocalPoint(eventData.Position, out var local))
        {
            float width = background.RectTransform.Width;
            float height = background.RectTransform.Height;
            if (width > 0f && height > 0f)
            {
                var v = new Vector2(local.X / width * 2f, local.Y / height * 2f);
                inputVector = v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
                if (handler is not null && delta != 0f)
                    handler.RectTransform.AnchoredPosition = new Vector2(inputVector.X * width / delta, inputVector.Y * height / delta);
            }
        }
        SendValueToControl(inputVector);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        inputVector = Vector2.Zero;
        if (handler is not null) handler.RectTransform.AnchoredPosition = Vector2.Zero;
        if (background is not null)
        {
            background.RectTransform.AnchoredPosition = startPos;
            background.GameObject.SetActive(false);
        }
        SendValueToControl(Vector2.Zero);
    }
}
