/*
 * Tests the device layer below the actions: how paths name controls, when writes become visible,
 * and how touch and on-screen controls behave. The constructor adds a keyboard, a mouse, a gamepad
 * and a touchscreen, and both the order and the number of these devices matter to later asserts.
 * Writes are held until Update, so the tests write, update and then read. Bad paths and values
 * given to the system are logged to the error list and do not throw.
 */
using System.Numerics;
using Brindle.Engine.Input;

namespace Brindle.Engine.Tests.Input;

public sealed class InputDeviceTests
{
    private readonly List<string> _errors = [];
    private readonly InputSystem _system;
    private readonly Keyboard _keyboard;
    private readonly Mouse _mouse;
    private readonly Gamepad _gamepad;
    private readonly Touchscreen _screen;

    public InputDeviceTests()
    {
        _system = new InputSystem(_errors.Add);
        _keyboard = _system.AddDevice<Keyboard>();
        _mouse = _system.AddDevice<Mouse>();
        _gamepad = _system.AddDevice<Gamepad>();
        _screen = _system.AddDevice<Touchscreen>();
    }

    [Theory]
    [InlineData("<Keyboard>/w", "<Keyboard>/w")]
    [InlineData("<keyboard>/LEFTSHIFT", "<Keyboard>/leftShift")]
    [InlineData("<Keyboard>/1", "<Keyboard>/1")]
    [InlineData("<Keyboard>/f12", "<Keyboard>/f12")]
    [InlineData("<Gamepad>/leftStick/x", "<Gamepad>/leftStick/x")]
    [InlineData("<Gamepad>/dpad/up", "<Gamepad>/dpad/up")]
    [InlineData("<Mouse>/press", "<Mouse>/leftButton")]
    [InlineData("<Pointer>/position", "<Mouse>/position,<Touchscreen>/primaryTouch/position")]
    [InlineData("<Touchscreen>/primaryTouch/delta", "<Touchscreen>/primaryTouch/delta")]
    [InlineData("*/{Submit}", "<Keyboard>/enter,<Keyboard>/numpadEnter,<Gamepad>/buttonSouth")]
    [InlineData("*/{Cancel}", "<Keyboard>/escape,<Gamepad>/buttonEast")]
    [InlineData("<Gamepad>/*Shoulder", "<Gamepad>/leftShoulder,<Gamepad>/rightShoulder")]
    [InlineData("<Gamepad>/leftStick/*", "<Gamepad>/leftStick/x,<Gamepad>/leftStick/y,<Gamepad>/leftStick/up,<Gamepad>/leftStick/down,<Gamepad>/leftStick/left,<Gamepad>/leftStick/right")]
    [InlineData("<XRController>/trigger", "")]
    [InlineData("<Keyboard>/leftStick", "")]
    [InlineData("", "")]
    public void PathsNameControls(string path, string expected)
    {
        // The result lists devices in the order the constructor added them, which is why the mouse
        // comes before the touchscreen for <Pointer>. Paths come back in their own spelling, so
        // "LEFTSHIFT" returns as leftShift and the alias "press" as leftButton. Names that match
        // nothing give an empty list.
        var found = string.Join(",", _system.FindControls(path).Select(c => c.Path));
        Assert.Equal(expected, found);
    }

    [Fact]
    public void TouchWildcardsMatchEveryFinger()
    {
        // The pattern takes in the numbered fingers but not primaryTouch, which would make the
        // count one too high.
        Assert.Equal(Touchscreen.TouchCount, _system.FindControls("<Touchscreen>/touch*/press").Count);
    }

