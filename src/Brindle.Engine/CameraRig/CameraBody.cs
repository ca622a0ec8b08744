using System.Numerics;

namespace Brindle.Engine.CameraRig;

/// <summary>
/// The stage of a <see cref="VirtualCamera"/> that places the camera relative to its follow target.
/// A body may also set the rotation; the aim stage, when enabled, has the last word on it.
/// </summary>
public abstract class CameraBody
{
    /// <summary>A disabled stage is skipped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The virtual camera this stage belongs to.</summary>
    public VirtualCamera? VirtualCamera { get; internal set; }

    /// <summary>Works out the camera's position (and rotation) for this frame from <paramref name="state"/>'s follow target.</summary>
    public abstract void Mutate(ref CameraState state, float deltaTime);
}
