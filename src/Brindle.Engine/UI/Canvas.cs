using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>
/// The root of an interface tree. A screen-space canvas covers the screen (y up, origin lower left),
/// its units scaled to pixels by <see cref="GetScaleFactor"/>; a world-space canvas is placed by its
/// transform and its rectangle (<see cref="WorldSize"/>) is in world units. Root canvases draw and
/// take pointer hits in <see cref="SortingOrder"/> (higher on top, screen space above world space); a
/// canvas below another canvas is part of that tree.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : _scaleFactor;
    }

    /// <summary>The size of a world-space canvas in world units (its rectangle's size).</summary>
    public Vector2 WorldSize
    {
        get => RectTransform.SizeDelta;
        set => RectTransform.SizeDelta = value;
    }

    /// <summary>Registration order, breaking ties of equal sorting order (later on top).</summary>
    internal long Sequence { get; set; }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenSize.X / reference.X);
        float logH = MathF.Log2(screenSize.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    public override void OnEnable() => UI.Register(this);

    public override void OnDisable() => UI.Unregister(this);
}
