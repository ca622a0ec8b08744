using Brindle.Engine.Core;

namespace Brindle.Engine.CameraRig;

/// <summary>
/// The camera the renderer draws from. The camera rig places its object each frame after the late
/// updates, from the live <see cref="VirtualCamera"/> of highest priority. The last enabled one is
/// the World's <see cref="Main"/>.
/// </summary>
public sealed class RigCamera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The main camera of <see cref="World.Current"/>, or null.</summary>
    public static RigCamera? Main => World.CurrentOrNull is { } w ? CameraRigSystem.For(w).MainCamera : null;

    public override void OnEnable() => CameraRigSystem.For(World).AddCamera(this);

    public override void OnDisable() => CameraRigSystem.For(World).RemoveCamera(this);
}
