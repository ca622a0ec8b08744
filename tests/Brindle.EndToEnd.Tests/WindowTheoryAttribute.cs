namespace Brindle.EndToEnd.Tests;

/// <summary>A theory that needs a window: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var reason = VirtualDisplay.UnavailableReason();
        if (reason is not null) Skip = reason;
    }
}
