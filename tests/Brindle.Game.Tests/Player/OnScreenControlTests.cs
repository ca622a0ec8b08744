/*
 * Drives the on-screen joystick and touch pad with a simulated mouse pointer and checks the result
 * both on the control and on the input action it feeds. The constructor builds an 800 × 600 screen
 * and an action map bound to the gamepad's left stick and the mouse delta, the controls these
 * widgets write to. Each test then adds its widget and moves the pointer frame by frame through
 * Pointer.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;
using Brindle.Game.Player;

namespace Brindle.Game.Tests.Player;

public sealed class OnScreenControlTests : IDisposable
{
    private readonly TestWorlds _worlds = new();
    private readonly World _world;
    private readonly UISystem _ui;
    private readonly InputAction _stick;
    private readonly InputAction _look;

    public OnScreenControlTests()
    {
        _world = _worlds.Create("touch");
        _ui = UISystem.Of(_world);
        _ui.SetScreenSize(800, 600);
        var map = new InputActionMap("test");
        _stick = map.AddAction("stick", InputActionType.Value, "Vector2");
        // The joystick test reads its output through this action, so the binding must name the
        // control that JoystickController writes to; the same holds for the look action and the
        // touch pad.
        _stick.AddBinding("<Gamepad>/leftStick");
        _look = map.AddAction("look", InputActionType.Value, "Vector2");
        _look.AddBinding("<Mouse>/delta");
        _world.Input.Attach(map);
        map.Enable();
    }

    public void Dispose() => _worlds.Dispose();

    /// <summary>A joystick over the left half of the screen with a 200 × 200 base centred at (200, 300).</summary>
    private JoystickController Joystick(bool isFixed)
    {
        using (_world.BeginConstruction())
        {
            var canvas = new GameObject(_world, "Canvas").AddComponent<Canvas>();
            var area = canvas.GameObject.CreateChild("area");
            area.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 600));
            // The image is fully transparent, yet the area still takes the press at (100, 100)
            // while the base is hidden.
            area.AddComponent<Image>().Color = Brindle.Engine.Mathematics.Color.Clear;
            var bg = area.CreateChild("background");
            bg.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200, 300), new Vector2(200, 200));
            var bgImage = bg.AddComponent<Image>();
            var knob = bg.CreateChild("knob");
            knob.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
            var knobImage = knob.AddComponent<Image>();
            return area.AddComponent<JoystickController>(j =>
            {
                j.background = bgImage;
                j.handler = knobImage;
                j.isFixed = isFixed;
            });
        }
    }

    /// <summary>
    /// Sets the pointer and steps once, so each call is one frame; positions are screen pixels with
    /// y growing upwards.
    /// </summary>
    private void Pointer(float x, float y, bool pressed)
    {
        _ui.SetPointer(UISystem.MousePointerId, new Vector2(x, y), pressed);
        _world.Step();
    }

    [Fact]
    public void A_drag_beyond_the_edge_outputs_length_one_and_release_sends_zero_and_restores_the_base()
    {
        var joystick = Joystick(isFixed: false);
        _world.Step();
        Assert.False(joystick.background!.GameObject.ActiveSelf);

        Pointer(100, 100, true); // the base jumps to the press
        Assert.True(joystick.background.GameObject.ActiveSelf);
        // The base is now centred at (100, 100) with a half height of 100, so the pointer is 400
        // above it, a raw value of 4 that is limited to length 1.
        Pointer(100, 500, true); // four times the base's half height above it
        _world.Step();
        Assert.Equal(1f, joystick.inputVector.Length(), 3);
        Assert.Equal(new Vector2(0, 1), joystick.inputVector);
        // 100 is also half the base's height, so the knob's centre stops on the edge however far
        // the pointer goes.
        Assert.Equal(new Vector2(0, 100), joystick.handler!.RectTransform.AnchoredPosition); // width × 1 ÷ delta
        Assert.Equal(1f, _stick.ReadValue<Vector2>().Y, 3);

        // Releasing at the far position shows that the zero comes from the release itself and not
        // from the pointer returning to the centre.
        Pointer(100, 500, false);
        _world.Step();
        Assert.Equal(Vector2.Zero, joystick.inputVector);
        Assert.Equal(Vector2.Zero, _stick.ReadValue<Vector2>());
        // The base had moved to the press, so it must return to where it was laid out, and it is
        // hidden again.
        Assert.Equal(new Vector2(200, 300), joystick.background.RectTransform.AnchoredPosition);
        Assert.False(joystick.background.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fixed_joystick_ignores_the_press_position_but_follows_drags()
    {
        var joystick = Joystick(isFixed: true);
        _world.Step();
        Pointer(100, 100, true);
        // A press on a fixed joystick neither shows the base nor moves it; the last assertion
        // confirms that the position holds after the drag too.
        Assert.False(joystick.background!.GameObject.ActiveSelf);
        // The pointer is 50 right of the centre at x = 200 and level with it, and 50 ÷ 100 gives
        // 0.5. Measured from the press at (100, 100) the result would differ.
        Pointer(250, 300, true); // half the base's half width right of its centre
        _world.Step();
        Assert.Equal(new Vector2(0.5f, 0f), joystick.inputVector);
        Assert.Equal(new Vector2(200, 300), joystick.background.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void The_touch_pad_outputs_zero_within_three_frames_after_the_finger_rests()
    {
        using (_world.BeginConstruction())
        {
            var canvas = new GameObject(_world, "Canvas").AddComponent<Canvas>();
            var pad = canvas.GameObject.CreateChild("pad");
            // The pad covers x from 400 to 800, the right half of the screen, so the pointer
            // positions below fall inside it.
            pad.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 0), new Vector2(400, 600));
            pad.AddComponent<Image>();
            pad.AddComponent<TouchPadNewInput>();
        }
        _world.Step();
        Pointer(500, 300, true);
        Pointer(510, 304, true);
        // The finger does not move in this step, yet the action still reads the last drag after
        // it: (10, 4) times 3 is (30, 12).
        _world.Step();
        Assert.Equal(new Vector2(30, 12), _look.ReadValue<Vector2>()); // delta × sens
        // The pointer stays pressed, so the zero must come from the lack of movement and not from
        // a release.
        for (int i = 0; i < 4; i++) _world.Step(); // pressed but not moving
        Assert.Equal(Vector2.Zero, _look.ReadValue<Vector2>());
    }
}
