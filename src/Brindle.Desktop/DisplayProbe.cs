using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib does not survive a display it cannot
/// reach (it goes on without one and crashes the process), so on Linux we connect to the X server first.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is missing";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library has no XOpenDisplay";
            var openDisplay = (delegate* unmanaged<nint, nint>)open;
            var closeDisplay = (delegate* unmanaged<nint, int>)close;
            nint connection = openDisplay(0);
            if (connection == 0) return $"the display \"{display}\" cannot be reached";
            closeDisplay(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
