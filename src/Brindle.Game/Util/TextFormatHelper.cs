using System.Globalization;

namespace Brindle.Game.Util;

/// <summary>Text forms shared by the interface.</summary>
public static class TextFormatHelper
{
    /// <summary>
    /// "mm:ss" of a duration in seconds: the time rounded to the millisecond, then split into its minutes
    /// part (whole hours dropped) and its seconds part (not rounded up). A negative or non-number time reads
    /// "00:00".
    /// </summary>
    public static string FormatTime(float time)
    {
        double ms = double.IsFinite(time) && time > 0f ? Math.Floor(time * 1000.0 + 0.5) : 0.0;
        double minutes = Math.Floor(ms / 60000.0) % 60.0;
        double seconds = Math.Floor(ms / 1000.0) % 60.0;
        if (!double.IsFinite(minutes) || !double.IsFinite(seconds)) minutes = seconds = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)minutes, (int)seconds);
    }
}
