/*
 * Reads four child buttons as a single vector and splits a written vector back onto them. The pad
 * is marked as derived: Read computes from the children in the requested slot, and a write ends in
 * theirs, so the buttons hold the state.
 */
using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// A direction pad: four buttons, read together as the 2-vector (right − left, up − down). Writing a
/// vector presses the buttons of its signs.
/// </summary>
public sealed class DpadControl : Vector2Control
{
    internal DpadControl(InputDevice device, InputControl? parent, string name)
        : base(device, parent, name, "Dpad")
    {
        Up = new ButtonControl(device, this, "up");
        Down = new ButtonControl(device, this, "down");
        Left = new ButtonControl(device, this, "left");
        Right = new ButtonControl(device, this, "right");
    }

    public ButtonControl Up { get; }
    public ButtonControl Down { get; }
    public ButtonControl Left { get; }
    public ButtonControl Right { get; }

    internal override bool IsDerived => true;

    internal override InputValue Read(FrameSlot slot) => InputValue.Vec2(new Vector2(
        Right.Read(slot).AsFloat - Left.Read(slot).AsFloat,
        Up.Read(slot).AsFloat - Down.Read(slot).AsFloat));

    internal override void WriteUnchecked(InputValue value)
    {
        var v = value.AsVector2;
        // Splits each component by sign and caps it at 1: (-0.4, 2) writes 0.4 to Left, 1 to Up
        // and 0 to Right and Down, which lets go of the opposite button.
        Right.WriteUnchecked(Right.Clamp(InputValue.Float(Math.Max(0f, v.X))));
        Left.WriteUnchecked(Left.Clamp(InputValue.Float(Math.Max(0f, -v.X))));
        Up.WriteUnchecked(Up.Clamp(InputValue.Float(Math.Max(0f, v.Y))));
        Down.WriteUnchecked(Down.Clamp(InputValue.Float(Math.Max(0f, -v.Y))));
    }
}
