/*
 * Builds the fixed set of controls of a gamepad and lets callers reach them by property or by
 * GamepadButton. The constructor creates them with this device as owner, and the d-pad in turn
 * makes its own four buttons. Values and press state live in the controls, so this class adds no
 * update logic of its own.
 */
namespace Brindle.Engine.Input;

/// <summary>
/// A gamepad: "leftStick", "rightStick" (with x, y, up, down, left, right), "dpad", "buttonSouth",
/// "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder", "leftTrigger",
/// "rightTrigger" (analog 0..1), "start", "select", "leftStickPress", "rightStickPress".
/// "buttonSouth" carries the usage "Submit", "buttonEast" the usage "Cancel".
/// </summary>
public sealed class Gamepad : InputDevice
{
    public Gamepad()
        : base("Gamepad")
    {
        // A null parent puts these directly under the device, whereas DpadControl passes itself as
        // the parent of its four buttons.
        LeftStick = new StickControl(this, null, "leftStick");
        RightStick = new StickControl(this, null, "rightStick");
        Dpad = new DpadControl(this, null, "dpad");
        ButtonSouth = new ButtonControl(this, null, "buttonSouth");
        ButtonEast = new ButtonControl(this, null, "buttonEast");
        ButtonWest = new ButtonControl(this, null, "buttonWest");
        ButtonNorth = new ButtonControl(this, null, "buttonNorth");
        LeftShoulder = new ButtonControl(this, null, "leftShoulder");
        RightShoulder = new ButtonControl(this, null, "rightShoulder");
        // Triggers share ButtonControl with the digital buttons: one pulled to 0.3 reads 0.3 but
        // does not count as pressed until it reaches 0.5.
        LeftTrigger = new ButtonControl(this, null, "leftTrigger");
        RightTrigger = new ButtonControl(this, null, "rightTrigger");
        Start = new ButtonControl(this, null, "start");
        Select = new ButtonControl(this, null, "select");
        LeftStickPress = new ButtonControl(this, null, "leftStickPress");
        RightStickPress = new ButtonControl(this, null, "rightStickPress");
        ButtonSouth.AddUsage("Submit");
        ButtonEast.AddUsage("Cancel");
    }

    public StickControl LeftStick { get; }
    public StickControl RightStick { get; }
    public DpadControl Dpad { get; }
    public ButtonControl ButtonSouth { get; }
    public ButtonControl ButtonEast { get; }
    public ButtonControl ButtonWest { get; }
    public ButtonControl ButtonNorth { get; }
    public ButtonControl LeftShoulder { get; }
    public ButtonControl RightShoulder { get; }
    public ButtonControl LeftTrigger { get; }
    public ButtonControl RightTrigger { get; }
    public ButtonControl Start { get; }
    public ButtonControl Select { get; }
    public ButtonControl LeftStickPress { get; }
    public ButtonControl RightStickPress { get; }

    /// <summary>
    /// The d-pad arms return the pad's child buttons, the same objects as Dpad.Up and its siblings.
    /// A value outside the enum, such as a cast integer, throws, and so would a new GamepadButton
    /// member until it gets an arm here.
    /// </summary>
    public ButtonControl this[GamepadButton button] => button switch
    {
        GamepadButton.South => ButtonSouth,
        GamepadButton.East => ButtonEast,
        GamepadButton.West => ButtonWest,
        GamepadButton.North => ButtonNorth,
        GamepadButton.LeftShoulder => LeftShoulder,
        GamepadButton.RightShoulder => RightShoulder,
        GamepadButton.LeftTrigger => LeftTrigger,
        GamepadButton.RightTrigger => RightTrigger,
        GamepadButton.Start => Start,
        GamepadButton.Select => Select,
        GamepadButton.LeftStickPress => LeftStickPress,
        GamepadButton.RightStickPress => RightStickPress,
        GamepadButton.DpadUp => Dpad.Up,
        GamepadButton.DpadDown => Dpad.Down,
        GamepadButton.DpadLeft => Dpad.Left,
        GamepadButton.DpadRight => Dpad.Right,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "not a gamepad button"),
    };
}
