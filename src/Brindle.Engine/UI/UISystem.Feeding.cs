using System.Numerics;

namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>The state of a pointer: its position and whether it is pressed (mouse button or touch down).</summary>
    public void SetPointer(int pointerId, Vector2 position, bool pressed)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            _world.Log.Warning($"Interface: ignored a pointer position that is not a number (pointer {pointerId})");
            return;
        }
        Enqueue(new Input(InputKind.Pointer, pointerId, position, pressed, null, default));
    }

    /// <summary>A pointer that no longer exists (a lifted touch): a press still held ends without a click.</summary>
    public void RemovePointer(int pointerId) => Enqueue(new Input(InputKind.Remove, pointerId, default, false, null, default));

    /// <summary>A wheel turn (notches; y positive away from the user) over the pointer's position.</summary>
    public void FeedScroll(Vector2 delta, int pointerId = MousePointerId)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || delta == Vector2.Zero) return;
        Enqueue(new Input(InputKind.Scroll, pointerId, delta, false, null, default));
    }

    /// <summary>Typed characters for the focused input field.</summary>
    public void FeedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Enqueue(new Input(InputKind.Text, 0, default, false, text, default));
    }

    public void FeedKey(UIKey key) => Enqueue(new Input(InputKind.Key, 0, default, false, null, key));

    private void Enqueue(Input input)
    {
        if (_pending.Count >= MaxPendingInputs)
        {
            _pending.RemoveAt(0);
            if (!_droppedWarned)
            {
                _droppedWarned = true;
                _world.Log.Warning($"Interface: more than {MaxPendingInputs} inputs between two frames; the oldest are dropped");
            }
        }
        _pending.Add(input);
    }

    private enum InputKind { Pointer, Remove, Scroll, Text, Key }

    private readonly record struct Input(InputKind Kind, int PointerId, Vector2 Vector, bool Pressed, string? Text, UIKey Key);
}
