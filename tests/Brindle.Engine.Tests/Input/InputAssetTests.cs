/*
 * Loads the third-person control asset from JSON and checks its contents, its lookups, its control
 * schemes and the errors for malformed input. The constructor parses the asset and attaches it to
 * an input system that has a keyboard and a mouse but no gamepad. Selecting a scheme masks
 * bindings by group, so the scheme tests select first, then write to devices, call Update and read
 * the action. Loading problems throw with the place in the JSON, while runtime problems go to the
 * error list.
 */
using System.Numerics;
using Brindle.Engine.Input;

namespace Brindle.Engine.Tests.Input;

public sealed class InputAssetTests
{
    private readonly List<string> _errors = [];
    private readonly InputSystem _system;
    private readonly Keyboard _keyboard;
    private readonly InputActionAsset _asset;

    public InputAssetTests()
    {
        _system = new InputSystem(_errors.Add);
        _keyboard = _system.AddDevice<Keyboard>();
        _system.AddDevice<Mouse>();
        _asset = InputActionAsset.FromJson(ThirdPersonControlsJson.Text);
        _system.Attach(_asset);
    }

    [Fact]
    public void ThePlayerAndInterfaceMapsLoadAndSurviveARoundTrip()
    {
        var player = _asset.FindActionMap("Player Controls", throwIfNotFound: true)!;
        Assert.Equal(12, player.Actions.Count);
        Assert.Equal(10, _asset.FindActionMap("UI")!.Actions.Count);
        var look = player["Mouse Look"];
        Assert.Equal((InputActionType.Value, "Vector2", true), (look.Type, look.ExpectedControlType, look.InitialStateCheck));
        Assert.Equal("StickDeadzone(min=0.1),ScaleVector2(x=40,y=40)", look.Bindings[1].Processors);
        // The list is made from the binding's single groups text, so this also pins how that text
        // is split and in which order.
        Assert.Equal(["Gamepad", "Keyboard And Mouse", "Touchscreen"], player["Movement"].Bindings[1].GroupList);
        Assert.Equal((InputActionType.Value, "Button"), (player["Test"].Type, player["Test"].ExpectedControlType));
        // A binding with an empty path loads and is kept; it is not an error.
        Assert.Equal("", player["Test2"].Bindings.Single().Path);
        Assert.Equal(InputActionType.PassThrough, _asset.FindAction("UI/Point")!.Type);
        // Schemes, maps and actions are found without regard to case, here and in the reference a
        // few lines below.
        Assert.Equal(2, _asset.FindControlSchemeIndex("touchscreen"));
        Assert.Same(player["GenerateGlassTest"], FindBindingAction(b => b.Path == "<Keyboard>/g" && b.Groups == ""));
        Assert.Same(player["Movement"], FindBindingAction(b => b.Name == "left" && b.Path == "<Keyboard>/a"));
        Assert.Throws<KeyNotFoundException>(() => _asset.FindAction("Player Controls/Fly", throwIfNotFound: true));
        Assert.Same(look, new InputActionReference(_asset, "player controls/mouse look").Action);
        // A reference to a missing action yields null, whereas FindAction throws when asked to.
        Assert.Null(new InputActionReference(_asset, "UI/Fly").Action);

        // The text is compared after one more load and save, not with the source text, whose
        // layout may differ. The output only has to reproduce itself.
        var json = _asset.ToJson();
        Assert.Equal(json, InputActionAsset.FromJson(json).ToJson());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Gamepad")]
    [InlineData("Keyboard And Mouse")]
    [InlineData("Touchscreen")]
    public void MovementFollowsTheOnScreenStickInEveryScheme(string? scheme)
    {
        // A null scheme removes the mask. The cases pass only if the stick's binding belongs to
        // the group of each scheme tried, including the keyboard one.
        _asset.SelectControlScheme(scheme);
        var movement = _asset.FindAction("Movement")!;
        movement.Enable();
        var events = new List<InputActionPhase>();
        movement.started += c => events.Add(c.Phase);
        movement.performed += c => events.Add(c.Phase);
        movement.canceled += c => events.Add(c.Phase);

        // No gamepad was added, so the virtual control has to bring its own device, and the
        // already enabled action has to pick it up.
        using var stick = new VirtualControl(_system, "<Gamepad>/leftStick");
        stick.SendValue(new Vector2(0f, 1f));
        _system.Update();
        Assert.Equal(new Vector2(0f, 1f), movement.ReadValue<Vector2>());
        Assert.Same(stick.Control, movement.ActiveControl);

        stick.SendValue(Vector2.Zero);
        _system.Update();
        Assert.Equal(Vector2.Zero, movement.ReadValue<Vector2>());
        // The phases are read inside the callbacks. One push and one return to centre give one
        // event of each kind.
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled], events);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("Keyboard And Mouse", 1f)]
    [InlineData("Gamepad", 0f)]
    [InlineData("Touchscreen", 0f)]
    public void TheKeysOnlyMoveWhereTheirSchemeIsSelected(string? scheme, float expectedForward)
    {
        _asset.SelectControlScheme(scheme);
        _asset.Enable();
        _keyboard.Press(Key.W);
        _system.Update();
        Assert.Equal(new Vector2(0f, expectedForward), _asset.FindAction("Movement")!.ReadValue<Vector2>());
        // With no scheme selected both sides are null, which covers the first case.
        Assert.Equal(scheme, _asset.CurrentControlScheme?.Name);
    }

    [Fact]
    public void ABindingWithoutGroupOnlyWorksWithoutAMask()
    {
        var glass = _asset.FindAction("GenerateGlassTest")!;
        glass.Enable();
        _asset.SelectControlScheme("Keyboard And Mouse");
        // The mask is on, and a binding that names no group matches no scheme, so the press goes
        // unseen.
        _keyboard.Press(Key.G);
        _system.Update();
        Assert.False(glass.triggered);

        _asset.SelectControlScheme(null);
        // The key is still down from the masked part. It has to be released in an update of its
        // own so that the next press is a real change and can trigger.
        _keyboard.Release(Key.G);
        _system.Update();
        _keyboard.Press(Key.G);
        _system.Update();
        Assert.True(glass.triggered);
        Assert.Throws<KeyNotFoundException>(() => _asset.SelectControlScheme("Joystick"));
    }

    [Theory]
    [InlineData("Gamepad", "Gamepad", true)]
    [InlineData("Gamepad", "Keyboard,Mouse", false)]
    [InlineData("Keyboard And Mouse", "Keyboard,Mouse", true)]
    [InlineData("Keyboard And Mouse", "Keyboard", false)]
    [InlineData("Touchscreen", "Touchscreen,Gamepad", true)]
    [InlineData("Touchscreen", "Mouse", false)]
    public void ASchemeNeedsAllItsDevices(string scheme, string layouts, bool supported)
    {
        // A separate system is used because the keyboard and mouse of the shared one would count
        // as present. "Keyboard" alone fails because that scheme needs a mouse as well.
        var system = new InputSystem(_errors.Add);
        foreach (var layout in layouts.Split(',')) system.AddDevice(layout);
        Assert.Equal(supported, _asset.FindControlScheme(scheme)!.SupportsDevices(system.Devices));
    }

    [Fact]
    public void DisposingDisablesAndDetaches()
    {
        var jump = _asset.FindAction("Jump")!;
        jump.Enable();
        _asset.Dispose();
        // Dispose disables the running action first hand; nobody calls Disable. Enabling it
        // afterwards must throw instead of reviving an action that has no system.
        Assert.False(jump.Enabled);
        Assert.Null(_asset.System);
        Assert.Throws<ObjectDisposedException>(jump.Enable);
    }

    [Theory]
    [InlineData("{", "input actions JSON")]
    [InlineData("[]", "at $: expected an object")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","typ":"Value"}]}]}""", "$.maps[0].actions[0]: unknown property \"typ\"")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Vlaue"}]}]}""", "unknown action type \"Vlaue\"")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"1"}]}]}""", "unknown action type \"1\"")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","expectedControlType":"Vector5"}]}]}""", "unknown control type \"Vector5\"")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","bindings":[{"path":"<Gamepad>/leftStick","processors":"StickDeadzone(min=x)"}]}]}]}""", "$.maps[0].actions[0].bindings[0]")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","bindings":[{"path":"Gamepad/leftStick"}]}]}]}""", "a path starts with <Layout> or *")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","bindings":[{"composite":"2DVector","parts":[{"name":"forward","path":"<Keyboard>/w"}]}]}]}]}""", "unknown part 'forward'")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","bindings":[{"composite":"2DVector(mode=Sideways)"}]}]}]}""", "mode must be")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A"},{"name":"a"}]}]}""", "already has an action \"a\"")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","initialStateCheck":"yes"}]}]}""", "initialStateCheck: expected true or false")]
    [InlineData("""{"maps":[{"actions":[]}]}""", "$.maps[0]: missing \"name\"")]
    [InlineData("""{"controlSchemes":[{"name":"S","devices":[{"devicePath":"<Gamepad>/leftStick"}]}]}""", "names a control, not a device")]
    public void MalformedAssetsAreRejectedWithTheirPlace(string json, string expected)
    {
        // ThrowsAny also accepts types derived from FormatException. The expected texts show the
        // place as a path, such as $.maps[0].actions[0] for the first action of the first map. A
        // type of "1" is refused although enum parsing in .NET would take a number, and "a"
        // clashes with "A" because case is ignored.
        var e = Assert.ThrowsAny<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Returns the action that owns the first hit and drops the binding itself; the result is null
    /// if nothing matches.
    /// </summary>
    private InputAction? FindBindingAction(Func<InputBinding, bool> match)
    {
        _asset.FindBinding(match, out var action);
        return action;
    }
}
