/*
 * Handles the networked views of a room: creating, destroying and renumbering objects, and moving
 * ownership. Objects live in room.Objects under their view id, while scene views have no object
 * and appear in room.SceneOwners only once an owner has been recorded. An owner of 0 means the
 * room itself, and room.ControllerOf decides who may act on a view. Each handler checks the
 * request against that state, changes it, and then tells the room. Both ownership handlers make
 * their changes through SetOwner.
 */
using System.Numerics;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private void OnInstantiate(Connection c, InstantiateOp request)
    {
        var viewId = request.ViewId;
        var data = request.Data.Encoded;
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.Instantiate, ErrorCode.InvalidOperation, "not in a room", viewId);
            return;
        }

        var actor = c.Player!.Actor;
        // Each actor has its own block of view ids, without the block's first number. If
        // ViewsPerActor were 1000, actor 2 could use 2001 to 2999, and 2000 would be refused. Ids
        // below ViewsPerActor belong to no actor and are treated as scene views.
        var rangeStart = actor * WireLimits.ViewsPerActor;
        var rotation = request.Rotation;
        // The checks below run in order and the first to fail is reported. The code stays
        // InvalidArguments unless a branch sets another.
        string? problem = null;
        var code = ErrorCode.InvalidArguments;
        if (request.TemplateName.Length == 0)
        {
            problem = "empty template name";
        }
        else if (viewId <= rangeStart || viewId >= rangeStart + WireLimits.ViewsPerActor)
        {
            problem = $"view {viewId} is outside the player's range";
        }
        else if (room.Objects.ContainsKey(viewId) || room.SceneOwners.ContainsKey(viewId))
        {
            problem = $"view {viewId} exists";
        }
        else if (request.IsRoomObject && room.MasterActor != actor)
        {
            problem = "only the master client creates room objects";
            code = ErrorCode.NotAllowed;
        }
        else if (!IsFinite(request.Position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            // One sum tests all four rotation parts, since a NaN or an infinity in any of them
            // leaves the sum not finite. Finite parts so large that their sum overflows are
            // refused too.
            problem = "position or rotation is not finite";
        }
        else if (data.Length > _options.MaxObjectDataBytes)
        {
            problem = $"instantiation data larger than {_options.MaxObjectDataBytes} bytes";
            code = ErrorCode.LimitExceeded;
        }
        else if (room.Objects.Count >= _options.MaxObjectsPerRoom)
        {
            problem = $"room holds its maximum of {_options.MaxObjectsPerRoom} objects";
            code = ErrorCode.LimitExceeded;
        }

        if (problem is not null)
        {
            Fail(c, ClientOp.Instantiate, code, problem, viewId);
            return;
        }

        // A room object is owned by 0 but still records the actor that created it. The data is
        // copied, so the object holds its own bytes for as long as it lives.
        var o = new ServerObject(viewId, request.TemplateName, request.IsRoomObject ? 0 : actor, actor, request.IsRoomObject, request.Position, rotation, data.ToArray());
        room.Objects[viewId] = o;
        // The creator is left out and gets no echo; it hears from the server only when the request
        // fails.
        SendToRoom(room, Encode(_out, new InstantiatedEvent(ToRecord(o))), except: actor);
    }

    private void OnDestroy(Connection c, DestroyOp request)
    {
        var viewId = request.ViewId;
        if (c.Room is not { } room || !room.Objects.ContainsKey(viewId))
        {
            // A missing view is not an error: when two players destroy the same object, the second
            // request simply finds nothing.
            return;
        }

        var actor = c.Player!.Actor;
        // The master client may destroy any object in the room, other players only those they
        // control.
        if (room.ControllerOf(viewId) != actor && room.MasterActor != actor)
        {
            Fail(c, ClientOp.Destroy, ErrorCode.NotAllowed, $"view {viewId} is not this player's", viewId);
            return;
        }

        room.Objects.Remove(viewId);
        SendToRoom(room, Encode(_out, new DestroyedEvent(viewId)), except: actor);
    }

    /// <summary>
    /// Ownership moves only with consent: the master client takes room objects and scene views at once;
    /// anything else is asked of its controller, who may hand it over (<see cref="OnTransferOwnership"/>).
    /// A player's own objects leave with it, and the room's go back to the room, so a departed owner
    /// never holds anything.
    /// </summary>
    private void OnRequestOwnership(Connection c, RequestOwnershipOp request)
    {
        var viewId = request.ViewId;
        if (c.Room is not { } room)
        {
            return;
        }

        var actor = c.Player!.Actor;
        var isObject = room.Objects.TryGetValue(viewId, out var o);
        // A low id without an object is accepted as a scene view, even if nobody has owned it yet.
        // Higher ids exist only as objects.
        if (!isObject && viewId >= WireLimits.ViewsPerActor)
        {
            Fail(c, ClientOp.RequestOwnership, ErrorCode.InvalidArguments, $"no view {viewId}", viewId);
            return;
        }

        // A scene view with no entry yields 0, the same as one the room owns.
        var owner = isObject ? o!.Owner : room.SceneOwners.GetValueOrDefault(viewId);
        if (owner == actor)
        {
            return;
        }

        var roomsOwn = !isObject || o!.RoomObject;
        if (roomsOwn && room.MasterActor == actor)
        {
            SetOwner(c, room, viewId, actor);
            return;
        }

        var controller = room.ControllerOf(viewId);
        // With no other player present to ask, the request is granted at once.
        if (controller == actor || !room.Players.TryGetValue(controller, out var holder))
        {
            SetOwner(c, room, viewId, actor);
            return;
        }

        // Nothing changes yet: the holder is only asked, and ownership moves if it answers with a
        // transfer.
        SendTo(holder.Connection, Encode(_out, new OwnershipRequestedEvent(viewId, actor)));
    }

    /// <summary>The controller of a view gives it to another member, or to the room (room objects and scene views only).</summary>
    private void OnTransferOwnership(Connection c, TransferOwnershipOp request)
    {
        var (viewId, owner) = request;
        if (c.Room is not { } room)
        {
            return;
        }

        var isObject = room.Objects.TryGetValue(viewId, out var o);
        if ((!isObject && viewId >= WireLimits.ViewsPerActor) || room.ControllerOf(viewId) != c.Player!.Actor)
        {
            Fail(c, ClientOp.TransferOwnership, ErrorCode.NotAllowed, $"view {viewId} is not this player's to give", viewId);
            return;
        }

        // Giving to 0 returns a view to the room, which is refused for an object that a player
        // created as its own. Any other number must be a current member of the room.
        if (owner == 0 ? isObject && !o!.RoomObject : !room.Players.ContainsKey(owner))
        {
            Fail(c, ClientOp.TransferOwnership, ErrorCode.InvalidArguments, owner == 0 ? $"view {viewId} is a player's object" : $"player {owner} is not in the room", viewId);
            return;
        }

        SetOwner(c, room, viewId, owner);
    }

    /// <summary>
    /// Records the new owner and announces it only if it differs from the old one.
    /// </summary>
    private void SetOwner(Connection c, ServerRoom room, int viewId, int owner)
    {
        int previous;
        if (room.Objects.TryGetValue(viewId, out var o))
        {
            previous = o.Owner;
            o.Owner = owner;
        }
        else
        {
            // The limit applies only to scene views that have no entry yet, so those already
            // recorded can still change hands when the table is full. For a new one previous
            // becomes 0, so giving it to the room is not announced.
            if (!room.SceneOwners.TryGetValue(viewId, out previous) && room.SceneOwners.Count >= _options.MaxSceneViewsPerRoom)
            {
                Fail(c, ClientOp.RequestOwnership, ErrorCode.LimitExceeded, "too many scene views", viewId);
                return;
            }

            room.SceneOwners[viewId] = owner;
        }

        if (previous != owner)
        {
            SendOwnership(room, viewId, owner, previous);
        }
    }

    private void OnRenumber(Connection c, RenumberViewOp request)
    {
        var (from, to) = request;
        if (c.Room is not { } room)
        {
            return;
        }

        if (!room.Objects.TryGetValue(from, out var o) || room.ControllerOf(from) != c.Player!.Actor)
        {
            Fail(c, ClientOp.RenumberView, ErrorCode.NotAllowed, $"view {from} is not this player's", from);
            return;
        }

        // This also refuses a view renumbered to its own id, as that id is taken by the object
        // itself.
        if (room.Objects.ContainsKey(to) || room.SceneOwners.ContainsKey(to))
        {
            Fail(c, ClientOp.RenumberView, ErrorCode.InvalidArguments, $"view {to} is taken", from);
            return;
        }

        // The dictionary key and the object's ViewId must change together, because ToRecord sends
        // the id stored in the object.
        room.Objects.Remove(from);
        o.ViewId = to;
        room.Objects[to] = o;
        SendToRoom(room, Encode(_out, new RenumberedEvent(from, to)), except: c.Player.Actor);
    }

    /// <summary>
    /// Goes to the whole room, including the player who asked, who learns from it that the request
    /// was granted.
    /// </summary>
    private void SendOwnership(ServerRoom room, int viewId, int owner, int previous) =>
        SendToRoom(room, Encode(_out, new OwnershipChangedEvent(viewId, owner, previous)), except: 0);

    private static ObjectRecord ToRecord(ServerObject o) =>
        new(o.ViewId, o.Template, o.Owner, o.Creator, o.RoomObject, o.Position, o.Rotation, o.Data);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
