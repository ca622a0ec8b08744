/*
 * Parses control paths and finds the devices and controls they match. Parse turns the text into a
 * ParsedPath made of a layout pattern, device usages and a list of segments, and matching then
 * works on that alone. Collect goes down the control tree one segment at a time, comparing names
 * with Glob. The public methods parse their string on every call, while InputBinding keeps the
 * ParsedPath it made. An empty path parses to null, which callers must check before matching.
 */
using System.Text;

namespace Brindle.Engine.Input;

/// <summary>
/// Control paths in binding syntax: "&lt;Layout&gt;" or "*" for the device (a layout matches devices
/// that are of it or extend it, "&lt;Layout&gt;{Usage}" also needs a device usage), then '/'-separated
/// control names ("leftStick/x"), where '*' matches any run of characters ("touch*") and "{Usage}"
/// matches any control below with that usage ("*/{Submit}"). Matching ignores case. An empty path
/// matches nothing.
/// </summary>
public static class InputControlPath
{
    /// <summary>Checks a path's syntax.</summary>
    /// <exception cref="FormatException">with the reason and position.</exception>
    public static void Validate(string path) => Parse(path);

    /// <summary>Whether <paramref name="path"/> is well formed; <paramref name="error"/> says why not.</summary>
    public static bool IsValid(string path, out string? error)
    {
        // Parse is the only definition of the syntax, so validity is tested by running it. An
        // empty path counts as valid; a null path still throws, since only FormatException is
        // caught.
        try
        {
            Parse(path);
            error = null;
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether the device part of <paramref name="path"/> matches <paramref name="device"/>.</summary>
    public static bool MatchesDevice(string path, InputDevice device)
    {
        var p = Parse(path);
        return p is not null && p.MatchesDevice(device);
    }

    /// <summary>The controls of <paramref name="devices"/> that <paramref name="path"/> names, in device and control order.</summary>
    public static IReadOnlyList<InputControl> FindControls(string path, IEnumerable<InputDevice> devices)
    {
        // One parse serves all the devices. The shared result list also lets Collect skip a
        // control that was already found.
        var p = Parse(path);
        var result = new List<InputControl>();
        if (p is null) return result;
        foreach (var d in devices) p.Collect(d, result);
        return result;
    }

    /// <summary>
    /// Reads from left to right, with i at the next unread character. "&lt;Gamepad&gt;/leftStick/x"
    /// gives the layout "Gamepad", puts i at 9, and then yields the segments "leftStick" and "x".
    /// Returns null for an empty path and throws FormatException at the first error.
    /// </summary>
    internal static ParsedPath? Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return null;
        int i = 0;
        string? layout = null;
        var deviceUsages = new List<string>();
        if (path[0] == '<')
        {
            int close = path.IndexOf('>');
            if (close < 0) throw Error(path, 0, "'<' without a closing '>'");
            layout = path[1..close];
            CheckName(path, 1, layout, "device layout", allowWildcard: true);
            i = close + 1;
            // Several usages may follow one another; MatchesDevice then asks for all of them.
            while (i < path.Length && path[i] == '{')
            {
                deviceUsages.Add(ReadUsage(path, ref i));
            }
        }
        else if (path[0] == '*')
        {
            // The layout stays null, which matches any device. Usages are only read after a
            // <Layout>, so "*{Name}" fails below with an unexpected '{'.
            i = 1;
        }
        else
        {
            throw Error(path, 0, "a path starts with <Layout> or *");
        }

        var segments = new List<Segment>();
        while (i < path.Length)
        {
            if (path[i] != '/') throw Error(path, i, $"unexpected '{path[i]}'");
            i++;
            // Catches both a trailing '/' and a doubled one.
            if (i >= path.Length || path[i] == '/') throw Error(path, i, "empty control name");
            if (path[i] == '{')
            {
                // ReadUsage leaves i just behind the '}', so the next round insists on a '/' or
                // the end of the path: "{Submit}x" is refused.
                segments.Add(new Segment(null, ReadUsage(path, ref i)));
                continue;
            }
            int end = path.IndexOf('/', i);
            if (end < 0) end = path.Length;
            var name = path[i..end];
            CheckName(path, i, name, "control name", allowWildcard: true);
            segments.Add(new Segment(name, null));
            i = end;
        }
        return new ParsedPath(layout, deviceUsages, segments);
    }

    /// <summary>
    /// Expects path[i] to be '{' and moves i past the matching '}'. Serves device usages and
    /// control segments alike.
    /// </summary>
    private static string ReadUsage(string path, ref int i)
    {
        int close = path.IndexOf('}', i);
        if (close < 0) throw Error(path, i, "'{' without a closing '}'");
        var usage = path[(i + 1)..close];
        CheckName(path, i + 1, usage, "usage", allowWildcard: false);
        i = close + 1;
        return usage;
    }

    /// <summary>
    /// The parameter at is where the name starts in the whole path, so at + k points the message at
    /// the offending character. This check also refuses a '/' caught between brackets, as in
    /// "&lt;Game/pad&gt;".
    /// </summary>
    private static void CheckName(string path, int at, string name, string what, bool allowWildcard)
    {
        if (name.Length == 0) throw Error(path, at, $"empty {what}");
        for (int k = 0; k < name.Length; k++)
        {
            char c = name[k];
            bool ok = char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || (allowWildcard && c == '*');
            if (!ok) throw Error(path, at + k, $"'{c}' is not allowed in a {what}");
        }
    }

    private static FormatException Error(string path, int at, string reason) =>
        new($"control path \"{path}\": {reason} (at {at})");

    /// <summary>
    /// Parse sets exactly one of the two, and Collect relies on it: where Usage is null, Pattern is
    /// not.
    /// </summary>
    internal readonly record struct Segment(string? Pattern, string? Usage);

    internal sealed class ParsedPath(string? layout, List<string> deviceUsages, List<Segment> segments)
    {
        /// <summary>
        /// Such a path can match a device but never yields a control, which is why InputBinding
        /// refuses it.
        /// </summary>
        public bool IsDeviceOnly => segments.Count == 0;

        public bool MatchesDevice(InputDevice device)
        {
            // Layouts is searched in full, so a path for a base layout also matches a device that
            // lists that layout among its own.
            if (layout is not null && !device.Layouts.Any(l => Glob(layout, l))) return false;
            foreach (var u in deviceUsages)
            {
                if (!device.Usages.Contains(u, StringComparer.OrdinalIgnoreCase)) return false;
            }
            return true;
        }

        /// <summary>
        /// Appends the matching controls to the list. The list current holds the controls matched
        /// so far, and each further segment replaces it with matches below them.
        /// </summary>
        public void Collect(InputDevice device, List<InputControl> into)
        {
            if (segments.Count == 0 || !MatchesDevice(device)) return;
            List<InputControl> current = [];
            var first = segments[0];
            if (first.Usage is not null)
            {
                // A usage in first place searches the device's AllControls, while a name is only
                // compared with its top-level names.
                current.AddRange(device.AllControls.Where(c => HasUsage(c, first.Usage)));
            }
            else
            {
                foreach (var (name, control) in device.TopLevelNames())
                {
                    // A control can be listed under its name and its aliases, so a pattern like
                    // "*" may meet it more than once.
                    if (Glob(first.Pattern!, name) && !current.Contains(control)) current.Add(control);
                }
            }
            for (int s = 1; s < segments.Count && current.Count > 0; s++)
            {
                var seg = segments[s];
                var next = new List<InputControl>();
                foreach (var c in current)
                {
                    if (seg.Usage is not null)
                    {
                        // The control itself is not among its descendants, so "{Usage}" only finds
                        // controls further down. If current holds both a control and one of its
                        // ancestors, their searches overlap, hence the duplicate test.
                        foreach (var d in Descendants(c))
                        {
                            if (HasUsage(d, seg.Usage) && !next.Contains(d)) next.Add(d);
                        }
                        continue;
                    }
                    // Goes down one level only, and compares aliases as well as names.
                    foreach (var (name, child) in c.NamedChildren)
                    {
                        if (Glob(seg.Pattern!, name) && !next.Contains(child)) next.Add(child);
                    }
                }
                current = next;
            }
            foreach (var c in current)
            {
                if (!into.Contains(c)) into.Add(c);
            }
        }

        private static bool HasUsage(InputControl c, string usage) =>
            c.Usages.Contains(usage, StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// Yields each child before that child's own descendants, at any depth.
        /// </summary>
        private static IEnumerable<InputControl> Descendants(InputControl c)
        {
            foreach (var child in c.Children)
            {
                yield return child;
                foreach (var d in Descendants(child)) yield return d;
            }
        }

        /// <summary>
        /// Rebuilds the path in binding syntax from the parsed pieces.
        /// </summary>
        public override string ToString()
        {
            var sb = new StringBuilder(layout is null ? "*" : $"<{layout}>");
            foreach (var u in deviceUsages) sb.Append('{').Append(u).Append('}');
            foreach (var s in segments) sb.Append('/').Append(s.Usage is null ? s.Pattern : "{" + s.Usage + "}");
            return sb.ToString();
        }
    }

    /// <summary>Case-insensitive match where '*' stands for any run of characters.</summary>
    internal static bool Glob(string pattern, string text)
    {
        if (!pattern.Contains('*')) return string.Equals(pattern, text, StringComparison.OrdinalIgnoreCase);
        // The variable star is the index of the last '*' met, or -1, and mark is the text position
        // up to which that star has absorbed. For "*ab" against "aab", 'a' matches at 0 but 'b'
        // fails at 1, so mark moves to 1 and "ab" is tried again from there and matches.
        int p = 0, t = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && pattern[p] != '*' && char.ToLowerInvariant(pattern[p]) == char.ToLowerInvariant(text[t]))
            {
                p++;
                t++;
            }
            else if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = t;
            }
            else if (star >= 0)
            {
                // Lets the last star take one more character and retries what follows it. Earlier
                // stars need no retry, because the shortest run that worked for them leaves the
                // most text for the rest.
                p = star + 1;
                t = ++mark;
            }
            else
            {
                return false;
            }
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        // The text is used up and trailing stars match nothing, so "touch*" accepts "touch".
        // Anything else left in the pattern means failure, as with "touch*x" against "touch".
        return p == pattern.Length;
    }
}
