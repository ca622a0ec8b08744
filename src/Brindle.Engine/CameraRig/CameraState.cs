using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.CameraRig;

/// <summary>A camera pose being worked out by the stages of a <see cref="VirtualCamera"/>.</summary>
public struct CameraState
{
    public Vector3 Position;

    public Quaternion Rotation;

    /// <summary>The transform followed, or null.</summary>
    public Transform? Follow;
}
