using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindle.Platform;

/// <summary>
/// How the platform stand-ins behave on this installation, read from <see cref="FileName"/> in the data folder:
/// ads on or off (off for a paid build), analytics on or off, the ad networks' fill rate and delays, and the
/// store's region, answer time and outcome. A missing file gives the defaults; a malformed one is reported and
/// gives the defaults; values out of range are clamped and reported. Read once at start.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "platform.json";

    private static readonly JsonSerializerOptions FileJson = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Banners, interstitials and rewarded videos are shown at all.</summary>
    public bool AdsEnabled { get; set; } = true;

    /// <summary>The analytics sink records anything at all; off, nothing is written and no consent is asked.</summary>
    public bool AnalyticsEnabled { get; set; } = true;

    public AdSettings Ads { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    /// <summary>
    /// The settings of <paramref name="dataFolder"/>. Never throws for the file's content: every fault goes to
    /// <paramref name="report"/> with what was used instead.
    /// </summary>
    public static PlatformSettings Load(string dataFolder, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        string path = Path.Combine(dataFolder, FileName);
        PlatformSettings settings;
        try
        {
            settings = File.Exists(path) ? JsonSerializer.Deserialize<PlatformSettings>(File.ReadAllText(path), FileJson) ?? new PlatformSettings() : new PlatformSettings();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            report($"The platform settings in {FileName} cannot be read ({ex.Message}); the defaults are used");
            settings = new PlatformSettings();
        }
        settings.Ads ??= new AdSettings();
        settings.Store ??= new StoreSettings();
        settings.Ads.Clamp(report);
        settings.Store.Clamp(report);
        return settings;
    }

    /// <summary>Writes these settings to <paramref name="dataFolder"/> (tests and tools set an installation up this way).</summary>
    public void Save(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, FileName), JsonSerializer.Serialize(this, FileJson));
    }

    internal static double Clamp(double value, double min, double max, string name, Action<string> report)
    {
        if (double.IsFinite(value) && value >= min && value <= max) return value;
        double used = double.IsFinite(value) ? Math.Clamp(value, min, max) : min;
        report($"The platform setting {name} = {value} is outside {min} to {max}; {used} is used");
        return used;
    }
}
