using System.Globalization;
using System.Text.RegularExpressions;

namespace Brindle.Backend.Tests;

/// <summary>Reads values out of the Prometheus text format.</summary>
public static partial class OpsSamples
{
    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)$", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>The sum of the samples named <paramref name="name"/> that carry every one of <paramref name="labels"/>; 0 when there is none.</summary>
    public static double Value(string text, string name, params string[] labels) =>
        Sample().Matches(text).Where(m => m.Groups["name"].Value == name && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
            .Sum(m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));
}
