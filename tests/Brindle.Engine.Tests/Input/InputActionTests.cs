/*
 * Drives input actions from simulated devices and checks the values, phases, edge flags and events
 * that result. A test adds actions and bindings to the shared map, enables them, writes to device
 * controls and calls Update, which is when the writes reach the actions. Button and Track build
 * actions whose callbacks append to one shared event list, so the tests can compare the exact
 * order of started, performed and canceled. Errors that the system logs instead of throwing are
 * collected in a second list.
 */
using System.Numerics;
using Brindle.Engine.Input;

namespace Brindle.Engine.Tests.Input;

public sealed class InputActionTests
{
    private readonly List<string> _errors = [];
    private readonly InputSystem _system;
    private readonly Keyboard _keyboard;
    private readonly Gamepad _gamepad;
    private readonly InputActionMap _map = new("Test Map");
    private readonly List<string> _events = [];

    /// <summary>
    /// The test framework builds a new instance for each case, so map, devices and lists start
    /// fresh. The map is attached while still empty; actions added to it later must work all the
    /// same.
    /// </summary>
    public InputActionTests()
    {
        _system = new InputSystem(_errors.Add);
        _keyboard = _system.AddDevice<Keyboard>();
        _gamepad = _system.AddDevice<Gamepad>();
        _system.Attach(_map);
    }

