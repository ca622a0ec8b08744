namespace Brindle.Game.Match.Network;

/// <summary>
/// A component whose state a network view streams every tick: the owner writes a fixed sequence of values,
/// the others read the same sequence in the same order.
/// </summary>
public interface INetworkObservable
{
    void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info);
}
