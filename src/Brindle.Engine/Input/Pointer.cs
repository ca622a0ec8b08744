namespace Brindle.Engine.Input;

/// <summary>
/// What every pointing device has: a position in screen pixels, the movement since the last update
/// and a press. "&lt;Pointer&gt;/position" matches the mouse and the touchscreen.
/// </summary>
public abstract class Pointer : InputDevice
{
    internal Pointer(string layout)
        : base(layout, "Pointer")
    {
    }

    public abstract Vector2Control Position { get; }
    public abstract DeltaControl Delta { get; }
    public abstract ButtonControl Press { get; }
}
