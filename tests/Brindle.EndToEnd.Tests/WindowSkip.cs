namespace Brindle.EndToEnd.Tests;

/// <summary>Why a window test cannot run here: no display and no Xvfb, or (for tests that press keys) no way to press keys on the display.</summary>
public static class WindowSkip
{
    /// <summary>The reason to skip, or null when the test can run.</summary>
    public static string? Reason(bool pressesKeys)
    {
        if (VirtualDisplay.UnavailableReason() is { } reason) return reason;
        return pressesKeys && FakeKeyboard.UnavailableReason() is { } keys ? $"cannot press keys on the display: {keys}" : null;
    }
}
