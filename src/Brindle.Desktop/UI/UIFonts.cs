/*
 * Finds a sans-serif font file by running fc-match, loads it at several pixel sizes, and turns
 * UTF-16 text into widths and drawn glyphs. The constructor fills the regular and bold lists,
 * which then stay as they are until Dispose. Measure and Draw both step through text with
 * Codepoint and Advance, so measured widths agree with where glyphs land. Draw takes its glyph
 * images from the size Pick selects, while spacing comes from the largest size and is cached per
 * codepoint.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Brindle.Engine.Logging;
using Brindle.Engine.UI;
using Raylib_cs;

namespace Brindle.Desktop.UI;

/// <summary>
/// The interface fonts: the system's sans-serif TTF (regular and bold, found with fontconfig) loaded
/// once at a few pixel sizes, or Raylib's default font when none is found. Measures and draws text
/// glyph by glyph without allocating. Create and use on the window's thread after the window exists;
/// dispose before closing it.
/// </summary>
public sealed class UIFonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Must stay ascending: Pick takes the first size that is big enough, and the last entry is
    /// treated as the largest.
    /// </summary>
    private static readonly int[] Sizes = { 18, 36, 72 };
    private readonly List<Font> _regular = new();
    private readonly List<Font> _bold = new();
    /// <summary>
    /// Keyed by codepoint and stored per pixel of font size, so one entry serves every size drawn.
    /// </summary>
    private readonly Dictionary<int, float> _advance = new();
    private readonly Dictionary<int, float> _advanceBold = new();
    /// <summary>
    /// True only when fonts were loaded from a file; Raylib's default font is not ours to unload.
    /// </summary>
    private readonly bool _owned;
    private bool _disposed;

    public UIFonts(WorldLog? log = null)
    {
        var codepoints = Codepoints();
        string? regular = FindFont("sans", log);
        string? bold = FindFont("sans:bold", log) ?? regular;
        if (regular is not null && Load(regular, codepoints, _regular))
        {
            // A failed Load leaves its list empty, so bold can borrow the regular fonts. Both
            // lists then hold the same textures, which Dispose has to allow for.
            if (bold is null || !Load(bold, codepoints, _bold)) _bold.AddRange(_regular);
            _owned = true;
            FontFile = regular;
            log?.Info($"Interface font: {regular}");
        }
        else
        {
            _regular.Clear();
            _regular.Add(Raylib.GetFontDefault());
            _bold.Add(Raylib.GetFontDefault());
            log?.Warning("Interface font: no system font found; using the built-in font");
        }
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? FontFile { get; }

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            // Codepoint moves i onto the second half of a surrogate pair, so a pair counts as one
            // glyph.
            int cp = Codepoint(text, ref i);
            w += Advance(cp, bold) * fontSize;
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, bool bold, Color color)
    {
        var font = Pick(fontSize, bold);
        float x = position.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            // Blanks draw nothing but still move x by their advance.
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, position.Y), fontSize, color);
            x += Advance(cp, bold) * fontSize;
        }
    }

    private Font Pick(float fontSize, bool bold)
    {
        var list = bold ? _bold : _regular;
        // Prefers shrinking a larger glyph to enlarging a smaller one: 20 px uses the 36 px font,
        // while 100 px has to stretch the 72 px one.
        foreach (var f in list)
            if (f.BaseSize >= fontSize) return f;
        return list[^1];
    }

    /// <summary>The advance of a glyph per pixel of font size, from the largest loaded size.</summary>
    private float Advance(int codepoint, bool bold)
    {
        var cache = bold ? _advanceBold : _advance;
        if (cache.TryGetValue(codepoint, out float a)) return a;
        var font = (bold ? _bold : _regular)[^1];
        var info = Raylib.GetGlyphInfo(font, codepoint);
        float adv = info.AdvanceX;
        // Some glyphs carry no advance, so their width in the atlas stands in.
        if (adv == 0f) adv = Raylib.GetGlyphAtlasRec(font, codepoint).Width;
        // An advance of 36 at base size 72 is stored as 0.5, which gives 9 px at font size 18.
        a = font.BaseSize > 0 ? adv / font.BaseSize : 0.5f;
        cache[codepoint] = a;
        return a;
    }

    /// <summary>
    /// Reads the codepoint at i. A surrogate without its partner becomes '?', since it encodes no
    /// character by itself.
    /// </summary>
    private static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? '?' : c;
    }

    /// <summary>
    /// All or nothing: if one size fails, those already loaded are unloaded and the list is
    /// emptied, so the caller can fall back.
    /// </summary>
    private static bool Load(string file, int[] codepoints, List<Font> into)
    {
        foreach (int size in Sizes)
        {
            var font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                foreach (var f in into) Raylib.UnloadFont(f);
                into.Clear();
                return false;
            }
            // Text is drawn at sizes between the loaded ones, so glyphs need smooth scaling.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            into.Add(font);
        }
        return true;
    }

    /// <summary>Latin (with Latin-1 and Extended-A), Greek and Cyrillic.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Starts at 160 because 127 to 159 are control codes.
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x370; c < 0x400; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        // The ellipsis, followed by the euro sign.
        list.Add(0x2026);
        list.Add(0x20AC);
        return list.ToArray();
    }

    /// <summary>
    /// Asks fontconfig for the best match and returns its path, or null when the tool is missing,
    /// fails, times out or names a file that does not exist.
    /// </summary>
    private static string? FindFont(string pattern, WorldLog? log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            string ext = Path.GetExtension(output).ToLowerInvariant();
            // Fontconfig can also match other formats, such as .ttc collections; those count as
            // not found.
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log?.Info($"Interface font: fontconfig not available ({ex.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_owned) return;
        // Shared fonts appear in both lists, so texture ids keep each from being unloaded twice.
        var done = new HashSet<uint>();
        foreach (var f in _regular.Concat(_bold))
            if (done.Add(f.Texture.Id)) Raylib.UnloadFont(f);
        _regular.Clear();
        _bold.Clear();
    }
}
