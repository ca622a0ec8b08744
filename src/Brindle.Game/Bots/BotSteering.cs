using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>
/// How a bot's hands turn an intention into stick positions: walking towards a point, pushing in a world
/// direction whatever way the camera faces, and steering a jump in the air towards where it should land.
/// Reads the current World (the bot's); metres and seconds.
/// </summary>
public static class BotSteering
{
    /// <summary>Gravity the jump predictions assume, m/s².</summary>
    public const float Gravity = 9.81f;

    /// <summary>
    /// The stick that pushes <paramref name="body"/> along the horizontal world direction <paramref name="direction"/>
    /// (its length, up to 1, is how far the stick is pushed), in the frame of the camera its movement follows.
    /// </summary>
    public static Vector2 Stick(PlayerSetup body, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(body);
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f) return Vector2.Zero;
        var forward = Vector3.UnitZ;
        if (body.m_PlayerMovementController?.CameraTransform is { } cam && cam)
        {
            var f = cam.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var stick = new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
        return stick.LengthSquared() > 1f ? Vector2.Normalize(stick) : stick;
    }

    /// <summary>
    /// The stick that walks <paramref name="body"/> towards <paramref name="target"/>: full within reach of
    /// <paramref name="slowRadius"/>, easing off inside it, zero within 0.2 m.
    /// </summary>
    public static Vector2 Towards(PlayerSetup body, Vector3 target, float slowRadius = 0f)
    {
        ArgumentNullException.ThrowIfNull(body);
        var to = target - body.Transform.Position;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < 0.2f) return Vector2.Zero;
        float push = slowRadius > 0f ? Math.Clamp(distance / slowRadius, 0.25f, 1f) : 1f;
        return Stick(body, to / distance * push);
    }

    /// <summary>The body's velocity, m/s (zero without a movement controller).</summary>
    public static Vector3 Velocity(PlayerSetup body) =>
        body?.m_PlayerMovementController is { } m && m ? m.GetVelocity() : Vector3.Zero;

    /// <summary>Whether the body stands on walkable ground.</summary>
    public static bool Grounded(PlayerSetup body) =>
        body?.m_PlayerMovementController is { } m && m && m.IsGrounded();

    /// <summary>Where a body in the air comes down to the height <paramref name="groundY"/> if nothing steers it.</summary>
    public static Vector3 Landing(PlayerSetup body, float groundY)
    {
        ArgumentNullException.ThrowIfNull(body);
        var p = body.Transform.Position;
        var v = Velocity(body);
        float height = p.Y - groundY;
        float disc = v.Y * v.Y + 2f * Gravity * Math.Max(0f, height);
        float t = (v.Y + MathF.Sqrt(disc)) / Gravity;
        return new Vector3(p.X + v.X * t, groundY, p.Z + v.Z * t);
    }

    /// <summary>
    /// The stick of a jump in the air: towards <paramref name="target"/> from where the body would land, pushed
    /// fully when the landing is off by more than <paramref name="tolerance"/>, released when it is close.
    /// </summary>
    public static Vector2 SteerLanding(PlayerSetup body, Vector3 target, float groundY, float tolerance = 0.3f)
    {
        var miss = target - Landing(body, groundY);
        miss.Y = 0f;
        float off = miss.Length();
        return off <= tolerance ? Vector2.Zero : Stick(body, miss / off);
    }

    /// <summary>Whether there is solid ground, not a body, under the point <paramref name="ahead"/> (within 3 m below it).</summary>
    public static bool GroundBelow(Vector3 ahead)
    {
        int bodies = PhysicsLayers.Of(World.Current).NameToLayer("Player");
        int mask = bodies >= 0 ? ~(1 << bodies) : PhysicsLayers.AllLayers;
        return Physics.Raycast(ahead + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, 3.5f, mask, QueryTriggerInteraction.Ignore);
    }
}
