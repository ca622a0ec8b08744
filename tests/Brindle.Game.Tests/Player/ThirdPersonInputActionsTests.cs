/*
 * Drives ThirdPersonInputActions through an InputSystem and checks the values and callbacks that
 * come out. A test creates the system, builds the actions on it, enables them, then feeds a
 * virtual control or a keyboard. Input sent this way is read only after system.Update(), so each
 * assertion on input follows an update. The last test needs no system: it hands the constructor an
 * altered text form and expects it to throw.
 */
using System.Numerics;
using Brindle.Engine.Input;
using Brindle.Game.Player;

namespace Brindle.Game.Tests.Player;

public sealed class ThirdPersonInputActionsTests
{
    /// <summary>
    /// Implements the callback interface so that SetCallbacks has something to subscribe. OnJump is
    /// the only handler that records anything; the others are empty because the interface demands
    /// them.
    /// </summary>
    private sealed class Handlers : ThirdPersonInputActions.IPlayerControlsActions
    {
        public int Jumps;
        public void OnMovement(InputActionContext context) { }
        /// <summary>
        /// A press can report more than one phase, so counting only Performed gives one count per
        /// press and subscription.
        /// </summary>
        public void OnJump(InputActionContext context) { if (context.Phase == InputActionPhase.Performed) Jumps++; }
        public void OnCrouch(InputActionContext context) { }
        public void OnSprint(InputActionContext context) { }
        public void OnCursorLock(InputActionContext context) { }
        public void OnCursorUnlock(InputActionContext context) { }
        public void OnMouseLook(InputActionContext context) { }
        public void OnMouseScroll(InputActionContext context) { }
        public void OnControllerLook(InputActionContext context) { }
        public void OnGenerateGlassTest(InputActionContext context) { }
        public void OnTest(InputActionContext context) { }
        public void OnTest2(InputActionContext context) { }
    }

    /// <summary>
    /// The null case leaves the binding mask unset; the others narrow the bindings to one scheme.
    /// The virtual control writes to the gamepad's left stick, so Movement must still resolve to it
    /// when the mask names the keyboard or the touchscreen.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Gamepad")]
    [InlineData("Keyboard And Mouse")]
    [InlineData("Touchscreen")]
    public void Movement_follows_the_left_stick_that_the_on_screen_joystick_writes_in_every_scheme(string? scheme)
    {
        var system = new InputSystem();
        using var actions = new ThirdPersonInputActions(system);
        if (scheme is not null) actions.BindingMask = scheme;
        actions.Enable();
        using var stick = new VirtualControl(system, "<Gamepad>/leftStick");
        stick.SendValue(new Vector2(0f, 1f));
        system.Update();
        Assert.Equal(1f, actions.PlayerControls.Movement.ReadValue<Vector2>().Y, 3);
        stick.SendValue(new Vector2(0.05f, 0f)); // inside the dead zone
        system.Update();
        // The earlier reading was (0, 1), so an exact zero shows both that the new value replaced
        // it and that a tilt of 0.05 is dropped, not scaled down.
        Assert.Equal(Vector2.Zero, actions.PlayerControls.Movement.ReadValue<Vector2>());
    }

    [Fact]
    public void The_shipped_asset_has_every_map_and_scheme_and_callbacks_subscribe_once()
    {
        var system = new InputSystem();
        var keyboard = system.AddDevice<Keyboard>();
        using var actions = new ThirdPersonInputActions(system);
        Assert.Equal(new[] { "Player Controls", "UI" }, actions.asset.ActionMaps.Select(m => m.Name));
        Assert.Equal("Keyboard And Mouse", actions.KeyboardAndMouseScheme.Name);
        Assert.Equal("Touchscreen", actions.TouchscreenScheme.Name);
        Assert.NotNull(actions.FindAction("UI/Point"));

        var handlers = new Handlers();
        // Passing the same object twice must replace the subscription, not add to it. If it added,
        // the single press of Space below would raise Jumps to 2.
        actions.PlayerControls.SetCallbacks(handlers);
        actions.PlayerControls.SetCallbacks(handlers);
        actions.PlayerControls.Enable();
        Assert.True(actions.PlayerControls.enabled);
        Assert.False(actions.UI.enabled);
        keyboard.Press(Key.Space);
        system.Update();
        Assert.Equal(1, handlers.Jumps);
        // Null removes the handlers. The key has to be released and updated before the second
        // press, or there would be no new press to ignore and the unchanged count would prove
        // nothing.
        actions.PlayerControls.SetCallbacks(null);
        keyboard.Release(Key.Space);
        system.Update();
        keyboard.Press(Key.Space);
        system.Update();
        Assert.Equal(1, handlers.Jumps);
    }

    [Fact]
    public void A_text_form_without_a_required_action_is_an_error()
    {
        // Replaces the quoted name wherever it occurs, so the text stays well formed and lacks
        // just that action. ThrowsAny accepts any exception type, so the test fixes the failure
        // but not its kind.
        var text = ThirdPersonInputActions.LoadShippedText().Replace("\"GenerateGlassTest\"", "\"Renamed\"");
        Assert.ThrowsAny<Exception>(() => new ThirdPersonInputActions(text));
    }
}
