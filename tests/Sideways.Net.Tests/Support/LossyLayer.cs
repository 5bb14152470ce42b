/*
 * Gives tests a bad network by taking over the outgoing side of a LiteNetLib layer.
 * ProcessOutBoundPacket decides the fate of a datagram under _gate and sets its length to zero,
 * because what survives leaves later as a copy. Copies wait in a queue ordered by due time until
 * the background thread sends them through the socket that Attach supplied. Dispose stops that
 * thread and waits for it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net.Tests.Support;

/// <summary>
/// Outgoing datagrams are dropped, delayed (base ± jitter) and sometimes duplicated. Held-back datagrams
/// leave later through the transport's own socket, so the receiver still sees the right source address.
/// </summary>
public sealed class LossyLayer : PacketLayerBase, IDeferredSendLayer, IDisposable
{
    private readonly Lock _gate = new();
    /// <summary>
    /// Drawn from only while _gate is held, as Random is not thread-safe. The seed repeats the same
    /// draws for the same sequence of sends.
    /// </summary>
    private readonly Random _random;
    private readonly PriorityQueue<(byte[] Data, IPEndPoint To), long> _queue = new();
    private readonly Thread _sender;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopped;
    /// <summary>
    /// Until Attach replaces this, datagrams that fall due are taken off the queue and go nowhere.
    /// </summary>
    private Func<Socket?> _socket = () => null;

    public LossyLayer(int seed, double drop = 0.2, double duplicate = 0.05, int delayMs = 100, int jitterMs = 30) : base(0)
    {
        _random = new Random(seed);
        Drop = drop;
        Duplicate = duplicate;
        DelayMs = delayMs;
        JitterMs = jitterMs;
        _sender = new Thread(SendLoop) { IsBackground = true, Name = "LossyLayer" };
        _sender.Start();
    }

    /// <summary>Share of datagrams dropped; a test may raise it to 1 to cut the line.</summary>
    public double Drop { get; set; }
    public double Duplicate { get; }
    public int DelayMs { get; }
    public int JitterMs { get; }
    public int Dropped { get; private set; }
    public int Duplicated { get; private set; }
    public int Delayed { get; private set; }

    public void Attach(Func<Socket?> socket) => _socket = socket;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        lock (_gate)
        {
            if (_random.NextDouble() < Drop)
            {
                Dropped++;
                length = 0;
                return;
            }
            // The caller keeps its buffer and endpoint, so both are copied for a send that happens
            // after this method returns.
            var copy = data.AsSpan(offset, length).ToArray();
            var to = new IPEndPoint(endPoint.Address, endPoint.Port);
            Schedule(copy, to);
            Delayed++;
            if (_random.NextDouble() < Duplicate)
            {
                // The second copy draws its own delay, so it may overtake the first.
                Schedule(copy, to);
                Duplicated++;
            }
            length = 0;
        }
        _wake.Set();
    }

    private void Schedule(byte[] data, IPEndPoint to)
    {
        // Next excludes its upper bound, hence the + 1: the defaults give 70 to 130 ms. Unequal
        // delays also reorder datagrams.
        var delay = DelayMs + _random.Next(-JitterMs, JitterMs + 1);
        _queue.Enqueue((data, to), Stopwatch.GetTimestamp() + delay * Stopwatch.Frequency / 1000);
    }

    private void SendLoop()
    {
        while (!_stopped)
        {
            (byte[] Data, IPEndPoint To) item;
            var waitMs = 50;
            lock (_gate)
            {
                if (_queue.TryPeek(out item, out var due))
                {
                    var now = Stopwatch.GetTimestamp();
                    if (due <= now) _queue.Dequeue();
                    else
                    {
                        // At least 1 ms, or a remainder rounded down to zero would make the loop
                        // spin.
                        waitMs = (int)Math.Max(1, (due - now) * 1000 / Stopwatch.Frequency);
                        item = default;
                    }
                }
                else item = default;
            }
            // Null data means nothing is due yet; the wait and the send both happen outside the
            // lock.
            if (item.Data is null)
            {
                _wake.WaitOne(waitMs);
                continue;
            }
            try { _socket()?.SendTo(item.Data, item.To!); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Set before the wake, so the woken loop sees it and ends; datagrams still queued are
        // dropped.
        _stopped = true;
        _wake.Set();
        _sender.Join();
    }
}
