using System.Numerics;
using System.Text;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Raylib_cs;

namespace Brindle.Desktop.UI;

/// <summary>
/// Reads the window's mouse, wheel, touches and typed text each frame and feeds them to a World's
/// <see cref="UISystem"/> (flipping y so that it points up). Call <see cref="Feed"/> once per frame
/// before stepping the World, on the window's thread. With <see cref="Buttons"/> set, a press or release
/// reaches the interface at the position it happened at, and a click shorter than a frame as a press and
/// then a release in the next frame.
/// </summary>
public sealed class UIInputFeed
{
    private static readonly (KeyboardKey Key, UIKey UI)[] Keys =
    {
        (KeyboardKey.Backspace, UIKey.Backspace),
        (KeyboardKey.Delete, UIKey.Delete),
        (KeyboardKey.Enter, UIKey.Enter),
        (KeyboardKey.KpEnter, UIKey.Enter),
        (KeyboardKey.Escape, UIKey.Escape),
        (KeyboardKey.Left, UIKey.Left),
        (KeyboardKey.Right, UIKey.Right),
        (KeyboardKey.Home, UIKey.Home),
        (KeyboardKey.End, UIKey.End),
    };

    private readonly StringBuilder _typed = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _seen = new();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _lastDown;

    /// <summary>
    /// Also feed touch points (touch screens). Off by default: on a desktop Raylib reports the mouse as
    /// touch 0 too, which would press twice.
    /// </summary>
    public bool IncludeTouches { get; set; }

    /// <summary>The window's mouse buttons (<see cref="DesktopHost.MouseButtons"/>); null reads them from raylib once a frame.</summary>
    public MouseButtons? Buttons { get; set; }

    /// <summary>The window's key presses (<see cref="DesktopHost.KeyPresses"/>), so that a tapped key counts; null reads raylib's key state alone.</summary>
    public KeyPresses? KeyPresses { get; set; }

    /// <summary>Set by <see cref="Feed"/>; the layer clears it after each draw.</summary>
    internal bool FedSinceDraw { get; set; }

    public void Feed(World world)
    {
        FedSinceDraw = true;
        var ui = UISystem.Of(world);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        ui.SetScreenSize(width, height);

        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        bool down;
        bool more = false;
        if (Buttons is { } buttons)
        {
            down = buttons.IsDown(MouseButton.Left);
            if (buttons.ChangedThisFrame(MouseButton.Left, out var at))
            {
                var where = new Vector2(at.X, height - at.Y);
                ui.SetPointer(UISystem.MousePointerId, where, down);
                _lastMouse = where;
                _lastDown = down;
            }
            // Changes still to come carry their own positions; the pointer goes on from there.
            more = buttons.HasPendingChanges(MouseButton.Left);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        if (!more && (mouse != _lastMouse || down != _lastDown))
        {
            ui.SetPointer(UISystem.MousePointerId, mouse, down);
            _lastMouse = mouse;
            _lastDown = down;
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) ui.FeedScroll(wheel);

        if (IncludeTouches) FeedTouches(ui, height);

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0)
        {
            ui.FeedText(_typed.ToString());
            _typed.Clear();
        }
        foreach (var (key, uiKey) in Keys)
            if ((KeyPresses?.WasPressed(key) ?? Raylib.IsKeyPressed(key)) || Raylib.IsKeyPressedRepeat(key)) ui.FeedKey(uiKey);
    }

    private void FeedTouches(UISystem ui, int height)
    {
        _seen.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, height - p.Y);
            _seen.Add(id);
            if (_touches.TryGetValue(id, out var last) && last == pos) continue;
            _touches[id] = pos;
            ui.SetPointer(id, pos, true);
        }
        _gone.Clear();
        foreach (var id in _touches.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            ui.SetPointer(id, _touches[id], false);
            ui.RemovePointer(id);
            _touches.Remove(id);
        }
    }
}
