namespace Brindle.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in the scene by its transform; its rectangle is in world units.</summary>
    WorldSpace,
}
