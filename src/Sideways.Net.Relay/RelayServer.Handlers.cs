/*
 * Carries out each message a connected peer sends, covering the lobby, rooms, properties and
 * networked views. Handle decodes the payload from the shared _reader and calls a handler, which
 * checks the request, changes the peer or room, and then writes the outcome to the peer, the room
 * or the lobby. Refusals go back to the sender as failures, while messages that break the wire
 * format throw. _rooms, _roomOrder, _lobby and the cached _fullRoomList describe the same rooms
 * and must be changed together. EnterRoom and LeaveRoom are where a peer's seat, actor number and
 * shown name change.
 */
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// The values are the bytes clients send. RemoteCall casts the byte after refusing anything
    /// above 2, so a new target needs that check changed too.
    /// </summary>
    private enum CallTarget : byte { All = 0, Others = 1, MasterClient = 2 }

    /// <summary>
    /// Every case reads its whole payload before it changes anything, so a read that throws leaves
    /// peers and rooms as they were.
    /// </summary>
    private void Handle(RelayPeer p, MessageKind kind)
    {
        var r = _reader;
        // On a master the create and join requests end here, even when they are refused. For other
        // kinds HandleOnMaster returns false before reading anything, so the switch still finds
        // the payload at its start.
        if (Settings.IsMaster && HandleOnMaster(p, kind)) return;
        switch (kind)
        {
            case MessageKind.JoinLobby:
                r.EnsureEnd();
                JoinLobby(p);
                break;
            case MessageKind.LeaveLobby:
                r.EnsureEnd();
                // The reply goes out even if the peer was not in the lobby, so leaving twice is
                // harmless to a client waiting for LobbyLeft.
                if (_lobby.Remove(p)) p.InLobby = false;
                Send(p, Begin(MessageKind.LobbyLeft));
                break;
            case MessageKind.CreateRoom:
            case MessageKind.JoinOrCreateRoom:
            {
                var name = r.ReadString(ProtocolInfo.MaxRoomNameLength * 4);
                var options = RoomOptions.Read(r);
                r.EnsureEnd();
                // When the room exists, the options sent with JoinOrCreateRoom are read but not
                // used. The kind is passed on so that a failure names the request the client made.
                if (kind == MessageKind.JoinOrCreateRoom && _rooms.ContainsKey(name)) JoinRoom(p, kind, name);
                else CreateRoom(p, kind, name, options);
                break;
            }
            case MessageKind.JoinRoom:
            {
                var name = r.ReadString(ProtocolInfo.MaxRoomNameLength * 4);
                r.EnsureEnd();
                JoinRoom(p, kind, name);
                break;
            }
            case MessageKind.JoinRandomRoom:
            {
                var expected = r.ReadTable();
                var maxPlayers = r.ReadByte();
                r.EnsureEnd();
                JoinRandom(p, expected, maxPlayers);
                break;
            }
            case MessageKind.LeaveRoom:
            {
                var inactive = r.ReadBool();
                r.EnsureEnd();
                if (p.Room is null) SendFailure(p, kind, FailureCode.NotInRoom, "Not in a room.");
                else LeaveRoom(p, inactive);
                break;
            }
            case MessageKind.SetNickname:
            {
                var name = r.ReadString(ProtocolInfo.MaxNicknameLength * 4);
                r.EnsureEnd();
                SetNickname(p, name);
                break;
            }
            case MessageKind.SetPlayerProperties:
            {
                var changes = r.ReadTable();
                r.EnsureEnd();
                SetPlayerProperties(p, changes);
                break;
            }
            case MessageKind.SetRoomProperties:
            {
                var changes = r.ReadTable();
                r.EnsureEnd();
                SetRoomProperties(p, changes);
                break;
            }
            case MessageKind.ReplacePlayerProperties:
            {
                var table = r.ReadTable();
                r.EnsureEnd();
                // A replacement is turned into changes against the current table, so it passes the
                // same checks as a normal update and is announced the same way. A refusal is
                // therefore reported as SetPlayerProperties.
                SetPlayerProperties(p, p.Properties.ChangesTo(table));
                break;
            }
            case MessageKind.ReplaceRoomProperties:
            {
                var table = r.ReadTable();
                r.EnsureEnd();
                // Outside a room the table itself goes through, to be refused as "not in a room".
                SetRoomProperties(p, p.Room?.Properties.ChangesTo(table) ?? table);
                break;
            }
            case MessageKind.SetRoomFlags:
            {
                var mask = r.ReadByte();
                var open = r.ReadBool();
                var visible = r.ReadBool();
                r.EnsureEnd();
                if (mask > 3) throw new WireFormatException($"invalid room flag mask {mask}");
                // Bit 1 of the mask says that open applies and bit 2 that visible does. With mask
                // 2, open false and visible true, the call gets null and true, so IsOpen keeps its
                // value whatever the client sent for it.
                SetRoomFlags(p, (mask & 1) != 0 ? open : null, (mask & 2) != 0 ? visible : null);
                break;
            }
            // Instantiate, RemoteCall and ViewStream read their own payloads because they need the
            // positions in it: they forward part of the received bytes unchanged instead of
            // writing the values again.
            case MessageKind.Instantiate: Instantiate(p); break;
            case MessageKind.Destroy:
            {
                var viewId = r.ReadCount();
                r.EnsureEnd();
                Destroy(p, viewId);
                break;
            }
            case MessageKind.RemoteCall: RemoteCall(p); break;
            case MessageKind.ViewStream: ViewStream(p); break;
            case MessageKind.LoadLevel:
            {
                var level = LevelRequest.Read(r);
                r.EnsureEnd();
                LoadLevel(p, level);
                break;
            }
            case MessageKind.RemovePlayer:
            {
                var actor = r.ReadCount();
                r.EnsureEnd();
                RemovePlayer(p, actor);
                break;
            }
            default:
                throw new WireFormatException($"unknown message kind {(byte)kind}");
        }
    }

    // ---- lobby ----

    private void JoinLobby(RelayPeer p)
    {
        if (Settings.IsGameServer)
        {
            SendFailure(p, MessageKind.JoinLobby, FailureCode.NotAllowed, "The lobby is on the master server.");
            return;
        }
        if (p.Room is not null)
        {
            SendFailure(p, MessageKind.JoinLobby, FailureCode.AlreadyInRoom, "Leave the room before joining the lobby.");
            return;
        }
        var w = Begin(MessageKind.RoomList);
        if (p.InLobby)
        {
            // Already listening: the changes reach it as they happen, so there is nothing new to send.
            w.WriteBool(false);
            w.WriteCount(0);
            Send(p, w);
            return;
        }
        // From here on the peer receives the partial lists sent to _lobby. The full list must
        // follow at once, because those partial lists only make sense as changes to it.
        _lobby.Add(p);
        p.InLobby = true;
        Send(p, Begin(MessageKind.LobbyJoined));
        Send(p, FullRoomList());
        w = Begin(MessageKind.ServerStats);
        w.WriteCount(_peers.Count);
        w.WriteCount(_rooms.Count);
        Send(p, w);
    }

    /// <summary>The whole list, built once per change of any listed room rather than once per request.</summary>
    private byte[] FullRoomList()
    {
        // A null _fullRoomList is the signal to build again. UpdateLobby and ApplyDirectoryRooms
        // clear it, so code that changes a listed room without going through one of them leaves
        // new lobby members with an old list.
        if (_fullRoomList is { } cached) return cached;
        var w = Begin(MessageKind.RoomList);
        // True marks a complete list. Lists of changes carry false here and hold just the rooms
        // that differ.
        w.WriteBool(true);
        // A master takes its rooms from the last directory poll, any other relay from the rooms it
        // hosts itself.
        var listed = Settings.IsMaster
            ? _directoryRooms.Values.Where(room => room.IsOpen && room.IsVisible).ToList()
            : _roomOrder.Where(room => room.IsListed).Select(room => room.Info(removed: false)).ToList();
        w.WriteCount(listed.Count);
        foreach (var room in listed) room.Write(w);
        return _fullRoomList = w.ToArray();
    }

    /// <summary>Tells the lobby about a room whose listed state may have changed.</summary>
    private void UpdateLobby(Room room, bool removed = false)
    {
        var listed = !removed && room.IsListed;
        // A room that is unlisted now and was unlisted last time is of no interest to the lobby.
        // When a listed room is hidden, one message with the removed mark goes out, and later
        // changes to it stay silent until it is listed again.
        if (!listed && !room.ListedLastTime) return;
        room.ListedLastTime = listed;
        // The cached list is dropped before the check for an empty lobby; the other way round, the
        // next peer to join the lobby could get an outdated list.
        _fullRoomList = null;
        if (_lobby.Count == 0) return;
        var w = Begin(MessageKind.RoomList);
        w.WriteBool(false);
        w.WriteCount(1);
        room.Info(removed: !listed).Write(w);
        foreach (var p in _lobby) Send(p, w);
    }

    // ---- rooms ----

    private void CreateRoom(RelayPeer p, MessageKind kind, string name, RoomOptions options)
    {
        // All checks come before the first change, so a refused request leaves no half-made room
        // behind.
        if (p.Room is not null) { SendFailure(p, kind, FailureCode.AlreadyInRoom, "Already in a room."); return; }
        // On a game server the name must equal the room the peer was admitted to; on other relays
        // this passes.
        if (!AdmittedTo(p, kind, name)) return;
        // Draining stops new rooms only. JoinRoom has no such check, so rooms that already exist
        // can still be joined.
        if (Draining) { SendFailure(p, kind, FailureCode.TooManyRooms, "This game server is draining and takes no new rooms."); return; }
        if (!ProtocolInfo.IsValidRoomName(name)) { SendFailure(p, kind, FailureCode.InvalidName, "Room names are 1-64 visible characters."); return; }
        if (_rooms.ContainsKey(name)) { SendFailure(p, kind, FailureCode.RoomNameTaken, $"A room named '{name}' already exists."); return; }
        if (_rooms.Count >= Settings.MaxRooms) { SendFailure(p, kind, FailureCode.TooManyRooms, "The server has no room for more rooms."); return; }
        if (options.CustomRoomProperties.Count > Settings.MaxCustomProperties || !ValidKeys(options.CustomRoomProperties))
        {
            SendFailure(p, kind, FailureCode.TooManyProperties, $"At most {Settings.MaxCustomProperties} custom properties with keys of 1-64 characters.");
            return;
        }
        if (!ValidKeyList(options.CustomRoomPropertiesForLobby) || !ValidKeyList(options.MasterOnlyProperties))
        {
            SendFailure(p, kind, FailureCode.TooManyProperties, $"At most {Settings.MaxCustomProperties} listed or master-only keys of 1-64 characters.");
            return;
        }
        if (!PropertySizesFit(p, kind, options.CustomRoomProperties, options.CustomRoomPropertiesForLobby)) return;
        // Zero asks for the server's own limit, and larger requests are cut down to it. With a
        // limit of 16, a request for 0 gives 16, 8 gives 8 and 40 gives 16.
        var max = options.MaxPlayers == 0 ? Settings.MaxPlayersPerRoom : Math.Min((int)options.MaxPlayers, Settings.MaxPlayersPerRoom);
        var room = new Room(name, options, max);
        // _rooms finds a room by name and _roomOrder keeps the order of creation. A room must be
        // in both or in neither; LeaveRoom takes it out of both.
        _rooms.Add(name, room);
        _roomOrder.Add(room);
        NetLog.Info($"Room '{name}' created by {p} (max {max} players)");
        // The creator enters at once. Rooms are removed when their last player leaves, so a room
        // nobody entered would have nothing here to remove it.
        EnterRoom(p, room, created: true);
    }

    /// <summary>
    /// Looks at IsOpen but not at IsVisible, so a hidden room can still be joined by a player who
    /// knows its name.
    /// </summary>
    private void JoinRoom(RelayPeer p, MessageKind kind, string name)
    {
        if (p.Room is not null) { SendFailure(p, kind, FailureCode.AlreadyInRoom, "Already in a room."); return; }
        if (!AdmittedTo(p, kind, name)) return;
        if (!_rooms.TryGetValue(name, out var room)) { SendFailure(p, kind, FailureCode.RoomNotFound, $"Room '{name}' does not exist."); return; }
        if (!room.IsOpen) { SendFailure(p, kind, FailureCode.RoomClosed, $"Room '{name}' is closed."); return; }
        if (room.IsFull) { SendFailure(p, kind, FailureCode.RoomFull, $"Room '{name}' is full."); return; }
        if (RefusedAfterRemoval(p, kind, room)) return;
        EnterRoom(p, room, created: false);
    }

    private void JoinRandom(RelayPeer p, PropertyTable expected, byte maxPlayers)
    {
        const MessageKind kind = MessageKind.JoinRandomRoom;
        if (p.Room is not null) { SendFailure(p, kind, FailureCode.AlreadyInRoom, "Already in a room."); return; }
        if (Settings.IsGameServer) { SendFailure(p, kind, FailureCode.NotAllowed, "Join a random room through the master server."); return; }
        // Takes the oldest room that fits. A maxPlayers of 0 accepts any size; otherwise it must
        // equal the room's limit after capping, so a room that asked for 40 under a server limit
        // of 16 matches 16. Each expected property must be present with an equal value, and an
        // empty table matches every room.
        var room = _roomOrder.FirstOrDefault(room =>
            room.IsListed && !room.IsFull && !WasRemovedFrom(p, room) && (maxPlayers == 0 || room.MaxPlayers == maxPlayers) &&
            expected.All(kv => room.Properties.TryGetValue(kv.Key, out var v) && WireValues.AreEqual(v, kv.Value)));
        if (room is null) { SendFailure(p, kind, FailureCode.NoMatchFound, "No open room matches."); return; }
        EnterRoom(p, room, created: false);
    }

    /// <summary>
    /// Seats a peer in a room. The callers must already have checked that the peer is in no room
    /// and that this room may take it, as nothing is refused here.
    /// </summary>
    private void EnterRoom(RelayPeer p, Room room, bool created)
    {
        if (_lobby.Remove(p)) p.InLobby = false;
        // The number is taken and the counter moved on, so a later player does not get the number
        // of one who left. Views and cached events are tied to actor numbers and can outlast their
        // player.
        p.Actor = room.NextActor++;
        p.Room = room;
        // The shown name starts from RequestedName, not from the name used in an earlier room, so
        // an added number is not carried from room to room.
        p.NickName = UniqueName(room, p.RequestedName, p);
        room.Add(p);
        // The master must be set before RoomJoined is written, since that message carries it.
        if (created) room.MasterActor = p.Actor;
        NetLog.Info($"Player {p} joined room '{room.Name}' as actor {p.Actor}");

        var w = Begin(MessageKind.RoomJoined);
        w.WriteBool(created);
        w.WriteCount(p.Actor);
        w.WriteString(room.Name);
        // Packs three flags into one byte: 1 for open, 2 for visible, 4 for cleanup on leave. An
        // open, hidden room with cleanup gives 1 + 4 = 5.
        w.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0) | (room.CleanupCacheOnLeave ? 4 : 0)));
        w.WriteCount(room.MaxPlayers);
        w.WriteTable(room.Properties);
        w.WriteStringList(room.ListedProperties);
        w.WriteStringList(room.MasterOnlyProperties.ToArray());
        w.WriteCount(room.MasterActor);
        // The newcomer was added above, so the count and the list include it.
        w.WriteCount(room.Players.Count);
        foreach (var player in room.Players.Values) player.Info.Write(w);
        // The flag tells the client whether a level follows, since nothing is written for a room
        // that has none.
        w.WriteBool(room.Level.HasValue);
        room.Level?.Write(w);
        Send(p, w);
        if (room.Cache.Count > 0 && !p.Kicked)
        {
            // The snapshot fixes which cached events belong to this join. It is put in
            // _pendingReplays only when BeginReplay returns true.
            var entries = room.CacheSnapshot();
            if (p.BeginReplay(entries)) _pendingReplays.Add((p, entries));
        }

        w = Begin(MessageKind.PlayerEntered);
        p.Info.Write(w);
        // The newcomer is left out because RoomJoined has already told it about itself.
        SendToRoom(room, w, except: p);
        UpdateLobby(room);
    }

    /// <summary>
    /// The peer must be in a room. The inactive flag is only passed on in PlayerLeft; the seat is
    /// given up either way.
    /// </summary>
    private void LeaveRoom(RelayPeer p, bool inactive)
    {
        // Room and actor are copied first because the peer's own fields are cleared below, while
        // the messages to the remaining players still need them.
        var room = p.Room!;
        var actor = p.Actor;
        room.Remove(p, actor);
        p.Room = null;
        p.Actor = 0;
        NetLog.Info($"Player {p} left room '{room.Name}' (actor {actor})");
        // The check lets this also run for a peer whose connection is already gone.
        if (p.Net.ConnectionState == ConnectionState.Connected) Send(p, Begin(MessageKind.RoomLeft));
        // Drops a number that UniqueName may have added for this room.
        p.NickName = p.RequestedName;

        // The last player out ends the room together with its cache and views. Returning here also
        // ensures that the choice of a new master below has at least one player to pick from.
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomOrder.Remove(room);
            UpdateLobby(room, removed: true);
            NetLog.Info($"Room '{room.Name}' removed");
            return;
        }

        // Without this flag the views and cached events of the departed player stay, and its views
        // can then be destroyed only by the master.
        if (room.CleanupCacheOnLeave)
        {
            // The list is copied because the loop removes entries from ViewOwners while it runs.
            var owned = room.ViewOwners.Where(kv => kv.Value == actor).Select(kv => kv.Key).ToList();
            foreach (var viewId in owned)
            {
                room.ViewOwners.Remove(viewId);
                var d = Begin(MessageKind.Destroyed);
                d.WriteCount(viewId);
                d.WriteCount(actor);
                SendToRoom(room, d);
            }
            // Drops what the player sent, what others buffered on its views, and announcements
            // tied to those views. Otherwise late joiners would be sent events for views that no
            // longer exist.
            room.RemoveCached(e => e.SenderActor == actor || owned.Contains(e.ViewId) || owned.Contains(e.RelatedViewId));
        }

        var w = Begin(MessageKind.PlayerLeft);
        w.WriteCount(actor);
        w.WriteBool(inactive);
        SendToRoom(room, w);

        // MasterActor must name a seated player at all times: RemoteCall looks it up in Players
        // without a check.
        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Players.Keys.First();
            NetLog.Info($"Room '{room.Name}': master is now actor {room.MasterActor}");
            w = Begin(MessageKind.MasterChanged);
            w.WriteCount(room.MasterActor);
            SendToRoom(room, w);
        }
        UpdateLobby(room);
    }

    private void SetNickname(RelayPeer p, string name)
    {
        if (!ProtocolInfo.IsValidNickname(name))
        {
            SendFailure(p, MessageKind.SetNickname, FailureCode.InvalidName, "Nicknames are 1-32 visible characters.");
            return;
        }
        p.RequestedName = name;
        if (p.Room is null)
        {
            p.NickName = name;
            return;
        }
        // The room may give a different name from the one asked for. The message below goes to the
        // sender as well, which is how it learns the result.
        p.NickName = UniqueName(p.Room, name, p);
        var w = Begin(MessageKind.NicknameChanged);
        w.WriteCount(p.Actor);
        w.WriteString(p.NickName);
        SendToRoom(p.Room, w);
    }

    /// <summary>
    /// A name no other player of the room carries (ignoring case and surrounding spaces): the second "Ayla" becomes
    /// "Ayla (2)", shortened to fit the nickname limit.
    /// </summary>
    private static string UniqueName(Room room, string requested, RelayPeer self)
    {
        bool Taken(string name)
        {
            foreach (var other in room.PlayerList)
                if (other != self && string.Equals(other.NickName.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        if (!Taken(requested)) return requested;
        // Ends because a room has a finite number of players, so some number is free. If "Ayla"
        // and "Ayla (2)" are taken, the third becomes "Ayla (3)".
        for (var n = 2; ; n++)
        {
            var suffix = string.Create(System.Globalization.CultureInfo.InvariantCulture, $" ({n})");
            var stem = requested.Trim();
            if (stem.Length + suffix.Length > ProtocolInfo.MaxNicknameLength)
            {
                // Keeps the suffix whole and shortens the name. With a limit of 32 and the four
                // characters of " (2)", a name of 31 is cut to 28, giving 32 in total.
                var cut = ProtocolInfo.MaxNicknameLength - suffix.Length;
                // A low surrogate just after the cut means that the cut would split a pair, so one
                // more character goes. The index is valid because the name is longer than cut
                // whenever this branch runs.
                if (char.IsLowSurrogate(stem[cut])) cut--;
                stem = stem[..cut].TrimEnd();
            }
            var candidate = stem + suffix;
            if (!Taken(candidate)) return candidate;
        }
    }

    private bool CheckProperties(RelayPeer p, MessageKind kind, PropertyTable table, PropertyTable changes, string[]? listedKeys = null)
    {
        if (!ValidKeys(changes))
        {
            SendFailure(p, kind, FailureCode.InvalidRequest, "Property keys are 1-64 characters.");
            return false;
        }
        if (table.CountAfterMerge(changes) > Settings.MaxCustomProperties)
        {
            SendFailure(p, kind, FailureCode.TooManyProperties, $"At most {Settings.MaxCustomProperties} custom properties.");
            return false;
        }
        // The sizes are measured on a merged copy, so a refused change leaves the live table
        // untouched.
        var merged = table.Clone();
        merged.Merge(changes);
        return PropertySizesFit(p, kind, merged, listedKeys);
    }

    /// <summary>Every join sends a room's and its players' properties, and the lobby every room's listed ones: both are bounded in bytes.</summary>
    private bool PropertySizesFit(RelayPeer p, MessageKind kind, PropertyTable properties, string[]? listedKeys)
    {
        if (WireSize(properties) > Settings.MaxPropertyBytes)
        {
            SendFailure(p, kind, FailureCode.TooManyProperties, $"Custom properties may take at most {Settings.MaxPropertyBytes} bytes.");
            return false;
        }
        if (listedKeys is { Length: > 0 })
        {
            // Only listed keys that have a value count. If "map" and "mode" are listed but only
            // "map" is set, "map" alone is measured.
            var listed = new PropertyTable();
            foreach (var key in listedKeys)
                if (properties.TryGetValue(key, out var v)) listed[key] = v;
            if (WireSize(listed) > Settings.MaxListedPropertyBytes)
            {
                SendFailure(p, kind, FailureCode.TooManyProperties, $"Properties shown in the lobby may take at most {Settings.MaxListedPropertyBytes} bytes.");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// An empty array passes, and a repeated key counts each time towards the limit.
    /// </summary>
    private bool ValidKeyList(string[] keys) =>
        keys.Length <= Settings.MaxCustomProperties && keys.All(k => k.Length is > 0 and <= ProtocolInfo.MaxPropertyKeyLength);

    private void SetPlayerProperties(RelayPeer p, PropertyTable changes)
    {
        if (!CheckProperties(p, MessageKind.SetPlayerProperties, p.Properties, changes)) return;
        p.Properties.Merge(changes);
        // Properties belong to the peer, so outside a room they are kept but there is nobody to
        // tell.
        if (p.Room is null) return;
        var w = Begin(MessageKind.PlayerPropertiesChanged);
        w.WriteCount(p.Actor);
        w.WriteTable(changes);
        SendToRoom(p.Room, w);
    }

    private void SetRoomProperties(RelayPeer p, PropertyTable changes)
    {
        const MessageKind kind = MessageKind.SetRoomProperties;
        if (p.Room is not { } room) { SendFailure(p, kind, FailureCode.NotInRoom, "Not in a room."); return; }
        // One master-only key refuses the whole batch: if a non-master changes two keys and one is
        // reserved, neither is applied.
        if (room.MasterActor != p.Actor && changes.Keys.Any(room.MasterOnlyProperties.Contains))
        {
            NetLog.Warning($"Actor {p.Actor} of room '{room.Name}' tried to change a master-only property");
            SendFailure(p, kind, FailureCode.NotAllowed, "Only the master client may change these properties.");
            return;
        }
        if (!CheckProperties(p, kind, room.Properties, changes, room.ListedProperties)) return;
        room.Properties.Merge(changes);
        var w = Begin(MessageKind.RoomPropertiesChanged);
        w.WriteCount(p.Actor);
        w.WriteTable(changes);
        SendToRoom(room, w);
        // The lobby sees only listed properties, so other changes neither reach it nor discard the
        // cached list.
        if (changes.Keys.Any(k => room.ListedProperties.Contains(k))) UpdateLobby(room);
    }

    /// <summary>
    /// Sends the refusal itself, so callers just return on false. They must not use room then, as
    /// it is null when the peer is in no room.
    /// </summary>
    private bool RequireMaster(RelayPeer p, MessageKind kind, out Room room)
    {
        room = p.Room!;
        if (p.Room is null) { SendFailure(p, kind, FailureCode.NotInRoom, "Not in a room."); return false; }
        if (room.MasterActor == p.Actor) return true;
        NetLog.Warning($"Actor {p.Actor} of room '{room.Name}' is not the master and may not {kind}");
        SendFailure(p, kind, FailureCode.NotAllowed, "Only the master client may do this.");
        return false;
    }

    private void SetRoomFlags(RelayPeer p, bool? open, bool? visible)
    {
        // A null argument leaves its flag alone, but the message below always carries both current
        // values.
        if (!RequireMaster(p, MessageKind.SetRoomFlags, out var room)) return;
        if (open is { } o) room.IsOpen = o;
        if (visible is { } v) room.IsVisible = v;
        var w = Begin(MessageKind.RoomFlagsChanged);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.IsVisible);
        SendToRoom(room, w);
        UpdateLobby(room);
    }

    private void LoadLevel(RelayPeer p, LevelRequest level)
    {
        if (!RequireMaster(p, MessageKind.LoadLevel, out var room)) return;
        // Kept so that EnterRoom can tell later players which level the room is on.
        room.Level = level;
        NetLog.Info($"Room '{room.Name}' loads level {level}");
        var w = Begin(MessageKind.LevelLoad);
        level.Write(w);
        SendToRoom(room, w);
    }

    // ---- views ----

    private void Instantiate(RelayPeer p)
    {
        var r = _reader;
        var viewId = r.ReadCount();
        // The fields after the view id are read only to check their shape. The bytes themselves
        // are then forwarded, from here to the end of the payload.
        var bodyStart = r.AbsolutePosition;
        var template = r.ReadString(ProtocolInfo.MaxTemplateNameLength * 4);
        r.ReadVector3();
        r.ReadQuaternion();
        r.ReadByte();
        r.SkipValueList();
        r.EnsureEnd();
        const MessageKind kind = MessageKind.Instantiate;
        if (p.Room is not { } room) { SendFailure(p, kind, FailureCode.NotInRoom, "Not in a room."); return; }
        if (!Settings.Templates.Allows(template))
        {
            Warn($"Actor {p.Actor} of room '{room.Name}' asked for template '{Printable(template)}', which this server does not relay");
            SendFailure(p, kind, FailureCode.InvalidName, "That template is not one this server relays.");
            return;
        }
        // Each actor has its own block of ids, so clients can choose ids without asking and still
        // not collide. An id in use is refused too, since a view has one owner.
        if (ProtocolInfo.ViewOwnerBlock(viewId) != p.Actor || room.ViewOwners.ContainsKey(viewId))
        {
            Warn($"Actor {p.Actor} of room '{room.Name}' asked for view id {viewId} outside its block or in use");
            SendFailure(p, kind, FailureCode.NotAllowed, $"View id {viewId} is not yours to use.");
            return;
        }
        var w = Begin(MessageKind.Instantiated);
        w.WriteCount(p.Actor);
        w.WriteCount(viewId);
        w.WriteBytes(r.Data.AsSpan(bodyStart, r.AbsolutePosition - bodyStart));
        // The message is built first because its length counts towards the byte limit, and the
        // check precedes any change to the room. With 900 bytes cached and a limit of 1000, a
        // message of 100 fits and one of 101 does not.
        if (room.Cache.Count >= Settings.MaxCachedEventsPerRoom || room.CacheBytes + w.Length > Settings.MaxCacheBytesPerRoom)
        {
            SendFailure(p, kind, FailureCode.NotAllowed, "The room holds no more networked objects.");
            return;
        }
        room.ViewOwners.Add(viewId, p.Actor);
        // Late joiners get the object from this cached event; the players already present get it
        // from the send below.
        room.AddCached(new CachedEvent(p.Actor, viewId, true, w.ToArray()));
        SendToRoom(room, w, except: p);
    }

    private void Destroy(RelayPeer p, int viewId)
    {
        const MessageKind kind = MessageKind.Destroy;
        if (p.Room is not { } room) { SendFailure(p, kind, FailureCode.NotInRoom, "Not in a room."); return; }
        var isMaster = room.MasterActor == p.Actor;
        var known = room.ViewOwners.TryGetValue(viewId, out var owner);
        // A registered view may be destroyed by its owner or the master, and an id below
        // FirstInstantiatedViewId by the master alone. A higher id that is not registered is
        // refused even for the master, so destroying such a view twice fails the second time.
        if (!(known && (owner == p.Actor || isMaster)) && !(viewId < ProtocolInfo.FirstInstantiatedViewId && isMaster))
        {
            SendFailure(p, kind, FailureCode.NotAllowed, $"View {viewId} is not yours to destroy.");
            return;
        }
        room.ViewOwners.Remove(viewId);
        // Removes the event that created the view, the calls buffered on it and the announcements
        // tied to it, so that late joiners do not bring it back.
        room.RemoveCached(e => e.ViewId == viewId || e.RelatedViewId == viewId);
        var w = Begin(MessageKind.Destroyed);
        w.WriteCount(viewId);
        w.WriteCount(p.Actor);
        SendToRoom(room, w, except: p);
    }

    /// <summary>
    /// Positive ids below FirstInstantiatedViewId are accepted without a lookup, as the relay keeps
    /// no record of them. Zero and negative ids do not pass that range test.
    /// </summary>
    private bool ViewExists(Room room, int viewId) =>
        viewId is > 0 and < ProtocolInfo.FirstInstantiatedViewId || room.ViewOwners.ContainsKey(viewId);

    private void RemoteCall(RelayPeer p)
    {
        const MessageKind kind = MessageKind.RemoteCall;
        var r = _reader;
        var viewId = r.ReadCount();
        var method = r.ReadString(ProtocolInfo.MaxMethodNameLength * 4);
        var target = r.ReadByte();
        var buffered = r.ReadBool();
        var argsStart = r.AbsolutePosition;
        r.SkipValueList();
        r.EnsureEnd();
        // Must come before the casts below, since an enum cast accepts any byte.
        if (target > 2) throw new WireFormatException($"invalid call target {target}");
        if (p.Room is not { } room) return; // a call racing a leave is simply dropped
        if (method.Length == 0 || !ViewExists(room, viewId)) return;
        // A call for the master alone is not buffered even if the client asks for it; it is
        // delivered once like any other.
        var cached = buffered && (CallTarget)target != CallTarget.MasterClient;
        var related = 0;
        // Checked before anything is sent, so a call that may not be buffered is not delivered
        // live either.
        if (cached && !MayBuffer(p, room, viewId, method, argsStart, r.AbsolutePosition - argsStart, out related))
        {
            SendFailure(p, kind, FailureCode.NotAllowed, $"You may not buffer {method} on view {viewId}.");
            return;
        }

        var w = Begin(MessageKind.RemoteCallReceived);
        w.WriteCount(p.Actor);
        w.WriteCount(viewId);
        w.WriteString(method);
        w.WriteBytes(r.Data.AsSpan(argsStart, r.AbsolutePosition - argsStart));
        switch ((CallTarget)target)
        {
            case CallTarget.All: SendToRoom(room, w); break;
            case CallTarget.Others: SendToRoom(room, w, except: p); break;
            case CallTarget.MasterClient: Send(room.Players[room.MasterActor], w); break;
        }
        if (!cached) return;
        // By now the call has reached its targets. A full cache only means that late joiners will
        // not get it, and the failure tells the sender so.
        if (room.Cache.Count >= Settings.MaxCachedEventsPerRoom || room.BufferedCalls >= Settings.MaxBufferedCallsPerRoom ||
            room.CacheBytes + w.Length > Settings.MaxCacheBytesPerRoom)
        {
            Warn($"Room '{room.Name}' cache is full; buffered call {method} from actor {p.Actor} is not kept");
            SendFailure(p, kind, FailureCode.NotAllowed, "The room keeps no more buffered calls.");
            return;
        }
        room.AddCached(new CachedEvent(p.Actor, viewId, false, w.ToArray(), related));
    }

    /// <summary>
    /// Late joiners run every buffered call, so only a view's owner or the master may buffer one; an announcement
    /// (a call naming a view in its first argument) only for a view the sender owns, and it is tied to that view.
    /// </summary>
    private bool MayBuffer(RelayPeer p, Room room, int viewId, string method, int argsStart, int argsLength, out int related)
    {
        related = 0;
        if (Settings.ViewAnnouncementCalls.Contains(method))
        {
            // Uses a second reader because RemoteCall still needs the position of _reader to work
            // out how many argument bytes to forward.
            _argReader.Reset(_reader.Data, argsStart, argsLength);
            // The list starts with its count, so the first value is read only if there is one.
            // Whole numbers of several sizes are accepted; anything else, such as a long of
            // 5,000,000,000, becomes -1 and fails the check below.
            var announced = _argReader.ReadCount() > 0 ? _argReader.ReadValue() switch
            {
                int i => i,
                short s => s,
                byte b => b,
                long l when l is >= 0 and <= int.MaxValue => (int)l,
                _ => -1,
            } : -1;
            // The master has no special right here: the announced view must belong to the sender.
            if (announced >= ProtocolInfo.FirstInstantiatedViewId && room.ViewOwners.TryGetValue(announced, out var owner) && owner == p.Actor)
            {
                // Stored with the cached call, so that it goes when the announced view is
                // destroyed or cleaned up.
                related = announced;
                return true;
            }
            Warn($"Actor {p.Actor} of room '{room.Name}' announced view {announced} with {method}, which is not its own");
            return false;
        }
        if (p.Actor == room.OwnerOf(viewId) || p.Actor == room.MasterActor) return true;
        Warn($"Actor {p.Actor} of room '{room.Name}' tried to buffer {method} on view {viewId}, which it does not own");
        return false;
    }

    private void ViewStream(RelayPeer p)
    {
        var r = _reader;
        // Taken before the view id is read, unlike in Instantiate, so the forwarded bytes already
        // include the id.
        var bodyStart = r.AbsolutePosition;
        var viewId = r.ReadCount();
        r.SkipValueList();
        r.EnsureEnd();
        if (p.Room is not { } room) return;
        // Ids below FirstInstantiatedViewId are streamed by the master, the rest by their owner
        // only. The master may not stream another player's view.
        var allowed = viewId < ProtocolInfo.FirstInstantiatedViewId
            ? viewId > 0 && room.MasterActor == p.Actor
            : room.ViewOwners.TryGetValue(viewId, out var owner) && owner == p.Actor;
        if (!allowed) return; // only a view's owner streams it; stale streams after a hand-over are normal
        var w = Begin(MessageKind.ViewStreamReceived);
        w.WriteCount(p.Actor);
        w.WriteBytes(r.Data.AsSpan(bodyStart, r.AbsolutePosition - bodyStart));
        // Reliable streams stay reliable; everything else goes out sequenced.
        var method = _method == DeliveryMethod.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        foreach (var other in room.PlayerList)
        {
            if (other == p) continue;
            // LiteNetLib does not split sequenced packets, so one that is too large cannot be
            // sent. The limit depends on each connection, so the same update may reach some
            // players and be skipped for others.
            if (method == DeliveryMethod.Sequenced && w.Length > other.Net.GetMaxSinglePacketSize(method)) continue;
            Send(other, w, method);
        }
    }
}
