using Brindle.Engine.Mathematics;
namespace Brindle.Engine.UI;

/// <summary>Something the interface draws: a colour, and whether it takes pointer hits.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Hit by the pointer (events go to this object or the nearest parent that handles them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable (button, slider …) puts on its target graphic; multiplied into the colour when drawn.</summary>
    public Color StateTint
    {
        get
        {
            var source = TintSource is { IsDestroyed: false } t ? t : GetComponent<Selectable>();
            return source is not null && ReferenceEquals(source.TargetGraphic, this) ? source.CurrentTint : Color.White;
        }
    }

    internal Selectable? TintSource { get; set; }
}
