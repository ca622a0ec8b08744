using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Platform.Overlay;

/// <summary>Screen canvases of the platform's overlays: scaled like the game's interface, above it, and kept across scene loads.</summary>
public static class OverlayCanvas
{
    /// <summary>The banner's canvas.</summary>
    public const int BannerOrder = 900;

    /// <summary>The consent card's canvas.</summary>
    public const int ConsentOrder = 950;

    /// <summary>Full-screen ads.</summary>
    public const int FullScreenOrder = 1000;

    /// <summary>The store's purchase dialog, above everything.</summary>
    public const int StoreOrder = 1100;

    /// <summary>A new root canvas named <paramref name="name"/> drawn at <paramref name="sortingOrder"/>.</summary>
    public static GameObject Create(World world, string name, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = new GameObject(world, name);
        world.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.ReferenceResolution = new Vector2(1280f, 720f);
            c.MatchWidthOrHeight = 0.5f;
            c.SortingOrder = sortingOrder;
        });
        return go;
    }

    /// <summary>A full-screen shade that takes every pointer press, so nothing under it can be clicked.</summary>
    public static GameObject Shade(IOverlayKit kit, GameObject canvas, float alpha)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var shade = kit.Fill(canvas, "Shade");
        shade.AddComponent<Image>(i => i.Color = new Brindle.Engine.Mathematics.Color(0.03f, 0.03f, 0.06f, alpha));
        return shade;
    }
}
