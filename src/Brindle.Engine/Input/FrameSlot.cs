namespace Brindle.Engine.Input;

/// <summary>Which copy of a control's state to read.</summary>
internal enum FrameSlot
{
    /// <summary>What was written since the last update.</summary>
    Live,

    /// <summary>The snapshot taken by the last update.</summary>
    Frame,

    /// <summary>The snapshot taken by the update before.</summary>
    Previous,
}
