namespace Brindle.Engine.UI;

/// <summary>
/// Breaks runs into lines: at '\n', and at spaces when wrapping (a word longer than a line breaks
/// between characters). A wrapped line drops its leading spaces. Reusable: <see cref="Build"/>
/// clears the previous result, so one instance per drawer keeps layout free of allocations.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextSegment> _segments = new();
    private readonly List<TextLine> _lines = new();
    private int _lineStart;
    private float _x;
    private bool _wrapped;

    public IReadOnlyList<TextSegment> Segments => _segments;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    public float LineHeight { get; private set; }

    public float Height => _lines.Count * LineHeight;

    /// <param name="runs">The text runs, in order.</param>
    /// <param name="fontSize">The size in pixels.</param>
    /// <param name="bold">Whether to measure the bold face.</param>
    /// <param name="maxWidth">The wrapping width; <see cref="float.PositiveInfinity"/> for none.</param>
    /// <param name="measurer">Measures the text in the drawing font.</param>
    /// <param name="lineSpacing">Line height as a factor of the font's.</param>
    public void Build(IReadOnlyList<TextRun> runs, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, float lineSpacing = 1f)
    {
        _segments.Clear();
        _lines.Clear();
        _lineStart = 0;
        _x = 0f;
        _wrapped = false;
        Width = 0f;
        LineHeight = measurer.LineHeight(fontSize) * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);
        if (!(maxWidth > 0f)) maxWidth = float.PositiveInfinity;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            string t = run.Text;
            bool b = bold || run.Bold;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '\n') { EndLine(false); i++; continue; }
                if (c == '\r') { i++; continue; }
                bool space = c == ' ';
                int j = i;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && (t[j] == ' ') == space) j++;
                if (space)
                {
                    if (!(_wrapped && _x == 0f)) Add(r, i, j - i, measurer.Measure(t.AsSpan(i, j - i), fontSize, b));
                    i = j;
                    continue;
                }
                float w = measurer.Measure(t.AsSpan(i, j - i), fontSize, b);
                if (_x > 0f && _x + w > maxWidth + 1e-3f) EndLine(true);
                if (w <= maxWidth + 1e-3f)
                {
                    Add(r, i, j - i, w);
                    i = j;
                    continue;
                }
                // A word wider than a line: as many characters as fit, at least one per line.
                int k = i;
                while (k < j)
                {
                    int len = 1;
                    if (char.IsHighSurrogate(t[k]) && k + 1 < j) len = 2;
                    float fit = measurer.Measure(t.AsSpan(k, len), fontSize, b);
                    while (k + len < j)
                    {
                        int step = char.IsHighSurrogate(t[k + len]) && k + len + 1 < j ? 2 : 1;
                        float next = measurer.Measure(t.AsSpan(k, len + step), fontSize, b);
                        if (_x + next > maxWidth + 1e-3f) break;
                        fit = next;
                        len += step;
                    }
                    Add(r, k, len, fit);
                    k += len;
                    if (k < j) EndLine(true);
                }
                i = j;
            }
        }
        EndLine(false);
    }

    private void Add(int run, int start, int length, float width)
    {
        if (length <= 0) return;
        int last = _segments.Count - 1;
        if (last >= _lineStart && _segments[last].Run == run && _segments[last].Start + _segments[last].Length == start)
        {
            var s = _segments[last];
            _segments[last] = s with { Length = s.Length + length, Width = s.Width + width };
        }
        else
        {
            _segments.Add(new TextSegment(run, start, length, _x, width));
        }
        _x += width;
    }

    private void EndLine(bool wrapped)
    {
        _lines.Add(new TextLine(_lineStart, _segments.Count - _lineStart, _x));
        if (_x > Width) Width = _x;
        _lineStart = _segments.Count;
        _x = 0f;
        _wrapped = wrapped;
    }
}
