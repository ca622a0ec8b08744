namespace Brindle.Engine.Input;

/// <summary>
/// A button with an analog value in 0..1 (keys and digital buttons are 0 or 1, triggers anything
/// between). Pressed from <see cref="PressPoint"/> on.
/// </summary>
public class ButtonControl : InputControl
{
    /// <summary>The value from which a button counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    private bool _pressedSinceUpdate, _releasedSinceUpdate, _pressedThisFrame, _releasedThisFrame;

    internal ButtonControl(InputDevice device, InputControl? parent, string name, string controlType = "Button",
        Func<FrameSlot, InputValue>? derivedRead = null, Action<InputValue>? derivedWrite = null)
        : base(device, parent, name, InputValueKind.Float, controlType, false, derivedRead, derivedWrite)
    {
    }

    /// <summary>The value of this frame.</summary>
    public float ReadValue() => Read(FrameSlot.Frame).AsFloat;

    /// <summary>Pressed in this frame.</summary>
    public bool IsPressed => ReadValue() >= PressPoint;

    /// <summary>
    /// A press happened between the previous update and the last one. Also true for a press and a
    /// release that both happened in that interval (then <see cref="IsPressed"/> is false).
    /// </summary>
    public bool WasPressedThisFrame => IsDerived
        ? Read(FrameSlot.Previous).AsFloat < PressPoint && IsPressed
        : _pressedThisFrame;

    /// <summary>A release happened between the previous update and the last one.</summary>
    public bool WasReleasedThisFrame => IsDerived
        ? Read(FrameSlot.Previous).AsFloat >= PressPoint && !IsPressed
        : _releasedThisFrame;

    /// <summary>Writes 1 (seen from the next update).</summary>
    public void Press() => WriteValue(1f);

    /// <summary>Writes 0 (seen from the next update).</summary>
    public void Release() => WriteValue(0f);

    /// <summary>Writes pressed (1) or released (0).</summary>
    public void SetPressed(bool pressed) => WriteValue(pressed ? 1f : 0f);

    internal override InputValue Clamp(InputValue value) => InputValue.Float(Math.Clamp(value.AsFloat, 0f, 1f));

    internal override void OnLiveChanged(InputValue before, InputValue after)
    {
        bool was = before.AsFloat >= PressPoint, now = after.AsFloat >= PressPoint;
        if (!was && now) _pressedSinceUpdate = true;
        if (was && !now) _releasedSinceUpdate = true;
    }

    internal override void BeginFrame()
    {
        _pressedThisFrame = _pressedSinceUpdate;
        _releasedThisFrame = _releasedSinceUpdate;
        _pressedSinceUpdate = _releasedSinceUpdate = false;
        base.BeginFrame();
    }

    internal override void Reset()
    {
        _pressedSinceUpdate = _releasedSinceUpdate = _pressedThisFrame = _releasedThisFrame = false;
        base.Reset();
    }
}
