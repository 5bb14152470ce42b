using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>The relay's two roles in a region: a master routing room requests, a game server admitting by token.</summary>
public sealed partial class RelayServer
{
    private readonly Dictionary<string, RoomInfo> _directoryRooms = new(StringComparer.Ordinal);
    // Nonces of the join tokens admitted, until each token expires: a token opens one connection, not several.
    /// <summary>Join tokens already used, with when they expire and the endpoint that used them.</summary>
    private readonly Dictionary<string, (long Expires, IPEndPoint By)> _usedTokens = new(StringComparer.Ordinal);
    // Room requests a master takes from one address; several players behind one router fit well inside it.
    private readonly Dictionary<System.Net.IPAddress, RateBucket> _requestsByAddress = new();
    private long _nextTokenPrune;
    private readonly string _masterId = Guid.NewGuid().ToString("N")[..8];
    private Timer? _directoryTimer;
    private long _lastDirectoryAnswer = long.MinValue;
    private int _polling;

    /// <summary>
    /// A master adds its own peers to the players in directory rooms: 5 peers and rooms of 3 and 4
    /// players report 12.
    /// </summary>
    private int ReportedPlayers => Settings.IsMaster ? _peers.Count + _directoryRooms.Values.Sum(r => r.PlayerCount) : _peers.Count;
    private int ReportedRooms => Settings.IsMaster ? _directoryRooms.Count : _rooms.Count;

    /// <summary>Every room this server holds, hidden ones too, for the directory.</summary>
    public IReadOnlyList<RoomInfo> RoomsSnapshot()
    {
        // ToList runs the query inside the lock; a lazy Select would walk _roomOrder after the
        // lock was released.
        lock (_gate) return _roomOrder.Select(room => room.Info(removed: false)).ToList();
    }

    /// <summary>Rooms and players read together, so a report never counts more players seated than connected.</summary>
    public (IReadOnlyList<RoomInfo> Rooms, int Players) ReportSnapshot()
    {
        lock (_gate) return (_roomOrder.Select(room => room.Info(removed: false)).ToList(), _peers.Count);
    }

    /// <summary>
    /// A master whose directory answered a room-list read lately: without it the master can place no room and lists
    /// stale ones, so it should get no new players. Always true for a relay without a directory.
    /// </summary>
    public bool DirectoryAnswering
    {
        get
        {
            if (Settings.Directory is null) return true;
            var last = Interlocked.Read(ref _lastDirectoryAnswer);
            return last != long.MinValue && _clock.ElapsedTicks - last < Settings.DirectoryPollInterval.Ticks * 12 * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        }
    }

    /// <summary>The rooms a master last read from the directory.</summary>
    public IReadOnlyList<RoomInfo> DirectoryRooms()
    {
        lock (_gate) return _directoryRooms.Values.ToList();
    }

