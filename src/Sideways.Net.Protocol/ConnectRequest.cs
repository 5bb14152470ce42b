namespace Sideways.Net.Protocol;

/// <summary>What a client sends with its connection request.</summary>
public sealed record ConnectRequest(string Key, string NickName, PropertyTable CustomProperties)
{
    public byte[] Encode()
    {
        var w = new WireWriter(128);
        w.WriteString(Key);
        w.WriteString(NickName);
        w.WriteTable(CustomProperties);
        return w.ToArray();
    }

    public static ConnectRequest Read(WireReader r)
    {
        var request = new ConnectRequest(r.ReadString(256), r.ReadString(ProtocolInfo.MaxNicknameLength * 4), r.ReadTable());
        r.EnsureEnd();
        return request;
    }
}
