namespace Brindle.Game.Level;

/// <summary>The kind of path a <see cref="MoverByTimer"/> follows.</summary>
public enum Passes
{
    /// <summary>Once along the points, then back to the first point in no time.</summary>
    Linear = 0,

    /// <summary>Along the points and from the last back to the first, as a closed loop.</summary>
    Circle = 1,

    /// <summary>Along the points and back again.</summary>
    PingPong = 2,
}
