using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// A thumbstick: a 2-vector with components in -1..1, plus up/down/left/right buttons that read the
/// positive and negative halves of each axis.
/// </summary>
public sealed class StickControl : Vector2Control
{
    internal StickControl(InputDevice device, InputControl? parent, string name)
        : base(device, parent, name, "Stick")
    {
        Up = Half("up", v => v.Y, y => new Vector2(float.NaN, y));
        Down = Half("down", v => -v.Y, y => new Vector2(float.NaN, -y));
        Left = Half("left", v => -v.X, x => new Vector2(-x, float.NaN));
        Right = Half("right", v => v.X, x => new Vector2(x, float.NaN));
    }

    public ButtonControl Up { get; }
    public ButtonControl Down { get; }
    public ButtonControl Left { get; }
    public ButtonControl Right { get; }

    internal override InputValue Clamp(InputValue value)
    {
        var v = value.AsVector2;
        return InputValue.Vec2(new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f)));
    }

    /// <summary>A half-axis button; <paramref name="write"/> gives the new vector with NaN for the kept component.</summary>
    private ButtonControl Half(string name, Func<Vector2, float> read, Func<float, Vector2> write) =>
        new(Device, this, name, "Button",
            s => InputValue.Float(Math.Max(0f, read(Read(s).AsVector2))),
            v =>
            {
                var live = Read(FrameSlot.Live).AsVector2;
                var w = write(v.AsFloat);
                WriteUnchecked(Clamp(InputValue.Vec2(new Vector2(float.IsNaN(w.X) ? live.X : w.X, float.IsNaN(w.Y) ? live.Y : w.Y))));
            });
}
