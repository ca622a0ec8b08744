using Brindle.Engine.Mathematics;
using System.Text;

namespace Brindle.Engine.UI;

/// <summary>
/// The rich-text markup of interface texts: <c>&lt;color=NAME&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (also
/// #RGB, #RRGGBBAA, quoted values) closed by <c>&lt;/color&gt;</c>, and <c>&lt;b&gt;…&lt;/b&gt;</c>, nested in
/// any depth. A tag that is unknown, has a bad value, or has no partner is shown as plain text; parsing
/// never throws. Stateless and thread-safe.
/// </summary>
public static class RichText
{
    private enum Kind { Color, Bold }

    private struct Token
    {
        public int Start;
        public int Length;
        public bool IsTag;
        public bool IsClose;
        public Kind Kind;
        public Color Color;
        public bool Matched;
        public int Pair;
    }

    /// <summary>The runs of <paramref name="markup"/>, in order; adjacent text of one style is one run.</summary>
    public static TextRun[] Parse(string? markup)
    {
        var list = new List<TextRun>();
        Parse(markup, list);
        return list.ToArray();
    }

    /// <summary>Appends the runs of <paramref name="markup"/> to <paramref name="into"/>.</summary>
    public static void Parse(string? markup, List<TextRun> into)
    {
        if (string.IsNullOrEmpty(markup)) return;
        if (markup.IndexOf('<') < 0)
        {
            into.Add(new TextRun(markup, null, false));
            return;
        }
        var tokens = Tokenize(markup);
        Match(tokens);

        // Matched open tags in force; the style is the latest colour and any bold.
        var active = new List<int>();
        int boldDepth = 0;
        var text = new StringBuilder();
        Color? runColor = null;
        bool runBold = false;
        for (int index = 0; index < tokens.Count; index++)
        {
            var token = tokens[index];
            if (!token.IsTag || !token.Matched)
            {
                var color = CurrentColor(tokens, active);
                bool bold = boldDepth > 0;
                if (text.Length > 0 && (color != runColor || bold != runBold))
                {
                    into.Add(new TextRun(text.ToString(), runColor, runBold));
                    text.Clear();
                }
                runColor = color;
                runBold = bold;
                text.Append(markup, token.Start, token.Length);
                continue;
            }
            if (!token.IsClose)
            {
                if (token.Kind == Kind.Bold) boldDepth++;
                else active.Add(index);
                continue;
            }
            if (token.Kind == Kind.Bold)
            {
                boldDepth--;
                continue;
            }
            for (int k = active.Count - 1; k >= 0; k--)
            {
                if (tokens[active[k]].Pair != index) continue;
                active.RemoveAt(k);
                break;
            }
        }
        if (text.Length > 0) into.Add(new TextRun(text.ToString(), runColor, runBold));
    }

    /// <summary>The text a reader sees: the markup with every recognised tag pair removed.</summary>
    public static string Strip(string? markup)
    {
        if (string.IsNullOrEmpty(markup)) return string.Empty;
        if (markup.IndexOf('<') < 0) return markup;
        var sb = new StringBuilder(markup.Length);
        var runs = new List<TextRun>();
        Parse(markup, runs);
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="text"/> made safe to put into markup: it shows exactly as written, tags included. Each '&lt;'
    /// is followed by an empty bold pair, so no tag can start there (the pair itself shows nothing).
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        return text.Contains('<', StringComparison.Ordinal) ? text.Replace("<", "<<b></b>", StringComparison.Ordinal) : text;
    }

    private static Color? CurrentColor(List<Token> tokens, List<int> active) =>
        active.Count == 0 ? null : tokens[active[^1]].Color;

    private static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        int textStart = 0;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                if (end > i && TryTag(s.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (i > textStart) tokens.Add(new Token { Start = textStart, Length = i - textStart });
                    tag.Start = i;
                    tag.Length = end - i + 1;
                    tokens.Add(tag);
                    i = end + 1;
                    textStart = i;
                    continue;
                }
            }
            i++;
        }
        if (s.Length > textStart) tokens.Add(new Token { Start = textStart, Length = s.Length - textStart });
        return tokens;
    }

    private static bool TryTag(ReadOnlySpan<char> inner, out Token tag)
    {
        tag = new Token { IsTag = true };
        if (inner.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = Kind.Bold; return true; }
        if (inner.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = Kind.Bold; tag.IsClose = true; return true; }
        if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag.Kind = Kind.Color; tag.IsClose = true; return true; }
        if (inner.Length > 6 && inner[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = inner[6..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (!Color.TryParseHtml(value.ToString(), out var color)) return false;
            tag.Kind = Kind.Color;
            tag.Color = color;
            return true;
        }
        return false;
    }

    /// <summary>Pairs each closing tag with the latest open tag of its kind; what stays unpaired is plain text.</summary>
    private static void Match(List<Token> tokens)
    {
        var openColor = new Stack<int>();
        var openBold = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag) continue;
            var open = t.Kind == Kind.Bold ? openBold : openColor;
            if (!t.IsClose)
            {
                open.Push(i);
                continue;
            }
            if (!open.TryPop(out int o)) continue;
            var opener = tokens[o];
            opener.Matched = true;
            opener.Pair = i;
            tokens[o] = opener;
            t.Matched = true;
            t.Pair = o;
            tokens[i] = t;
        }
    }
}
