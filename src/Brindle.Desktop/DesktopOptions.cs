namespace Brindle.Desktop;

/// <summary>How the game window opens.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Brindle";

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Frames per second at the most, also where vsync does not hold (a virtual display). Null follows the
    /// World's <see cref="Brindle.Engine.Core.FrameRate"/>, which the game may change while it runs; 0 runs
    /// frames as fast as they come and draws every one of them, even in the background (benchmarks).
    /// </summary>
    public int? FrameCap { get; init; }

    /// <summary>Four-sample antialiasing.</summary>
    public bool Antialiasing { get; init; } = true;
}
