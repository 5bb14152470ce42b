using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Joining and leaving the lobby and rooms.</summary>
public sealed partial class NetClient
{
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private ClientState _stateBeforeJoin = ClientState.Connected;

    /// <summary>The lobby's current room list.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;

    /// <summary>Joins the lobby; already being in it is fine.</summary>
    public bool JoinLobby() => Request(MessageKind.JoinLobby, () =>
    {
        if (State == ClientState.InLobby) return true;
        if (State != ClientState.Connected) return Refuse(nameof(JoinLobby));
        State = ClientState.JoiningLobby;
        return SendReliable(Begin(MessageKind.JoinLobby));
    });

    public bool LeaveLobby() => Request(MessageKind.LeaveLobby, () =>
    {
        if (State != ClientState.InLobby) return Refuse(nameof(LeaveLobby));
        State = ClientState.Leaving;
        return SendReliable(Begin(MessageKind.LeaveLobby));
    });

    public bool CreateRoom(string name, RoomOptions? options = null) => RoomRequest(MessageKind.CreateRoom, name, options ?? new RoomOptions());
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => RoomRequest(MessageKind.JoinOrCreateRoom, name, options ?? new RoomOptions());
    public bool JoinRoom(string name) => RoomRequest(MessageKind.JoinRoom, name, null);

    /// <summary>Joins any listed open room with free seats whose properties include <paramref name="expected"/>.</summary>
    public bool JoinRandomRoom(PropertyTable? expected = null, byte maxPlayers = 0)
    {
        var wanted = expected?.Clone() ?? new PropertyTable();
        return Request(MessageKind.JoinRandomRoom, () =>
        {
            if (!BeginJoin(nameof(JoinRandomRoom))) return false;
            var w = Begin(MessageKind.JoinRandomRoom);
            w.WriteTable(wanted);
            w.WriteByte(maxPlayers);
            return SendReliable(w);
        });
    }

    private bool RoomRequest(MessageKind kind, string name, RoomOptions? options) => Request(kind, () =>
    {
        // A join clicked twice: the first one already put the client in this room, which is what the second asked.
        if (kind is MessageKind.JoinRoom or MessageKind.JoinOrCreateRoom && InRoom && CurrentRoom!.Name == name)
        {
            NetLog.Info($"{kind} '{name}': already in that room");
            return true;
        }
        if (!BeginJoin(kind.ToString())) return false;
        _lastRoomRequest = (kind, name ?? "", options);
        var w = Begin(kind);
        w.WriteString(name ?? "");
        options?.Write(w);
        return SendReliable(w);
    });

    private bool BeginJoin(string what)
    {
        if (State is not (ClientState.Connected or ClientState.InLobby)) return Refuse(what);
        _stateBeforeJoin = State;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room. The server keeps no seat for inactive players; the flag is reported to the others.</summary>
    public bool LeaveRoom(bool becomeInactive = true) => Request(MessageKind.LeaveRoom, () =>
    {
        if (State != ClientState.InRoom) return Refuse(nameof(LeaveRoom));
        State = ClientState.Leaving;
        var w = Begin(MessageKind.LeaveRoom);
        w.WriteBool(becomeInactive);
        return SendReliable(w);
    });
}