    private bool Admit(ConnectRequest hello, IPEndPoint from, out string? room, out string problem)
    {
        room = null;
        if (Settings.JoinKey is not { } key)
        {
            problem = "this game server has no join key";
            return false;
        }
        if (hello.JoinToken.Length == 0)
        {
            problem = "a game server admits only players the master sends, with a join token";
            return false;
        }
        if (JoinToken.Validate(key, hello.JoinToken, DateTimeOffset.UtcNow, out problem) is not { } token) return false;
        if (token.ServerId != Settings.ServerId)
        {
            problem = "join token is for another game server";
            return false;
        }
        if (token.NickName != hello.NickName)
        {
            problem = "join token names another player";
            return false;
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (_usedTokens.Count >= 4096 && now >= _nextTokenPrune)
        {
            _nextTokenPrune = now + 1000;
            ForgetUsedTokens(now);
        }
        // The transport sends a connection request again while it waits for an answer, and on a busy server a copy can
        // arrive as a request of its own: the same endpoint with the same token is that one attempt, not a replay.
        if (_usedTokens.TryGetValue(token.Nonce, out var used) && !used.By.Equals(from))
        {
            problem = "join token already used";
            return false;
        }
        _usedTokens[token.Nonce] = (token.ExpiresUnixMs, from);
        room = token.Room;
        return true;
    }

    private void ForgetUsedTokens(long now)
    {
        foreach (var (nonce, _) in _usedTokens.Where(kv => kv.Value.Expires < now).ToList()) _usedTokens.Remove(nonce);
    }

    /// <summary>Room requests per connection and per address on a master; false (and the request refused) past either.</summary>
    private bool TakeRoomRequest(RelayPeer p, MessageKind kind)
    {
        if (!_requestsByAddress.TryGetValue(p.Address, out var byAddress))
        {
            if (_requestsByAddress.Count >= 65_536) ForgetIdleAddresses();
            _requestsByAddress[p.Address] = byAddress = new RateBucket(Settings.RoomRequestBurstPerAddress, Settings.RoomRequestsPerSecondPerAddress);
        }
        if (p.RoomRequests.Take() && byAddress.Take()) return true;
        Warn($"{p} sends room requests too fast");
        SendFailure(p, kind, FailureCode.InvalidRequest, "Too many room requests; wait a moment.");
        return false;
    }

    private void ForgetIdleAddresses()
    {
        foreach (var (address, bucket) in _requestsByAddress.ToList())
            if (bucket.IsFull) _requestsByAddress.Remove(address);
    }

    /// <summary>
    /// Only a game server restricts rooms; elsewhere this returns true. It sends the failure
    /// itself, so callers just return on false.
    /// </summary>
    private bool AdmittedTo(RelayPeer p, MessageKind kind, string room)
    {
        if (!Settings.IsGameServer || p.AdmittedRoom == room) return true;
        Warn($"{p} asked for room '{Printable(room)}' with a join token for another room");
        SendFailure(p, kind, FailureCode.NotAllowed, "Your join token is for another room.");
        return false;
    }

    /// <summary>Room requests on a master go to the directory; true when <paramref name="kind"/> was one.</summary>
    private bool HandleOnMaster(RelayPeer p, MessageKind kind)
    {
        var r = _reader;
        RoomRequest request;
        switch (kind)
        {
            case MessageKind.CreateRoom:
            case MessageKind.JoinOrCreateRoom:
            {
                var name = r.ReadString(ProtocolInfo.MaxRoomNameLength * 4);
                RoomOptions.Read(r); // the game server reads and checks them when the client repeats the request
                r.EnsureEnd();
                request = new RoomRequest(kind, name, new PropertyTable(), 0);
                break;
            }
            case MessageKind.JoinRoom:
            {
                var name = r.ReadString(ProtocolInfo.MaxRoomNameLength * 4);
                r.EnsureEnd();
                request = new RoomRequest(kind, name, new PropertyTable(), 0);
                break;
            }
            case MessageKind.JoinRandomRoom:
            {
                var expected = r.ReadTable();
                var maxPlayers = r.ReadByte();
                r.EnsureEnd();
                request = new RoomRequest(kind, "", expected, maxPlayers);
                break;
            }
            default:
                return false;
        }
        if (kind != MessageKind.JoinRandomRoom && !ProtocolInfo.IsValidRoomName(request.Room))
        {
            SendFailure(p, kind, FailureCode.InvalidName, "Room names are 1-64 visible characters.");
            return true;
        }
        if (!TakeRoomRequest(p, kind)) return true;
        if (p.Routing)
        {
            SendFailure(p, kind, FailureCode.InvalidRequest, "A room request is already on its way.");
            return true;
        }
        p.Routing = true;
        _ = RouteAsync(p, request);
        return true;
    }

    private async Task RouteAsync(RelayPeer p, RoomRequest request)
    {
        RoomPlacement placement;
        try
        {
            placement = await Settings.Directory!.PlaceAsync(request with { Client = $"{_masterId}/{p.Address}/{p.Net.Id}" }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            NetLog.Error($"The room directory failed on {request.Kind} '{Printable(request.Room)}' from {p}: {e.Message}");
            placement = RoomPlacement.Fail(FailureCode.InvalidRequest, "The region's directory is not answering; try again.");
        }
        List<(RelayPeer, byte[][])>? replays;
        lock (_gate)
        {
            p.Routing = false;
            if (p.Kicked || p.Net.ConnectionState != ConnectionState.Connected || !_net.IsRunning) return;
            if (placement.Failure != FailureCode.None)
            {
                SendFailure(p, request.Kind, placement.Failure, placement.Message);
            }
            else if (Settings.JoinKey is not { } key)
            {
                NetLog.Error("This master has no join key: it cannot send players to game servers");
                SendFailure(p, request.Kind, FailureCode.InvalidRequest, "The master server is misconfigured.");
            }
            else
            {
                if (_lobby.Remove(p)) p.InLobby = false;
                var w = Begin(MessageKind.RoomRedirect);
                w.WriteByte((byte)request.Kind);
                w.WriteString(placement.Room);
                w.WriteString(placement.Address);
                w.WriteString(JoinToken.Issue(key, placement.Room, placement.ServerId, p.RequestedName, Settings.JoinTokenLifetime, DateTimeOffset.UtcNow));
                Send(p, w);
            }
            replays = EndEvent();
        }
        AfterEvent(replays);
        _net.TriggerUpdate();
    }

    private void StartDirectoryPolling()
    {
        if (Settings.Directory is null) return;
        // A due time of zero starts the first poll at once instead of after a full interval.
        _directoryTimer = new Timer(_ => _ = PollDirectoryAsync(), null, TimeSpan.Zero, Settings.DirectoryPollInterval);
    }

    private async Task PollDirectoryAsync()
    {
        if (Interlocked.Exchange(ref _polling, 1) == 1) return;
        try
        {
            var rooms = await Settings.Directory!.ListRoomsAsync().ConfigureAwait(false);
            Interlocked.Exchange(ref _lastDirectoryAnswer, _clock.ElapsedTicks);
            lock (_gate) ApplyDirectoryRooms(rooms);
            _net.TriggerUpdate();
        }
        catch (Exception e)
        {
            if (_warningLog.Take(out _)) NetLog.Warning($"Could not read the room list from the directory: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref _polling, 0);
        }
    }

    /// <summary>Sends the lobby the rooms that appeared, changed or went since the last read.</summary>
    private void ApplyDirectoryRooms(IReadOnlyList<RoomInfo> rooms)
    {
        var changes = new List<RoomInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in rooms)
        {
            seen.Add(room.Name);
            var listed = room.IsOpen && room.IsVisible;
            var had = _directoryRooms.TryGetValue(room.Name, out var before);
            var wasListed = had && before!.IsOpen && before.IsVisible;
            _directoryRooms[room.Name] = room;
            // A room going from 3 to 4 players is sent as a change, one that closes or hides is
            // sent once as removed, and one that was never listed is sent not at all.
            if (listed && (!wasListed || !SameListing(before!, room))) changes.Add(room);
            else if (!listed && wasListed) changes.Add(room with { RemovedFromList = true });
        }
        // ToList finishes the walk over the keys before the loop removes any of them.
        foreach (var name in _directoryRooms.Keys.Where(n => !seen.Contains(n)).ToList())
        {
            var gone = _directoryRooms[name];
            _directoryRooms.Remove(name);
            if (gone.IsOpen && gone.IsVisible) changes.Add(gone with { RemovedFromList = true });
        }
        if (changes.Count == 0) return;
        // Cleared before the lobby is checked, because a later joiner needs a fresh full list even
        // if nobody is listening now.
        _fullRoomList = null;
        if (_lobby.Count == 0) return;
        var w = Begin(MessageKind.RoomList);
        w.WriteBool(false);
        w.WriteCount(changes.Count);
        foreach (var room in changes) room.Write(w);
        foreach (var p in _lobby) Send(p, w);
        EndEvent();
    }

    /// <summary>
    /// With equal counts, finding each of a's properties in b proves the two sets equal. Open and
    /// visible are left to the caller, which compares them itself.
    /// </summary>
    private static bool SameListing(RoomInfo a, RoomInfo b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.CustomProperties.Count == b.CustomProperties.Count &&
        a.CustomProperties.All(kv => b.CustomProperties.TryGetValue(kv.Key, out var v) && WireValues.AreEqual(v, kv.Value));
}
