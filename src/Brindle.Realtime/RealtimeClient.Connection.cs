/*
 * Connection life cycle of the client, driven by transport callbacks. Connect clears the session
 * and starts the transport, OnTransportConnected sends a hello or a resume depending on State, and
 * OnWelcome completes the login. A lost link reaches Disconnected only when neither a redirect nor
 * a reconnect takes it over.
 */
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

        if (_settings.AppId.Any(char.IsControl) || _settings.AppVersion.Any(char.IsControl))
        {
            return Refuse("Connect", "the application id or version holds a control character");
        }

        // Leftovers of the previous session are cleared before the state changes and the transport
        // starts.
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

        // Only asks the transport to close; State and the session are changed in
        // OnTransportDisconnected.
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
        ResetResume();
    }

    private void OnTransportConnected()
    {
        ResetStreamsIn();
        if (State == ClientState.Reconnecting)
        {
            SendResume();
            return;
        }

        if (State != ClientState.Connecting)
        {
            return;
        }

        SendUncounted(new HelloOp(WireLimits.ProtocolVersion, _settings.AppId, _settings.AppVersion, _settings.Region));
    }

    private void OnTransportDisconnected(DisconnectCause cause)
    {
        // The order matters: a redirect is tried first, then a reconnect, and the first to return
        // true ends the handling with the session kept and no event raised.
        if (State == ClientState.Disconnected || FollowRedirect(cause) || ReconnectAfter(cause))
        {
            return;
        }

        // Handlers run after the reset, so they see a cleared session and can pass Connect's state
        // check.
        ResetSession();
        State = ClientState.Disconnected;
        _log.Write(RealtimeLogLevel.Information, $"Disconnected: {cause}");
        Raise(Disconnected, cause);
    }

    private void OnWelcome(WelcomeEvent welcome)
    {
        // Checked first, so a version mismatch leaves the clock and State untouched.
        if (welcome.Version != WireLimits.ProtocolVersion)
        {
            throw new ProtocolException($"server speaks protocol {welcome.Version}");
        }

        _roomClock.Synchronize(welcome.ServerClock);
        State = ClientState.Connected;
        _nextPing = _clock.Now;
        SendPing();
        // When this returns true, Connected is not raised.
        if (!AskAgainAfterRedirect())
        {
            Raise(Connected);
        }
    }
}
