namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Clicks on an X display through the XTEST extension: the pointer moves, then the button goes down and
/// up at once with nothing in between, a click far shorter than a frame.
/// </summary>
public static class FakeMouse
{
    public const uint LeftButton = 1;

    public static void Click(string display, int x, int y, uint button = LeftButton)
    {
        using var connection = new XTestConnection(display);
        connection.MoveTo(x, y);
        connection.Button(button, down: true);
        connection.Button(button, down: false);
        connection.Flush();
    }
}
