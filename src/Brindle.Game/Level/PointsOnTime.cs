using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Level;

/// <summary>
/// One point of a mover's path (level data): the point itself, read anew every time so a point may move, the
/// travel time of the stretch that starts here (seconds of mover time) and the curves that map the progress on
/// that stretch (0 to 1) to the position and rotation blends towards the next point.
/// </summary>
public sealed class PointsOnTime
{
    public Transform? Point;

    public float ToNextPointTime = 1f;

    public AnimationCurve PositionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public AnimationCurve RotatationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The point's world position (the origin when it has none).</summary>
    public Vector3 Position => Point is { } p && p ? p.Position : Vector3.Zero;

    /// <summary>The point's world rotation (none when it has no point).</summary>
    public Quaternion Rotation => Point is { } p && p ? p.Rotation : Quaternion.Identity;
}
