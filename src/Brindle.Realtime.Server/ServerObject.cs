/*
 * Holds one networked object of a room as it was created; only its view id and owner can change
 * afterwards, and ServerRoom.ControllerOf reads an owner of 0 as the room's current master client.
 */
using System.Numerics;

namespace Brindle.Realtime.Server;

/// <summary>A cached networked object; <see cref="Data"/> is the validated, encoded value list.</summary>
internal sealed class ServerObject(int viewId, string template, int owner, int creator, bool roomObject, Vector3 position, Quaternion rotation, byte[] data)
{
    public int ViewId { get; set; } = viewId;

    public string Template { get; } = template;

    public int Owner { get; set; } = owner;

    public int Creator { get; } = creator;

    public bool RoomObject { get; } = roomObject;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public byte[] Data { get; } = data;
}
