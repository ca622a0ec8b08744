using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib does not survive a display it cannot
/// reach (it goes on without one and crashes the process), so on Linux we connect to the X server first.
/// The probe's connection is kept until the window is open: an X server that resets when its last client
/// leaves would otherwise refuse the window's own connection in between.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly nint _library;
    private readonly nint _connection;
    private readonly delegate* unmanaged<nint, int> _close;

    private DisplayProbe(nint library, nint connection, delegate* unmanaged<nint, int> close)
    {
        _library = library;
        _connection = connection;
        _close = close;
    }

    /// <summary>
    /// Connects to the display. Returns a hold to dispose once the window is open (null where no probe is
    /// needed) and, in <paramref name="problem"/>, why no window can be opened, or null.
    /// </summary>
    public static DisplayProbe? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "the X11 client library (libX11.so.6) is missing";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            problem = "the X11 client library has no XOpenDisplay";
            return null;
        }
        var openDisplay = (delegate* unmanaged<nint, nint>)open;
        nint connection = openDisplay(0);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            problem = $"the display \"{display}\" cannot be reached";
            return null;
        }
        return new DisplayProbe(x11, connection, (delegate* unmanaged<nint, int>)close);
    }

    public void Dispose()
    {
        _close(_connection);
        NativeLibrary.Free(_library);
    }
}
