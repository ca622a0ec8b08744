namespace Brindle.Engine.Input;

/// <summary>A single float value, for example one component of a stick.</summary>
public class AxisControl : InputControl
{
    internal AxisControl(InputDevice device, InputControl? parent, string name,
        Func<FrameSlot, InputValue>? derivedRead = null, Action<InputValue>? derivedWrite = null)
        : base(device, parent, name, InputValueKind.Float, "Axis", false, derivedRead, derivedWrite)
    {
    }

    /// <summary>The value of this frame.</summary>
    public float ReadValue() => Read(FrameSlot.Frame).AsFloat;
}
