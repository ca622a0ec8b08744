using Brindle.Engine.Core;
using Brindle.Realtime;

namespace Brindle.Game.Match.Network;

/// <summary>
/// A behaviour that receives the multiplayer service's events while it is enabled (on the main thread, at
/// the start of a frame) and reaches the network view on its object.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private NetworkView? _view;

    /// <summary>The network view on this object, or null.</summary>
    public NetworkView? networkView => _view is { IsDestroyed: false } v ? v : _view = GetComponent<NetworkView>();

    public override void OnEnable() => NetworkSession.Of(World).AddCallbackTarget(this);

    public override void OnDisable() => NetworkSession.Of(World).RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster() { }

    public virtual void OnDisconnected(DisconnectCause cause) { }

    public virtual void OnJoinedLobby() { }

    public virtual void OnLeftLobby() { }

    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) { }

    public virtual void OnLobbyStatisticsUpdate(LobbyCounts counts) { }

    public virtual void OnCreatedRoom() { }

    public virtual void OnCreateRoomFailed(ErrorCode code, string message) { }

    public virtual void OnJoinedRoom() { }

    public virtual void OnJoinRoomFailed(ErrorCode code, string message) { }

    public virtual void OnJoinRandomFailed(ErrorCode code, string message) { }

    public virtual void OnLeftRoom() { }

    public virtual void OnPlayerEnteredRoom(NetPlayer newPlayer) { }

    public virtual void OnPlayerLeftRoom(NetPlayer otherPlayer) { }

    public virtual void OnMasterClientSwitched(NetPlayer newMasterClient) { }

    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties) { }

    public virtual void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, IReadOnlyDictionary<string, object?> changedProperties) { }
}
