using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>The periodic state streams of the views this client controls, and the link's timing as the server measures it.</summary>
public sealed partial class NetClient
{
    private readonly List<object?> _streamBuffer = new();
    private readonly StreamSchedule _streamSchedule = new();

    /// <summary>Stream serializations per second for the views this client controls.</summary>
    public int SendRate { get; set; } = ProtocolInfo.DefaultSendRate;

    /// <summary>Round trip to the server in milliseconds; 0 when not connected.</summary>
    public int RoundTripTime => _server?.ConnectionState == ConnectionState.Connected ? _server.RoundTripTime : 0;
    /// <summary>The server answered a ping on this connection, so <see cref="RoundTripTime"/> is a measurement (0 on loopback is real).</summary>
    public bool RoundTripMeasured { get; private set; }
    public int ServerPlayerCount { get; private set; }
    public int ServerRoomCount { get; private set; }

    /// <summary>Serializes every view this client controls now, whatever the rate.</summary>
    public void SendStreamsNow()
    {
        if (!InRoom || _server is null) return;
        foreach (var view in _views.Values)
        {
            if (view.Observers.Count == 0 || !view.IsMine || view.Synchronization == ViewSynchronization.Off) continue;
            _streamBuffer.Clear();
            var stream = new ViewStream(_streamBuffer);
            try
            {
                foreach (var observer in view.Observers.ToArray()) observer.OnSerializeView(stream);
            }
            catch (Exception e)
            {
                NetLog.Error($"Serializing {view} failed: {e}");
                continue;
            }
            if (stream.Count == 0) continue;
            var w = Begin(MessageKind.ViewStream);
            w.WriteCount(view.ViewId);
            w.WriteValueList(_streamBuffer);
            var method = view.Synchronization == ViewSynchronization.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
            // The relay adds the sender's actor number in front.
            if (method == DeliveryMethod.Sequenced && w.Length + 5 > _server.GetMaxSinglePacketSize(method))
            {
                NetLog.Error($"Stream of {view} is {w.Length} bytes, too large for one datagram");
                continue;
            }
            _server.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, method);
            _sentSomething = true;
        }
    }

    private void SendStreamsIfDue()
    {
        if (_streamSchedule.IsDue(SendRate)) SendStreamsNow();
    }
}
