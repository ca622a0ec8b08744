using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;

namespace Brindle.Game.Menu;

/// <summary>
/// Presses the button on its object when <see cref="key"/> goes down, while the button is shown, can be pressed
/// and is not covered by another part of the interface (a panel opened over its window). A key that goes down
/// while a text field has the keyboard is the field's: Enter confirms the field and presses no button with it.
/// One key press presses at most one button, so a window that opens in answer cannot take the same press.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key key;

    public override void Update()
    {
        if (World.Input.Keyboard is not { } keyboard || !keyboard[key].WasPressedThisFrame) return;
        if (GetComponent<Button>() is not { } button || !button.IsInteractable()) return;
        var state = World.Services.GetOrAdd(() => new Pressed());
        var ui = UISystem.Of(World);
        // A field that ended its editing this frame did so on this very key, before the buttons saw it.
        if (ui.FocusedInputField is { IsFocused: true } || state.FieldEndedFrame == World.Time.FrameCount) return;
        if (IsCovered(ui)) return;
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

    /// <summary>A text field of <paramref name="world"/> ended its editing (Enter, Escape or a press elsewhere): this frame's keys were its own.</summary>
    public static void FieldEnded(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.GetOrAdd(() => new Pressed()).FieldEndedFrame = world.Time.FrameCount;
    }

    /// <summary>True when what a click on the button's centre would reach is neither the button nor a part of it.</summary>
    private bool IsCovered(UISystem ui)
    {
        if (GetComponent<RectTransform>() is not { } rect) return false;
        var top = ui.Raycast(rect.GetScreenRect().Center);
        for (var t = top?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, GameObject)) return false;
        return top is not null;
    }

    private sealed class Pressed
    {
        public long Frame = -1;
        public long FieldEndedFrame = -1;
        public readonly HashSet<Key> Keys = new();
    }
}
