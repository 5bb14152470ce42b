using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>The current room, its players' and its own properties, its flags and the level it plays.</summary>
public sealed partial class NetClient
{
    public NetRoom? CurrentRoom { get; private set; }
    public bool IsMasterClient => CurrentRoom is { } room && room.MasterClientId == LocalPlayer.ActorNumber;
    /// <summary>Players of the room in actor order; empty outside a room.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.Players.Values.ToList() ?? [];
    /// <summary>Report level loads of the master (and the room's current level on joining).</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Merges into the local player's properties; null values remove keys. In a room the server reports the change to all.</summary>
    public bool SetPlayerProperties(PropertyTable changes)
    {
        if (!CheckValues(changes)) return false;
        if (!InRoom) LocalPlayer.CustomProperties.Merge(changes);
        if (!IsConnected) return true;
        var w = Begin(MessageKind.SetPlayerProperties);
        w.WriteTable(changes);
        return SendReliable(w);
    }

    /// <summary>
    /// Replaces the local player's whole table. In a room the server reports it to all as a change set in which the
    /// removed keys are nulls; elsewhere the local table is replaced at once.
    /// </summary>
    public bool ReplacePlayerProperties(PropertyTable properties)
    {
        if (!CheckValues(properties)) return false;
        if (!InRoom) LocalPlayer.CustomProperties.Merge(LocalPlayer.CustomProperties.ChangesTo(properties));
        if (!IsConnected) return true;
        var w = Begin(MessageKind.ReplacePlayerProperties);
        w.WriteTable(properties);
        return SendReliable(w);
    }

    /// <summary>Replaces the room's whole table (the master-only keys stay the master's); applied when the server reports it back.</summary>
    public bool ReplaceRoomProperties(PropertyTable properties)
    {
        if (!InRoom) return Refuse(nameof(ReplaceRoomProperties));
        if (!CheckValues(properties)) return false;
        var w = Begin(MessageKind.ReplaceRoomProperties);
        w.WriteTable(properties);
        return SendReliable(w);
    }

    /// <summary>Merges into the room's properties; applied when the server reports it back.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom) return Refuse(nameof(SetRoomProperties));
        if (!CheckValues(changes)) return false;
        var w = Begin(MessageKind.SetRoomProperties);
        w.WriteTable(changes);
        return SendReliable(w);
    }

    /// <summary>Master only: opens or closes the room (a closed room leaves the lobby list).</summary>
    public bool SetRoomOpen(bool open) => SetRoomFlags(open, null);
    public bool SetRoomVisible(bool visible) => SetRoomFlags(null, visible);

    private bool SetRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom) return Refuse("SetRoomFlags");
        var w = Begin(MessageKind.SetRoomFlags);
        w.WriteByte((byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0)));
        w.WriteBool(open ?? false);
        w.WriteBool(visible ?? false);
        return SendReliable(w);
    }

    /// <summary>Master only: every client of the room loads this level; late joiners get it too.</summary>
    public bool LoadLevel(int buildIndex) => LoadLevel(LevelRequest.ByIndex(buildIndex));
    public bool LoadLevel(string sceneName) => LoadLevel(LevelRequest.ByName(sceneName));

    private bool LoadLevel(LevelRequest level)
    {
        if (!InRoom) return Refuse(nameof(LoadLevel));
        var w = Begin(MessageKind.LoadLevel);
        level.Write(w);
        return SendReliable(w);
    }

    private static bool CheckValues(PropertyTable table)
    {
        if (table.Values.All(v => WireValues.IsSupported(v))) return true;
        NetLog.Error("Properties hold a type the network cannot carry");
        return false;
    }
}
