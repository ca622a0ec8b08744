using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// The keys pressed since the last frame, taps included: raylib's once-a-frame key state misses a key that
/// goes down and up between two polls, but its queue of pressed keys keeps it. A tapped key reads as
/// pressed and down in the frame it came in, and up in the next. Made by <see cref="DesktopHost"/>;
/// window thread only.
/// </summary>
public sealed class KeyPresses
{
    private const int KeyCount = 512;

    private readonly bool[] _pressed = new bool[KeyCount];

    /// <summary>Whether the key went down since the last frame (held-key repeats not included).</summary>
    public bool WasPressed(KeyboardKey key) => Index(key) is int i && _pressed[i] || Raylib.IsKeyPressed(key);

    /// <summary>Whether the key is down in this frame, or was tapped since the last one.</summary>
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key) || Index(key) is int i && _pressed[i];

    /// <summary>Takes the keys pressed since the last frame; the host calls it once a frame, after polling the window's events.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
            if (key is > 0 and < KeyCount) _pressed[key] = true;
    }

    private static int? Index(KeyboardKey key) => (int)key is > 0 and < KeyCount and var i ? i : null;
}
