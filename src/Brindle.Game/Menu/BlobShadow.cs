using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Menu;

/// <summary>
/// A soft dark disc on the ground under its parent (a character), found by a ray cast down each frame that
/// passes through bodies; it shrinks and fades as the character rises. Made by <see cref="GraphicsQuality"/>.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public const string ObjectName = "BlobShadow";

    /// <summary>The disc's radius on the ground under a standing character, metres.</summary>
    public float radius = 0.45f;

    private Material? _material;

    private static readonly int GroundMask = Physics.DefaultRaycastLayers & ~(1 << 2);

    public static BlobShadow Attach(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild(ObjectName);
        var material = new Material(new Color(0f, 0f, 0f, 0.35f), ObjectName) { IsTransparent = true };
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cylinder;
            r.SharedMaterial = material;
        });
        return go.AddComponent<BlobShadow>(b => b._material = material);
    }

    public override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var feet = parent.Position;
        float ground = feet.Y;
        if (Physics.Raycast(feet + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var hit, 30f, GroundMask, QueryTriggerInteraction.Ignore))
            ground = hit.Point.Y;
        float height = Math.Max(0f, feet.Y - ground);
        float k = Math.Clamp(1f - height / 6f, 0.25f, 1f);
        Transform.Position = new Vector3(feet.X, ground + 0.02f, feet.Z);
        Transform.Rotation = Quaternion.Identity;
        var s = parent.LossyScale;
        float d = 2f * radius * k / Math.Max(0.01f, (s.X + s.Z) / 2f);
        Transform.LocalScale = new Vector3(d, 0.005f / Math.Max(0.01f, s.Y), d);
        if (_material is not null) _material.Color = new Color(0f, 0f, 0f, 0.35f * k);
    }
}
