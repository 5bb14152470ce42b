/*
 * Simulates a poor link by sitting between LiteNetLib and the socket. The transport passes each
 * datagram through the two Process methods, where setting length to 0 tells it that nothing is
 * left to handle. Delayed datagrams are copied into a queue ordered by due time, and a background
 * thread sends them through the socket given to Attach. Until Attach is called the socket is null,
 * so datagrams that fall due are lost. Dispose stops the thread and leaves the rest of the queue
 * unsent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>
/// A bad network between the client and the wire, for testing: each datagram sent is dropped with probability
/// <see cref="Loss"/> or held back for a delay drawn from <see cref="MinDelayMs"/>..<see cref="MaxDelayMs"/>; each
/// datagram received is dropped with the same probability. Held-back datagrams leave later through the transport's
/// own socket, so the receiver still sees the right source address.
/// </summary>
public sealed class LossyPacketLayer : PacketLayerBase, IDeferredSendLayer, IDisposable
{
    /// <summary>
    /// Guards the queue, the counters' updates and the random generator, which is not thread-safe,
    /// against the transport and sender threads.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Random _random;
    /// <summary>
    /// The priority is the due time in Stopwatch ticks, so a datagram with a short delay overtakes
    /// an earlier one with a long delay.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, IPEndPoint To), long> _queue = new();
    private readonly Thread _sender;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopped;
    private Func<Socket?> _socket = () => null;

    public LossyPacketLayer(double loss, int minDelayMs, int maxDelayMs, int? seed = null) : base(0)
    {
        // NaN fails both range comparisons, so it needs its own test.
        if (loss is < 0 or >= 1 || double.IsNaN(loss)) throw new ArgumentOutOfRangeException(nameof(loss), loss, "Loss is a fraction from 0 to below 1.");
        if (minDelayMs < 0 || maxDelayMs < minDelayMs) throw new ArgumentOutOfRangeException(nameof(maxDelayMs), maxDelayMs, "Delays are 0 <= min <= max.");
        Loss = loss;
        MinDelayMs = minDelayMs;
        MaxDelayMs = maxDelayMs;
        _random = seed is { } s ? new Random(s) : new Random();
        _sender = new Thread(SendLoop) { IsBackground = true, Name = "LossyPacketLayer" };
        _sender.Start();
    }

    public double Loss { get; }
    public int MinDelayMs { get; }
    public int MaxDelayMs { get; }
    public int Dropped { get; private set; }
    public int Delayed { get; private set; }

    public void Attach(Func<Socket?> socket) => _socket = socket;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (_gate)
        {
            // NextDouble is below 1 and can be 0, so a loss of 0 lets everything through.
            if (_random.NextDouble() >= Loss) return;
            Dropped++;
        }
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        lock (_gate)
        {
            if (_random.NextDouble() < Loss)
            {
                Dropped++;
                length = 0;
                return;
            }
            if (MaxDelayMs == 0) return;
            // Next excludes its upper bound; the + 1 makes MaxDelayMs itself possible.
            var delay = _random.Next(MinDelayMs, MaxDelayMs + 1);
            // Both are copied because the caller's buffer and endpoint may change before the
            // datagram is due.
            _queue.Enqueue((data.AsSpan(offset, length).ToArray(), new IPEndPoint(endPoint.Address, endPoint.Port)),
                Stopwatch.GetTimestamp() + delay * Stopwatch.Frequency / 1000);
            Delayed++;
            length = 0;
        }
        _wake.Set();
    }

    private void SendLoop()
    {
        while (!_stopped)
        {
            (byte[] Data, IPEndPoint To) item = default;
            var waitMs = 50;
            lock (_gate)
            {
                if (_queue.TryPeek(out _, out var due))
                {
                    var now = Stopwatch.GetTimestamp();
                    // Only the lookup holds the lock; the send happens outside it, so it cannot
                    // hold up the transport.
                    if (due <= now) item = _queue.Dequeue();
                    else waitMs = (int)Math.Max(1, (due - now) * 1000 / Stopwatch.Frequency);
                }
            }
            if (item.Data is null)
            {
                // A new datagram sets the event, so one due sooner than the current head is
                // noticed at once.
                _wake.WaitOne(waitMs);
                continue;
            }
            try { _socket()?.SendTo(item.Data, item.To!); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // The flag is set before the wake-up, so the woken thread sees it and ends.
        _stopped = true;
        _wake.Set();
        _sender.Join();
    }
}
