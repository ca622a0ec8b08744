using System.Numerics;
using Brindle.Engine.Input;
using Raylib_cs;
using EngineGamepad = Brindle.Engine.Input.Gamepad;
using RlButton = Raylib_cs.GamepadButton;

namespace Brindle.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse and first gamepad into a World's input devices once per frame,
/// before the World steps (hook <see cref="Feed"/> to <see cref="DesktopHost.FrameStarting"/>). The mouse
/// position is in window pixels from the top-left corner, y down; stick up is +y; triggers read 0 to 1.
/// The gamepad device is added when a pad is plugged in and removed when it goes. Mouse buttons come from
/// the window's <see cref="MouseButtons"/> when given, so a click shorter than a frame still reads as a
/// press and then a release, and keys from its <see cref="KeyPresses"/>, so a tap does too. Window thread only.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Grave, Key.Backquote), (KeyboardKey.Apostrophe, Key.Quote), (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftCtrl), (KeyboardKey.RightControl, Key.RightCtrl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftSuper, Key.LeftMeta), (KeyboardKey.RightSuper, Key.RightMeta),
        (KeyboardKey.KeyboardMenu, Key.ContextMenu),
        (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Left, Key.LeftArrow),
        (KeyboardKey.Right, Key.RightArrow),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.NumLock, Key.NumLock), (KeyboardKey.ScrollLock, Key.ScrollLock),
        (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.Pause, Key.Pause),
        (KeyboardKey.Kp0, Key.Numpad0), (KeyboardKey.Kp1, Key.Numpad1), (KeyboardKey.Kp2, Key.Numpad2),
        (KeyboardKey.Kp3, Key.Numpad3), (KeyboardKey.Kp4, Key.Numpad4), (KeyboardKey.Kp5, Key.Numpad5),
        (KeyboardKey.Kp6, Key.Numpad6), (KeyboardKey.Kp7, Key.Numpad7), (KeyboardKey.Kp8, Key.Numpad8),
        (KeyboardKey.Kp9, Key.Numpad9),
        (KeyboardKey.KpEnter, Key.NumpadEnter), (KeyboardKey.KpAdd, Key.NumpadPlus), (KeyboardKey.KpSubtract, Key.NumpadMinus),
        (KeyboardKey.KpMultiply, Key.NumpadMultiply), (KeyboardKey.KpDivide, Key.NumpadDivide),
        (KeyboardKey.KpDecimal, Key.NumpadPeriod), (KeyboardKey.KpEqual, Key.NumpadEquals),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    private const int Pad = 0;

    private readonly InputSystem _input;
    private readonly Keyboard _keyboard;
    private readonly Mouse _mouse;
    private readonly MouseButtons? _buttons;
    private readonly KeyPresses? _keys;
    private EngineGamepad? _gamepad;

    /// <summary>Adds a keyboard and a mouse to the input system (and later a gamepad when one is plugged in).</summary>
    /// <param name="input">The World's input.</param>
    /// <param name="buttons">The window's mouse buttons (<see cref="DesktopHost.MouseButtons"/>); null reads them from raylib once a frame.</param>
    /// <param name="keys">The window's key presses (<see cref="DesktopHost.KeyPresses"/>), so that taps shorter than a frame count; null reads raylib's key state alone.</param>
    public DesktopInput(InputSystem input, MouseButtons? buttons = null, KeyPresses? keys = null)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _buttons = buttons;
        _keys = keys;
        _keyboard = input.AddDevice<Keyboard>();
        _mouse = input.AddDevice<Mouse>();
    }

    public Keyboard Keyboard => _keyboard;

    public Mouse Mouse => _mouse;

    /// <summary>The gamepad device while a pad is plugged in.</summary>
    public EngineGamepad? Gamepad => _gamepad;

    /// <summary>Copies the window's current input state into the devices.</summary>
    public void Feed()
    {
        foreach (var (from, to) in KeyMap) _keyboard[to].SetPressed(_keys?.IsDown(from) ?? Raylib.IsKeyDown(from));

        _mouse.MoveTo(Raylib.GetMousePosition());
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) _mouse.Scroll.WriteValue(wheel);
        _mouse.LeftButton.SetPressed(Down(MouseButton.Left));
        _mouse.RightButton.SetPressed(Down(MouseButton.Right));
        _mouse.MiddleButton.SetPressed(Down(MouseButton.Middle));
        // The windowing library reports a mouse's back and forward thumb buttons as its fourth and fifth
        // buttons, which raylib names side and extra.
        _mouse.ForwardButton.SetPressed(Down(MouseButton.Extra) || Down(MouseButton.Forward));
        _mouse.BackButton.SetPressed(Down(MouseButton.Side) || Down(MouseButton.Back));

        FeedGamepad();
    }

    private bool Down(MouseButton button) => _buttons?.IsDown(button) ?? Raylib.IsMouseButtonDown(button);

    private void FeedGamepad()
    {
        bool available = Raylib.IsGamepadAvailable(Pad);
        if (!available)
        {
            if (_gamepad is not null)
            {
                _input.RemoveDevice(_gamepad);
                _gamepad = null;
            }
            return;
        }
        var pad = _gamepad ??= _input.AddDevice<EngineGamepad>();
        pad.LeftStick.SetValue(Stick(GamepadAxis.LeftX, GamepadAxis.LeftY));
        pad.RightStick.SetValue(Stick(GamepadAxis.RightX, GamepadAxis.RightY));
        pad.LeftTrigger.WriteValue(Trigger(GamepadAxis.LeftTrigger, RlButton.LeftTrigger2));
        pad.RightTrigger.WriteValue(Trigger(GamepadAxis.RightTrigger, RlButton.RightTrigger2));
        pad.ButtonSouth.SetPressed(Down(RlButton.RightFaceDown));
        pad.ButtonEast.SetPressed(Down(RlButton.RightFaceRight));
        pad.ButtonWest.SetPressed(Down(RlButton.RightFaceLeft));
        pad.ButtonNorth.SetPressed(Down(RlButton.RightFaceUp));
        pad.LeftShoulder.SetPressed(Down(RlButton.LeftTrigger1));
        pad.RightShoulder.SetPressed(Down(RlButton.RightTrigger1));
        pad.Start.SetPressed(Down(RlButton.MiddleRight));
        pad.Select.SetPressed(Down(RlButton.MiddleLeft));
        pad.LeftStickPress.SetPressed(Down(RlButton.LeftThumb));
        pad.RightStickPress.SetPressed(Down(RlButton.RightThumb));
        pad.Dpad.Up.SetPressed(Down(RlButton.LeftFaceUp));
        pad.Dpad.Down.SetPressed(Down(RlButton.LeftFaceDown));
        pad.Dpad.Left.SetPressed(Down(RlButton.LeftFaceLeft));
        pad.Dpad.Right.SetPressed(Down(RlButton.LeftFaceRight));
    }

    private static bool Down(RlButton button) => Raylib.IsGamepadButtonDown(Pad, button);

    // The window reports stick down as +y; the engine's up is +y.
    private static Vector2 Stick(GamepadAxis x, GamepadAxis y) =>
        new(Raylib.GetGamepadAxisMovement(Pad, x), -Raylib.GetGamepadAxisMovement(Pad, y));

    // Analog triggers rest at -1 and read 1 fully pulled; pads without them report the digital button.
    private static float Trigger(GamepadAxis axis, RlButton digital)
    {
        float analog = Math.Clamp((Raylib.GetGamepadAxisMovement(Pad, axis) + 1f) * 0.5f, 0f, 1f);
        return Down(digital) ? MathF.Max(analog, 1f) : analog;
    }
}
