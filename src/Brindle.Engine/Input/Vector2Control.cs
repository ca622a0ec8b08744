using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>A 2-vector with x and y components that can be read and written on their own.</summary>
public class Vector2Control : InputControl
{
    internal Vector2Control(InputDevice device, InputControl? parent, string name, string controlType = "Vector2",
        bool accumulates = false, Func<FrameSlot, InputValue>? derivedRead = null, Action<InputValue>? derivedWrite = null)
        : base(device, parent, name, InputValueKind.Vector2, controlType, accumulates, derivedRead, derivedWrite)
    {
        X = new AxisControl(device, this, "x", s => InputValue.Float(Read(s).AsVector2.X), v => WriteComponent(v.AsFloat, true));
        Y = new AxisControl(device, this, "y", s => InputValue.Float(Read(s).AsVector2.Y), v => WriteComponent(v.AsFloat, false));
    }

    public AxisControl X { get; }
    public AxisControl Y { get; }

    /// <summary>The value of this frame.</summary>
    public Vector2 ReadValue() => Read(FrameSlot.Frame).AsVector2;

    /// <summary>Writes a value (added to what this frame already got for accumulating controls).</summary>
    public void SetValue(Vector2 value) => WriteValue(value);

    /// <summary>Writes one component; for accumulating controls the other component adds nothing.</summary>
    private protected void WriteComponent(float value, bool isX)
    {
        var live = Accumulates ? Vector2.Zero : Read(FrameSlot.Live).AsVector2;
        var v = isX ? new Vector2(value, live.Y) : new Vector2(live.X, value);
        WriteUnchecked(Clamp(InputValue.Vec2(v)));
    }
}
