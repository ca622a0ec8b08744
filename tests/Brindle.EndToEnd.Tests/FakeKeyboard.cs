using System.Runtime.InteropServices;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Presses keys on an X display through the XTEST extension, as a user would. Needs the X11 and XTest
/// client libraries; <see cref="UnavailableReason"/> says when they are missing.
/// </summary>
public static class FakeKeyboard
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
        using var connection = new XTestConnection(display);
        connection.MoveTo(x, y);
        connection.Key(keysym, down: true);
        connection.Flush();
        // Held over several frames, as a person would.
        Thread.Sleep(250);
        connection.Key(keysym, down: false);
        connection.Flush();
    }
}
