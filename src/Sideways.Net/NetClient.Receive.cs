/*
 * Turns LiteNetLib connection events and server messages into client state and INetCallbacks
 * calls. Connecting is a race: the first candidate peer to connect becomes _server, and State
 * turns Connected only once its welcome message arrives. Each message from _server is loaded into
 * the shared _reader, decoded by Handle or one of its Read methods, applied to the room, lobby and
 * view fields, and then reported through Raise. Calls and streams for views that are not
 * registered yet wait in _pending until FlushPending hands them over. Requests queued while the
 * client was between states run after each message, as that message may have settled the state.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Size of the message being handled, set before Handle runs. DeliverToView passes it to
    /// _pending along with the delivery, because the byte count is no longer at hand inside the
    /// decoded closure.
    /// </summary>
    private int _messageBytes;

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        // Pings of candidates that have not won the race do not count, since RoundTripTime reads
        // only _server.
        if (peer == _server) RoundTripMeasured = true;
    }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        NetLog.Warning($"Network error {socketError} with {endPoint}");

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        var index = _candidates.FindIndex(c => c.Peer == peer);
        // The index is negative once the list was cleared by a winner, so either test alone marks
        // a peer that is no longer wanted.
        if (_server is not null || index < 0)
        {
            peer.Disconnect(); // a slower region answered after the fastest one
            return;
        }
        _server = peer;
        Region = _candidates[index].Region;
        foreach (var (other, _) in _candidates)
            if (other != peer) other.Disconnect();
        // With the list empty, later disconnect events of the losers find no entry in
        // OnPeerDisconnected and end there without touching the new connection.
        _candidates.Clear();
        NetLog.Info($"Connected to {peer.Address}:{peer.Port} (region {Region}), waiting for the welcome");
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A peer other than _server is a candidate that failed or a loser that was dropped. With
        // three candidates, the first two failures only shrink the list to 2 and 1; the third
        // empties it, and its cause stands for the whole attempt.
        if (peer != _server)
        {
            var index = _candidates.FindIndex(c => c.Peer == peer);
            if (index < 0) return;
            _candidates.RemoveAt(index);
            if (_candidates.Count > 0 || _server is not null) return;
        }
        var cause = CauseOf(info);
        // Has to be read before _server is cleared below, or a lost connection would look like one
        // that was never made.
        var neverConnected = _server is null;
        _server = null;
        RoundTripMeasured = false;
        // A true result ends the handling here: queued requests, room and State stay as they are
        // and no disconnect is reported.
        if (neverConnected && HopConnectionLost(cause)) return;
        // TryFallBack takes a non-empty list as proof that a new attempt started, so no old entry
        // may remain.
        _candidates.Clear();
        if (neverConnected && TryFallBack(cause)) return;
        // A game server that stops answering has crashed or gone: the player hears that, not a bare timeout.
        if (cause == DisconnectCause.Timeout && _hop == Hop.OnGameServer) cause = DisconnectCause.GameServerLost;
        _hop = Hop.None;
        _requests.Clear();
        // ClearRoom sets CurrentRoom to null, so the answer is kept for the callback below.
        var wasInRoom = CurrentRoom is not null;
        ClearRoom();
        _roomList.Clear();
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        NetLog.Info($"Disconnected: {cause}");
        // Callbacks come last, when the fields are already reset, so a handler sees the
        // Disconnected state and the final cause. Leaving the room is reported before the
        // disconnect.
        if (wasInRoom) Raise(c => c.OnLeftRoom());
        Raise(c => c.OnDisconnected(cause));
    }

    /// <summary>No configured server answered: try the fallback once before reporting the failure.</summary>
    private bool TryFallBack(DisconnectCause cause)
    {
        // Only silence or a failed connect leads to the fallback. A server that answered with a
        // refusal is reported as it is, and _fallingBack stops a failing fallback from starting
        // another round.
        if (_fallingBack || State != ClientState.Connecting || cause is not (DisconnectCause.ConnectFailed or DisconnectCause.Timeout)) return false;
        // A missing delegate and a delegate that returns null both mean there is no fallback.
        if (FallbackServer?.Invoke() is not { } fallback) return false;
        _fallingBack = true;
        StartConnecting([(fallback, "local")]);
        return _candidates.Count > 0;
    }

    /// <summary>
    /// Combines the transport's reason with the cause the server may have sent along. The server's
    /// cause counts only for a rejection or a remote close: a remote close without readable data
    /// becomes ServerShutdown, with data it becomes the decoded cause. A timeout stays Timeout
    /// whatever was decoded.
    /// </summary>
    private static DisconnectCause CauseOf(DisconnectInfo info)
    {
        var sent = DisconnectCause.None;
        if (info.AdditionalData is { AvailableBytes: > 0 } data &&
            DisconnectData.TryDecode(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var c, out var message))
        {
            sent = c;
            NetLog.Info($"Server said: {c}, {message}");
        }
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientQuit,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionRejected => sent == DisconnectCause.None ? DisconnectCause.Refused : sent,
            DisconnectReason.RemoteConnectionClose => sent == DisconnectCause.None ? DisconnectCause.ServerShutdown : sent,
            _ => DisconnectCause.ConnectFailed,
        };
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // Late data from a losing candidate or a former server must not change the state of the
        // current connection.
        if (peer != _server) return;
        _reader.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
        _messageBytes = reader.AvailableBytes;
        // Declared outside the try so that the catch can log it; if reading the kind itself fails,
        // the log shows the value 0.
        MessageKind kind = 0;
        try
        {
            kind = _reader.ReadKind();
            Handle(kind);
        }
        catch (WireFormatException e)
        {
            NetLog.Error($"Ignored a malformed {kind} message from the server: {e.Message}");
        }
        // Runs after a malformed message too, since the exception ends only that message.
        RunQueuedRequests();
    }

    /// <summary>
    /// The single Callbacks object hears an event before the registered targets do.
    /// </summary>
    private void Raise(Action<INetCallbacks> action)
    {
        if (Callbacks is { } callbacks) Invoke(callbacks, action);
        foreach (var target in _targets) Invoke(target, action); // a snapshot: registering inside a callback takes effect next time
    }

    /// <summary>
    /// Catches per target, so one failing handler neither keeps the event from the others nor cuts
    /// short the message handling that raised it.
    /// </summary>
    private static void Invoke(INetCallbacks target, Action<INetCallbacks> action)
    {
        try { action(target); }
        catch (Exception e) { NetLog.Error($"A network callback failed: {e}"); }
    }

    /// <summary>
    /// A message may name an actor who is not in the player list. The substitute carries only the
    /// number, with an empty nickname, and is not added to the room.
    /// </summary>
    private NetPlayer PlayerOrStranger(int actor) =>
        CurrentRoom?.Players.GetValueOrDefault(actor) ?? new NetPlayer(actor, "", new PropertyTable(), isLocal: false);

    /// <summary>
    /// Room cases read their fields before they test CurrentRoom or change anything, so a malformed
    /// message throws before the room is half updated. Leaving early with unread bytes does no
    /// harm, because _reader is reset for the next message.
    /// </summary>
    private void Handle(MessageKind kind)
    {
        var r = _reader;
        switch (kind)
        {
            case MessageKind.Welcome:
                ServerPlayerCount = r.ReadCount();
                ServerRoomCount = r.ReadCount();
                var region = r.ReadString();
                // Keeps the region of the winning candidate; the server's own name for it is used
                // only when that one was empty.
                if (Region.Length == 0) Region = region;
                // A welcome that completes a hop between servers stops here, so
                // OnConnectedToServer is not raised for it.
                if (WelcomedAfterHop()) break;
                State = ClientState.Connected;
                Raise(c => c.OnConnectedToServer());
                break;
            case MessageKind.ServerStats:
                ServerPlayerCount = r.ReadCount();
                ServerRoomCount = r.ReadCount();
                break;
            case MessageKind.LobbyJoined:
                _roomList.Clear();
                if (State == ClientState.JoiningLobby) State = ClientState.InLobby;
                Raise(c => c.OnJoinedLobby());
                break;
            case MessageKind.LobbyLeft:
                _roomList.Clear();
                if (State is ClientState.Leaving or ClientState.InLobby) State = ClientState.Connected;
                Raise(c => c.OnLeftLobby());
                break;
            case MessageKind.RoomList: ReadRoomList(); break;
            case MessageKind.RequestFailed: ReadFailure(); break;
            case MessageKind.RoomJoined: ReadRoomJoined(); break;
            case MessageKind.RoomLeft:
                // Without a room there is nothing to leave, so a repeated message raises no second
                // OnLeftRoom.
                if (CurrentRoom is null) break;
                ClearRoom();
                State = ClientState.Connected;
                // Runs after State is set to Connected and before the callback, so a handler of
                // OnLeftRoom sees whatever state the return to the master leaves.
                if (_hop == Hop.OnGameServer) ReturnToMaster();
                Raise(c => c.OnLeftRoom());
                break;
            case MessageKind.RoomRedirect: ReadRedirect(); break;
            case MessageKind.RemovedFromRoom:
            {
                var name = r.ReadString();
                // A notice about a room other than the current one is ignored. The room itself is
                // not cleared here; that happens with RoomLeft.
                if (CurrentRoom?.Name != name) break;
                RemovedFromRoom = name;
                Raise(c => c.OnRemovedFromRoom(name));
                break;
            }
            case MessageKind.PlayerEntered:
            {
                var info = PlayerInfo.Read(r);
                if (CurrentRoom is not { } room) break;
                var player = new NetPlayer(info.ActorNumber, info.NickName, info.CustomProperties, isLocal: false);
                room.Players[player.ActorNumber] = player;
                Raise(c => c.OnPlayerEntered(player));
                break;
            }
            case MessageKind.PlayerLeft:
            {
                var actor = r.ReadCount();
                r.ReadBool();
                // An actor who is not in the list, such as one reported twice, raises no callback.
                if (CurrentRoom is not { } room || !room.Players.Remove(actor, out var player)) break;
                Raise(c => c.OnPlayerLeft(player));
                break;
            }
            case MessageKind.PlayerPropertiesChanged:
            {
                var actor = r.ReadCount();
                var changes = r.ReadTable();
                if (CurrentRoom?.Players.GetValueOrDefault(actor) is not { } player) break;
                // Merged before the callback, so a handler finds the new values on the player
                // while changes holds only what was sent.
                player.CustomProperties.Merge(changes);
                Raise(c => c.OnPlayerPropertiesChanged(player, changes));
                break;
            }
            case MessageKind.RoomPropertiesChanged:
            {
                // Read only to reach the table that follows it.
                r.ReadCount();
                var changes = r.ReadTable();
                if (CurrentRoom is not { } room) break;
                room.CustomProperties.Merge(changes);
                Raise(c => c.OnRoomPropertiesChanged(changes));
                break;
            }
            case MessageKind.RoomFlagsChanged:
            {
                var open = r.ReadBool();
                var visible = r.ReadBool();
                if (CurrentRoom is not { } room) break;
                room.IsOpen = open;
                room.IsVisible = visible;
                Raise(c => c.OnRoomFlagsChanged(open, visible));
                break;
            }
            case MessageKind.MasterChanged:
            {
                var actor = r.ReadCount();
                if (CurrentRoom is not { } room) break;
                SetMaster(room, actor);
                var master = PlayerOrStranger(actor);
                Raise(c => c.OnMasterClientChanged(master));
                break;
            }
            case MessageKind.NicknameChanged:
            {
                var actor = r.ReadCount();
                var name = r.ReadString();
                if (CurrentRoom?.Players.GetValueOrDefault(actor) is { } player) player.NickName = name;
                break;
            }
            case MessageKind.Instantiated: ReadInstantiated(); break;
            case MessageKind.Destroyed:
            {
                var viewId = r.ReadCount();
                r.ReadCount();
                if (CurrentRoom is null) break;
                _pending.Remove(viewId);
                _ignoredViews.Remove(viewId);
                // Waiting calls and the ignored mark are dropped even for an unknown view, but the
                // callback needs a registered one. A view removed earlier by the local Destroy
                // therefore raises nothing here.
                if (_views.Remove(viewId)) Raise(c => c.OnDestroy(viewId));
                break;
            }
            case MessageKind.RemoteCallReceived:
            {
                var sender = r.ReadCount();
                var viewId = r.ReadCount();
                var method = r.ReadString();
                var args = r.ReadValueList();
                if (CurrentRoom is null) break;
                // Looked up on arrival rather than on delivery, so a call that waits in the queue
                // keeps its sender even if that player leaves meanwhile.
                var player = PlayerOrStranger(sender);
                DeliverToView(viewId, view => Raise(c => c.OnRemoteCall(view, method, args, player)));
                break;
            }
            case MessageKind.ViewStreamReceived:
            {
                var sender = r.ReadCount();
                var viewId = r.ReadCount();
                var values = r.ReadValueList();
                if (CurrentRoom is null) break;
                var player = PlayerOrStranger(sender);
                DeliverToView(viewId, view =>
                {
                    var stream = new ViewStream(values, player);
                    // An observer that throws ends the reading for those after it, as the position
                    // in the shared stream can no longer be relied on. OnViewStream still follows,
                    // with a fresh stream over the same values.
                    try
                    {
                        // One stream, read in turn: each observer takes its own values.
                        foreach (var observer in view.Observers.ToArray()) observer.OnSerializeView(stream);
                    }
                    catch (Exception e) { NetLog.Error($"Reading the stream of {view} failed: {e}"); }
                    Raise(c => c.OnViewStream(view, new ViewStream(values, player)));
                });
                break;
            }
            case MessageKind.LevelLoad:
            {
                var level = LevelRequest.Read(r);
                if (CurrentRoom is not { } room) break;
                // Stored even when scenes are not synced automatically; the setting decides only
                // whether the callback is raised.
                room.CurrentLevel = level;
                if (AutomaticallySyncScene) Raise(c => c.OnLevelLoad(level));
                break;
            }
            default:
                // Caught in OnNetworkReceive, which logs the message and carries on with the
                // connection.
                throw new WireFormatException($"unknown message kind {(byte)kind}");
        }
    }

    private void ReadRoomList()
    {
        var full = _reader.ReadBool();
        var count = _reader.ReadCount(100_000);
        // The capacity is capped so that a large announced count does not reserve memory before
        // its entries have been read; the list still grows as needed.
        var rooms = new List<RoomInfo>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++) rooms.Add(RoomInfo.Read(_reader));
        // A full list replaces the old one, otherwise the entries are changes to it. With A and B
        // known, an update that removes A and adds C leaves B and C.
        if (full) _roomList.Clear();
        foreach (var room in rooms)
        {
            if (room.RemovedFromList) _roomList.Remove(room.Name);
            else _roomList[room.Name] = room;
        }
        // Handlers get the entries of this message, including those marked as removed, and not the
        // merged list.
        Raise(c => c.OnRoomListUpdate(rooms));
    }

    private void ReadFailure()
    {
        var request = (MessageKind)_reader.ReadByte();
        var code = (FailureCode)_reader.ReadShort();
        var message = _reader.ReadString();
        NetLog.Warning($"{request} failed: {code}, {message}");
        switch (request)
        {
            // On a game server the join is the second half of a redirected request, so the failure
            // is reported under the kind kept in _redirected and not under the kind that failed
            // here.
            case MessageKind.CreateRoom or MessageKind.JoinRoom or MessageKind.JoinOrCreateRoom or MessageKind.JoinRandomRoom
                when _hop == Hop.OnGameServer && CurrentRoom is null:
                FailJoin(_redirected.Kind, code, message);
                break;
            case MessageKind.CreateRoom or MessageKind.JoinRoom or MessageKind.JoinOrCreateRoom or MessageKind.JoinRandomRoom:
                // Goes back to where the join started, but only if the client still waits for it;
                // the failure is reported either way.
                if (State == ClientState.Joining) State = _stateBeforeJoin;
                if (request == MessageKind.CreateRoom) Raise(c => c.OnCreateRoomFailed(code, message));
                else if (request == MessageKind.JoinRandomRoom) Raise(c => c.OnJoinRandomFailed(code, message));
                else Raise(c => c.OnJoinRoomFailed(code, message));
                break;
            case MessageKind.JoinLobby:
                if (State == ClientState.JoiningLobby) State = CurrentRoom is null ? ClientState.Connected : ClientState.InRoom;
                Raise(c => c.OnRequestFailed(request, code, message));
                break;
            case MessageKind.LeaveRoom:
                if (State == ClientState.Leaving) State = CurrentRoom is null ? ClientState.Connected : ClientState.InRoom;
                Raise(c => c.OnRequestFailed(request, code, message));
                break;
            case MessageKind.Instantiate:
                Raise(c => c.OnRequestFailed(request, code, message));
                break;
            default:
                Raise(c => c.OnRequestFailed(request, code, message));
                break;
        }
    }

    private void ReadRoomJoined()
    {
        var r = _reader;
        var created = r.ReadBool();
        var actor = r.ReadCount();
        var room = new NetRoom(r.ReadString());
        var flags = r.ReadByte();
        // The flags are single bits: a value of 5 is 1 + 4, so the room is open, not listed as
        // visible, and has CleanupCacheOnLeave set.
        room.IsOpen = (flags & 1) != 0;
        room.IsVisible = (flags & 2) != 0;
        room.CleanupCacheOnLeave = (flags & 4) != 0;
        room.MaxPlayers = r.ReadCount();
        room.CustomProperties = r.ReadTable();
        room.PropertiesListedInLobby = r.ReadStringList();
        room.MasterOnlyProperties = r.ReadStringList();
        var master = r.ReadCount();
        var count = r.ReadCount(10_000);
        var players = new List<PlayerInfo>();
        for (var i = 0; i < count; i++) players.Add(PlayerInfo.Read(r));
        if (r.ReadBool()) room.CurrentLevel = LevelRequest.Read(r);

        // Must come before the actor number is assigned, because ClearRoom resets it to 0. Nothing
        // is cleared until the whole message has been read.
        ClearRoom();
        _roomList.Clear();
        LocalPlayer.ActorNumber = actor;
        foreach (var info in players)
        {
            if (info.ActorNumber == actor)
            {
                LocalPlayer.NickName = info.NickName;
                // Refills the existing table and puts the LocalPlayer object itself into the room,
                // so references to either stay valid across rooms.
                LocalPlayer.CustomProperties.Clear();
                LocalPlayer.CustomProperties.Merge(info.CustomProperties);
                room.Players[actor] = LocalPlayer;
            }
            else room.Players[info.ActorNumber] = new NetPlayer(info.ActorNumber, info.NickName, info.CustomProperties, isLocal: false);
        }
        CurrentRoom = room;
        // Needs the players in place, since it sets the master flag on each of them.
        SetMaster(room, master);
        // Instantiate hands out ids from this actor's own block, so numbering restarts there with
        // each join.
        _nextViewId = ProtocolInfo.ViewBlockStart(actor);
        State = ClientState.InRoom;
        NetLog.Info($"Joined room '{room.Name}' as actor {actor}{(created ? " (created)" : "")}");
        if (created) Raise(c => c.OnCreatedRoom());
        Raise(c => c.OnJoinedRoom());
        // Comes after OnJoinedRoom, so the handler already knows the room when it is told to load
        // its level.
        if (AutomaticallySyncScene && room.CurrentLevel is { } level) Raise(c => c.OnLevelLoad(level));
    }

    private static void SetMaster(NetRoom room, int actor)
    {
        room.MasterClientId = actor;
        // Visits all players so that the former master loses the flag. If the actor is not in the
        // room, no player carries it.
        foreach (var p in room.Players.Values) p.IsMasterClient = p.ActorNumber == actor;
    }

    private void ReadInstantiated()
    {
        var r = _reader;
        var owner = r.ReadCount();
        var viewId = r.ReadCount();
        var template = r.ReadString();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var group = r.ReadByte();
        var data = r.ReadValueList();
        if (CurrentRoom is null) return;
        if (!_templates.Contains(template))
        {
            NetLog.Warning($"Ignored instantiation of unregistered template '{template}' (view {viewId}) by actor {owner}");
            // Marks the view so that DeliverToView drops its later calls; otherwise they would
            // wait for a view that is not going to be created here.
            _ignoredViews.Add(viewId);
            _pending.Remove(viewId);
            return;
        }
        var view = AddView(viewId, owner);
        // AddView lists the view for a later flush if calls are waiting. That entry is withdrawn
        // because they are delivered below, after OnInstantiation has given the handler a chance
        // to build the object.
        _flushViews.Remove(viewId);
        var info = new NetInstantiation(view, template, position, rotation, group, data, owner);
        Raise(c => c.OnInstantiation(info));
        FlushPending(viewId);
    }

    /// <summary>Runs <paramref name="deliver"/> now, or queues it in order until the view exists.</summary>
    private void DeliverToView(int viewId, Action<NetView> deliver)
    {
        if (_ignoredViews.Contains(viewId)) return;
        // Keeps arrival order. If calls A and B wait for view 5, the view is then registered and C
        // arrives, A and B are delivered first and C follows at once.
        if (_views.ContainsKey(viewId) && _pending.Has(viewId))
        {
            // Registered since its calls were queued: they go first, and this one is never dropped for lack of room.
            _flushViews.Remove(viewId);
            FlushPending(viewId);
        }
        // Looked up again because a delivery in the flush above may have removed the view; the
        // call is then queued like one for an unknown view.
        if (_views.TryGetValue(viewId, out var view) && !_pending.Has(viewId))
        {
            deliver(view);
            return;
        }
        _pending.Add(viewId, deliver, _messageBytes);
    }

    private void FlushPendingViews()
    {
        if (_flushViews.Count == 0) return;
        // Works on a copy, since a delivery can register views and add to _flushViews. Ids added
        // during the loop wait for the next round.
        var ids = _flushViews.ToArray();
        _flushViews.Clear();
        foreach (var id in ids) FlushPending(id);
    }

    private void FlushPending(int viewId)
    {
        // The queue is taken out as a whole, then the view is looked up before each delivery. If
        // one delivery destroys the view, the rest of its queue is dropped.
        if (_pending.Take(viewId) is not { } queue) return;
        while (queue.Count > 0 && _views.TryGetValue(viewId, out var view)) queue.Dequeue().Deliver(view);
    }

    /// <summary>
    /// Resets what belongs to the room but raises no callback; callers do that themselves. The
    /// local player's nickname and properties are kept for the next room.
    /// </summary>
    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.IsMasterClient = false;
        // Scene views have lower ids and stay registered, as they belong to the loaded scene and
        // not to the room. The ids are copied first so that the dictionary is not changed while
        // its keys are being walked.
        foreach (var id in _views.Keys.Where(id => id >= ProtocolInfo.FirstInstantiatedViewId).ToList()) _views.Remove(id);
        _pending.Clear();
        _ignoredViews.Clear();
        _flushViews.Clear();
    }
}
