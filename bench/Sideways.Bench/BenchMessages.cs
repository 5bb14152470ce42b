using System.Numerics;
using Sideways.Net.Protocol;

namespace Sideways.Bench;

/// <summary>
/// The relay messages the benches' own clients write by hand (they skip the game's client to measure the relay
/// alone), in one place so every bench sends what the relay reads.
/// </summary>
internal static class BenchMessages
{
    public static byte[] Message(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    public static WireWriter JoinOrCreateRoom(WireWriter w, string room, byte maxPlayers)
    {
        w.WriteKind(MessageKind.JoinOrCreateRoom);
        w.WriteString(room);
        new RoomOptions { MaxPlayers = maxPlayers }.Write(w);
        return w;
    }

    /// <summary>The player's car, instantiated at the origin under <paramref name="viewId"/>.</summary>
    public static WireWriter InstantiateCar(WireWriter w, int viewId)
    {
        w.WriteKind(MessageKind.Instantiate);
        w.WriteCount(viewId);
        w.WriteString("Car");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteValueList([]);
        return w;
    }

    /// <summary>A view stream of typed values, as the game's client sends a car's update.</summary>
    public static WireWriter ValueStream(WireWriter w, int viewId, IReadOnlyList<object?> values)
    {
        w.WriteKind(MessageKind.ViewStream);
        w.WriteCount(viewId);
        w.WriteValueList(values);
        return w;
    }

    /// <summary>
    /// The header of a view stream holding one byte array, sized so the whole message is <paramref name="totalBytes"/>
    /// long: the bench writes its payload (a send time first) after it. Returns the payload's offset.
    /// </summary>
    public static int ByteStreamHeader(WireWriter w, int viewId, int totalBytes)
    {
        w.WriteKind(MessageKind.ViewStream);
        w.WriteCount(viewId);
        w.WriteCount(1);
        w.WriteByte((byte)WireType.ByteArray);
        int rest = totalBytes - w.Length;
        // The length is a 7-bit varint and counts only the payload after it.
        int lengthBytes = rest - 1 < 0x80 ? 1 : rest - 2 < 0x4000 ? 2 : 3;
        w.WriteCount(rest - lengthBytes);
        return w.Length;
    }

    /// <summary>Reads past the header of a relayed byte-array stream (sender, view, count, tag, length): the payload follows.</summary>
    public static void SkipReceivedByteStreamHeader(WireReader r)
    {
        r.ReadCount(); // sender
        r.ReadCount(); // view
        r.ReadCount(); // value count
        r.ReadByte(); // byte array tag
        r.ReadCount(); // length
    }
}
