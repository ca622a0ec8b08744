using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// The keyboard side of an interface button: <see cref="key"/> going down presses the button on this object while
/// it is shown and can be pressed. With <see cref="Down"/> and <see cref="Up"/> set the key reports going down and
/// up instead (a held action). Keys do nothing while a text field has the keyboard, nor in the frame after it let
/// go of it (the Enter that sent a chat line must not act again).
/// </summary>
public sealed class HudKey : Behaviour
{
    public Key key;

    /// <summary>Called when the key goes down, for a held action.</summary>
    public Action? Down;

    /// <summary>Called when the key comes up after <see cref="Down"/>, or when the button is hidden while held.</summary>
    public Action? Up;

    private bool _held;

    /// <summary>Whether the keyboard belongs to a text field now or did in the previous frame.</summary>
    public static bool KeyboardIsTyping(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return UISystem.Of(world).FocusedInputField is { IsFocused: true } || TypingWatch.Of(world).TypedLastFrame;
    }

    public override void Awake() => TypingWatch.Of(World);

    public override void Update()
    {
        if (World.Input.Keyboard is not { } keyboard) return;
        var control = keyboard[key];
        if (Down is not null)
        {
            if (_held && !control.IsPressed) Release();
            else if (!_held && control.WasPressedThisFrame && CanAct()) Press();
            return;
        }
        if (control.WasPressedThisFrame && CanAct() && GetComponent<Button>() is { } button) button.Press();
    }

    public override void OnDisable()
    {
        if (_held) Release();
    }

    private bool CanAct() => !KeyboardIsTyping(World) && (GetComponent<Selectable>()?.IsInteractable() ?? true);

    private void Press()
    {
        _held = true;
        Down?.Invoke();
    }

    private void Release()
    {
        _held = false;
        Up?.Invoke();
    }

    /// <summary>Remembers at the end of each frame whether a text field had the keyboard.</summary>
    private sealed class TypingWatch : WorldSystem
    {
        public bool TypedLastFrame;

        public static TypingWatch Of(World world)
        {
            if (world.GetSystem<TypingWatch>() is { } w) return w;
            var s = new TypingWatch();
            world.AddSystem(s);
            return s;
        }

        public override void OnFrameEnd(World world) =>
            TypedLastFrame = UISystem.Of(world).FocusedInputField is { IsFocused: true };
    }
}
