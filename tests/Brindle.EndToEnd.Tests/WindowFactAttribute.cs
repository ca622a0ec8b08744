namespace Brindle.EndToEnd.Tests;

/// <summary>A fact that needs a window: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = VirtualDisplay.UnavailableReason();
        if (reason is not null) Skip = reason;
    }
}
