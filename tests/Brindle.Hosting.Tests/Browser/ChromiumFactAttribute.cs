namespace Brindle.Hosting.Tests.Browser;

/// <summary>A test that needs Debian's Chromium; skipped with the reason when it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Find() is null)
            Skip = "Chromium is not installed (apt-get install chromium; .ci/run does).";
    }
}
