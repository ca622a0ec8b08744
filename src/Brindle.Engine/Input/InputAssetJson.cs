/*
 * Converts an InputActionAsset to and from JSON text. Read parses the text into a JsonDocument and
 * walks it from the top, with ReadMap, ReadBinding and ReadScheme adding what they find to a new
 * asset. A place string such as "$.maps[0].actions[1]" grows along the way, and Error puts it into
 * the message. Each object goes through Expect, then Allow, then the property readers, because the
 * later steps only work on an element known to be an object. Write walks a finished asset and
 * leaves out optional values that are empty or false, which the readers treat the same as missing.
 */
using System.Text;
using System.Text.Json;

namespace Brindle.Engine.Input;

/// <summary>
/// The JSON form of an <see cref="InputActionAsset"/>:
/// { "name", "maps": [{ "name", "actions": [{ "name", "type": "Value|Button|PassThrough",
/// "expectedControlType", "processors", "initialStateCheck", "bindings": [{ "path", "groups",
/// "processors" } | { "composite", "name", "groups", "processors", "parts": [{ "name", "path",
/// "groups", "processors" }] }] }] }], "controlSchemes": [{ "name", "bindingGroup", "devices":
/// [{ "devicePath", "isOptional", "isOR" }] }] }. Reading is strict: unknown properties, wrong
/// types, missing names and malformed strings are errors that name their place.
/// </summary>
internal static class InputAssetJson
{
    /// <summary>
    /// Hand-edited text may hold comments and trailing commas. The format itself nests nine levels
    /// deep at most (root, maps, map, actions, action, bindings, binding, parts, part), so 32
    /// leaves room; deeper text already fails in the parser.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>
    /// Builds a new asset from the text or throws; a failure part way returns nothing, so callers
    /// do not see a half-filled asset. Bad content surfaces as a FormatException.
    /// </summary>
    public static InputActionAsset Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // Syntax errors are found before there is an element to name, so this message has the
            // parser's own position instead of a "$" place.
            throw new FormatException($"input actions JSON: {e.Message}", e);
        }
        // The elements are views into the document's memory and must not be used after it is
        // disposed. The asset can outlive it because it is built from strings and booleans read
        // out of the elements.
        using (doc)
        {
            var root = doc.RootElement;
            var at = "$";
            Expect(root, JsonValueKind.Object, at);
            Allow(root, at, "name", "maps", "controlSchemes");
            var asset = new InputActionAsset(OptString(root, "name", at));
            foreach (var (map, i) in OptArray(root, "maps", at))
            {
                ReadMap(asset, map, $"{at}.maps[{i}]");
            }
            foreach (var (scheme, i) in OptArray(root, "controlSchemes", at))
            {
                ReadScheme(asset, scheme, $"{at}.controlSchemes[{i}]");
            }
            return asset;
        }
    }

    /// <summary>
    /// Adds one map with its actions and their bindings to the asset, in document order. The map
    /// and each action join their owner before their contents are read, so the asset is already
    /// changed when a later binding fails.
    /// </summary>
    private static void ReadMap(InputActionAsset asset, JsonElement e, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        Allow(e, at, "name", "actions");
        var map = Guard(at, () => asset.AddActionMap(ReqString(e, "name", at)));
        foreach (var (a, i) in OptArray(e, "actions", at))
        {
            var aat = $"{at}.actions[{i}]";
            Expect(a, JsonValueKind.Object, aat);
            Allow(a, aat, "name", "type", "expectedControlType", "processors", "initialStateCheck", "bindings");
            var typeText = OptString(a, "type", aat, "Value");
            // Enum.TryParse ignores case but also takes numbers, so "1" would pass as Button; the
            // int.TryParse test turns such text away. A missing or null type has already become
            // "Value", while "" fails here.
            if (!Enum.TryParse<InputActionType>(typeText, true, out var type) || int.TryParse(typeText, out _))
                throw Error(aat, $"unknown action type \"{typeText}\" (Value, Button or PassThrough)");
            // The property readers run inside the guard too. Their errors carry a place already,
            // perhaps a more exact one such as "$.maps[0].actions[1].processors", and pass through
            // unchanged.
            var action = Guard(aat, () => map.AddAction(ReqString(a, "name", aat), type,
                OptString(a, "expectedControlType", aat), OptString(a, "processors", aat), OptBool(a, "initialStateCheck", aat)));
            foreach (var (b, j) in OptArray(a, "bindings", aat))
            {
                var bat = $"{aat}.bindings[{j}]";
                action.AddBinding(ReadBinding(b, bat));
            }
        }
    }

    /// <summary>
    /// Reads either kind of binding. The two kinds allow different properties, so the kind must be
    /// settled before Allow runs.
    /// </summary>
    private static InputBinding ReadBinding(JsonElement b, string at)
    {
        Expect(b, JsonValueKind.Object, at);
        // The mere presence of "composite" decides, even when its value is null; ReqString then
        // reports it as empty rather than the binding being read as a plain one.
        if (b.TryGetProperty("composite", out _))
        {
            Allow(b, at, "composite", "name", "groups", "processors", "parts");
            var parts = new List<InputBinding>();
            foreach (var (p, k) in OptArray(b, "parts", at))
            {
                var pat = $"{at}.parts[{k}]";
                Expect(p, JsonValueKind.Object, pat);
                Allow(p, pat, "name", "path", "groups", "processors");
                // A part needs a name but may lack a path, which then reads as "" and binds
                // nothing. Guarding each part by itself lets a malformed path be reported at its
                // parts[k].
                parts.Add(Guard(pat, () => InputBinding.Part(ReqString(p, "name", pat), OptString(p, "path", pat),
                    OptString(p, "groups", pat), OptString(p, "processors", pat))));
            }
            // The composite's constructor checks the part names and the mode, so an unknown part
            // such as "left2" is reported at the binding's place, not at the part's.
            return Guard(at, () => InputBinding.Composite(ReqString(b, "composite", at), parts,
                OptString(b, "name", at), OptString(b, "groups", at), OptString(b, "processors", at)));
        }
        Allow(b, at, "path", "name", "groups", "processors");
        // ReqString would also notice the missing path, but its message would not mention that
        // "composite" is the other choice.
        if (!b.TryGetProperty("path", out _)) throw Error(at, "a binding needs \"path\" or \"composite\"");
        return Guard(at, () => new InputBinding(ReqString(b, "path", at), OptString(b, "groups", at),
            OptString(b, "processors", at), OptString(b, "name", at)));
    }

    private static void ReadScheme(InputActionAsset asset, JsonElement e, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        Allow(e, at, "name", "bindingGroup", "devices");
        var devices = new List<InputDeviceRequirement>();
        foreach (var (d, i) in OptArray(e, "devices", at))
        {
            var dat = $"{at}.devices[{i}]";
            Expect(d, JsonValueKind.Object, dat);
            Allow(d, dat, "devicePath", "isOptional", "isOR");
            devices.Add(new InputDeviceRequirement(ReqString(d, "devicePath", dat), OptBool(d, "isOptional", dat), OptBool(d, "isOR", dat)));
        }
        // The devices are gathered first because the scheme takes the whole list in its
        // constructor. One guard covers both making the scheme and adding it to the asset.
        Guard(at, () => asset.AddControlScheme(new InputControlScheme(ReqString(e, "name", at), OptString(e, "bindingGroup", at), devices)));
    }

    /// <summary>
    /// Returns indented JSON with maps, actions, bindings and schemes in the asset's own order.
    /// </summary>
    public static string Write(InputActionAsset asset)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, and thereby flushed, before the
        // stream is read below; otherwise the end of the text would be missing.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", asset.Name);
            w.WriteStartArray("maps");
            foreach (var map in asset.ActionMaps)
            {
                w.WriteStartObject();
                w.WriteString("name", map.Name);
                w.WriteStartArray("actions");
                foreach (var a in map.Actions) WriteAction(w, a);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("controlSchemes");
            foreach (var s in asset.ControlSchemes)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("bindingGroup", s.BindingGroup);
                w.WriteStartArray("devices");
                foreach (var d in s.DeviceRequirements)
                {
                    w.WriteStartObject();
                    w.WriteString("devicePath", d.DevicePath);
                    // OptBool reads a missing flag as false, so only true needs writing.
                    if (d.IsOptional) w.WriteBoolean("isOptional", true);
                    if (d.IsOr) w.WriteBoolean("isOR", true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteAction(Utf8JsonWriter w, InputAction a)
    {
        w.WriteStartObject();
        w.WriteString("name", a.Name);
        // Writes the enum member's name, for example "PassThrough", which is the form ReadMap
        // parses; a number would be refused there.
        w.WriteString("type", a.Type.ToString());
        NonEmpty(w, "expectedControlType", a.ExpectedControlType);
        NonEmpty(w, "processors", a.Processors);
        if (a.InitialStateCheck) w.WriteBoolean("initialStateCheck", true);
        w.WriteStartArray("bindings");
        foreach (var b in a.Bindings)
        {
            w.WriteStartObject();
            if (b.IsComposite)
            {
                // For a composite, Path holds the composite string with its parameters, such as
                // "2DVector(mode=2)". The property name "composite" is what makes ReadBinding
                // choose the composite form.
                w.WriteString("composite", b.Path);
                NonEmpty(w, "name", b.Name);
                NonEmpty(w, "groups", b.Groups);
                NonEmpty(w, "processors", b.Processors);
                w.WriteStartArray("parts");
                foreach (var p in b.Parts)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    // Written even when empty, although a part may be read without it.
                    w.WriteString("path", p.Path);
                    NonEmpty(w, "groups", p.Groups);
                    NonEmpty(w, "processors", p.Processors);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            else
            {
                // Must be written even when empty, since ReadBinding refuses a binding that has
                // neither "path" nor "composite".
                w.WriteString("path", b.Path);
                NonEmpty(w, "name", b.Name);
                NonEmpty(w, "groups", b.Groups);
                NonEmpty(w, "processors", b.Processors);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Leaves out an empty string, which OptString gives back for a missing property. Not fit for
    /// properties that must be present.
    /// </summary>
    private static void NonEmpty(Utf8JsonWriter w, string name, string value)
    {
        if (value.Length > 0) w.WriteString(name, value);
    }

    /// <summary>
    /// Runs a step that may refuse its input and adds the place to the refusal. A path
    /// "&lt;Gamepad" in the first binding becomes: input actions JSON at
    /// $.maps[0].actions[0].bindings[0]: control path "&lt;Gamepad": '&lt;' without a closing
    /// '&gt;' (at 0).
    /// </summary>
    private static T Guard<T>(string at, Func<T> make)
    {
        try
        {
            // An exception that already names its place is filtered out below, so nested guards do
            // not put a second, coarser place in front of it. Other exception types pass through
            // untouched.
            return make();
        }
        catch (Exception e) when (e is ArgumentException or FormatException && e is not JsonPlaceException)
        {
            throw Error(at, e.Message);
        }
    }

    /// <summary>
    /// Has to come before Allow and the property readers: enumerating or looking up properties on
    /// an element that is not an object throws InvalidOperationException, which Guard does not
    /// translate.
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string at)
    {
        if (e.ValueKind != kind) throw Error(at, $"expected {Describe(kind)} but found {Describe(e.ValueKind)}");
    }

    /// <summary>
    /// Refuses a property outside the list, so a misspelling is reported instead of silently
    /// ignored. The comparison is case-sensitive: "Name" is unknown where "name" is allowed.
    /// </summary>
    private static void Allow(JsonElement e, string at, params string[] names)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (!names.Contains(p.Name, StringComparer.Ordinal))
                throw Error(at, $"unknown property \"{p.Name}\" (allowed: {string.Join(", ", names)})");
        }
    }

    /// <summary>
    /// A value of null reads as "" and is then refused as empty. "path" is the exception: it must
    /// be present but may be empty, which means a binding that binds nothing.
    /// </summary>
    private static string ReqString(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v)) throw Error(at, $"missing \"{name}\"");
        var s = OptString(e, name, at);
        if (string.IsNullOrWhiteSpace(s) && name != "path") throw Error(at, $"\"{name}\" is empty");
        return s;
    }

    /// <summary>
    /// Missing and null both give the fallback; an empty string is a given value and is returned as
    /// it is. A wrong type is reported at the property itself, as in "$.maps[0].name".
    /// </summary>
    private static string OptString(JsonElement e, string name, string at, string fallback = "")
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Error($"{at}.{name}", $"expected a string but found {Describe(v.ValueKind)}");
        return v.GetString()!;
    }

    private static bool OptBool(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Error($"{at}.{name}", $"expected true or false but found {Describe(v.ValueKind)}");
        return v.GetBoolean();
    }

    /// <summary>
    /// Pairs each item with its index so that callers can build places like "maps[2]". Missing and
    /// null give an empty array, so the callers' loops simply do nothing.
    /// </summary>
    private static (JsonElement Item, int Index)[] OptArray(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Error($"{at}.{name}", $"expected an array but found {Describe(v.ValueKind)}");
        return v.EnumerateArray().Select((x, i) => (x, i)).ToArray();
    }

    /// <summary>
    /// Words a kind so that it fits both after "expected" and after "but found".
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Makes the exception without throwing it, so that callers can write "throw Error(...)" and
    /// the compiler sees that the path ends there.
    /// </summary>
    private static JsonPlaceException Error(string at, string reason) => new($"input actions JSON at {at}: {reason}");

    /// <summary>A format error that already names its place in the document.</summary>
    private sealed class JsonPlaceException(string message) : FormatException(message);
}
