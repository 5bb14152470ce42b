namespace Sideways.Net.Protocol;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>0 means the server's own limit.</summary>
    public byte MaxPlayers { get; set; }
    /// <summary>Remove a leaving player's objects and buffered calls.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Custom room properties shown in the lobby's room list.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    /// <summary>Room properties only the master client may change.</summary>
    public string[] MasterOnlyProperties { get; set; } = [];

    public void Write(WireWriter w)
    {
        byte flags = 0;
        if (IsVisible) flags |= 1;
        if (IsOpen) flags |= 2;
        if (CleanupCacheOnLeave) flags |= 4;
        w.WriteByte(flags);
        w.WriteByte(MaxPlayers);
        w.WriteTable(CustomRoomProperties);
        w.WriteStringList(CustomRoomPropertiesForLobby);
        w.WriteStringList(MasterOnlyProperties);
    }

    public static RoomOptions Read(WireReader r)
    {
        var flags = r.ReadByte();
        if (flags > 7) throw new WireFormatException($"invalid room option flags {flags}");
        return new RoomOptions
        {
            IsVisible = (flags & 1) != 0,
            IsOpen = (flags & 2) != 0,
            CleanupCacheOnLeave = (flags & 4) != 0,
            MaxPlayers = r.ReadByte(),
            CustomRoomProperties = r.ReadTable(),
            CustomRoomPropertiesForLobby = r.ReadStringList(),
            MasterOnlyProperties = r.ReadStringList(),
        };
    }
}
