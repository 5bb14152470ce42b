namespace Sideways.Net.Protocol;

/// <summary>
/// What a client sends with its connection request. <paramref name="JoinToken"/> (empty for a master or a lone
/// relay) is the master's pass for one room on a game server; it is written last so older requests still read.
/// </summary>
public sealed record ConnectRequest(string Key, string NickName, PropertyTable CustomProperties, string JoinToken = "")
{
    public const int MaxJoinTokenLength = 512;

    public byte[] Encode()
    {
        var w = new WireWriter(128);
        w.WriteString(Key);
        w.WriteString(NickName);
        w.WriteTable(CustomProperties);
        if (JoinToken.Length > 0) w.WriteString(JoinToken);
        return w.ToArray();
    }

    public static ConnectRequest Read(WireReader r)
    {
        var key = r.ReadString(256);
        var nickName = r.ReadString(ProtocolInfo.MaxNicknameLength * 4);
        var properties = r.ReadTable();
        var token = r.AtEnd ? "" : r.ReadString(MaxJoinTokenLength);
        r.EnsureEnd();
        return new ConnectRequest(key, nickName, properties, token);
    }
}
