using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// Presses and releases of a pointer's buttons as a window reports them between frames, handed out at
/// most one change per button per frame: a press and a release that both came within one frame read as a
/// press in that frame and a release in the next, so whatever looks at the button once a frame sees every
/// click. Each change keeps the pointer position it happened at. Buttons are numbered from 0. Fill it from
/// the window's event callback and call <see cref="NextFrame"/> once per frame, both on the window thread.
/// </summary>
public sealed class ButtonChangeQueue
{
    /// <summary>Changes kept per button at the most; beyond, further clicks merge so the held state stays right.</summary>
    public const int MaxPendingPerButton = 32;

    private readonly Queue<(bool Down, Vector2 Position)>[] _pending;
    private readonly bool[] _down;
    private readonly bool[] _queuedDown;
    private readonly bool[] _changed;
    private readonly Vector2[] _changePosition;

    public ButtonChangeQueue(int buttons)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(buttons);
        _pending = new Queue<(bool, Vector2)>[buttons];
        for (int i = 0; i < buttons; i++) _pending[i] = new Queue<(bool, Vector2)>();
        _down = new bool[buttons];
        _queuedDown = new bool[buttons];
        _changed = new bool[buttons];
        _changePosition = new Vector2[buttons];
    }

    public int ButtonCount => _down.Length;

    /// <summary>
    /// A button went down or up at <paramref name="position"/>. A change to the state the button is
    /// already headed for and unknown buttons are ignored.
    /// </summary>
    public void Add(int button, bool down, Vector2 position)
    {
        if ((uint)button >= (uint)_down.Length || _queuedDown[button] == down) return;
        var queue = _pending[button];
        if (queue.Count >= MaxPendingPerButton)
        {
            // The newest change cancels the one before it (a whole click is dropped), which leaves the
            // button where the window says it is.
            RemoveLast(queue);
        }
        else
        {
            queue.Enqueue((down, position));
        }
        _queuedDown[button] = down;
    }

    /// <summary>Applies the next pending change of every button; call once per frame before reading.</summary>
    public void NextFrame()
    {
        for (int i = 0; i < _down.Length; i++)
        {
            _changed[i] = _pending[i].TryDequeue(out var change);
            if (!_changed[i]) continue;
            _down[i] = change.Down;
            _changePosition[i] = change.Position;
        }
    }

    /// <summary>Whether the button is down this frame.</summary>
    public bool IsDown(int button) => (uint)button < (uint)_down.Length && _down[button];

    /// <summary>Whether the button went down or up this frame, and where the pointer was when it did.</summary>
    public bool ChangedThisFrame(int button, out Vector2 position)
    {
        if ((uint)button < (uint)_down.Length && _changed[button])
        {
            position = _changePosition[button];
            return true;
        }
        position = default;
        return false;
    }

    /// <summary>Changes not handed out yet.</summary>
    public int PendingCount(int button) => (uint)button < (uint)_down.Length ? _pending[button].Count : 0;

    private static void RemoveLast(Queue<(bool, Vector2)> queue)
    {
        int count = queue.Count;
        for (int i = 0; i < count; i++)
        {
            var item = queue.Dequeue();
            if (i < count - 1) queue.Enqueue(item);
        }
    }
}
