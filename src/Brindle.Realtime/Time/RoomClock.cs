namespace Brindle.Realtime.Time;

/// <summary>
/// One client's reading of the server's clock and of a room's server time.
/// </summary>
/// <remarks>
/// The server's clock (seconds since the server started) is read as the local clock plus an offset: first
/// the welcome's, then that of the clock-sync reply with the shortest round trip among the last eight, half
/// the round trip counted as the way back. Room time is that clock minus the room's epoch (the server's
/// clock when the room was created), so every member of a room reads the same value, and it stays small
/// enough for 32-bit floats to keep millisecond precision for hours. Outside a room the reading is the
/// server's clock itself. Within one room time does not step back: a better estimate that would set it back
/// by less than a second is absorbed by holding the last reading until the clock passes it (a jump back of a
/// second or more, a restarted server's for example, is taken as it is).
/// Not thread-safe: the client's owner thread reads and feeds it.
/// </remarks>
internal sealed class RoomClock(IRealtimeClock local)
{
    private const int Samples = 8;
    private const double LongestRoundTrip = 30;

    private readonly double[] _roundTrips = new double[Samples];
    private readonly double[] _offsets = new double[Samples];
    private int _count;
    private int _next;
    private double _offset;
    private Room? _lastRoom;
    private double _lastReading;

    /// <summary>False until the first welcome or reply of this session.</summary>
    public bool IsKnown { get; private set; }

    /// <summary>Round trip to the server in seconds, smoothed over the replies; 0 before the first.</summary>
    public double SmoothedRoundTrip { get; private set; }

    /// <summary>Forgets the estimate for a new session; the last reading is kept.</summary>
    public void Reset()
    {
        _count = 0;
        _next = 0;
        IsKnown = false;
        SmoothedRoundTrip = 0;
    }

    /// <summary>A first estimate from the server's clock as it arrived (the welcome), with no round trip to go by.</summary>
    public void Synchronize(double serverClock)
    {
        _offset = serverClock - local.Now;
        IsKnown = true;
    }

    /// <summary>Takes a clock-sync reply: the local time its request left and the server's clock when it answered.</summary>
    /// <returns>False for a reply whose round trip is negative or longer than 30 s; it is ignored.</returns>
    public bool AddSample(double sent, double serverClock)
    {
        var now = local.Now;
        var roundTrip = now - sent;
        if (roundTrip < 0 || roundTrip > LongestRoundTrip)
        {
            return false;
        }

        _roundTrips[_next] = roundTrip;
        _offsets[_next] = serverClock + (roundTrip / 2) - now;
        _next = (_next + 1) % Samples;
        _count = Math.Min(Samples, _count + 1);
        var best = 0;
        for (var i = 1; i < _count; i++)
        {
            if (_roundTrips[i] < _roundTrips[best])
            {
                best = i;
            }
        }

        _offset = _offsets[best];
        IsKnown = true;
        SmoothedRoundTrip = SmoothedRoundTrip == 0 ? roundTrip : (SmoothedRoundTrip * 0.8) + (roundTrip * 0.2);
        return true;
    }

    /// <summary>Seconds of server time: 0 while unknown; counted from <paramref name="room"/>'s epoch when <paramref name="inRoom"/>.</summary>
    /// <param name="room">The client's room, also while it is still leaving it; readings hold against the last one of the same room.</param>
    /// <param name="inRoom">Whether the client is in <paramref name="room"/> (room time) or not (the server's clock).</param>
    public double Read(Room? room, bool inRoom)
    {
        if (!IsKnown)
        {
            return 0;
        }

        var serverClock = local.Now + _offset;
        var time = inRoom && room is not null ? serverClock - room.Epoch : serverClock;
        if (_lastRoom == room && time < _lastReading && _lastReading - time < 1)
        {
            return _lastReading;
        }

        _lastReading = time;
        _lastRoom = room;
        return time;
    }
}
