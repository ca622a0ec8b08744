using Brindle.Engine.Core;
using Brindle.Realtime;

namespace Brindle.Game.Match.Network;

/// <summary>
/// Makes an object known to the multiplayer service under a view number: remote calls by method name reach
/// every behaviour of the object that has a method of that name, and the observed components stream their
/// state every tick from the view's owner to the others. Networked objects get their number from the
/// service when created; scene objects set theirs in the scene builder (1 to 999, the same on every client).
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int _viewId;
    private bool _registered;
    private bool _awake;

    /// <summary>The view number. Setting it renumbers the view on this client (and on the service, for the owner).</summary>
    public int ViewID
    {
        get => _viewId;
        set
        {
            if (value == _viewId) return;
            var session = SessionOrNull;
            int old = _viewId;
            if (_registered) session?.UnregisterView(this);
            _viewId = value;
            if (old > 0 && value > 0) session?.Client?.RenumberView(old, value);
            if (_awake && value > 0) _registered = session?.RegisterView(this) ?? false;
        }
    }

    /// <summary>The template it was created from, for networked objects.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>True for objects the service created (as opposed to scene objects).</summary>
    public bool IsNetworked { get; internal set; }

    /// <summary>True for room objects: owned by the room, controlled by the master client.</summary>
    public bool IsRoomObject { get; internal set; }

    public int CreatorActorNr { get; internal set; }

    /// <summary>The values given at creation.</summary>
    public IReadOnlyList<object?> InstantiationData { get; internal set; } = Array.Empty<object?>();

    /// <summary>The components streamed every tick, in order.</summary>
    public List<INetworkObservable> ObservedComponents { get; } = new();

    /// <summary>The owner's actor number; 0 for the room.</summary>
    public int OwnerActorNr => SessionOrNull?.Client?.GetOwnerActor(_viewId) ?? 0;

    /// <summary>The owner, or for a room-owned view the master client; null outside a room.</summary>
    public NetPlayer? Owner => SessionOrNull?.Client?.GetController(_viewId);

    /// <summary>This client controls the view. Outside a room every view is local.</summary>
    public bool IsMine => SessionOrNull?.Client?.IsMine(_viewId) ?? true;

    /// <summary>Calls the method on the chosen clients through the service.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) =>
        Session.SendRpc(this, methodName, target, null, args);

    /// <summary>Calls the method on one player through the service.</summary>
    public void RPC(string methodName, NetPlayer target, params object?[] args) =>
        Session.SendRpc(this, methodName, RpcTarget.Player, target, args);

    /// <summary>Asks the service to make this client the owner.</summary>
    public void RequestOwnership() => SessionOrNull?.Client?.RequestOwnership(_viewId);

    private NetworkSession Session => NetworkSession.Of(World);

    private NetworkSession? SessionOrNull => IsDestroyed ? null : NetworkSession.Of(World);

    public override void Awake()
    {
        _awake = true;
        if (_viewId > 0) _registered = Session.RegisterView(this);
        foreach (var c in GetComponents<INetworkObservable>())
            if (!ObservedComponents.Contains(c)) ObservedComponents.Add(c);
    }

    public override void OnDestroy()
    {
        if (_registered) SessionOrNull?.UnregisterView(this);
        _registered = false;
    }

    internal void Bind(NetObject record)
    {
        _viewId = record.ViewId;
        TemplateName = record.TemplateName;
        IsNetworked = true;
        IsRoomObject = record.IsRoomObject;
        CreatorActorNr = record.CreatorActor;
        InstantiationData = record.Data;
    }
}
