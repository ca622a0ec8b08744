using Brindle.Engine.Core;

namespace Brindle.Desktop;

/// <summary>
/// Something the desktop window draws each frame after the 3D scene, in screen pixels (the interface,
/// debug overlays). Called on the window's thread between the frame's begin and end of drawing.
/// </summary>
public interface IDesktopLayer
{
    void Draw(World world, int width, int height);
}
