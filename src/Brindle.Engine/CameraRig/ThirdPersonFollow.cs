using System.Numerics;
using Brindle.Engine.Physics;

namespace Brindle.Engine.CameraRig;

/// <summary>
/// Places the camera behind its follow target, over one shoulder: from the target, sideways by
/// <see cref="ShoulderOffset"/> (its x mirrored by <see cref="CameraSide"/>: 0 left, 1 right) in the
/// target's heading, up by <see cref="VerticalArmLength"/>, then back along the target's full rotation by
/// <see cref="CameraDistance"/>. The camera looks along the target's rotation. When
/// <see cref="CameraCollisionFilter"/> names layers, a sphere of <see cref="CameraRadius"/> swept along the
/// arm stops in front of any solid collider of those layers, except colliders whose object (or whose
/// rigid body's object) carries <see cref="IgnoreTag"/>, so the camera never ends inside a wall.
/// </summary>
public sealed class ThirdPersonFollow : CameraBody
{
    private readonly Predicate<Collider> _accept;

    public ThirdPersonFollow() => _accept = Accept;

    public Vector3 ShoulderOffset { get; set; } = new(0.5f, 0f, 0f);

    public float VerticalArmLength { get; set; } = 0.4f;

    /// <summary>0 puts the camera on the left of the target, 1 on the right; values between blend.</summary>
    public float CameraSide { get; set; } = 1f;

    public float CameraDistance { get; set; } = 2f;

    /// <summary>Layers that block the camera; none by default.</summary>
    public LayerMask CameraCollisionFilter { get; set; }

    /// <summary>Colliders with this tag never block the camera (the followed player); empty for none.</summary>
    public string IgnoreTag { get; set; } = string.Empty;

    /// <summary>How far the camera keeps from blocking surfaces.</summary>
    public float CameraRadius { get; set; } = 0.2f;

    /// <summary>Whether the last update pulled the camera in.</summary>
    public bool IsCameraObstructed { get; private set; }

    public override void Mutate(ref CameraState state, float deltaTime)
    {
        IsCameraObstructed = false;
        if (state.Follow is not { } target || !target) return;
        var root = target.Position;
        var rotation = target.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(f.X, 0f, f.Z);
        var heading = flat.LengthSquared() > 1e-8f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z))
            : Quaternion.Identity;
        var offset = ShoulderOffset;
        float side = Math.Clamp(CameraSide, 0f, 1f);
        offset.X = float.Lerp(-MathF.Abs(offset.X), MathF.Abs(offset.X), side);
        var shoulder = root + Vector3.Transform(offset, heading);
        var hand = shoulder + Vector3.UnitY * VerticalArmLength;
        var camera = hand - f * MathF.Max(0f, CameraDistance);

        if (CameraCollisionFilter.Value != 0 && VirtualCamera is { } vcam && vcam)
        {
            var physics = PhysicsSystem.Of(vcam.World);
            hand = Sweep(physics, root, hand);
            camera = Sweep(physics, hand, camera);
        }
        state.Position = camera;
        state.Rotation = rotation;
    }

    private Vector3 Sweep(PhysicsSystem physics, Vector3 from, Vector3 to)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length < 1e-5f) return to;
        var dir = delta / length;
        if (!physics.SphereCast(from, MathF.Max(CameraRadius, 0.01f), dir, out var hit, length, CameraCollisionFilter.Value, QueryTriggerInteraction.Ignore, _accept))
            return to;
        IsCameraObstructed = true;
        return from + dir * MathF.Max(0f, hit.Distance);
    }

    private bool Accept(Collider c)
    {
        if (string.IsNullOrEmpty(IgnoreTag)) return true;
        if (c.CompareTag(IgnoreTag)) return false;
        var rb = c.AttachedRigidbody;
        return rb is null || !rb.CompareTag(IgnoreTag);
    }
}
