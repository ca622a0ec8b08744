/*
 * Keeps a player's seat for a while after its connection is lost, so that a new connection can
 * take it over. Retain stores counted packets under their numbers, Confirm discards those the
 * client has, and CanResume judges from the rest whether the gap can be filled. HoldSeat starts
 * the wait; OnResume ends it by moving the seat, counters and backlog to the new connection, and
 * ReleaseSeat ends it by giving the seat up.
 */
using System.Security.Cryptography;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private readonly List<ServerPlayer> _heldSeats = [];

    /// <summary>Keeps a counted packet until the client confirms it; past the limit the oldest go, and with them the chance of a resume.</summary>
    private void Retain(Connection c, ReadOnlySpan<byte> data)
    {
        if (_options.SeatHoldSeconds <= 0)
        {
            return;
        }

        // c.Sent must already include this packet, since it serves as the packet's number.
        c.Backlog.Enqueue((c.Sent, data.ToArray()));
        c.BacklogBytes += data.Length;
        // Dropping from the oldest end keeps the remaining numbers unbroken, which CanResume
        // depends on.
        while (c.BacklogBytes > _options.MaxResumeBacklogBytes && c.Backlog.TryDequeue(out var old))
        {
            c.BacklogBytes -= old.Data.Length;
        }
    }

    /// <summary>The client has these packets: forget them.</summary>
    private static void Confirm(Connection c, long received)
    {
        // With Sent 10 and Confirmed 6, a claim of 20 counts as 10 and a claim of 4 leaves 6.
        c.Confirmed = Math.Max(c.Confirmed, Math.Min(received, c.Sent));
        while (c.Backlog.TryPeek(out var first) && first.Seq <= c.Confirmed)
        {
            c.Backlog.Dequeue();
            c.BacklogBytes -= first.Data.Length;
        }
    }

    /// <summary>True when every packet after the client's <paramref name="received"/> is still kept.</summary>
    private static bool CanResume(Connection c, long received)
    {
        if (received > c.Sent)
        {
            return false;
        }

        // With packets 5 to 9 kept, a client that has 4 can resume, but one that has 3 cannot, as
        // 4 is gone. With nothing kept, it must have everything sent.
        var first = c.Backlog.TryPeek(out var oldest) ? oldest.Seq : c.Sent + 1;
        return received >= first - 1;
    }

    /// <summary>A connection in a room was lost: its seat is kept for a while, and nobody is told yet.</summary>
    private bool HoldSeat(Connection c)
    {
        if (_options.SeatHoldSeconds <= 0 || c.Player is not { } player || !CanResume(c, c.Confirmed))
        {
            return false;
        }

        c.Lost = true;
        c.Pending.Clear();
        c.PendingBytes = 0;
        // Counted from when the client was last heard: heard at 100, a hold of 30 ends at 130 even
        // if the loss is noticed at 110.
        player.HeldUntil = c.LastHeard + _options.SeatHoldSeconds;
        _heldSeats.Add(player);
        _log.LogInformation("Connection {Id} lost: seat of player {Actor} in \"{Room}\" held until {Until:F1}", c.Id, player.Actor, c.Room!.Name, player.HeldUntil - _start);
        return true;
    }

    private void ExpireSeats(double now)
    {
        // The copy is needed because ReleaseSeat removes players from _heldSeats during the loop.
        foreach (var p in _heldSeats.Where(p => now >= p.HeldUntil).ToList())
        {
            ReleaseSeat(p.Connection, "not back in time");
        }
    }

    /// <summary>Gives a held seat up: the player leaves the room as if the connection had closed.</summary>
    private void ReleaseSeat(Connection c, string why)
    {
        if (c.Player is { } p)
        {
            _heldSeats.Remove(p);
            _log.LogInformation("Seat of player {Actor} given up: {Why}", p.Actor, why);
        }

        Cleanup(c);
    }

    private void OnResume(Connection c, ResumeOp resume)
    {
        var room = c.Realm!.Rooms.GetValueOrDefault(resume.Room);
        var player = room?.Players.GetValueOrDefault(resume.Actor);
        var old = player?.Connection;
        // The new connection must have no room and no counted packets sent, because its counters
        // are overwritten below. Each failed check gives the same answer, so the client cannot
        // tell which one it was.
        if (c.Room is not null || c.Sent > 0 || player is null || old is null || !old.Lost
            || !CryptographicOperations.FixedTimeEquals(player.ResumeToken, resume.Token))
        {
            Fail(c, ClientOp.Resume, ErrorCode.InvalidOperation, "no seat to resume");
            return;
        }

        if (!CanResume(old, resume.Received))
        {
            ReleaseSeat(old, "the client missed more than the server kept");
            Fail(c, ClientOp.Resume, ErrorCode.InvalidOperation, "no seat to resume");
            return;
        }

        _heldSeats.Remove(player);
        player.HeldUntil = 0;
        // Trimmed before the copy, so that Confirmed, Backlog and BacklogBytes move over in
        // agreement.
        Confirm(old, resume.Received);
        c.Sent = old.Sent;
        c.Confirmed = old.Confirmed;
        c.Received = old.Received;
        c.Backlog = old.Backlog;
        c.BacklogBytes = old.BacklogBytes;
        c.Room = room;
        c.Player = player;
        player.Connection = c;
        old.Backlog = new();
        old.BacklogBytes = 0;
        // Detached before Cleanup, which would otherwise take the resumed player out of the room.
        old.Room = null;
        old.Player = null;
        Cleanup(old);
        _log.LogInformation("Connection {Id} resumed the seat of player {Actor} in \"{Room}\"", c.Id, player.Actor, room!.Name);
        // Sent uncounted, so the numbering carries on exactly where the old connection stopped.
        SendUncounted(c, Encode(_out, new ResumedEvent(c.Received)));
        foreach (var (seq, data) in c.Backlog)
        {
            if (seq > resume.Received)
            {
                // Transmitted directly because these packets are already numbered and kept. A
                // client that has 7 of 10 gets 8, 9 and 10.
                Transmit(c.Id, data, Transport.TransportChannel.Reliable);
            }
        }
    }
}
