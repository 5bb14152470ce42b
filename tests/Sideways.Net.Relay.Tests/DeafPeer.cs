/*
 * Connects to the relay with a LiteNetLib manager in manual mode, behind a packet layer that can
 * discard incoming data. The manager runs no threads of its own, so traffic moves only while the
 * caller is in Poll or Send. The expected order is to construct the peer, Poll until Welcomed,
 * call GoDeaf, and then only Send.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay.Tests;

/// <summary>
/// A client that connects, then drops every datagram the server sends it: it neither reads nor acknowledges.
/// It sends unreliably, since its own reliable window would never open again.
/// </summary>
public sealed class DeafPeer : INetEventListener, IDisposable
{
    /// <summary>
    /// Sits below LiteNetLib's own protocol handling, so acknowledgements and pings are lost along
    /// with messages: a packet whose length becomes 0 is discarded. The base gets 0 because the
    /// layer adds no bytes to a packet.
    /// </summary>
    private sealed class DropLayer() : PacketLayerBase(0)
    {
        public volatile bool Drop;
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { if (Drop) length = 0; }
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }

    private readonly DropLayer _layer = new();
    private readonly NetManager _net;
    private readonly NetPeer _peer;

    public DeafPeer(IPEndPoint server, string nick = "deaf")
    {
        // Once deaf, this side hears nothing and would itself end the connection at LiteNetLib's
        // default timeout. One minute keeps it open long enough for the server to act first.
        _net = new NetManager(this, _layer) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 60_000 };
        _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        _peer = _net.Connect(server, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), nick, new PropertyTable()).Encode());
    }

    public bool Welcomed { get; private set; }

    /// <summary>Sends and receives what is due; call while waiting for the welcome.</summary>
    public void Poll()
    {
        _net.ManualUpdate(1);
        _net.PollEvents();
    }

    public void GoDeaf() => _layer.Drop = true;

    public void Send(byte[] message)
    {
        _peer.Send(message, 0, message.Length, ProtocolInfo.Channel, DeliveryMethod.Unreliable);
        // Flushes the queued message at once, since Poll may not be called again.
        _net.ManualUpdate(0);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // Looks at the kind byte without consuming it. The length check comes first because an
        // empty message has no such byte.
        if (reader.AvailableBytes > 0 && reader.RawData[reader.Position] == (byte)MessageKind.Welcome) Welcomed = true;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void Dispose() => _net.Stop();
}
