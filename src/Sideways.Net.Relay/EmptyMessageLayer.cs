using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// LiteNetLib acknowledges a reliable datagram that carries a zero-byte message but delivers neither that message
/// nor the ones merged after it, so the sender's later requests would silently vanish. This layer rewrites each
/// empty message into the one byte 0, an unknown kind, so it reaches the relay in order and is refused as malformed
/// like any other. It reads LiteNetLib 2.1's framing: a property byte (low 5 bits), then for channeled packets a
/// 2-byte sequence and a channel byte, for reliable-merged packets the same header followed by messages with 2-byte
/// lengths, and for merged datagrams packets with 2-byte lengths. Wraps the layer a test or a host supplies.
/// </summary>
internal sealed class EmptyMessageLayer(PacketLayerBase? inner)
    : PacketLayerBase(inner?.ExtraPacketSizeForLayer ?? 0), IDeferredSendLayer
{
    private const int PropertyMask = 0x1F;
    private const int FragmentedBit = 0x80;
    private const byte Unreliable = 0, Channeled = 1, ReliableMerged = 2, Merged = 13;
    private const int ChanneledHeader = 4;

    /// <summary>The byte an empty message becomes.</summary>
    public const byte Marker = 0;

    public void Attach(Func<System.Net.Sockets.Socket?> socket) => (inner as IDeferredSendLayer)?.Attach(socket);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        inner?.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        inner?.ProcessInboundPacket(ref endPoint, ref data, ref length);
        if (length <= 0 || !HasEmpty(data.AsSpan(0, length))) return;
        var repaired = new List<byte>(length + 8);
        Repair(data.AsSpan(0, length), repaired);
        data = repaired.ToArray();
        length = data.Length;
    }

    private static bool HasEmpty(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty) return false;
        var property = packet[0] & PropertyMask;
        switch (property)
        {
            case Unreliable: return packet.Length == 1;
            case Channeled: return packet.Length == ChanneledHeader && (packet[0] & FragmentedBit) == 0;
            case ReliableMerged:
                for (var at = ChanneledHeader; at + 2 <= packet.Length;)
                {
                    var size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                    if (size == 0) return true;
                    at += 2 + size;
                }
                return false;
            case Merged:
                for (var at = 1; at + 2 <= packet.Length;)
                {
                    var size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                    if (at + 2 + size > packet.Length) return false;
                    if (HasEmpty(packet.Slice(at + 2, size))) return true;
                    at += 2 + size;
                }
                return false;
            default: return false;
        }
    }

    private static void Repair(ReadOnlySpan<byte> packet, List<byte> output)
    {
        var property = packet[0] & PropertyMask;
        switch (property)
        {
            case Unreliable or Channeled:
                output.AddRange(packet);
                if (packet.Length == (property == Unreliable ? 1 : ChanneledHeader)) output.Add(Marker);
                return;
            case ReliableMerged:
            {
                output.AddRange(packet[..Math.Min(ChanneledHeader, packet.Length)]);
                var at = ChanneledHeader;
                for (; at + 2 <= packet.Length;)
                {
                    var size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                    var end = Math.Min(packet.Length, at + 2 + size);
                    if (size == 0) AddSized(output, [Marker]);
                    else output.AddRange(packet[at..end]);
                    at = end;
                }
                if (at < packet.Length) output.AddRange(packet[at..]);
                return;
            }
            case Merged:
            {
                output.Add(packet[0]);
                var at = 1;
                var part = new List<byte>();
                for (; at + 2 <= packet.Length;)
                {
                    var size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                    if (at + 2 + size > packet.Length) break;
                    part.Clear();
                    var inner = packet.Slice(at + 2, size);
                    if (HasEmpty(inner)) Repair(inner, part);
                    else part.AddRange(inner);
                    AddSized(output, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(part));
                    at += 2 + size;
                }
                if (at < packet.Length) output.AddRange(packet[at..]);
                return;
            }
            default:
                output.AddRange(packet);
                return;
        }
    }

    private static void AddSized(List<byte> output, ReadOnlySpan<byte> bytes)
    {
        output.Add((byte)bytes.Length);
        output.Add((byte)(bytes.Length >> 8));
        output.AddRange(bytes);
    }
}
