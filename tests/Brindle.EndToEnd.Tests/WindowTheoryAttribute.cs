namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A theory that needs a window: skipped, with the reason, where there is neither a display nor Xvfb
/// (or, with <see cref="PressesKeys"/>, no way to press keys on the display).
/// </summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    private bool _pressesKeys;

    public WindowTheoryAttribute() => Skip = WindowSkip.Reason(false);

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
