using System.Numerics;

namespace Brindle.Realtime;

/// <summary>
/// A networked object as the service knows it. <see cref="OwnerActor"/> 0 means the room: the master
/// client controls it. <see cref="Position"/> and <see cref="Rotation"/> are the values at creation.
/// </summary>
public sealed record NetObject(
    int ViewId,
    string TemplateName,
    int OwnerActor,
    int CreatorActor,
    bool IsRoomObject,
    Vector3 Position,
    Quaternion Rotation,
    IReadOnlyList<object?> Data);
