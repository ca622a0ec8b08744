using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

/// <summary>
/// Following a room to another server of the region. When the server answers a create or join with a redirect,
/// the client connects to the named server and asks there again (a create as it was, a join for the room the
/// redirect names); the game sees only the outcome: joined, or the failure of the operation it asked for. A
/// client that was in the lobby before a redirected join that fails is back in the (region-wide) lobby of the new
/// server, without a second lobby-joined event.
/// </summary>
public sealed partial class RealtimeClient
{
    private byte[]? _lastJoin;
    private PendingRedirect? _redirect;
    private ClientOp? _redirectedFrom;
    private bool _lobbyAfterRedirect;
    private bool _quietLobby;

    private void KeepJoin(ReadOnlySpan<byte> request) => _lastJoin = request.ToArray();

    private void OnRedirect(RedirectEvent e)
    {
        if (State != ClientState.Joining || _lastJoin is null)
        {
            throw new ProtocolException("redirect without a create or join in flight");
        }

        if (!_transport.Retarget(e.Host, e.Port))
        {
            State = ClientState.Connected;
            RaiseJoinFailure(e.Operation, ErrorCode.RoomNotFound, $"the room is on {e.Host}:{e.Port}, which this connection cannot reach");
            return;
        }

        _log.Write(RealtimeLogLevel.Information, $"{e.Operation} continues on {e.Host}:{e.Port}");
        _redirect = new PendingRedirect(e.Operation, e.Room, _lastJoin, InLobby);
        _transport.Disconnect();
    }

    /// <summary>Handles a lost connection while following a redirect: the first is the redirect's own, a second means the new server can't be reached.</summary>
    private bool FollowRedirect(DisconnectCause cause)
    {
        if (_redirect is not { } r)
        {
            return false;
        }

        if (!r.Connecting)
        {
            r.Connecting = true;
            ResetSession();
            State = ClientState.Connecting;
            _transport.Connect();
            return true;
        }

        _redirect = null;
        ResetSession();
        State = ClientState.Disconnected;
        RaiseJoinFailure(r.Operation, ErrorCode.ServerFull, "the server that holds the room can't be reached");
        _log.Write(RealtimeLogLevel.Information, $"Disconnected: {cause}");
        Raise(Disconnected, cause);
        return true;
    }

    /// <summary>On the welcome of a redirect's connection: asks again, quietly (no second connected event).</summary>
    private bool AskAgainAfterRedirect()
    {
        if (_redirect is not { } r)
        {
            return false;
        }

        _redirect = null;
        State = ClientState.Connected;
        if (r.Operation == ClientOp.CreateRoom)
        {
            SendReliable(r.Request);
            KeepJoin(r.Request);
            State = ClientState.Joining;
        }
        else
        {
            SendJoin(new JoinRoomOp(r.Room, Joiner()));
        }

        _redirectedFrom = r.Operation;
        _lobbyAfterRedirect = r.WasInLobby;
        return true;
    }

    /// <summary>The operation whose failure the game is told of: a redirected join-random fails as a join-random.</summary>
    private ClientOp RedirectedJoinFailed(ClientOp op)
    {
        if (_redirectedFrom is not { } from)
        {
            return op;
        }

        _redirectedFrom = null;
        if (_lobbyAfterRedirect)
        {
            _lobbyAfterRedirect = false;
            _quietLobby = true;
            SendEmpty(ClientOp.JoinLobby);
        }

        return from;
    }

    private void RedirectDone()
    {
        _redirectedFrom = null;
        _lobbyAfterRedirect = false;
    }

    private void RaiseJoinFailure(ClientOp op, ErrorCode code, string message)
    {
        _log.Write(RealtimeLogLevel.Warning, $"{op} failed: {code} {message}");
        Raise(op switch
        {
            ClientOp.CreateRoom => CreateRoomFailed,
            ClientOp.JoinRoom => JoinRoomFailed,
            _ => JoinRandomFailed,
        }, code, message);
    }

    private sealed class PendingRedirect(ClientOp operation, string room, byte[] request, bool wasInLobby)
    {
        public ClientOp Operation { get; } = operation;

        public string Room { get; } = room;

        public byte[] Request { get; } = request;

        public bool WasInLobby { get; } = wasInLobby;

        public bool Connecting { get; set; }
    }
}
