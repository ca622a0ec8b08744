/*
 * Carries datagrams between clients and a target through one delay queue. FrontLoop reads what
 * clients send and picks or opens the client's back socket, whose own thread reads the target's
 * replies; both hand over to Schedule, which drops the datagram or queues it with a due time.
 * SendLoop takes datagrams out when due and sends them. The queue, the random generator and the
 * sequence number are shared by these threads and used only under _gate.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brindle.TestSupport.Network;

/// <summary>
/// A UDP proxy on loopback that drops, delays, jitters and so reorders datagrams, with its own conditions
/// for each direction, and can cut the link entirely. Clients send to <see cref="Port"/>; each client
/// address gets its own socket towards the target, so the target sees one peer per client. Threads: one
/// receiver per socket and one that sends datagrams when they are due. Dispose stops them all.
/// </summary>
public sealed class LossyUdpProxy : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly Socket _front;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _backs = new();
    /// <summary>
    /// Seq breaks ties, because PriorityQueue does not keep the order of equal priorities.
    /// </summary>
    private readonly PriorityQueue<Datagram, (long Due, long Seq)> _due = new();
    private readonly Lock _gate = new();
    private readonly AutoResetEvent _wake = new(false);
    /// <summary>
    /// The seed repeats the draws, but which datagram gets which draw depends on the order of
    /// arrival.
    /// </summary>
    private readonly Random _random;
    private readonly List<Thread> _threads = [];
    private volatile bool _stopping;
    private long _seq;
    private long _forwarded;
    private long _dropped;

    public LossyUdpProxy(int targetPort, LinkConditions toServer, LinkConditions toClient, int seed = 1)
    {
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        ToServer = toServer;
        ToClient = toClient;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port, which Port reads back. Binding comes before
        // the threads start, as FrontLoop receives at once.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start("proxy-front", FrontLoop);
        Start("proxy-send", SendLoop);
    }

    /// <summary>The port clients send to.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public LinkConditions ToServer { get; }

    public LinkConditions ToClient { get; }

    /// <summary>While true every datagram either way is dropped, as when a network goes down.</summary>
    public bool IsCut { get; set; }

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>
    /// The flag goes first, so woken loops see it. Closing the sockets ends blocked receives with
    /// an exception that Start catches, and _wake goes last because the sender waits on it.
    /// Datagrams still queued are discarded uncounted.
    /// </summary>
    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _front.Dispose();
        foreach (var s in _backs.Values)
        {
            s.Dispose();
        }

        foreach (var t in _threads)
        {
            t.Join(2000);
        }

        _wake.Dispose();
    }

    private void Start(string name, Action loop)
    {
        var t = new Thread(() =>
        {
            try
            {
                loop();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The proxy is closing.
            }
        }) { IsBackground = true, Name = name };
        _threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            var n = _front.ReceiveFrom(buffer, ref from);
            var client = (IPEndPoint)from;
            // Only this thread adds clients, so Open runs once for each address and port.
            var back = _backs.GetOrAdd(client, Open);
            // Copied, because the buffer is reused by the next receive.
            Schedule(new Datagram(back, _target, buffer.AsSpan(0, n).ToArray()), ToServer);
        }
    }

    private Socket Open(IPEndPoint client)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var key = new IPEndPoint(client.Address, client.Port);
        Start("proxy-back", () =>
        {
            var buffer = new byte[65536];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (!_stopping)
            {
                var n = back.ReceiveFrom(buffer, ref from);
                Schedule(new Datagram(_front, key, buffer.AsSpan(0, n).ToArray()), ToClient);
            }
        });
        return back;
    }

    private void Schedule(Datagram d, LinkConditions link)
    {
        long due;
        lock (_gate)
        {
            // NextDouble is below 1, so a Loss of 0 drops nothing and 1 drops everything.
            if (IsCut || _random.NextDouble() < link.Loss)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }

            // The draw becomes a factor from −1 up to 1: with DelayMs 50, JitterMs 10 and a draw
            // of 0.25 the delay is 45 ms. A negative result, possible when jitter exceeds delay,
            // counts as 0.
            var delay = link.DelayMs + ((_random.NextDouble() * 2 - 1) * link.JitterMs);
            due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delay) * Stopwatch.Frequency / 1000);
            _due.Enqueue(d, (due, _seq++));
        }

        // The new datagram may be due before the one the sender is waiting for. A signal set while
        // the sender is busy stays set until its next wait.
        _wake.Set();
    }

    private void SendLoop()
    {
        while (!_stopping)
        {
            Datagram? next = null;
            var wait = 50;
            lock (_gate)
            {
                if (_due.TryPeek(out var d, out var key))
                {
                    var now = Stopwatch.GetTimestamp();
                    if (key.Due <= now)
                    {
                        next = _due.Dequeue();
                    }
                    else
                    {
                        // Rounds down, so less than a millisecond left gives 0 and the loop polls
                        // instead of oversleeping.
                        wait = (int)Math.Clamp((key.Due - now) * 1000 / Stopwatch.Frequency, 0, 50);
                    }
                }
            }

            if (next is null)
            {
                _wake.WaitOne(wait);
                continue;
            }

            // Checked again, so datagrams queued before the cut are dropped if they come due
            // during it.
            if (IsCut)
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }

            try
            {
                next.Socket.SendTo(next.Data, next.To);
                Interlocked.Increment(ref _forwarded);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref _dropped);
            }
        }
    }

    /// <summary>
    /// Socket is the one to send from: the client's back socket towards the target, _front towards
    /// the client, who thus sees replies come from Port.
    /// </summary>
    private sealed record Datagram(Socket Socket, IPEndPoint To, byte[] Data);
}
