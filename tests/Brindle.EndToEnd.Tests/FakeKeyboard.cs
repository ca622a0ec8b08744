using System.Runtime.InteropServices;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Presses keys on an X display through the XTEST extension, as a user would. Needs the X11 and XTest
/// client libraries; <see cref="UnavailableReason"/> says when they are missing.
/// </summary>
public static unsafe class FakeKeyboard
{
    public const uint F11 = 0xFFC8;
    public const uint F12 = 0xFFC9;

    public static string? UnavailableReason()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is missing";
        NativeLibrary.Free(x11);
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst)) return "libXtst.so.6 (the XTEST client library) is missing";
        NativeLibrary.Free(xtst);
        return null;
    }

    /// <summary>Moves the pointer to (x, y) and presses and releases the key with this keysym.</summary>
    public static void Tap(string display, uint keysym, int x = 640, int y = 360)
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        var xtst = NativeLibrary.Load("libXtst.so.6");
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var toKeycode = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            var key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
            var motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint d = open((byte*)name);
                if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
                try
                {
                    motion(d, -1, x, y, 0);
                    byte code = toKeycode(d, keysym);
                    key(d, code, 1, 0);
                    flush(d);
                    // Held over several frames: a press and release read within one frame count as no press.
                    Thread.Sleep(250);
                    key(d, code, 0, 0);
                    flush(d);
                }
                finally
                {
                    close(d);
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(xtst);
            NativeLibrary.Free(x11);
        }
    }
}
