using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime;

/// <summary>
/// Taking a room seat back after a lost connection. Both sides count the reliable packets they send after
/// the handshake (pings, pongs and the resume exchange left out) and keep what the other side has not
/// confirmed; a resume on a new connection sends again whatever the other side missed, both ways, so the
/// game sees one unbroken session: same actor number, properties and objects, no event lost or doubled.
/// </summary>
public sealed partial class RealtimeClient
{
    private readonly Queue<(long Seq, byte[] Data)> _unconfirmed = new();
    private int _unconfirmedBytes;
    private long _sent;
    private long _received;
    private byte[]? _resumeToken;
    private DisconnectCause _lostCause;
    private double _reconnectUntil;
    private double _nextReconnect;
    private bool _reconnectInFlight;

    /// <summary>The connection was lost in a room; the client is taking its seat back (the room stays as it was meanwhile).</summary>
    public event Action? Reconnecting;

    /// <summary>The seat is back; whatever was missed meanwhile has been delivered.</summary>
    public event Action? Reconnected;

    public bool IsReconnecting => State == ClientState.Reconnecting;

    /// <summary>Counts and keeps a reliable packet, and sends it unless the connection is being taken back (then the resume sends it).</summary>
    private void SendReliable(ReadOnlySpan<byte> data)
    {
        _sent++;
        _unconfirmed.Enqueue((_sent, data.ToArray()));
        _unconfirmedBytes += data.Length;
        while (_unconfirmedBytes > _settings.MaxResumeLogBytes && _unconfirmed.TryDequeue(out var old))
        {
            _unconfirmedBytes -= old.Data.Length;
        }

        if (State != ClientState.Reconnecting)
        {
            _transport.Send(data, TransportChannel.Reliable);
        }
    }

    private void SendUncounted<T>(T message)
        where T : IMessage<T>, allows ref struct
    {
        _out.Reset();
        message.Write(_out);
        _transport.Send(_out.Span, TransportChannel.Reliable);
    }

    /// <summary>The server has this many of our packets: forget them.</summary>
    private void Confirmed(long count)
    {
        while (_unconfirmed.TryPeek(out var first) && first.Seq <= count)
        {
            _unconfirmed.Dequeue();
            _unconfirmedBytes -= first.Data.Length;
        }
    }

    private void ResetResume()
    {
        _unconfirmed.Clear();
        _unconfirmedBytes = 0;
        _sent = 0;
        _received = 0;
        _resumeToken = null;
        _reconnectInFlight = false;
    }

    /// <summary>Starts taking the seat back when a connection in a room timed out; false when the loss ends the session.</summary>
    private bool ReconnectAfter(DisconnectCause cause)
    {
        if (State == ClientState.Reconnecting)
        {
            _reconnectInFlight = false;
            _nextReconnect = _clock.Now + 1;
            return true;
        }

        if (State != ClientState.InRoom || cause != DisconnectCause.Timeout || _resumeToken is null || _settings.ResumeWindowSeconds <= 0)
        {
            return false;
        }

        State = ClientState.Reconnecting;
        _lostCause = cause;
        _reconnectUntil = _clock.Now + _settings.ResumeWindowSeconds;
        _nextReconnect = _clock.Now;
        _reconnectInFlight = false;
        _streamOut.Reset();
        _log.Write(RealtimeLogLevel.Warning, "Connection lost; reconnecting");
        Raise(Reconnecting);
        return true;
    }

    private void TickReconnect()
    {
        if (_reconnectInFlight || _clock.Now < _nextReconnect)
        {
            return;
        }

        if (_clock.Now >= _reconnectUntil)
        {
            GiveUpResume("the server could not be reached again in time");
            return;
        }

        _reconnectInFlight = true;
        _transport.Connect();
    }

    private void SendResume()
    {
        SendUncounted(new HelloOp(WireLimits.ProtocolVersion, _settings.AppId, _settings.AppVersion, _settings.Region));
        SendUncounted(new ResumeOp(_room!.Name, LocalPlayer.ActorNumber, _resumeToken!, _received));
    }

    private void DispatchWhileReconnecting(ServerOp op, ref PacketReader r)
    {
        switch (op)
        {
            case ServerOp.Welcome:
                var welcome = WelcomeEvent.Read(ref r);
                if (welcome.Version != WireLimits.ProtocolVersion)
                {
                    GiveUpResume($"the server now speaks protocol {welcome.Version}");
                    return;
                }

                return;
            case ServerOp.Resumed:
                OnResumed(ResumedEvent.Read(ref r));
                return;
            case ServerOp.OperationFailed:
                var failure = OperationFailedEvent.Read(ref r);
                GiveUpResume($"the server refused: {failure.Message}");
                return;
            default:
                throw new ProtocolException($"{op} before the seat was resumed");
        }
    }

    private void OnResumed(ResumedEvent resumed)
    {
        if (_unconfirmed.TryPeek(out var first) ? first.Seq > resumed.Received + 1 : _sent > resumed.Received)
        {
            GiveUpResume("operations the server missed are no longer kept");
            return;
        }

        Confirmed(resumed.Received);
        State = ClientState.InRoom;
        _reconnectInFlight = false;
        foreach (var (_, data) in _unconfirmed)
        {
            _transport.Send(data, TransportChannel.Reliable);
        }

        _nextPing = _clock.Now;
        _log.Write(RealtimeLogLevel.Information, "Reconnected; seat resumed");
        Raise(Reconnected);
    }

    private void GiveUpResume(string why)
    {
        _log.Write(RealtimeLogLevel.Warning, $"Could not take the seat back: {why}");
        var cause = _lostCause;
        ResetSession();
        State = ClientState.Disconnected;
        _transport.Disconnect();
        _log.Write(RealtimeLogLevel.Information, $"Disconnected: {cause}");
        Raise(Disconnected, cause);
    }
}
