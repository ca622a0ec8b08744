using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Time;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    private readonly RoomClock _roomClock;
    private readonly Random _pingSpread = new();
    private double _nextPing;
    private int _pingsSent;

    /// <summary>
    /// Seconds of the server's clock, the same for every client of a room: counted from the room's creation
    /// while in a room (so 32-bit floats stay millisecond-precise for hours), from the server's start outside.
    /// 0 until the first clock-sync reply. Does not step back while the room stays the same: a better
    /// offset estimate that would set it back by less than a second is absorbed by holding the last reading
    /// (<see cref="RoomClock"/> has the whole contract).
    /// </summary>
    public double ServerTime => _roomClock.Read(_room, InRoom);

    public bool IsServerTimeKnown => _roomClock.IsKnown;

    /// <summary>Smoothed round-trip time to the server in milliseconds.</summary>
    public int RoundTripTime => (int)Math.Round(_roomClock.SmoothedRoundTrip * 1000);

    /// <summary>
    /// Sends a clock-sync request: five in quick succession after the welcome, then one per ping interval, each
    /// drawn within ±25 % of it, so that clients that connected together (after a server restart, or a load test)
    /// do not keep pinging the server in the same instant.
    /// </summary>
    private void SendPing()
    {
        _pingsSent++;
        _nextPing = _clock.Now + (_pingsSent < 5 ? 0.1 : Math.Max(0.05, _settings.PingIntervalSeconds * (0.75 + (0.5 * _pingSpread.NextDouble()))));
        Send(new PingOp(_clock.Now, _received));
    }

    private void OnPong(PongEvent pong)
    {
        _roomClock.AddSample(pong.Sent, pong.ServerClock);
        Confirmed(pong.Received);
    }
}
