using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Game.Level;

namespace Brindle.Game.Scenes;

/// <summary>
/// Builds timed path movers for levels: a kinematic body on a path of points (each point an object of its own,
/// so it can be placed and turned), driven by a <see cref="TimeSeter"/> whose mover time runs at one second per
/// second of play whatever the play length.
/// </summary>
public static class MoverKit
{
    /// <summary>A point of a path: where, how turned (Euler degrees) and how long the stretch that starts here takes.</summary>
    public readonly record struct Stop(Vector3 Position, Vector3 Euler, float Seconds, bool Eased = true);

    /// <summary>
    /// Makes <paramref name="body"/> (a kinematic physics body, created here if missing) follow <paramref name="stops"/>
    /// as a <paramref name="pass"/> path, carrying what stands on it, for <paramref name="playSeconds"/> of play.
    /// </summary>
    /// <returns>The mover.</returns>
    public static MoverByTimer Drive(GameObject body, Passes pass, float playSeconds, bool rotate, params Stop[] stops)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(stops);
        var rb = body.GetComponent<Rigidbody>() ?? body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var points = new List<PointsOnTime>();
        for (int i = 0; i < stops.Length; i++)
        {
            var point = new GameObject(body.World, body.Name + "Point" + i).Transform;
            point.SetPositionAndRotation(stops[i].Position, Rotations.Euler(stops[i].Euler));
            var curve = stops[i].Eased ? AnimationCurve.EaseInOut(0f, 0f, 1f, 1f) : AnimationCurve.Linear(0f, 0f, 1f, 1f);
            points.Add(new PointsOnTime { Point = point, ToNextPointTime = stops[i].Seconds, PositionCurve = curve, RotatationCurve = curve });
        }
        body.Transform.SetPositionAndRotation(stops[0].Position, Rotations.Euler(stops[0].Euler));
        var mover = body.AddComponent<MoverByTimer>(m =>
        {
            m._actionType = ActionType.Rigidbody;
            m._pass = pass;
            m._moveObject = true;
            m._rotateObject = rotate;
            m._points = points;
        });
        body.AddComponent<TimeSeter>(t =>
        {
            t.mover = mover;
            t._maxTime = playSeconds;
        });
        return mover;
    }

    /// <summary>Stops that turn once around the vertical at <paramref name="position"/> in <paramref name="turnSeconds"/>, clockwise seen from above when positive.</summary>
    public static Stop[] Turning(Vector3 position, float turnSeconds)
    {
        float third = Math.Abs(turnSeconds) / 3f;
        float sign = Math.Sign(turnSeconds);
        return [new(position, Vector3.Zero, third, false), new(position, new Vector3(0f, 120f * sign, 0f), third, false), new(position, new Vector3(0f, 240f * sign, 0f), third, false)];
    }
}
