using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.CameraRig;

/// <summary>A camera pose being worked out by the stages of a <see cref="VirtualCamera"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A pose passed by reference through the stages, which change it in place.")]
public struct CameraState
{
    public Vector3 Position;

    public Quaternion Rotation;

    /// <summary>The transform followed, or null.</summary>
    public Transform? Follow;
}
