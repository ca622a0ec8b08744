namespace Brindle.Engine.UI;

/// <summary>Overrides how a layout group treats this child: left out, or a preferred size (negative: its own size).</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool IgnoreLayout { get; set; }

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}
