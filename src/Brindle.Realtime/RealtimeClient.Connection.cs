using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    public event Action? Connected;

    public event Action<DisconnectCause>? Disconnected;

    public bool Connect()
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }

        ResetSession();
        State = ClientState.Connecting;
        _transport.Connect();
        return true;
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        _transport.Disconnect();
    }

    /// <summary>Forgets everything the last connection knew; the local player keeps its nickname and properties.</summary>
    private void ResetSession()
    {
        _room = null;
        InLobby = false;
        _roomList.Clear();
        _objects.Clear();
        _sceneOwners.Clear();
        _roomClock.Reset();
        _pingsSent = 0;
        _streamOut.Reset();
        LocalPlayer.ActorNumber = 0;
    }

    private void OnTransportConnected()
    {
        if (State != ClientState.Connecting)
        {
            return;
        }

        Send(new HelloOp(WireLimits.ProtocolVersion, _settings.AppId, _settings.AppVersion, _settings.Region));
    }

    private void OnTransportDisconnected(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        ResetSession();
        State = ClientState.Disconnected;
        _log.Write(RealtimeLogLevel.Information, $"Disconnected: {cause}");
        Raise(Disconnected, cause);
    }

    private void OnWelcome(WelcomeEvent welcome)
    {
        if (welcome.Version != WireLimits.ProtocolVersion)
        {
            throw new ProtocolException($"server speaks protocol {welcome.Version}");
        }

        _roomClock.Synchronize(welcome.ServerClock);
        State = ClientState.Connected;
        _nextPing = _clock.Now;
        SendPing();
        Raise(Connected);
    }
}
