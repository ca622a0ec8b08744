/*
 * Gathers the JSON work shared by the library. Serializer picks the World's plugin or the built-in
 * serializer, and Options holds settings that accept loosely typed answers, with
 * LenientDateTimeConverter reading the dates. RedactForLog masks and shortens answer text before
 * it is logged, while TryReadErrorBody turns an error body into the fields of a NimbicCoreError.
 * The shared static state is the built-in serializer and the read-only options.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Brindle.Engine.Core;

namespace Brindle.Game.NimbicCore.Internal;

/// <summary>JSON helpers of the library: the built-in options, the serializer lookup, log redaction and error bodies.</summary>
internal static class NimbicJson
{
    /// <summary>Longest answer text written to the log; longer texts are cut.</summary>
    public const int MaxLoggedChars = 4000;

    private static readonly NimbicCoreJsonSerializer BuiltIn = new();

    /// <summary>Immutable, shared by every World.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            MaxDepth = 32,
        };
        o.Converters.Add(new LenientDateTimeConverter());
        // Freezing comes last, since converters cannot be added afterwards; the flag fills in the
        // default type resolver, without which freezing would throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The World's serializer plugin (the current World's when null), or the built-in one.</summary>
    public static ISerializerPlugin Serializer(World? world = null)
    {
        world ??= World.CurrentOrNull;
        // Without a World there is no plugin table to ask.
        if (world is null) return BuiltIn;
        return PluginManager.Of(world).Get<ISerializerPlugin>(PluginContract.NimbicCore_Serializer) ?? BuiltIn;
    }

    /// <summary>
    /// The text with the string values of every JSON member whose name holds "token" or "ticket" replaced by
    /// "***", cut to <see cref="MaxLoggedChars"/>. Text that is not JSON is only cut.
    /// </summary>
    public static string RedactForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        string result = text;
        var trimmed = text.AsSpan().TrimStart();
        // Only text that starts like an object or array is worth parsing.
        if (trimmed.Length > 0 && (trimmed[0] == '{' || trimmed[0] == '['))
        {
            try
            {
                var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
                // Rewritten only when something was masked; otherwise the text keeps its own
                // spacing.
                if (node is not null && Redact(node)) result = node.ToJsonString();
            }
            catch (JsonException)
            {
                // Not JSON after all: logged as it is.
            }
        }
        // Cutting comes after masking, because a cut document would no longer parse.
        return result.Length <= MaxLoggedChars ? result : string.Concat(result.AsSpan(0, MaxLoggedChars), "…");
    }

    /// <summary>
    /// Masks in place and tells whether anything changed. An object under a secret name is walked,
    /// not replaced: {"EntityToken":{"EntityToken":"abc"}} keeps the outer object and masks the
    /// inner string.
    /// </summary>
    private static bool Redact(JsonNode node)
    {
        bool changed = false;
        switch (node)
        {
            case JsonObject obj:
                // Loops over a snapshot because the assignment below changes the object.
                foreach (var (name, value) in obj.ToArray())
                {
                    if (value is null) continue;
                    if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String && IsSecretName(name))
                    {
                        obj[name] = "***";
                        changed = true;
                    }
                    else
                    {
                        // The |= operator always evaluates its right side; a short-circuiting ||
                        // would skip later branches after the first hit.
                        changed |= Redact(value);
                    }
                }
                break;
            case JsonArray arr:
                foreach (var item in arr)
                    if (item is not null) changed |= Redact(item);
                break;
        }
        return changed;
    }

    /// <summary>
    /// Matches any part of the name, so "SessionTicket" counts and so does "TokenExpiration".
    /// </summary>
    private static bool IsSecretName(string name) =>
        name.Contains("token", StringComparison.OrdinalIgnoreCase) || name.Contains("ticket", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Fills the error from a server error body ({"code", "status", "errorCode", "error", "errorMessage",
    /// "errorDetails"}, any letter case) when the text is one; leaves it untouched and gives false otherwise.
    /// </summary>
    public static bool TryReadErrorBody(string? text, NimbicCoreError error)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            bool any = false;
            // Kept apart until the loop ends, so the order of members in the body does not matter.
            NimbicCoreErrorCode? byNumber = null, byName = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name.ToLowerInvariant())
                {
                    case "errorcode" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n):
                        // An undefined number sets no code, yet still marks the text as an error
                        // body.
                        if (Enum.IsDefined((NimbicCoreErrorCode)n)) byNumber = (NimbicCoreErrorCode)n;
                        any = true;
                        break;
                    case "error" when p.Value.ValueKind == JsonValueKind.String:
                        // TryParse also accepts digits as text, hence the IsDefined check; names
                        // must match in letter case.
                        if (Enum.TryParse<NimbicCoreErrorCode>(p.Value.GetString(), false, out var named) && Enum.IsDefined(named)) byName = named;
                        any = true;
                        break;
                    case "errormessage" when p.Value.ValueKind == JsonValueKind.String:
                        error.ErrorMessage = p.Value.GetString() ?? string.Empty;
                        any = true;
                        break;
                    case "errordetails" when p.Value.ValueKind == JsonValueKind.Object:
                        error.ErrorDetails = ReadDetails(p.Value);
                        break;
                }
            }
            if (!any) return false;
            // The number wins over the name; with neither recognised the code is UnknownError.
            error.Error = byNumber ?? byName ?? NimbicCoreErrorCode.UnknownError;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes every member a list: {"a":["x",5],"b":"y","c":3} gives a = "x", "5"; b = "y"; c = an
    /// empty list.
    /// </summary>
    private static Dictionary<string, List<string>> ReadDetails(JsonElement element)
    {
        var details = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            var list = new List<string>();
            if (p.Value.ValueKind == JsonValueKind.Array)
            {
                foreach (var m in p.Value.EnumerateArray())
                    list.Add(m.ValueKind == JsonValueKind.String ? m.GetString() ?? string.Empty : m.GetRawText());
            }
            else if (p.Value.ValueKind == JsonValueKind.String)
            {
                list.Add(p.Value.GetString() ?? string.Empty);
            }
            // The indexer lets a repeated name replace the earlier list, where Add would throw.
            details[p.Name] = list;
        }
        return details;
    }

    /// <summary>
    /// Reads dates written as ISO 8601 (or any invariant date text), or as Unix time in seconds or milliseconds;
    /// writes ISO 8601 round-trip text.
    /// </summary>
    private sealed class LenientDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n))
            {
                // The limits are years 1 to 9999 counted in milliseconds.
                if (n is > -62135596800000L and < 253402300800000L)
                {
                    // Size decides the unit: 1700000000 is read as seconds and 1700000000000 as
                    // milliseconds, both the same moment in November 2023. Millisecond values
                    // within about three years of 1970 fall below the limit and are taken as
                    // seconds.
                    return Math.Abs(n) >= 100_000_000_000L
                        ? DateTimeOffset.FromUnixTimeMilliseconds(n).UtcDateTime
                        : DateTimeOffset.FromUnixTimeSeconds(n).UtcDateTime;
                }

                throw new JsonException("The date number is out of range.");
            }
            if (reader.TokenType == JsonTokenType.String)
            {
                var s = reader.GetString();
                // Empty text gives the default date, not an error.
                if (string.IsNullOrEmpty(s)) return default;
                // RoundtripKind keeps a time ending in "Z" as UTC instead of converting it to
                // local time.
                if (DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)) return d;
                throw new JsonException($"\"{s}\" is not a date.");
            }
            // Reached by booleans, objects, arrays and numbers that are not whole, such as 1.5.
            throw new JsonException($"A date cannot be read from {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
    }
}
