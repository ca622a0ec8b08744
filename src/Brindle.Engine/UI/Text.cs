using Brindle.Engine.Mathematics;
namespace Brindle.Engine.UI;

/// <summary>
/// A label. <see cref="Value"/> may carry rich-text markup (see <see cref="RichText"/>) when
/// <see cref="SupportRichText"/>; the parsed runs are kept until the value changes. Font size is in
/// canvas units. Texts do not take pointer hits unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;
    private TextRun[]? _runs;
    private float _fontSize = 14f;
    private bool _richText = true;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The text, with markup; null reads as empty.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _value, StringComparison.Ordinal)) return;
            _value = value;
            _runs = null;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0f ? value : _fontSize;
    }

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _runs = null;
        }
    }

    /// <summary>The styled runs of the value (one plain run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _richText
        ? RichText.Parse(_value)
        : _value.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(_value, null, false) };

    /// <summary>What the reader sees, without markup.</summary>
    public string PlainText
    {
        get
        {
            var runs = Runs;
            if (runs.Count == 1) return runs[0].Text;
            return string.Concat(runs.Select(r => r.Text));
        }
    }

    /// <summary>The colour of a run: its markup colour with this text's alpha, or this text's colour.</summary>
    public Color ColorOf(in TextRun run) => run.Color is { } c ? c with { A = c.A * Color.A } : Color;
}
