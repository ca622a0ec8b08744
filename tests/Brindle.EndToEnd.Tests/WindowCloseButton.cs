/*
 * Finds one process's game window by walking the X window tree and sends it the message a window
 * manager would send when the close button is clicked. Press loads the X11 library, looks up its
 * functions by name, opens its own connection to the display and calls Find from the root window
 * down. Find returns 0 for "no such window", which Press turns into false. True means only that
 * the message was sent, not that the game has closed. Cleanup runs in reverse order of setup, with
 * the library unloaded last because the function pointers lead into it.
 */
using System.Runtime.InteropServices;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Does what a window's close button does on X11: the window manager sends the window a WM_PROTOCOLS message
/// holding WM_DELETE_WINDOW. Here the test sends it, to the window titled "Brindle" of one process (found by
/// its _NET_WM_PID), since a virtual display has no window manager. Needs the X11 client library.
/// </summary>
public static unsafe class WindowCloseButton
{
    private const int ClientMessage = 33;
    private const nuint Cardinal = 6;

    /// <summary>Presses the close button of the game window of process <paramref name="pid"/>; false when it has no window there.</summary>
    public static bool Press(string display, int pid)
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var rootOf = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var atom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
            var send = (delegate* unmanaged<nint, nuint, int, nint, byte*, int>)NativeLibrary.GetExport(x11, "XSendEvent");
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint d = open((byte*)name);
                if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
                try
                {
                    nuint Atom(string atomName)
                    {
                        // Xlib wants a zero-terminated byte string, so the name is copied to
                        // unmanaged memory and freed after the call. The last argument, 0, makes
                        // the server create the atom when it does not exist yet.
                        var text = Marshal.StringToCoTaskMemUTF8(atomName);
                        try { return atom(d, (byte*)text, 0); }
                        finally { Marshal.FreeCoTaskMem(text); }
                    }

                    nuint window = Find(x11, d, rootOf(d), Atom("_NET_WM_PID"), pid);
                    if (window == 0) return false;
                    var message = stackalloc byte[192];
                    // The offsets below follow the 64-bit layout of XClientMessageEvent, in which
                    // a long takes 8 bytes: type at 0, window at 32, message type at 40, format at
                    // 48, data from 56. Clearing first leaves the fields not written here at zero,
                    // and 192 bytes is the size of the whole XEvent union.
                    new Span<byte>(message, 192).Clear();
                    *(int*)message = ClientMessage;
                    *(nuint*)(message + 32) = window;
                    *(nuint*)(message + 40) = Atom("WM_PROTOCOLS");
                    *(int*)(message + 48) = 32;
                    *(nuint*)(message + 56) = Atom("WM_DELETE_WINDOW");
                    // With an empty event mask the server delivers the event to the client that
                    // created the window, whatever events that client selected.
                    send(d, window, 0, 0, message);
                    flush(d);
                    return true;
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
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>The window under <paramref name="parent"/> (itself included) titled "Brindle" whose _NET_WM_PID is <paramref name="pid"/>; 0 if none.</summary>
    private static nuint Find(nint x11, nint d, nuint parent, nuint pidAtom, int pid)
    {
        var query = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        var property = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
        var fetchName = (delegate* unmanaged<nint, nuint, byte**, int>)NativeLibrary.GetExport(x11, "XFetchName");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");

        nuint type, items, after;
        int format;
        byte* data = null;
        // Xlib returns 0 for success here, unlike XFetchName and XQueryTree below, where 0 means
        // failure.
        if (property(d, parent, pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &data) == 0 && data is not null)
        {
            // Xlib hands over format 32 items as C longs, so the value is read as 8 bytes on a
            // 64-bit system although the property holds 32 bits.
            bool same = items == 1 && format == 32 && *(nint*)data == pid;
            free(data);
            byte* title = null;
            if (same && fetchName(d, parent, &title) != 0 && title is not null)
            {
                bool game = Marshal.PtrToStringUTF8((nint)title) == "Brindle";
                free(title);
                if (game) return parent;
            }
        }

        nuint root, up;
        nuint* children = null;
        uint count = 0;
        if (query(d, parent, &root, &up, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                // The search goes depth first and stops at the first match; the finally block
                // frees this level's child list on both ways out.
                var hit = Find(x11, d, children[i], pidAtom, pid);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally
        {
            if (children is not null) free(children);
        }
    }
}