    [Theory]
    [InlineData("<Keyboard", "'<' without a closing '>'")]
    [InlineData("Keyboard/w", "a path starts with <Layout> or *")]
    [InlineData("<Keyboard>//w", "empty control name")]
    [InlineData("<Keyboard>/", "empty control name")]
    [InlineData("<>/w", "empty device layout")]
    [InlineData("<Keyboard>/w x", "' ' is not allowed")]
    [InlineData("*/{Submit", "'{' without a closing '}'")]
    [InlineData("<Keyboard>w", "unexpected 'w'")]
    public void MalformedPathsAreRejected(string path, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputControlPath.Validate(path));
        Assert.Contains(expected, e.Message);
        // The same text that makes Validate throw is only logged when it reaches a write, and the
        // count of written controls is 0.
        Assert.Equal(0, _system.WriteValue(path, 1f));
        Assert.Contains(_errors, m => m.Contains(expected));
    }

    [Fact]
    public void KeyNamesMapBothWays()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = Keyboard.ControlNameOf(key);
            // Indexing by key and looking up by name must lead to the same control object. With
            // the parse below, this also shows that no two keys share a name.
            Assert.Same(_keyboard[key], _keyboard.TryGetKey(name));
            Assert.True(Keyboard.TryParseKey(name, out var back));
            Assert.Equal(key, back);
        }
        Assert.Equal(["space", "enter", "escape", "3", "upArrow", "f5"],
            new[] { Key.Space, Key.Enter, Key.Escape, Key.Digit3, Key.UpArrow, Key.F5 }.Select(Keyboard.ControlNameOf));
    }

    [Fact]
    public void WritesShowFromTheNextUpdateAndDeltasLastOneFrame()
    {
        _keyboard.Press(Key.A);
        _mouse.MoveTo(new Vector2(100, 50));
        _mouse.MoveTo(new Vector2(103, 54));
        _mouse.Scroll.SetValue(new Vector2(0, 1));
        _mouse.Scroll.SetValue(new Vector2(0, 2));
        // Nothing shows before Update, not even the press.
        Assert.False(_keyboard[Key.A].IsPressed);
        Assert.Equal(Vector2.Zero, _mouse.Delta.ReadValue());

        _system.Update();
        Assert.True(_keyboard[Key.A].IsPressed);
        // Movement adds up over the writes of a frame: (100, 50) from the origin plus (3, 4) gives
        // (103, 54). Scrolling adds up as well, 1 + 2 = 3, although SetValue was called twice.
        Assert.Equal(new Vector2(103, 54), _mouse.Delta.ReadValue());
        Assert.Equal(new Vector2(0, 3), _mouse.Scroll.ReadValue());

        // An update without writes clears the deltas and the scroll but keeps held keys and the
        // position.
        _system.Update();
        Assert.True(_keyboard[Key.A].IsPressed);
        Assert.False(_keyboard[Key.A].WasPressedThisFrame);
        Assert.Equal(Vector2.Zero, _mouse.Delta.ReadValue());
        Assert.Equal(Vector2.Zero, _mouse.Scroll.ReadValue());
        Assert.Equal(new Vector2(103, 54), _mouse.Position.ReadValue());
    }

    [Fact]
    public void WritingByPathReachesPartsOfControls()
    {
        // The return value counts the controls written. Writing to a part changes only that part
        // of the stick, so x = 0.5 and down = 0.25 combine to (0.5, -0.25).
        Assert.Equal(1, _system.WriteValue("<Gamepad>/leftStick/x", 0.5f));
        Assert.Equal(1, _system.WriteValue("<Gamepad>/leftStick/down", 0.25f));
        Assert.Equal(1, _system.WriteValue("<Gamepad>/dpad", new Vector2(-1, 1)));
        Assert.Equal(1, _system.WriteValue("<Gamepad>/rightStick", new Vector2(3, -3)));
        _system.Update();
        Assert.Equal(new Vector2(0.5f, -0.25f), _gamepad.LeftStick.ReadValue());
        Assert.Equal(0.25f, _gamepad.LeftStick.Down.ReadValue());
        Assert.Equal(0f, _gamepad.LeftStick.Up.ReadValue());
        Assert.True(_gamepad.Dpad.Left.IsPressed && _gamepad.Dpad.Up.IsPressed);
        Assert.Equal(new Vector2(-1, 1), _gamepad.Dpad.ReadValue());
        // Each axis is limited to the range -1 to 1 by itself. Limiting by length would have given
        // about (0.71, -0.71).
        Assert.Equal(new Vector2(1, -1), _gamepad.RightStick.ReadValue());
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("<Gamepad>/leftStick", float.NaN, "non-finite")]
    [InlineData("<Gamepad>/buttonSouth", float.PositiveInfinity, "non-finite")]
    [InlineData("<Gamepad>/leftStick", 1f, "takes Vector2 values")]
    [InlineData("<Gamepad>/gyro", 1f, "no control matches")]
    public void BadWritesAreLoggedAndChangeNothing(string path, float value, string expected)
    {
        // A valid write is waiting when the bad ones arrive. It must come through unharmed, which
        // shows that a refused write does not clear or replace it.
        _gamepad.LeftStick.SetValue(new Vector2(0.2f, 0f));
        Assert.Equal(0, _system.WriteValue(path, value));
        Assert.False(_gamepad.LeftStick.WriteValue(new Vector2(float.NaN, 0f)));
        _system.Update();
        Assert.Equal(new Vector2(0.2f, 0f), _gamepad.LeftStick.ReadValue());
        Assert.False(_gamepad.ButtonSouth.IsPressed);
        Assert.Contains(_errors, e => e.Contains(expected));
    }

    [Fact]
    public void ThePrimaryTouchIsTheFirstFingerDownUntilItLifts()
    {
        _screen.SetTouch(2, new Vector2(10, 10), true);
        _screen.SetTouch(5, new Vector2(50, 50), true);
        _system.Update();
        Assert.Equal(new Vector2(10, 10), _screen.Position.ReadValue());
        Assert.True(_screen.Press.WasPressedThisFrame);

        // Finger 5 is written first here, yet the primary touch goes on following finger 2: (12,
        // 13) - (10, 10) = (2, 3).
        _screen.SetTouch(5, new Vector2(60, 50), true);
        _screen.SetTouch(2, new Vector2(12, 13), true);
        _system.Update();
        Assert.Equal(new Vector2(2, 3), _screen.PrimaryTouch.Delta.ReadValue());
        Assert.Equal(new Vector2(10, 0), _screen.Touches[5].Delta.ReadValue());

        // Finger 2 lifts while 5 is still held and 7 lands. The frame must report the release, and
        // the primary touch then passes to 7, the finger that came down after the lift, and not to
        // 5.
        _screen.SetTouch(2, new Vector2(12, 13), false);
        _screen.SetTouch(5, new Vector2(61, 50), true);
        _screen.SetTouch(7, new Vector2(1, 1), true);
        _system.Update();
        Assert.True(_screen.Press.WasReleasedThisFrame);
        _screen.SetTouch(7, new Vector2(2, 1), true);
        _system.Update();
        Assert.Equal(new Vector2(2, 1), _screen.Position.ReadValue());

        // An index out of range is logged rather than thrown.
        _screen.SetTouch(10, Vector2.Zero, true);
        Assert.Contains(_errors, e => e.Contains("touch index 10"));
    }

    [Fact]
    public void OnScreenControlsShareOneVirtualDeviceAndLeaveRealOnesAlone()
    {
        var stick = new VirtualControl(_system, "<Gamepad>/leftStick");
        var button = new VirtualControl(_system, "<Gamepad>/buttonSouth");
        stick.SendValue(new Vector2(0.4f, 0f));
        button.SendValue(1f);
        _system.Update();
        var device = stick.Control!.Device;
        Assert.True(device.IsVirtual);
        Assert.Same(device, button.Control!.Device);
        // The virtual gamepad does not take the place of the real one as the system's current
        // gamepad, and the real stick stays at zero.
        Assert.Same(_gamepad, _system.Gamepad);
        Assert.Equal(new Vector2(0.4f, 0f), ((StickControl)stick.Control).ReadValue());
        Assert.Equal(Vector2.Zero, _gamepad.LeftStick.ReadValue());

        // The button still uses the shared device, so disposing the stick must leave it in place.
        stick.Dispose();
        Assert.Contains(device, _system.Devices);
        // With the device removed from outside, the next send has to make a new one and must not
        // write to the lost one.
        _system.RemoveDevice(device);
        button.SendValue(1f);
        Assert.NotSame(device, button.Control!.Device);
        Assert.Contains(button.Control.Device, _system.Devices);
        button.Dispose();
        // The last control using the new device is gone, so the device goes too and the
        // constructor's four remain.
        Assert.Equal(4, _system.Devices.Count);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("<Pointer>/position", "no device can be made for layout \"Pointer\"")]
    [InlineData("*/{Submit}", "a device layout")]
    [InlineData("<Joystick>/stick", "no device can be made for layout \"Joystick\"")]
    [InlineData("<Gamepad>/gyro", "Gamepad has no such control")]
    [InlineData("<Gamepad", "without a closing")]
    public void UnusableOnScreenPathsAreLoggedOnce(string path, string expected)
    {
        var control = new VirtualControl(_system, path);
        // The value is sent twice to show that the failure is remembered: neither call throws, and
        // the message appears once, not on each send.
        control.SendValue(Vector2.One);
        control.SendValue(Vector2.One);
        Assert.Null(control.Control);
        Assert.Single(_errors);
        Assert.Contains(expected, _errors[0]);
        // A path such as <Gamepad>/gyro has a valid layout but no such control, and must not leave
        // a virtual device behind.
        Assert.Equal(4, _system.Devices.Count);
    }
}
