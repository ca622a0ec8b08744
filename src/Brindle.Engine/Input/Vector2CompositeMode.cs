namespace Brindle.Engine.Input;

/// <summary>How a "2DVector" composite combines its up/down/left/right parts.</summary>
public enum Vector2CompositeMode
{
    /// <summary>Each part is pressed or not; the result is normalised (a diagonal has length 1). The default.</summary>
    DigitalNormalized = 0,

    /// <summary>Each part is pressed or not; the result is not normalised (a diagonal is (1, 1)).</summary>
    Digital = 1,

    /// <summary>The parts' values as they are.</summary>
    Analog = 2,
}
