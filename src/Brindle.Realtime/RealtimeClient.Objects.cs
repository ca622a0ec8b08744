using System.Numerics;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    private readonly Dictionary<int, NetObject> _objects = [];
    private readonly Dictionary<int, int> _sceneOwners = [];
    private int _nextViewSlot = 1;

    /// <summary>Another client created a networked object (also every live object on joining a room).</summary>
    public event Action<NetObject>? ObjectInstantiated;

    /// <summary>A networked object is gone: destroyed by another client, with its leaving owner, or refused by the server.</summary>
    public event Action<NetObject>? ObjectDestroyed;

    /// <summary>View number, new owner actor, previous owner actor (0 = the room, controlled by the master client).</summary>
    public event Action<int, int, int>? OwnershipChanged;

    /// <summary>
    /// Another member asks for a view this client controls: view number, the asking player. Hand it over
    /// with <see cref="TransferOwnership"/>; without that, the view stays where it is.
    /// </summary>
    public event Action<int, NetPlayer>? OwnershipRequested;

    public IReadOnlyCollection<NetObject> Objects => _objects.Values;

    /// <summary>
    /// Creates a networked object owned by this client. The record is returned at once (the caller builds
    /// its object now); the other clients get <see cref="ObjectInstantiated"/>. Null when not in a room.
    /// </summary>
    public NetObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null) =>
        InstantiateCore(templateName, position, rotation, data, roomObject: false);

    /// <summary>
    /// Creates a room object: owned by the room (controlled by the master client) and kept when its creator
    /// leaves. Only the master client may; elsewhere nothing happens and null is returned.
    /// </summary>
    public NetObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data = null)
    {
        if (!InRoom || !IsMasterClient)
        {
            return null;
        }

        return InstantiateCore(templateName, position, rotation, data, roomObject: true);
    }

    /// <summary>Destroys a networked object for all. Allowed to its controller and to the master client.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !_objects.TryGetValue(viewId, out _))
        {
            return false;
        }

        if (!IsMine(viewId) && !IsMasterClient)
        {
            return Refuse("Destroy", $"view {viewId} is not this client's");
        }

        _objects.Remove(viewId);
        return Send(new DestroyOp(viewId));
    }

    /// <summary>
    /// Asks to own a view (networked object or scene view). The master client takes room objects and scene
    /// views at once; anything else is asked of its controller (<see cref="OwnershipRequested"/> there),
    /// and moves only if that client hands it over. <see cref="OwnershipChanged"/> follows a move.
    /// </summary>
    public bool RequestOwnership(int viewId)
    {
        if (!InRoom || viewId <= 0)
        {
            return false;
        }

        return Send(new RequestOwnershipOp(viewId));
    }

    /// <summary>Hands a view this client controls to another player, or back to the room (null; room objects and scene views only).</summary>
    public bool TransferOwnership(int viewId, NetPlayer? newOwner)
    {
        if (!InRoom || viewId <= 0 || !IsMine(viewId))
        {
            return Refuse("TransferOwnership", $"view {viewId} is not this client's");
        }

        return Send(new TransferOwnershipOp(viewId, newOwner?.ActorNumber ?? 0));
    }

    /// <summary>
    /// Gives a view a new number on this client (for example a fixed number set at creation on every
    /// client). The controller also renumbers it on the server, so late joiners get the new number.
    /// </summary>
    public bool RenumberView(int from, int to)
    {
        if (to <= 0 || from <= 0)
        {
            return false;
        }

        if (from == to)
        {
            return true;
        }

        if (_objects.ContainsKey(to) || _sceneOwners.ContainsKey(to))
        {
            return Refuse("RenumberView", $"view {to} is taken");
        }

        var mine = IsMine(from);
        if (_objects.Remove(from, out var obj))
        {
            _objects[to] = obj with { ViewId = to };
        }

        if (_sceneOwners.Remove(from, out var owner))
        {
            _sceneOwners[to] = owner;
        }

        if (InRoom && mine && obj is not null)
        {
            Send(new RenumberViewOp(from, to));
        }

        return true;
    }

    public bool TryGetObject(int viewId, out NetObject netObject) => _objects.TryGetValue(viewId, out netObject!);

    /// <summary>The owner actor of a view: 0 for the room (room objects and scene views nobody has taken).</summary>
    public int GetOwnerActor(int viewId) =>
        _objects.TryGetValue(viewId, out var o) ? o.OwnerActor : _sceneOwners.GetValueOrDefault(viewId);

    /// <summary>The player who controls a view: its owner, or the master client for room-owned views.</summary>
    public NetPlayer? GetController(int viewId)
    {
        var room = CurrentRoom;
        if (room is null)
        {
            return null;
        }

        var owner = GetOwnerActor(viewId);
        return room.GetPlayer(owner == 0 ? room.MasterClientId : owner);
    }

    /// <summary>True when this client controls the view (the view's own flag). Outside a room every view is local.</summary>
    public bool IsMine(int viewId)
    {
        if (!InRoom)
        {
            return true;
        }

        var owner = GetOwnerActor(viewId);
        return owner == 0 ? IsMasterClient : owner == LocalPlayer.ActorNumber;
    }

    private static NetObject ToNetObject(ObjectRecord o) =>
        new(o.ViewId, o.TemplateName, o.OwnerActor, o.CreatorActor, o.IsRoomObject, o.Position, o.Rotation, o.DecodeData());

    private NetObject? InstantiateCore(string templateName, Vector3 position, Quaternion rotation, IReadOnlyList<object?>? data, bool roomObject)
    {
        if (!InRoom)
        {
            return null;
        }

        if (string.IsNullOrEmpty(templateName) || templateName.Length > WireLimits.MaxTemplateChars
            || (data?.Count ?? 0) > WireLimits.MaxValueListLength || data?.Any(v => !ValueCodec.IsSupported(v)) == true)
        {
            Refuse("Instantiate", "invalid template name or data");
            return null;
        }

        var viewId = AllocateViewId();
        if (viewId == 0)
        {
            Refuse("Instantiate", "no free view number left for this player");
            return null;
        }

        var owner = roomObject ? 0 : LocalPlayer.ActorNumber;
        var values = data?.ToArray() ?? [];
        _out.Reset();
        try
        {
            new InstantiateOp(viewId, templateName, roomObject, position, rotation, new ValueList(values)).Write(_out);
        }
        catch (ArgumentException ex)
        {
            Refuse("Instantiate", $"{templateName}: {ex.Message}");
            return null;
        }

        var record = new NetObject(viewId, templateName, owner, LocalPlayer.ActorNumber, roomObject, position, rotation, values);
        _objects[viewId] = record;
        SendReliable(_out.Span);
        return record;
    }

    private int AllocateViewId()
    {
        var baseId = LocalPlayer.ActorNumber * WireLimits.ViewsPerActor;
        for (var i = 0; i < WireLimits.ViewsPerActor - 1; i++)
        {
            var slot = _nextViewSlot;
            _nextViewSlot = _nextViewSlot >= WireLimits.ViewsPerActor - 1 ? 1 : _nextViewSlot + 1;
            var id = baseId + slot;
            if (!_objects.ContainsKey(id) && !_sceneOwners.ContainsKey(id))
            {
                return id;
            }
        }

        return 0;
    }

    private void OnInstantiated(InstantiatedEvent created)
    {
        var record = ToNetObject(created.Object);
        if (_objects.TryAdd(record.ViewId, record))
        {
            Raise(ObjectInstantiated, record);
        }
    }

    private void OnDestroyed(DestroyedEvent destroyed)
    {
        if (_objects.Remove(destroyed.ViewId, out var record))
        {
            Raise(ObjectDestroyed, record);
        }
    }

    private void OnOwnership(OwnershipChangedEvent changed)
    {
        var (viewId, owner, previous) = changed;
        if (_objects.TryGetValue(viewId, out var record))
        {
            _objects[viewId] = record with { OwnerActor = owner };
        }
        else
        {
            _sceneOwners[viewId] = owner;
        }

        Raise(OwnershipChanged, viewId, owner, previous);
    }

    private void OnOwnershipRequested(OwnershipRequestedEvent request)
    {
        if (_room!.GetPlayer(request.Requester) is not { } requester)
        {
            return;
        }

        if (OwnershipRequested is null)
        {
            _log.Write(RealtimeLogLevel.Information, $"Player {request.Requester} asked for view {request.ViewId}; it stays with this client");
            return;
        }

        Raise(OwnershipRequested, request.ViewId, requester);
    }

    private void OnRenumbered(RenumberedEvent renumbered)
    {
        var (from, to) = renumbered;
        if (!_objects.ContainsKey(to) && _objects.Remove(from, out var record))
        {
            _objects[to] = record with { ViewId = to };
        }
    }
}
