using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Engine.Logging;

namespace Brindle.Engine.Preferences;

/// <summary>
/// A file-backed key/value store of integers, floats, strings and bools.
/// Changes are kept in memory and written by <see cref="Save"/> (the World saves dirty stores at the end
/// of every frame and when disposed). Writes are atomic: a temporary file is written, flushed and renamed
/// over the old one. A file that cannot be read is logged, set aside as "*.corrupt" and the store starts
/// empty. Main-thread only.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly WorldLog? _log;

    /// <param name="path">The store's file; its folder is created when missing.</param>
    /// <param name="log">Where read and write failures are reported.</param>
    public PreferenceStore(string path, WorldLog? log = null)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetTyped(key, "i", out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetTyped(key, "f", out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGetTyped(key, "s", out var s) ? s : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGetTyped(key, "b", out var s) ? s == "1" : defaultValue;

    public void SetInt(string key, int value) => Set(key, "i", value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, "f", value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, "s", value ?? string.Empty);

    public void SetBool(string key, bool value) => Set(key, "b", value ? "1" : "0");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store when it has changes. Failures are logged; the changes stay in memory.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        try
        {
            var root = new JsonObject();
            foreach (var (k, v) in _values) root[k] = v.DeepClone();
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(writer);
                writer.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Preferences could not be written to {Path.GetFileName(FilePath)}: {ex.Message}");
        }
    }

    private void Set(string key, string type, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        _values[key] = new JsonObject { ["t"] = type, ["v"] = value };
        IsDirty = true;
    }

    private bool TryGetTyped(string key, string type, out string value)
    {
        value = string.Empty;
        if (!_values.TryGetValue(key, out var node) || node is not JsonObject o) return false;
        if (o["t"]?.GetValue<string>() != type) return false;
        value = o["v"]?.GetValue<string>() ?? string.Empty;
        return true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (k, v) in root)
            {
                if (v is JsonObject o && o["t"] is JsonValue t && t.TryGetValue<string>(out var ts) && ts is "i" or "f" or "s" or "b"
                    && o["v"] is JsonValue vv && vv.TryGetValue<string>(out _))
                {
                    _values[k] = o.DeepClone();
                }
                else
                {
                    _log?.Warning($"Preferences entry \"{k}\" in {Path.GetFileName(FilePath)} is malformed and was skipped");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            _log?.Error($"Preferences file {Path.GetFileName(FilePath)} is corrupt and was set aside; starting empty ({ex.Message})");
            try { File.Move(FilePath, FilePath + ".corrupt", overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { }
        }
    }
}
