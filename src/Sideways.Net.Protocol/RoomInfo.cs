/*
 * Writes and reads a lobby room entry, a player and a level request in wire format, where each
 * Read takes fields in the exact order its Write put them, so the two must change together.
 */
namespace Sideways.Net.Protocol;

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomInfo(
    string Name,
    bool IsOpen,
    bool IsVisible,
    bool RemovedFromList,
    PropertyTable CustomProperties,
    int PlayerCount,
    int MaxPlayers)
{
    public void Write(WireWriter w)
    {
        w.WriteString(Name);
        // Three flags share one byte: open and visible without removal gives 1 | 2 = 3, which Read
        // splits again with the same masks.
        w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0) | (RemovedFromList ? 4 : 0)));
        w.WriteTable(CustomProperties);
        w.WriteCount(PlayerCount);
        w.WriteCount(MaxPlayers);
    }

    public static RoomInfo Read(WireReader r)
    {
        var name = r.ReadString(ProtocolInfo.MaxRoomNameLength * 4);
        var flags = r.ReadByte();
        // C# evaluates arguments left to right, which is what keeps the table, player count and
        // limit in wire order here.
        return new RoomInfo(name, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, r.ReadTable(), r.ReadCount(), r.ReadCount());
    }
}

/// <summary>A player as the server describes it.</summary>
public sealed record PlayerInfo(int ActorNumber, string NickName, PropertyTable CustomProperties)
{
    public void Write(WireWriter w)
    {
        w.WriteCount(ActorNumber);
        w.WriteString(NickName);
        w.WriteTable(CustomProperties);
    }

    public static PlayerInfo Read(WireReader r) =>
        new(r.ReadCount(), r.ReadString(ProtocolInfo.MaxNicknameLength * 4), r.ReadTable());
}

/// <summary>A level the room loads: by build index, or by scene name when <see cref="SceneName"/> is set.</summary>
public readonly record struct LevelRequest(int BuildIndex, string? SceneName)
{
    public static LevelRequest ByIndex(int buildIndex) => new(buildIndex, null);
    public static LevelRequest ByName(string sceneName) => new(-1, sceneName);

    /// <summary>
    /// A null SceneName selects the index form. In the name form BuildIndex is not sent, and Read
    /// sets it to -1 through ByName.
    /// </summary>
    public void Write(WireWriter w)
    {
        if (SceneName is null)
        {
            w.WriteByte(0);
            w.WriteInt(BuildIndex);
        }
        else
        {
            w.WriteByte(1);
            w.WriteString(SceneName);
        }
    }

    public static LevelRequest Read(WireReader r) => r.ReadByte() switch
    {
        0 => ByIndex(r.ReadInt()),
        1 => ByName(r.ReadString(ProtocolInfo.MaxSceneNameLength * 4)),
        var b => throw new WireFormatException($"invalid level form {b}"),
    };

    public override string ToString() => SceneName ?? $"#{BuildIndex}";
}
