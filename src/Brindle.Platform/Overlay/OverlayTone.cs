namespace Brindle.Platform.Overlay;

/// <summary>How strongly a button asks to be pressed.</summary>
public enum OverlayTone
{
    /// <summary>The one thing to do (buy, allow).</summary>
    Go,

    /// <summary>A plain action.</summary>
    Accent,

    /// <summary>Cancel, close, not now.</summary>
    Quiet,
}
