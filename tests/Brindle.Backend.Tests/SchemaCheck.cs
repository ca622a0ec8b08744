/*
 * Walks a JSON value and its schema side by side and collects readable problems, not stopping at
 * the first one. The public Check starts a fresh list at path "$"; the private one calls itself
 * for fields, array items and references, adding to that same list. An empty list means that the
 * value passed. Options of oneOf, anyOf and allOf go through the public Check, so each gets its
 * own list and a failed option does not count against the value by itself.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brindle.Backend.Tests;

/// <summary>
/// Checks a JSON value against a schema of an OpenAPI 3.1 document (the JSON Schema keywords the served document
/// uses: $ref, type, properties, required, additionalProperties, items, oneOf, anyOf, allOf, enum, pattern).
/// Gives every place where the value breaks the schema.
/// </summary>
public sealed class SchemaCheck(JsonElement document)
{
    public List<string> Check(JsonElement value, JsonElement schema)
    {
        var problems = new List<string>();
        Check(value, schema, "$", problems, 0);
        return problems;
    }

    public JsonElement Component(string name) => document.GetProperty("components").GetProperty("schemas").GetProperty(name);

    private void Check(JsonElement value, JsonElement schema, string path, List<string> problems, int depth)
    {
        // A schema that is not an object, such as the literal true, accepts any value. The depth
        // limit ends the walk when references keep leading back to themselves.
        if (depth > 40 || schema.ValueKind != JsonValueKind.Object) return;
        // A reference replaces the whole schema: keywords standing beside $ref are not looked at.
        if (schema.TryGetProperty("$ref", out var reference))
        {
            Check(value, Resolve(reference.GetString()!), path, problems, depth + 1);
            return;
        }
        // A wrong type ends the check here, since the later keywords would only add noise to the
        // same mistake.
        if (schema.TryGetProperty("type", out var type) && !TypeMatches(value, type))
        {
            problems.Add($"{path}: {value.ValueKind} where the schema says {type.GetRawText()}");
            return;
        }
        // oneOf and anyOf need at least one passing option, allOf needs all of them. With two of
        // three options passing, only allOf reports a problem.
        foreach (var (keyword, all) in new[] { ("oneOf", false), ("anyOf", false), ("allOf", true) })
        {
            if (!schema.TryGetProperty(keyword, out var options)) continue;
            var results = options.EnumerateArray().Select(o => Check(value, o)).ToList();
            var passing = results.Count(r => r.Count == 0);
            if (all ? passing != options.GetArrayLength() : passing == 0)
            {
                problems.Add($"{path}: matches {passing} of the {keyword} schemas ({string.Join(" | ", results.Select(r => string.Join("; ", r.Take(3))))})");
            }
        }
        // Compares raw JSON text, so quotes and number spelling count: 1 and 1.0 differ.
        if (schema.TryGetProperty("enum", out var choices) && !choices.EnumerateArray().Any(c => c.GetRawText() == value.GetRawText()))
            problems.Add($"{path}: {value.GetRawText()} is not one of {choices.GetRawText()}");
        // IsMatch finds the pattern anywhere in the string unless the pattern carries its own
        // anchors.
        if (value.ValueKind == JsonValueKind.String && schema.TryGetProperty("pattern", out var pattern) && !Regex.IsMatch(value.GetString()!, pattern.GetString()!))
            problems.Add($"{path}: \"{value.GetString()}\" does not match {pattern.GetString()}");
        if (value.ValueKind == JsonValueKind.Object)
        {
            var properties = schema.TryGetProperty("properties", out var p) ? p : default;
            if (schema.TryGetProperty("required", out var required))
            {
                foreach (var name in required.EnumerateArray().Select(r => r.GetString()!))
                {
                    if (!value.TryGetProperty(name, out _)) problems.Add($"{path}: required \"{name}\" is missing");
                }
            }
            foreach (var field in value.EnumerateObject())
            {
                // A declared property wins over additionalProperties. Without either, a field is
                // reported only if the schema lists properties, which is stricter than JSON Schema
                // and brings undocumented fields to light.
                if (properties.ValueKind == JsonValueKind.Object && properties.TryGetProperty(field.Name, out var sub))
                {
                    Check(field.Value, sub, $"{path}.{field.Name}", problems, depth + 1);
                }
                else if (schema.TryGetProperty("additionalProperties", out var extra))
                {
                    if (extra.ValueKind == JsonValueKind.False) problems.Add($"{path}: \"{field.Name}\" is not allowed");
                    else Check(field.Value, extra, $"{path}.{field.Name}", problems, depth + 1);
                }
                else if (properties.ValueKind == JsonValueKind.Object)
                {
                    problems.Add($"{path}: \"{field.Name}\" is not in the schema");
                }
            }
        }
        if (value.ValueKind == JsonValueKind.Array && schema.TryGetProperty("items", out var items))
        {
            var i = 0;
            foreach (var item in value.EnumerateArray())
                Check(item, items, $"{path}[{i++}]", problems, depth + 1);
        }
    }

    private JsonElement Resolve(string reference)
    {
        var node = document;
        // "#/components/schemas/Foo" becomes the steps components, schemas, Foo. "~1" must be
        // unescaped before "~0", or "~01" would end as "/" instead of "~1". A missing step throws.
        foreach (var part in reference.TrimStart('#', '/').Split('/'))
            node = node.GetProperty(part.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal));
        return node;
    }

    /// <summary>
    /// The type may be a list, such as ["string","null"], where one match is enough.
    /// </summary>
    private static bool TypeMatches(JsonElement value, JsonElement type) =>
        type.ValueKind == JsonValueKind.Array ? type.EnumerateArray().Any(t => Is(value, t.GetString()!)) : Is(value, type.GetString()!);

    /// <summary>
    /// An integer must fit in 64 bits, so 5 passes and 5.5 does not. An unknown type name matches
    /// nothing.
    /// </summary>
    private static bool Is(JsonElement value, string type) => type switch
    {
        "null" => value.ValueKind == JsonValueKind.Null,
        "string" => value.ValueKind == JsonValueKind.String,
        "boolean" => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        "integer" => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _),
        "number" => value.ValueKind == JsonValueKind.Number,
        "object" => value.ValueKind == JsonValueKind.Object,
        "array" => value.ValueKind == JsonValueKind.Array,
        _ => false,
    };
}
