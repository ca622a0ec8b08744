using System.Runtime.InteropServices;

namespace Brindle.EndToEnd.Tests;

/// <summary>Clicks on an X display through the XTEST extension (the libraries <see cref="FakeKeyboard"/> needs).</summary>
public static unsafe class FakeMouse
{
    /// <summary>Moves the pointer to (x, y), pixels from the top left, and presses and releases the left button at once, with no time between.</summary>
    public static void QuickClick(string display, int x, int y)
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        var xtst = NativeLibrary.Load("libXtst.so.6");
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            var motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint d = open((byte*)name);
                if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
                try
                {
                    motion(d, -1, x, y, 0);
                    flush(d);
                    button(d, 1, 1, 0);
                    button(d, 1, 0, 0);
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
