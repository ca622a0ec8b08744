/*
 * Simulates players that load a relay, either through the full client package (OursBot) or on
 * LiteNetLib alone (RawBot), so that the two can be compared. The caller invokes Step again and
 * again with the current Stopwatch timestamp; a bot then handles network events, joins its room
 * once, and sends whatever is due. Each kind of message has its own next due time, moved on by
 * Next after a send. Timestamps travel inside the messages, and the receiving side turns them into
 * latencies and counts in Metrics.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;
using LiteNetLib;

namespace Brindle.Realtime.Bench;

/// <summary>What every bot of a run does: stream at a rate, call at a rate, optionally probe round trips.</summary>
internal sealed record BotPlan(int Room, int Index, int RoomSize, double StreamHz, double CallHz, double ProbeHz, bool Timestamped, bool TransformOnly, bool BigCalls = false);

/// <summary>
/// Common contract of both bots: Step does all the work on the caller's thread, and the times it
/// handles are Stopwatch ticks, which Ms turns into milliseconds.
/// </summary>
internal abstract class Bot
{
    public Metrics Metrics { get; } = new();

    public abstract bool Ready { get; }

    public abstract void Step(long now);

    public abstract void Stop();

    protected static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// A rate of zero or less gives a period far beyond any run, halved so that adding it to a
    /// timestamp cannot overflow. The first send of that kind still takes place, since its due time
    /// is set apart from the period.
    /// </summary>
    protected static long Period(double hz) => hz <= 0 ? long.MaxValue / 2 : (long)(Stopwatch.Frequency / hz);

    /// <summary>
    /// The next due time: a bot that fell behind skips the ticks it missed instead of bursting, and keeps its
    /// phase, so that a pause of the whole generator does not leave every bot sending at the same instant.
    /// </summary>
    protected static long Next(long due, long period, long now) => due + ((((now - due) / period) + 1) * period);
}

internal static class Bots
{
    public const string RawKey = "raw-relay";

    /// <summary>The 28 bytes a player body streams per tick: transform (13) and the root's values (15).</summary>
    public static void WriteBody(StateStreamWriter w, int tick, bool transformOnly)
    {
        // The tick changes position and rotation, so successive updates differ.
        TransformSmoother.Write(w, new Vector3(tick * 0.01f, 1f, 2f), Quaternion.CreateFromYawPitchRoll(tick * 0.01f, 0, 0));
        if (transformOnly)
        {
            return;
        }

        // Two flags, a byte, a Vector2 and a float: 1 + 1 + 1 + 8 + 4 = 15 bytes. The first flag
        // is true on every seventh tick.
        w.Write(tick % 7 == 0);
        w.Write(true);
        w.Write((byte)1);
        w.Write(new Vector2(0.5f, 1f));
        w.Write(0f);
    }
}

/// <summary>A bot on the room server, driven through the client package over UDP in manual mode.</summary>
internal sealed class OursBot : Bot
{
    private readonly RealtimeClient _client;
    private readonly BotPlan _plan;
    private readonly StateStreamWriter _writer = new();
    private readonly long _streamPeriod;
    private readonly long _callPeriod;
    private readonly long _probePeriod;
    private long _nextStream;
    private long _nextCall;
    private long _nextProbe;
    private long _nextBig;

    /// <summary>
    /// Built once and shared by the bots, so a big call does not allocate its arrays again.
    /// </summary>
    private static readonly object?[] BigArgs = [.. Enumerable.Range(0, 32).Select(_ => (object?)new byte[8192])];
    /// <summary>
    /// Zero at first, so the first Step after connecting tries at once. It is set to the far future
    /// while an answer is pending, and to 50 ms ahead when a join fails.
    /// </summary>
    private long _nextJoinTry;
    /// <summary>
    /// Id of this bot's own body, and 0 until the room is joined; Step sends no game messages
    /// before that.
    /// </summary>
    private int _view;
    private int _tick;

    public OursBot(int port, BotPlan plan, Random random)
    {
        _plan = plan;
        _client = new RealtimeClient(new ClientSettings { AppId = "bench" }, new UdpClientTransport("127.0.0.1", port, new UdpTransportSettings { ManualMode = true, BindAddress = IPAddress.Loopback }));
        _streamPeriod = Period(plan.StreamHz);
        _callPeriod = Period(plan.CallHz);
        _probePeriod = Period(plan.ProbeHz);
        var now = Stopwatch.GetTimestamp();
        // A random first delay of at most one period, capped at a second so that a very low rate
        // does not push the first send out of the run.
        _nextStream = now + (long)(random.NextDouble() * Math.Min(_streamPeriod, Stopwatch.Frequency));
        _nextCall = now + (long)(random.NextDouble() * Math.Min(_callPeriod, Stopwatch.Frequency));
        _nextProbe = now;
        _client.JoinRoomFailed += (_, _) => _nextJoinTry = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 20);
        // Seeded here so that the later callback draws from its own generator; the order in which
        // joins finish then has no effect on the caller's random sequence.
        var phase = new Random(random.Next());
        _client.JoinedRoom += () =>
        {
            _view = _client.Instantiate("Body", Vector3.Zero, Quaternion.Identity)!.ViewId;
            // Joins complete in step (a join waits for its room in 50 ms retries), so each bot picks its phase
            // afresh, as the bare relay's bots have it: otherwise the room's streams would all leave at once.
            var now = Stopwatch.GetTimestamp();
            _nextStream = now + (long)(phase.NextDouble() * Math.Min(_streamPeriod, Stopwatch.Frequency));
            _nextCall = now + (long)(phase.NextDouble() * Math.Min(_callPeriod, Stopwatch.Frequency));
        };
        _client.StreamReceived += OnStream;
        _client.OperationFailed += (_, _, _) => Metrics.Refused++;
        _client.RemoteCallReceived += OnCall;
        _client.Connect();
    }

    /// <summary>
    /// Needs the whole room present, so that a run can wait until each stream has its full number
    /// of receivers.
    /// </summary>
    public override bool Ready => _view != 0 && _client.PlayerList.Count == _plan.RoomSize;

    public override void Step(long now)
    {
        _client.Service();
        if (_client.State == ClientState.Connected && now >= _nextJoinTry)
        {
            _nextJoinTry = long.MaxValue;
            // The bot with index 0 makes the room, and the others keep trying to join until it
            // exists.
            if (_plan.Index == 0)
            {
                _client.CreateRoom($"room-{_plan.Room}", new RoomOptions { MaxPlayers = _plan.RoomSize, IsVisible = false });
            }
            else
            {
                _client.JoinRoom($"room-{_plan.Room}");
            }
        }

        if (_view == 0)
        {
            return;
        }

        var sent = false;
        if (now >= _nextStream)
        {
            // With due 100, period 50 and now 230, two full periods have passed, so the next due
            // time is 100 + 3 * 50 = 250.
            _nextStream = Next(_nextStream, _streamPeriod, now);
            _writer.Reset();
            if (_plan.Timestamped)
            {
                // The 64-bit timestamp goes out as two ints, low half first; OnStream must read
                // them in this order before the body.
                var ts = Stopwatch.GetTimestamp();
                _writer.Write((int)ts);
                _writer.Write((int)(ts >> 32));
            }

            Bots.WriteBody(_writer, _tick++, _plan.TransformOnly);
            _client.SendStream(_view, _writer);
            sent = true;
        }

        if (now >= _nextCall)
        {
            _nextCall = Next(_nextCall, _callPeriod, now);
            var ts = Stopwatch.GetTimestamp();
            _client.Rpc(_view, "Hit", RpcTarget.Others, (int)ts, (int)(ts >> 32), new Vector3(1, 2, 3));
            sent = true;
        }

        if (_plan.BigCalls && _client.InRoom && now >= _nextBig)
        {
            // 32 arrays of 8 KB, about 262 KB a call, every 10 ms: far over the byte rate.
            _nextBig = now + (Stopwatch.Frequency / 100);
            _client.Rpc(_view, "Big", RpcTarget.Others, BigArgs);
            sent = true;
        }

        if (now >= _nextProbe)
        {
            _nextProbe = Next(_nextProbe, _probePeriod, now);
            var ts = Stopwatch.GetTimestamp();
            // Addressed to the bot's own player, so the stamp is later compared with the clock it
            // was taken from.
            _client.Rpc(_view, "Probe", _client.LocalPlayer, (int)ts, (int)(ts >> 32));
            sent = true;
        }

        // One flush covers all messages that fell due in this step.
        if (sent)
        {
            _client.Flush();
        }
    }

    public override void Stop() => _client.Dispose();

    /// <summary>
    /// The cast to uint stops a negative low half from filling the upper bits with ones: lo = -1
    /// and hi = 1 give 0x1FFFFFFFF, not -1.
    /// </summary>
    private static long Join(int lo, int hi) => ((long)hi << 32) | (uint)lo;

    private void OnStream(int view, NetPlayer? sender, StateStreamReader r)
    {
        Metrics.StreamsReceived++;
        if (_plan.Timestamped)
        {
            var ts = Join(r.ReadInt(), r.ReadInt());
            // Subtracts another bot's timestamp from the local one, which has meaning as long as
            // both read the same Stopwatch.
            Metrics.AddStreamLatency(ts, Ms(ts, Stopwatch.GetTimestamp()));
        }
    }

    private void OnCall(RemoteCall call)
    {
        var ts = Join((int)call.Arguments[0]!, (int)call.Arguments[1]!);
        if (call.MethodName == "Probe")
        {
            Metrics.EchoRttMs.Add(Ms(ts, Stopwatch.GetTimestamp()));
        }
        else
        {
            Metrics.CallsReceived++;
        }
    }
}

/// <summary>A bot on the bare relay: the same messages, the network library alone.</summary>
internal sealed class RawBot : Bot, ILiteNetEventListener
{
    private readonly BotPlan _plan;
    private readonly LiteNetManager _manager;
    private readonly byte[] _stream;
    /// <summary>
    /// Five header bytes, eight for the timestamp and twelve for the size of the Vector3 that
    /// OursBot sends with its "Hit" call.
    /// </summary>
    private readonly byte[] _call = new byte[5 + 8 + 12];
    private readonly byte[] _probe = new byte[5 + 8];
    private readonly long _streamPeriod;
    private readonly long _callPeriod;
    private readonly long _probePeriod;
    private long _nextStream;
    private long _nextCall;
    private long _nextProbe;
    private long _lastUpdate = Stopwatch.GetTimestamp();
    private readonly Random _phase;
    private LiteNetPeer? _peer;
    private bool _joined;

    public RawBot(int port, BotPlan plan, Random random)
    {
        _plan = plan;
        var w = new StateStreamWriter();
        if (plan.Timestamped)
        {
            // Two zero ints reserve the eight bytes that Step overwrites with the timestamp before
            // each send.
            w.Write(0);
            w.Write(0);
        }

        Bots.WriteBody(w, 0, plan.TransformOnly);
        _stream = new byte[5 + w.Length];
        // The body is written once, for tick 0, and the same buffer is sent each time. With a
        // timestamp and the full body it is 5 + 8 + 28 = 41 bytes.
        w.Span.CopyTo(_stream.AsSpan(5));
        Header(_stream, RawRelay.Stream);
        Header(_call, RawRelay.Call);
        Header(_probe, RawRelay.Echo);
        _streamPeriod = Period(plan.StreamHz);
        _callPeriod = Period(plan.CallHz);
        _probePeriod = Period(plan.ProbeHz);
        var now = Stopwatch.GetTimestamp();
        _nextStream = now + (long)(random.NextDouble() * Math.Min(_streamPeriod, Stopwatch.Frequency));
        _nextCall = now + (long)(random.NextDouble() * Math.Min(_callPeriod, Stopwatch.Frequency));
        _nextProbe = now;
        _phase = new Random(random.Next());
        _manager = new LiteNetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
        // Manual mode starts no library threads, so nothing moves unless Step polls and updates.
        // Port 0 lets the system pick a free one.
        _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _manager.Connect("127.0.0.1", port, Bots.RawKey);
    }

    /// <summary>
    /// True as soon as the join message is handed to the library; no answer is awaited.
    /// </summary>
    public override bool Ready => _joined;

    public override void Step(long now)
    {
        // Comes first because the connect callback, which sets _peer, runs inside this call.
        _manager.PollEvents();
        if (_peer is not null && !_joined)
        {
            var join = new byte[5];
            Header(join, RawRelay.Join);
            _peer.Send(join, DeliveryMethod.ReliableOrdered);
            _joined = true;
            _nextStream = now + (long)(_phase.NextDouble() * Math.Min(_streamPeriod, Stopwatch.Frequency));
            _nextCall = now + (long)(_phase.NextDouble() * Math.Min(_callPeriod, Stopwatch.Frequency));
        }

        if (_joined)
        {
            if (now >= _nextStream)
            {
                _nextStream = Next(_nextStream, _streamPeriod, now);
                if (_plan.Timestamped)
                {
                    BitConverter.TryWriteBytes(_stream.AsSpan(5), Stopwatch.GetTimestamp());
                }

                // Streams may be lost, as a newer one soon follows; calls and probes below are
                // sent reliably and in order.
                _peer!.Send(_stream, DeliveryMethod.Unreliable);
            }

            if (now >= _nextCall)
            {
                _nextCall = Next(_nextCall, _callPeriod, now);
                BitConverter.TryWriteBytes(_call.AsSpan(5), Stopwatch.GetTimestamp());
                _peer!.Send(_call, DeliveryMethod.ReliableOrdered);
            }

            if (now >= _nextProbe)
            {
                _nextProbe = Next(_nextProbe, _probePeriod, now);
                BitConverter.TryWriteBytes(_probe.AsSpan(5), Stopwatch.GetTimestamp());
                _peer!.Send(_probe, DeliveryMethod.ReliableOrdered);
            }
        }

        var t = Stopwatch.GetTimestamp();
        // The library needs the milliseconds since its last update. A fresh timestamp is taken,
        // and kept for the next round, so that the time spent in this method is counted once.
        _manager.ManualUpdate((float)Ms(_lastUpdate, t));
        _lastUpdate = t;
    }

    public override void Stop() => _manager.Stop();

    public void OnPeerConnected(LiteNetPeer peer) => _peer = peer;

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // The span points into the reader, which AutoRecycle takes back after this callback, so
        // the data must be used up here.
        var data = reader.GetRemainingBytesSpan();
        // Header and timestamp take 5 + 8 = 13 bytes. A stream without a timestamp is long enough
        // as well; its bytes 5 to 12 are then body data, and ts is ignored.
        if (data.Length < 13)
        {
            return;
        }

        var ts = BitConverter.ToInt64(data[5..13]);
        switch (data[0])
        {
            case RawRelay.Stream:
                Metrics.StreamsReceived++;
                if (_plan.Timestamped)
                {
                    Metrics.AddStreamLatency(ts, Ms(ts, Stopwatch.GetTimestamp()));
                }

                break;
            case RawRelay.Call:
                Metrics.CallsReceived++;
                break;
            case RawRelay.Echo:
                Metrics.EchoRttMs.Add(Ms(ts, Stopwatch.GetTimestamp()));
                break;
        }
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => _peer = null;

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    /// <summary>
    /// A bot just dials out, so it turns down connections from others.
    /// </summary>
    public void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    private void Header(byte[] packet, byte kind)
    {
        // Byte 0 holds the kind and bytes 1 to 4 the room number, so the payload begins at offset
        // 5 throughout this class.
        packet[0] = kind;
        BitConverter.TryWriteBytes(packet.AsSpan(1), _plan.Room);
    }
}
