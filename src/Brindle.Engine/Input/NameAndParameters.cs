/*
 * Turns text such as "Clamp(min=0,max=1),Invert" into a list of names with raw string parameters,
 * then checks and converts those strings on request. ParseList drives the parse; it and its
 * helpers share one index passed by ref, and each helper leaves it just after what it consumed.
 * Parsing checks syntax only. Whether a parameter is known is decided later by ReadParameters,
 * whose callbacks can use Float and Bool to convert the value. Bad input ends in a
 * FormatException.
 */
using System.Globalization;

namespace Brindle.Engine.Input;

/// <summary>
/// One "Name(param=value,...)" item of a processor list or a composite string. The grammar is strict:
/// list := item (',' item)*; item := name ['(' [param (',' param)*] ')']; param := name '=' value.
/// Names are letters, digits and '_'; blanks around tokens are allowed.
/// </summary>
internal sealed class NameAndParameters
{
    private NameAndParameters(string name, List<KeyValuePair<string, string>> parameters)
    {
        Name = name;
        Parameters = parameters;
    }

    public string Name { get; }
    public List<KeyValuePair<string, string>> Parameters { get; }

    /// <exception cref="FormatException">naming <paramref name="what"/>, the text and the fault.</exception>
    public static List<NameAndParameters> ParseList(string text, string what)
    {
        var items = new List<NameAndParameters>();
        // Null or blank text means an empty list, but a trailing comma is an error: after
        // "Invert," the loop asks for another item and ReadName finds the end.
        if (string.IsNullOrWhiteSpace(text)) return items;
        int i = 0;
        while (true)
        {
            items.Add(ParseItem(text, ref i, what));
            SkipBlanks(text, ref i);
            if (i >= text.Length) return items;
            if (text[i] != ',') throw Error(what, text, i, $"expected ',' but found '{text[i]}'");
            i++;
        }
    }

    private static NameAndParameters ParseItem(string text, ref int i, string what)
    {
        SkipBlanks(text, ref i);
        var name = ReadName(text, ref i, what, "a name");
        var parameters = new List<KeyValuePair<string, string>>();
        SkipBlanks(text, ref i);
        if (i < text.Length && text[i] == '(')
        {
            i++;
            SkipBlanks(text, ref i);
            // Empty parentheses are accepted here, so "Invert()" equals "Invert". Inside the loop
            // below a name is required, which makes "Scale(factor=2,)" fail.
            if (i < text.Length && text[i] == ')')
            {
                i++;
                return new NameAndParameters(name, parameters);
            }
            while (true)
            {
                SkipBlanks(text, ref i);
                int at = i;
                var key = ReadName(text, ref i, what, "a parameter name");
                // Names are compared without case, as in ReadParameters; otherwise "min=0,Min=1"
                // would run the same callback twice.
                if (parameters.Any(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase)))
                    throw Error(what, text, at, $"parameter '{key}' given twice");
                SkipBlanks(text, ref i);
                if (i >= text.Length || text[i] != '=') throw Error(what, text, i, $"expected '=' after '{key}'");
                i++;
                // A value is the raw text up to the next ',', ')' or '(', trimmed at its ends, so
                // "min= 0.1 )" yields "0.1". It cannot contain those three characters, as there is
                // no quoting.
                int start = i;
                while (i < text.Length && text[i] != ',' && text[i] != ')' && text[i] != '(') i++;
                var value = text[start..i].Trim();
                if (value.Length == 0) throw Error(what, text, start, $"parameter '{key}' has no value");
                parameters.Add(new(key, value));
                if (i >= text.Length) throw Error(what, text, i, "missing ')'");
                if (text[i] == '(') throw Error(what, text, i, "unexpected '('");
                // Steps over the separator in either case; ')' ends the item and ',' goes on to
                // the next parameter.
                if (text[i++] == ')') break;
            }
        }
        return new NameAndParameters(name, parameters);
    }

    private static string ReadName(string text, ref int i, string what, string expected)
    {
        int start = i;
        while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_')) i++;
        if (i == start)
        {
            var found = i < text.Length ? $"'{text[i]}'" : "the end";
            throw Error(what, text, i, $"expected {expected} but found {found}");
        }
        return text[start..i];
    }

    private static void SkipBlanks(string text, ref int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write the throw. The position is a
    /// zero-based index into the text.
    /// </summary>
    internal static FormatException Error(string what, string text, int at, string reason) =>
        new($"{what} \"{text}\": {reason} (at {at})");

    /// <summary>Reads the parameters through <paramref name="accepted"/>; any other parameter is an error.</summary>
    public void ReadParameters(string what, params (string Name, Action<string> Accept)[] accepted)
    {
        // Callbacks run in the order of the text. One whose parameter is absent is not called, so
        // the caller must set defaults beforehand.
        foreach (var (key, value) in Parameters)
        {
            var match = accepted.FirstOrDefault(a => string.Equals(a.Name, key, StringComparison.OrdinalIgnoreCase));
            // The tuple is a value type, so a failed search gives a default tuple; its null
            // callback marks the unknown parameter.
            if (match.Accept is null)
            {
                var names = accepted.Length == 0 ? "none" : string.Join(", ", accepted.Select(a => a.Name));
                throw new FormatException($"{what} {Name}: unknown parameter '{key}' (accepted: {names})");
            }
            match.Accept(value);
        }
    }

    public float Float(string what, string key, string value)
    {
        // The invariant culture keeps '.' as the decimal separator on every machine. The finite
        // check rejects "NaN" and "Infinity", which TryParse accepts.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new FormatException($"{what} {Name}: parameter '{key}' needs a finite number, not \"{value}\"");
        return f;
    }

    public bool Bool(string what, string key, string value)
    {
        if (string.Equals(value, "true", StringComparison.OrdinalIgnoreCase) || value == "1") return true;
        if (string.Equals(value, "false", StringComparison.OrdinalIgnoreCase) || value == "0") return false;
        throw new FormatException($"{what} {Name}: parameter '{key}' needs true or false, not \"{value}\"");
    }
}
