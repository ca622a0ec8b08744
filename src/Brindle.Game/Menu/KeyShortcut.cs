using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;

namespace Brindle.Game.Menu;

/// <summary>
/// Presses the button on its object when <see cref="key"/> goes down, while the button is shown and can be
/// pressed. While a text field has the keyboard only Enter and Escape act. One key press presses at most one
/// button, so a window that opens in answer cannot take the same press.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key key;

    public override void Update()
    {
        if (World.Input.Keyboard is not { } keyboard || !keyboard[key].WasPressedThisFrame) return;
        if (GetComponent<Button>() is not { } button || !button.IsInteractable()) return;
        if (UISystem.Of(World).FocusedInputField is { IsFocused: true } && key is not (Key.Enter or Key.Escape)) return;
        var state = World.Services.GetOrAdd(() => new Pressed());
        if (state.Frame == World.Time.FrameCount && state.Keys.Contains(key)) return;
        if (state.Frame != World.Time.FrameCount)
        {
            state.Frame = World.Time.FrameCount;
            state.Keys.Clear();
        }
        state.Keys.Add(key);
        World.Log.Info("Key " + MenuWidgets.KeyName(key) + " pressed " + GameObject.Name);
        button.Press();
    }

    private sealed class Pressed
    {
        public long Frame = -1;
        public readonly HashSet<Key> Keys = new();
    }
}
