/*
 * Checks how markup turns into text runs and how runs turn into lines. Describe flattens the
 * parsed runs to one string so that each markup case fits in a data row, and Lines does the same
 * for a finished layout. Tags that are unknown, broken or unpaired must remain visible as typed,
 * and escaped text must survive inside markup without affecting it.
 */
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>Runs as "text" or "text@RRGGBB" with "+b" for bold, joined by " | ".</summary>
    private static string Describe(string markup) =>
        string.Join(" | ", RichText.Parse(markup).Select(r =>
            r.Text + (r.Color is { } c ? "@" + c.ToHtmlRgb() : "") + (r.Bold ? "+b" : "")));

    /// <summary>
    /// Closing an inner colour brings back the outer one, as with d after c. Named green is the
    /// HTML value 008000. The eight-digit colour shows six digits because Describe prints only the
    /// RGB part.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>Red Light</color>", "Red Light@FF0000")]
    [InlineData("<color=green>Green Light</color>", "Green Light@008000")]
    [InlineData("<color=#FF0000>Ann</color> : hi", "Ann@FF0000 |  : hi")]
    [InlineData("<color=#ffeb04>err</color> : <color=#FF0000>msg</color> ", "err@FFEB04 |  :  | msg@FF0000 |  ")]
    [InlineData("a<color=red>b<color=#00FF00>c</color>d</color>e", "a | b@FF0000 | c@00FF00 | d@FF0000 | e")]
    [InlineData("<b>x<color=\"blue\">y</color></b>", "x+b | y@0000FF+b")]
    [InlineData("<color=#80808080>half</color>", "half@808080")]
    public void Well_formed_markup_becomes_coloured_runs(string markup, string expected) =>
        Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// A tag counts only when its partner exists. Bold and colour are paired separately, so in the
    /// crossed case x is bold and red while y stays red after the bold ends.
    /// </summary>
    [Theory]
    [InlineData("<color=red>never closed", "<color=red>never closed")]
    [InlineData("stray</color> close", "stray</color> close")]
    [InlineData("<size=4>big</size>", "<size=4>big</size>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("Dont use ###  <  ###", "Dont use ###  <  ###")]
    [InlineData("<", "<")]
    [InlineData("<<color=red>x</color>", "< | x@FF0000")]
    [InlineData("<color=red>a</color></color>", "a@FF0000 | </color>")]
    [InlineData("<b><color=red>x</b>y</color>", "x@FF0000+b | y@FF0000")]
    public void Malformed_markup_shows_the_unmatched_parts_as_plain_text(string markup, string expected) =>
        Assert.Equal(expected, Describe(markup));

    [Fact]
    public void Strip_and_a_text_component_show_what_the_reader_sees()
    {
        // The italic tag is not supported, so it stays in the stripped text.
        Assert.Equal("Ann : hi <i>", RichText.Strip("<color=#FF0000>Ann</color> : hi <i>"));
        Assert.Empty(RichText.Parse(null));

        // Many unpaired tags (a hostile chat line, say) stay literal text.
        string flood = string.Concat(Enumerable.Repeat("<color=red><b>", 5000)) + "x";
        // None of the 10,000 opening tags has a partner, so the whole string comes back unchanged.
        Assert.Equal(flood, RichText.Strip(flood));

        var text = new Text { Value = "<color=red>R</color>g" };
        Assert.Equal("Rg", text.PlainText);
        // Switching the flag must change PlainText without assigning Value again.
        text.SupportRichText = false;
        Assert.Equal("<color=red>R</color>g", text.PlainText);
    }

    [Fact]
    public void Layout_wraps_at_spaces_breaks_long_words_and_honours_newlines()
    {
        var m = ApproximateTextMeasurer.Instance;
        var layout = new TextLayout();
        // Just enough for two words; the extra 0.1 keeps rounding from pushing the second one to a
        // new line.
        float width = m.Measure("aaaa aaaa", 10f, false) + 0.1f;

        layout.Build(RichText.Parse("aaaa aaaa aaaa\nbb"), 10f, false, width, m);
        Assert.Equal(new[] { "aaaa aaaa", "aaaa", "bb" }, Lines(layout, "aaaa aaaa aaaa\nbb"));

        // Twenty letters without a space are wider than the limit, so the break has to fall inside
        // the word. The same layout object is reused, and each Build replaces the lines of the one
        // before.
        layout.Build(RichText.Parse("aaaaaaaaaaaaaaaaaaaa"), 10f, false, width, m);
        Assert.True(layout.Lines.Count >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 1e-3f));

        // An infinite width turns wrapping off.
        layout.Build(RichText.Parse("aaaa aaaa aaaa"), 10f, false, float.PositiveInfinity, m);
        Assert.Single(layout.Lines);
    }

    /// <summary>
    /// Each value would disturb its surroundings if left raw: the second closes the outer colour
    /// early, and the last two end in an open bracket or tag that runs into the closing tag.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("</color><color=red>x")]
    [InlineData("<<b>>")]
    [InlineData("a<")]
    [InlineData("<color=#FF0000")]
    public void Escaped_text_shows_as_written_inside_markup_and_keeps_the_markup_around_it_working(string hostile)
    {
        string line = "<color=#FF0000>" + RichText.Escape(hostile) + "</color> : ok";
        Assert.Equal(hostile + " : ok", RichText.Strip(line));
        var runs = RichText.Parse(line);
        Assert.All(runs, r => Assert.False(r.Bold));
        // Escaping may split the text into several runs, so the coloured ones are joined before
        // comparing. The " : ok" part must not be among them.
        Assert.Equal(hostile, string.Concat(runs.Where(r => r.Color is not null).Select(r => r.Text)));
        Assert.Equal("plain", RichText.Escape("plain"));
    }

    /// <summary>
    /// Segments hold a run index, a start and a length rather than text, so the source is parsed
    /// again to look them up. It must be the same string that was given to Build. TrimEnd drops the
    /// space left at a wrap.
    /// </summary>
    private static string[] Lines(TextLayout layout, string source)
    {
        var runs = RichText.Parse(source);
        return layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstSegment, l.SegmentCount).Select(i =>
        {
            var s = layout.Segments[i];
            return runs[s.Run].Text.Substring(s.Start, s.Length);
        })).TrimEnd()).ToArray();
    }
}
