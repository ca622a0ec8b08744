using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// Keeps a chat line as tall as its wrapped text (plus <see cref="Padding"/>), so that lines stacked by a layout
/// group never overlap. Measures again only when the text, the width or the measuring font change.
/// </summary>
public sealed class ChatLineFit : Behaviour
{
    public Text? text;
    public LayoutElement? element;
    public float Padding = 8f;

    private readonly TextLayout _layout = new();
    private string? _measured;
    private float _width = -1f;
    private ITextMeasurer? _measurer;

    public override void LateUpdate()
    {
        if (text is null || element is null) return;
        var measurer = UISystem.Of(World).TextMeasurer;
        float width = text.RectTransform.Width;
        if (ReferenceEquals(_measured, text.Value) && width == _width && ReferenceEquals(measurer, _measurer)) return;
        _measured = text.Value;
        _width = width;
        _measurer = measurer;
        _layout.Build(text.Runs, text.FontSize, text.FontStyle == FontStyle.Bold, width, measurer, text.LineSpacing);
        element.PreferredHeight = Math.Max(1, _layout.Lines.Count) * _layout.LineHeight + Padding;
    }
}
