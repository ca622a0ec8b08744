using System.Runtime.InteropServices;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A connection to an X display with the XTEST calls that fake a user's keys, pointer and buttons; the
/// events go out on <see cref="Flush"/> and on dispose. Needs the X11 and XTest client libraries (see
/// <see cref="FakeKeyboard.UnavailableReason"/>).
/// </summary>
public sealed unsafe class XTestConnection : IDisposable
{
    private readonly nint _x11;
    private readonly nint _xtst;
    private readonly nint _display;
    private readonly delegate* unmanaged<nint, int> _close;
    private readonly delegate* unmanaged<nint, int> _flush;
    private readonly delegate* unmanaged<nint, nuint, byte> _toKeycode;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> _key;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> _button;
    private readonly delegate* unmanaged<nint, int, int, int, nuint, int> _motion;

    public XTestConnection(string display)
    {
        _x11 = NativeLibrary.Load("libX11.so.6");
        _xtst = NativeLibrary.Load("libXtst.so.6");
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        _flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XFlush");
        _toKeycode = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(_x11, "XKeysymToKeycode");
        _key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(_xtst, "XTestFakeKeyEvent");
        _button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(_xtst, "XTestFakeButtonEvent");
        _motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(_xtst, "XTestFakeMotionEvent");
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            _display = open((byte*)name);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
        if (_display == 0)
        {
            NativeLibrary.Free(_xtst);
            NativeLibrary.Free(_x11);
            throw new InvalidOperationException($"cannot open display {display}");
        }
    }

    /// <summary>Moves the pointer to (x, y) on the first screen.</summary>
    public void MoveTo(int x, int y) => _motion(_display, -1, x, y, 0);

    /// <summary>Presses or releases the key with this keysym.</summary>
    public void Key(uint keysym, bool down) => _key(_display, _toKeycode(_display, keysym), down ? 1 : 0, 0);

    /// <summary>Presses or releases a pointer button (1 is the left one).</summary>
    public void Button(uint button, bool down) => _button(_display, button, down ? 1 : 0, 0);

    public void Flush() => _flush(_display);

    public void Dispose()
    {
        _close(_display);
        NativeLibrary.Free(_xtst);
        NativeLibrary.Free(_x11);
    }
}
