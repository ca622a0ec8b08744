/*
 * Advances the physics world by one step and carries the results back to the objects. Run syncs
 * transforms in, applies pending moves and velocity changes, steps the world, writes poses back
 * and then dispatches collision and trigger callbacks. The contact queue and trigger pairs are
 * reset just before the step because the step fills them.
 */
using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the World calls it in its fixed step).</summary>
    public void Simulate(float dt)
    {
        // Written as !(dt > 0f) so that NaN is refused along with zero and negative values.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _lastStep = dt;
        _stepIndex++;
        _simulating = true;
        try { Run(dt); }
        finally { _simulating = false; }
    }

    /// <summary>The index of the physics step that changes made now belong to.</summary>
    internal int PendingStep => _simulating ? _stepIndex : _stepIndex + 1;

    private void Run(float dt)
    {
        SyncAll();

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            if (rb.IsKinematic)
            {
                DriveKinematic(rb, body, dt);
            }
            else
            {
                // A dynamic body jumps straight to its target, and the request is used up here; a
                // kinematic one gets a velocity instead and keeps its flags until after the step.
                if (rb.HasMovePosition) { body.Position = rb.MoveTargetPosition; rb.HasMovePosition = false; }
                if (rb.HasMoveRotation) { body.Orientation = rb.MoveTargetRotation; rb.HasMoveRotation = false; }
                if (rb.PendingVelocityChange != Vector3.Zero)
                {
                    body.Velocity = (Vector3)body.Velocity + rb.PendingVelocityChange;
                    rb.PendingVelocityChange = Vector3.Zero;
                }
            }
        }

        _begun.Clear();
        _begunKeys.Clear();
        _triggerPairs.BeginStep();
        _jw.Step(dt, false);

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            rb.HasMovePosition = false;
            rb.HasMoveRotation = false;
            var t = rb.Transform;
            // A sleeping body whose transform nobody touched already matches it, so the write is
            // skipped.
            if (!body.IsActive && rb.SyncedVersion == t.Version) continue;
            if (t.Parent is null) t.SetLocalPositionAndRotation(body.Position, body.Orientation);
            else t.SetPositionAndRotation(body.Position, body.Orientation);
            // Recording the version marks this pose as coming from physics; otherwise the next
            // sync would take it for a teleport.
            rb.SyncedVersion = t.Version;
            foreach (var c in rb.Colliders) c.SyncedVersion = c.Transform.Version;
        }
        _syncFrame = _world.Time.FrameCount;
        _queryDirty = false;

        // Callbacks come last, so they see the poses of the finished step.
        FindTriggerPairs();
        DispatchCollisions();
        DispatchTriggers();
    }

    private static void DriveKinematic(Rigidbody rb, JRigidBody body, float dt)
    {
        Vector3 pos = body.Position;
        Quaternion rot = body.Orientation;
        var move = rb.HasMovePosition ? rb.MoveTargetPosition - pos : Vector3.Zero;
        var turn = rb.HasMoveRotation ? Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Inverse(rot)) : Quaternion.Identity;
        rb.LastStepTranslation = move;
        rb.LastStepTurn = turn;
        rb.PendingVelocityChange = Vector3.Zero;
        // The velocity covers the move in exactly one step: 0.1 units with dt 0.02 gives 5 units
        // per second. With no target, it is zero and the body stops.
        body.Velocity = move / dt;
        body.AngularVelocity = AngularVelocityOf(turn, dt);
    }

    /// <summary>The angular velocity (radians per second, world space) that turns by <paramref name="turn"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityOf(Quaternion turn, float dt)
    {
        // q and -q are the same rotation; a non-negative W picks the shorter way round. A quarter
        // turn has W 0.7071 and angle 1.5708, which over 0.02 seconds is about 78.5 radians per
        // second.
        if (turn.W < 0f) turn = -turn;
        float w = Math.Clamp(turn.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (angle < 1e-7f || s < 1e-7f) return Vector3.Zero;
        var axis = new Vector3(turn.X, turn.Y, turn.Z) / s;
        return axis * (angle / dt);
    }
}
