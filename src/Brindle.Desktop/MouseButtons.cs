using System.Numerics;
using Brindle.Engine.Input;
using Brindle.Engine.Logging;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// The window's mouse buttons as a frame should see them. Where every press and release is caught as it
/// happens (<see cref="CatchesShortClicks"/>), a click shorter than a frame reads as a press in one frame
/// and a release in the next, each at the position it happened at. Elsewhere the buttons are read from
/// raylib once a frame, and a click that starts and ends within one frame is missed. Positions are window
/// pixels from the top-left corner, y down. Made by <see cref="DesktopHost"/>; window thread only.
/// </summary>
public sealed class MouseButtons : IDisposable
{
    private const int Buttons = (int)MouseButton.Back + 1;

    private readonly ButtonChangeQueue? _queue;

    internal MouseButtons(WorldLog log)
    {
        var queue = new ButtonChangeQueue(Buttons);
        if (MouseButtonHook.TryInstall(queue, out var problem))
        {
            _queue = queue;
        }
        else
        {
            log.Warning($"Mouse clicks shorter than a frame may be missed: {problem}");
        }
    }

    /// <summary>True when presses and releases are caught between frames.</summary>
    public bool CatchesShortClicks => _queue is not null;

    /// <summary>Whether the button is down in this frame.</summary>
    public bool IsDown(MouseButton button) => _queue?.IsDown((int)button) ?? Raylib.IsMouseButtonDown(button);

    /// <summary>Whether the button went down or up in this frame, and where the pointer was when it did.</summary>
    public bool ChangedThisFrame(MouseButton button, out Vector2 position)
    {
        if (_queue is not null) return _queue.ChangedThisFrame((int)button, out position);
        position = Raylib.GetMousePosition();
        return Raylib.IsMouseButtonPressed(button) || Raylib.IsMouseButtonReleased(button);
    }

    /// <summary>Whether changes of the button caught so far are still to come in later frames.</summary>
    public bool HasPendingChanges(MouseButton button) => _queue?.PendingCount((int)button) > 0;

    /// <summary>Moves on to this frame's changes; the host calls it once a frame, after polling the window's events.</summary>
    internal void BeginFrame() => _queue?.NextFrame();

    public void Dispose()
    {
        if (_queue is not null) MouseButtonHook.Uninstall();
    }
}
