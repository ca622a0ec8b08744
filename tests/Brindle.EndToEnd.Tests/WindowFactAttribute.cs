namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A fact that needs a window: skipped, with the reason, where there is neither a display nor Xvfb
/// (or, with <see cref="PressesKeys"/>, no way to press keys on the display).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool _pressesKeys;
    private bool _usesXdotool;

    public WindowFactAttribute() => Skip = WindowSkip.Reason(false);

    /// <summary>The test drives the window with xdotool (mouse and keyboard).</summary>
    public bool UsesXdotool
    {
        get => _usesXdotool;
        set
        {
            _usesXdotool = value;
            if (value && Skip is null && Xdotool.UnavailableReason() is { } reason) Skip = $"cannot drive the window: {reason}";
        }
    }

    /// <summary>The test types on the display through XTEST.</summary>
    public bool PressesKeys
    {
        get => _pressesKeys;
        set
        {
            _pressesKeys = value;
            Skip = WindowSkip.Reason(value);
        }
    }
}
