using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>One finger on a <see cref="Touchscreen"/>: position, delta and press. Reads as its position.</summary>
public sealed class TouchControl : InputControl
{
    internal TouchControl(Touchscreen screen, string name)
        : base(screen, null, name, InputValueKind.Vector2, "Touch")
    {
        Position = new Vector2Control(screen, this, "position");
        Delta = new DeltaControl(screen, this, "delta");
        Press = new ButtonControl(screen, this, "press");
    }

    public Vector2Control Position { get; }
    public DeltaControl Delta { get; }
    public ButtonControl Press { get; }

    /// <summary>The finger is down in this frame.</summary>
    public bool IsInProgress => Press.IsPressed;

    internal override bool IsDerived => true;

    internal override InputValue Read(FrameSlot slot) => Position.Read(slot);

    internal override void WriteUnchecked(InputValue value) => Position.WriteUnchecked(value);

    /// <summary>Feeds one sample of this finger; the delta grows by the movement while it stays down.</summary>
    internal void Feed(Vector2 position, bool pressed)
    {
        bool wasDown = Press.Read(FrameSlot.Live).AsFloat >= ButtonControl.PressPoint;
        var last = Position.Read(FrameSlot.Live).AsVector2;
        if (wasDown && pressed) Delta.WriteUnchecked(InputValue.Vec2(position - last));
        Position.WriteUnchecked(InputValue.Vec2(position));
        Press.WriteUnchecked(InputValue.Float(pressed ? 1f : 0f));
    }
}
