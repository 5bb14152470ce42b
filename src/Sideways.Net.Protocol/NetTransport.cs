using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Sideways.Net.Protocol;

/// <summary>
/// LiteNetLib's manager, exposing its IPv4 socket so a fault-injecting packet layer can send
/// datagrams it held back (delays and duplicates need a send outside LiteNetLib's own calls).
/// </summary>
public sealed class NetTransport : NetManager
{
    static NetTransport() => TransportLog.Install();

    public NetTransport(INetEventListener listener, PacketLayerBase? layer = null) : base(listener, layer)
    {
        IPv6Enabled = false;
        AutoRecycle = true;
        (layer as IDeferredSendLayer)?.Attach(() => _udpSocketv4);
    }
}

/// <summary>A packet layer that sends some datagrams later itself, through the transport's socket.</summary>
public interface IDeferredSendLayer
{
    void Attach(Func<Socket?> socket);
}

/// <summary>What a server puts into a refusal or a kick so the client can name the cause.</summary>
public static class DisconnectData
{
    public static byte[] Encode(DisconnectCause cause, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)cause);
        w.WriteString(message);
        return w.ToArray();
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out DisconnectCause cause, out string message)
    {
        cause = DisconnectCause.None;
        message = "";
        try
        {
            var r = new WireReader(data.ToArray());
            var b = r.ReadByte();
            if (!Enum.IsDefined((DisconnectCause)b)) return false;
            cause = (DisconnectCause)b;
            message = r.ReadString(512);
            return true;
        }
        catch (WireFormatException)
        {
            return false;
        }
    }
}
