using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// A mouse: "position" (pixels), "delta" and "scroll" (summed since the last update), "leftButton"
/// (also "press"), "rightButton", "middleButton", "forwardButton", "backButton".
/// </summary>
public sealed class Mouse : Pointer
{
    private readonly Vector2Control _position;
    private readonly DeltaControl _delta;

    public Mouse()
        : base("Mouse")
    {
        _position = new Vector2Control(this, null, "position");
        _delta = new DeltaControl(this, null, "delta");
        Scroll = new DeltaControl(this, null, "scroll");
        LeftButton = new ButtonControl(this, null, "leftButton");
        LeftButton.AddAlias("press");
        RightButton = new ButtonControl(this, null, "rightButton");
        MiddleButton = new ButtonControl(this, null, "middleButton");
        ForwardButton = new ButtonControl(this, null, "forwardButton");
        BackButton = new ButtonControl(this, null, "backButton");
    }

    public override Vector2Control Position => _position;
    public override DeltaControl Delta => _delta;
    public override ButtonControl Press => LeftButton;
    public DeltaControl Scroll { get; }
    public ButtonControl LeftButton { get; }
    public ButtonControl RightButton { get; }
    public ButtonControl MiddleButton { get; }
    public ButtonControl ForwardButton { get; }
    public ButtonControl BackButton { get; }

    /// <summary>Moves the cursor: sets the position and adds the movement to the delta.</summary>
    public void MoveTo(Vector2 position)
    {
        var last = _position.Read(FrameSlot.Live).AsVector2;
        if (_position.WriteValue(position)) _delta.WriteValue(position - last);
    }
}