    [Theory]
    [InlineData("2DVector", "w", 0f, 1f)]
    [InlineData("2DVector", "w,d", 0.70710677f, 0.70710677f)]
    [InlineData("2DVector", "a,s", -0.70710677f, -0.70710677f)]
    [InlineData("2DVector", "w,s", 0f, 0f)]
    [InlineData("2DVector", "w,s,d", 1f, 0f)]
    [InlineData("2DVector(mode=Digital)", "w,d", 1f, 1f)]
    [InlineData("Dpad(mode=1)", "s,a", -1f, -1f)]
    [InlineData("2DVector", "", 0f, 0f)]
    public void WasdComposite(string composite, string keys, float x, float y)
    {
        // Opposite keys cancel before the length is normalized: "w,s,d" leaves (1, 0), and "w,d"
        // gives (1, 1) / √2, about 0.7071 per axis. The Digital and mode=1 cases skip the
        // normalizing and keep 1 per axis.
        var move = Wasd(composite);
        move.Enable();
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) _keyboard.TryGetKey(k)!.Press();
        _system.Update();
        var v = move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Fact]
    public void AnAnalogCompositeKeepsPartValues()
    {
        var move = _map.AddAction("Move", expectedControlType: "Vector2");
        move.AddBinding(InputBinding.Composite("2DVector(mode=Analog)",
        [
            InputBinding.Part("right", "<Gamepad>/rightTrigger"),
            InputBinding.Part("left", "<Gamepad>/leftTrigger"),
            InputBinding.Part("up", "<Gamepad>/buttonNorth", processors: "Scale(factor=0.5)"),
        ]));
        move.Enable();
        _gamepad.RightTrigger.WriteValue(0.3f);
        _gamepad.ButtonNorth.Press();
        _system.Update();
        // The trigger passes its 0.3 through as x, and the pressed button counts as 1 and is
        // scaled by 0.5 to give y. The button is reported as the active control, its 0.5 being
        // more than the trigger's 0.3.
        Assert.Equal(new Vector2(0.3f, 0.5f), move.ReadValue<Vector2>());
        Assert.Same(_gamepad.ButtonNorth, move.ActiveControl);
    }

    [Fact]
    public void ProcessorsOnABindingAndOnTheActionApplyToTheStick()
    {
        var look = _map.AddAction("Look", expectedControlType: "Vector2", processors: "InvertVector2(invertX=false,invertY=true)");
        look.AddBinding("<Gamepad>/rightStick", processors: "StickDeadzone(min=0.1),ScaleVector2(x=40,y=40)");
        look.Enable();
        // This vector is about 0.07 long, below the deadzone minimum of 0.1. The deadzone has to
        // run before the scaling, because 0.07 × 40 is about 2.8 and would pass it.
        _gamepad.RightStick.SetValue(new Vector2(0.05f, 0.05f));
        _system.Update();
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());
        Assert.Equal(InputActionPhase.Waiting, look.Phase);

        _gamepad.RightStick.SetValue(new Vector2(0f, 1f));
        _system.Update();
        // Full deflection passes the deadzone as 1, is scaled to 40 and has its sign turned by the
        // action's own processor.
        Assert.Equal(new Vector2(0f, -40f), look.ReadValue<Vector2>());
    }

    [Fact]
    public void TheStrongestBindingDrivesAValueAction()
    {
        var move = _map.AddAction("Move", expectedControlType: "Vector2");
        move.AddBinding("<Gamepad>/leftStick");
        move.AddBinding("<Gamepad>/rightStick");
        move.AddBinding(InputBinding.Composite("2DVector", [InputBinding.Part("up", "<Keyboard>/w")]));
        move.Enable();

        _gamepad.LeftStick.SetValue(new Vector2(0.3f, 0f));
        _gamepad.RightStick.SetValue(new Vector2(0f, -0.8f));
        _system.Update();
        // The lengths are 0.3 and 0.8, so the right stick wins outright; the two values are not
        // added together.
        Assert.Equal(new Vector2(0f, -0.8f), move.ReadValue<Vector2>());
        Assert.Same(_gamepad.RightStick, move.ActiveControl);

        _keyboard.Press(Key.W);
        _system.Update();
        // The key gives a vector of length 1, which beats the 0.8 still held on the right stick.
        Assert.Equal(new Vector2(0f, 1f), move.ReadValue<Vector2>());
        Assert.Same(_keyboard[Key.W], move.ActiveControl);

        _keyboard.Release(Key.W);
        _gamepad.RightStick.SetValue(Vector2.Zero);
        _system.Update();
        // The left stick has not been written since the start. Its held 0.3 must take over again
        // once the stronger bindings fall to zero.
        Assert.Equal(new Vector2(0.3f, 0f), move.ReadValue<Vector2>());
        Assert.Same(_gamepad.LeftStick, move.ActiveControl);
    }

    [Fact]
    public void AButtonIsPressedAndReleasedInTheFrameItChanges()
    {
        var jump = Button("Jump", "<Keyboard>/space", "<Gamepad>/buttonSouth");
        _keyboard.Press(Key.Space);
        _system.Update();
        Assert.Equal((true, true, false, true), Flags(jump));

        // Nothing was written, so the key stays held but the pressed and triggered flags, which
        // describe one frame, have to drop.
        _system.Update();
        Assert.Equal((true, false, false, false), Flags(jump));

        // South goes down before space comes up, so one binding or the other holds the action
        // throughout. That makes it neither a new press nor a release, and no events are raised.
        _gamepad.ButtonSouth.Press();
        _keyboard.Release(Key.Space);
        _system.Update();
        Assert.Equal((true, false, false, false), Flags(jump));

        _gamepad.ButtonSouth.Release();
        _system.Update();
        Assert.Equal((false, false, true, false), Flags(jump));
        Assert.Equal(["started", "performed", "canceled"], _events);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoUpdatesIsNotLost()
    {
        var jump = Button("Jump", "<Keyboard>/space");
        _keyboard.Press(Key.Space);
        _keyboard.Release(Key.Space);
        _system.Update();
        // Both edges are reported in the same frame although the button ends up released, so a tap
        // shorter than a frame still triggers.
        Assert.Equal((false, true, true, true), Flags(jump));
        Assert.True(_keyboard[Key.Space].WasPressedThisFrame);
        Assert.Equal(["started", "performed", "canceled"], _events);

        _events.Clear();
        _keyboard.Press(Key.Space);
        _system.Update();
        // The key was already held, so this update sees a release followed by a press: the action
        // ends pressed with both edge flags set, and canceled comes before the second started.
        _keyboard.Release(Key.Space);
        _keyboard.Press(Key.Space);
        _system.Update();
        Assert.Equal((true, true, true, true), Flags(jump));
        Assert.Equal(["started", "performed", "canceled", "started", "performed"], _events);
    }

    [Fact]
    public void AnAnalogTriggerStartsBeforeItPerformsAndReleasesWithHysteresis()
    {
        var sprint = Button("Sprint", "<Gamepad>/leftTrigger");
        // The press point lies above 0.3 and no higher than 0.6, and the release point below 0.45
        // and no lower than 0.3. So 0.45 on the way down still counts as pressed. The action has
        // started at 0.3 already, but performs only at 0.6.
        float[] steps = [0.3f, 0.6f, 0.45f, 0.3f, 0f];
        var pressed = new List<bool>();
        foreach (var s in steps)
        {
            _gamepad.LeftTrigger.WriteValue(s);
            _system.Update();
            pressed.Add(sprint.IsPressed());
        }
        Assert.Equal([false, true, true, false, false], pressed);
        Assert.Equal(["started", "performed", "canceled"], _events);
    }

    [Fact]
    public void APartialPressThatFallsBackIsCanceledWithoutPerforming()
    {
        // Only the events matter here, so the returned action is not kept. A pull of 0.2 is enough
        // to start the action but not to press it.
        Button("Sprint", "<Gamepad>/rightTrigger");
        _gamepad.RightTrigger.WriteValue(0.2f);
        _system.Update();
        _gamepad.RightTrigger.WriteValue(0f);
        _system.Update();
        Assert.Equal(["started", "canceled"], _events);
    }

    [Fact]
    public void ADisabledActionReadsZeroAndCancelsWhatWasInProgress()
    {
        var move = _map.AddAction("Move", expectedControlType: "Vector2");
        move.AddBinding("<Gamepad>/leftStick");
        Track(move);
        move.Enable();
        _gamepad.LeftStick.SetValue(new Vector2(1f, 0f));
        _system.Update();
        // Disable raises canceled at once, without waiting for an update. The checks below rely on
        // that.
        move.Disable();

        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.False(move.triggered);
        Assert.Equal(InputActionPhase.Disabled, move.Phase);
        Assert.Equal(["started", "performed", "canceled"], _events);
        // The stick is still held at (1, 0), yet a disabled action must neither read it nor raise
        // a fourth event.
        _system.Update();
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.Equal(3, _events.Count);
    }

    [Fact]
    public void EnablingWhileHeldHonoursTheInitialStateCheck()
    {
        var checkedMove = _map.AddAction("Checked", expectedControlType: "Vector2", initialStateCheck: true);
        checkedMove.AddBinding("<Gamepad>/leftStick");
        var plainMove = _map.AddAction("Plain", expectedControlType: "Vector2");
        plainMove.AddBinding("<Gamepad>/leftStick");
        var jump = _map.AddAction("Jump", InputActionType.Button);
        jump.AddBinding("<Keyboard>/space");
        _gamepad.LeftStick.SetValue(new Vector2(0.5f, 0f));
        _keyboard.Press(Key.Space);
        // This update settles the stick and the key before the map is enabled, so to the actions
        // they are states already held and not fresh changes.
        _system.Update();

        _map.Enable();
        _system.Update();
        Assert.Equal(new Vector2(0.5f, 0f), checkedMove.ReadValue<Vector2>());
        // Without the initial state check, a value action waits until its control changes, here
        // from 0.5 to 0.6 below. The button likewise ignores a key held since before enabling and
        // needs a release and a new press.
        Assert.Equal(Vector2.Zero, plainMove.ReadValue<Vector2>());
        Assert.False(jump.IsPressed());

        _gamepad.LeftStick.SetValue(new Vector2(0.6f, 0f));
        _keyboard.Release(Key.Space);
        _system.Update();
        Assert.Equal(new Vector2(0.6f, 0f), plainMove.ReadValue<Vector2>());
        _keyboard.Press(Key.Space);
        _system.Update();
        Assert.True(jump.WasPressedThisFrame());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var jump = Button("Jump", "<Keyboard>/space");
        var other = Button("Other", "<Keyboard>/space");
        // Button has already added the tracking handlers, so "performed" is logged before this one
        // throws. "second" shows that the handlers after it still run.
        jump.performed += _ => throw new InvalidOperationException("boom");
        jump.performed += _ => _events.Add("second");
        // Disabling an action from inside its own performed handler is allowed and raises
        // canceled, which closes the expected list.
        other.performed += _ => other.Disable();
        _keyboard.Press(Key.Space);
        _system.Update();
        Assert.Contains(_errors, e => e.Contains("performed handler of action \"Test Map/Jump\"") && e.Contains("boom"));
        Assert.Contains("second", _events);
        Assert.False(other.Enabled);
        Assert.Equal(["started", "performed", "second", "started", "performed", "canceled"], _events);
    }

    [Fact]
    public void RemovingTheDeviceReleasesTheAction()
    {
        var jump = Button("Jump", "<Gamepad>/buttonSouth");
        _gamepad.ButtonSouth.Press();
        _system.Update();
        // The button is still held when its device goes. The next update has to report a release,
        // or the action would stay pressed with nothing left to let it go.
        Assert.True(_system.RemoveDevice(_gamepad));
        _system.Update();
        Assert.Equal((false, false, true, false), Flags(jump));

        // The new gamepad is bound to the action without enabling it again.
        var second = _system.AddDevice<Gamepad>();
        second.ButtonSouth.Press();
        _system.Update();
        Assert.True(jump.WasPressedThisFrame());
        Assert.Same(second.ButtonSouth, jump.ActiveControl);
    }

    [Fact]
    public void PassThroughReportsEveryChangeOfEveryControl()
    {
        var mouse = _system.AddDevice<Mouse>();
        var screen = _system.AddDevice<Touchscreen>();
        var point = _map.AddAction("Point", InputActionType.PassThrough, "Vector2");
        point.AddBinding("<Mouse>/position");
        point.AddBinding("<Touchscreen>/touch*/position");
        var seen = new List<(Vector2, string?)>();
        // Value and control path are copied inside the callback, while they describe the change
        // being reported.
        point.performed += c => seen.Add((c.ReadValue<Vector2>(), c.Control?.Path));
        point.Enable();

        mouse.MoveTo(new Vector2(10, 20));
        screen.SetTouch(3, new Vector2(5, 5), true);
        // Mouse and touch both moved, and both are reported instead of just the stronger one. The
        // second update has no changes and must add nothing.
        _system.Update();
        _system.Update();
        mouse.MoveTo(new Vector2(11, 20));
        _system.Update();

        Assert.Equal(
        [
            (new Vector2(10, 20), "<Mouse>/position"),
            (new Vector2(5, 5), "<Touchscreen>/touch3/position"),
            (new Vector2(11, 20), "<Mouse>/position"),
        ], seen);
        // Reading outside a callback gives the value that changed last.
        Assert.Equal(new Vector2(11, 20), point.ReadValue<Vector2>());
    }

    [Fact]
    public void BindingsAndProcessorsOfTheWrongKindAreLoggedAndIgnored()
    {
        var jump = _map.AddAction("Jump", InputActionType.Button, "Button");
        // A stick gives a Vector2, which does not fit an action that expects Button, so this match
        // is dropped. In the next binding only the unsuitable processor is dropped, and the space
        // key still works.
        jump.AddBinding("<Gamepad>/leftStick");
        jump.AddBinding("<Keyboard>/space", processors: "NormalizeVector2");
        jump.Enable();
        _gamepad.LeftStick.SetValue(Vector2.One);
        _keyboard.Press(Key.Space);
        _system.Update();
        Assert.True(jump.WasPressedThisFrame());
        Assert.Same(_keyboard[Key.Space], jump.ActiveControl);
        Assert.Contains(_errors, e => e.Contains("matches <Gamepad>/leftStick") && e.Contains("expects Button"));
        Assert.Contains(_errors, e => e.Contains("processor NormalizeVector2"));
    }

    [Fact]
    public void ReadingAsAnUnsupportedTypeFailsClearly()
    {
        var jump = Button("Jump", "<Keyboard>/space");
        var e = Assert.Throws<InvalidOperationException>(() => jump.ReadValue<int>());
        Assert.Contains("Int32", e.Message);
        // Action names are compared without regard to case, so "jump" clashes with the "Jump"
        // added above.
        Assert.Throws<ArgumentException>(() => _map.AddAction("jump"));
        Assert.Throws<KeyNotFoundException>(() => _map["Fly"]);
    }

    /// <summary>
    /// Adds the four-key composite under the name "Move" but leaves it disabled, so the caller
    /// decides when to enable it. A map refuses duplicate names, so call this once per test.
    /// </summary>
    private InputAction Wasd(string composite)
    {
        var move = _map.AddAction("Move", expectedControlType: "Vector2");
        move.AddBinding(InputBinding.Composite(composite,
        [
            InputBinding.Part("up", "<Keyboard>/w"),
            InputBinding.Part("down", "<Keyboard>/s"),
            InputBinding.Part("left", "<Keyboard>/a"),
            InputBinding.Part("right", "<Keyboard>/d"),
        ], name: "WASD"));
        return move;
    }

    private InputAction Button(string name, params string[] paths)
    {
        var action = _map.AddAction(name, InputActionType.Button);
        foreach (var p in paths) action.AddBinding(p);
        // Tracking comes before enabling, so no event can be raised before a handler is there to
        // record it.
        Track(action);
        action.Enable();
        return action;
    }

    /// <summary>
    /// Events are recorded without the action's name. When two actions are tracked, only the order
    /// in the list tells them apart.
    /// </summary>
    private void Track(InputAction action)
    {
        action.started += _ => _events.Add("started");
        action.performed += _ => _events.Add("performed");
        action.canceled += _ => _events.Add("canceled");
    }

    /// <summary>
    /// Gathers the four button states into one tuple, so a single assert covers them and a failure
    /// shows them together.
    /// </summary>
    private static (bool Pressed, bool WasPressed, bool WasReleased, bool Triggered) Flags(InputAction a) =>
        (a.IsPressed(), a.WasPressedThisFrame(), a.WasReleasedThisFrame(), a.triggered);
}
