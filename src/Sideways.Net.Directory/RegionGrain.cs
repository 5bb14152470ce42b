using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Net.Directory;

/// <summary>
/// The region's directory in memory. A server whose last report is older than <see cref="ServerTimeout"/> is
/// dropped with its rooms at the next call (masters poll several times a second, so that is soon).
/// </summary>
public sealed class RegionGrain(DirectoryClock time, RegionLimits limits) : Grain, IRegionGrain
{
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(3);
    /// <summary>How long a placed room waits for its game server to report it before the name is free again.</summary>
    public static readonly TimeSpan ReservationTimeout = TimeSpan.FromSeconds(15);

    private sealed class Server(ServerReport report, DateTimeOffset seen)
    {
        public ServerReport Report = report;
        public DateTimeOffset Seen = seen;
    }

    private readonly Dictionary<string, Server> _servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomEntry> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Reservation> _reserved = new(StringComparer.Ordinal);

    /// <summary>A name placed and not reported yet, and who asked for it.</summary>
    private sealed record Reservation(string ServerId, DateTimeOffset Expires, string Client, string Address, long Order);

    /// <summary>
    /// Unreported rooms one connection may hold: a player is in one room at a time, so an older one was given up.
    /// Per address the limit is <see cref="RegionLimits.ReservationsPerAddress"/>.
    /// </summary>
    public const int MaxReservationsPerClient = 2;
    private readonly WireReader _reader = new();
    private readonly TimeProvider _clock = time.Time;
    private readonly LogBudget _refusals = new(20, 1);
    private long _reservations;

    /// <summary>Most rooms and players one game server may claim; far above what one process holds.</summary>
    public const int MaxRoomsPerServer = 10_000;
    public const int MaxPlayersPerServer = 100_000;

    public Task Report(ServerReport report)
    {
        if (Problem(report) is { } problem)
        {
            if (_refusals.Take(out var held))
                NetLog.Warning($"Refused a report from '{LogText.Printable(report.ServerId)}': {problem}" + (held > 0 ? $" ({held} similar not logged)" : ""));
            throw new DirectoryRefusedException($"Report refused: {problem}");
        }
        var now = _clock.GetUtcNow();
        if (!_servers.TryGetValue(report.ServerId, out var server))
        {
            _servers[report.ServerId] = server = new Server(report, now);
            NetLog.Info($"Game server {report.ServerId} at {report.Address} joined the region");
        }
        server.Report = report;
        server.Seen = now;
        foreach (var name in _rooms.Where(kv => kv.Value.ServerId == report.ServerId).Select(kv => kv.Key).ToList()) _rooms.Remove(name);
        foreach (var room in report.Rooms)
        {
            // A name another live server holds stays with it until that server reports the room gone.
            if (_rooms.TryGetValue(room.Name, out var held) && held.ServerId != report.ServerId) continue;
            _rooms[room.Name] = room with { ServerId = report.ServerId };
            _reserved.Remove(room.Name);
        }
        return Task.CompletedTask;
    }

    /// <summary>What a report claims that cannot be so, or null. The fleet key proves who sent it, not that it is sane.</summary>
    public static string? Problem(ServerReport report)
    {
        if (!ValidServerId(report.ServerId)) return "server id must be 1-64 printable characters without spaces";
        if (!ValidAddress(report.Address)) return $"address '{LogText.Printable(report.Address)}' is not host:port";
        if (report.Players is < 0 or > MaxPlayersPerServer) return $"{report.Players} players";
        if (report.Rooms is null || report.Rooms.Length > MaxRoomsPerServer) return $"more than {MaxRoomsPerServer} rooms";
        var names = new HashSet<string>(StringComparer.Ordinal);
        var seated = 0L;
        foreach (var room in report.Rooms)
        {
            if (room is null || !ProtocolInfo.IsValidRoomName(room.Name)) return "a room without a valid name";
            if (!names.Add(room.Name)) return $"room '{room.Name}' twice";
            if (room.MaxPlayers is < 1 or > 255 || room.PlayerCount < 0 || room.PlayerCount > room.MaxPlayers)
                return $"room '{room.Name}' with {room.PlayerCount} of {room.MaxPlayers} players";
            if (room.ListedProperties is null || room.ListedProperties.Length > MaxListedBytes) return $"room '{room.Name}' lists too much";
            seated += room.PlayerCount;
        }
        if (seated > report.Players) return $"{seated} players in rooms but {report.Players} on the server";
        return null;
    }

    private const int MaxListedBytes = 4096;

    private static bool ValidServerId(string? id) => ProtocolInfo.IsPrintable(id, 64) && !id!.Contains(' ');

    // "host:port", host empty (the master's host), a name or an address; the port is where players connect.
    private static bool ValidAddress(string? address)
    {
        if (address is null || address.Length > 300) return false;
        var colon = address.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535) return false;
        var host = address[..colon];
        return host.Length == 0 || (ProtocolInfo.IsPrintable(host, 255) && !host.Contains(' '));
    }

    public Task Unregister(string serverId)
    {
        if (_servers.Remove(serverId)) Forget(serverId, "stopped");
        return Task.CompletedTask;
    }

    public Task<RoomEntry[]> ListRooms()
    {
        Prune();
        return Task.FromResult(_rooms.Values.ToArray());
    }

    public Task<ServerEntry[]> ListServers()
    {
        Prune();
        return Task.FromResult(_servers.Values.Select(s => new ServerEntry(s.Report.ServerId, s.Report.Address, s.Report.Players,
            _rooms.Values.Count(r => r.ServerId == s.Report.ServerId), s.Report.Draining)).ToArray());
    }

    public Task<PlaceAnswer> Place(PlaceRequest request)
    {
        Prune();
        var kind = (MessageKind)request.Kind;
        return Task.FromResult(kind switch
        {
            MessageKind.CreateRoom => Create(request.Room, request.Client),
            MessageKind.JoinRoom => Join(request.Room),
            MessageKind.JoinOrCreateRoom => Exists(request.Room) ? Join(request.Room) : Create(request.Room, request.Client),
            MessageKind.JoinRandomRoom => JoinRandom(request),
            _ => Fail(FailureCode.InvalidRequest, $"{kind} is not a room request."),
        });
    }

    private bool Exists(string room) => _rooms.ContainsKey(room) || _reserved.ContainsKey(room);

    private PlaceAnswer Create(string room, string client)
    {
        if (Exists(room)) return Fail(FailureCode.RoomNameTaken, $"A room named '{room}' already exists.");
        // The client is "master/address/connection"; the address is what several connections share.
        var address = client.Split('/') is { Length: 3 } parts ? parts[1] : client;
        if (client.Length > 0)
        {
            var own = _reserved.Where(kv => kv.Value.Client == client).OrderBy(kv => kv.Value.Order).ToList();
            for (var i = 0; i <= own.Count - MaxReservationsPerClient; i++) _reserved.Remove(own[i].Key);
            if (_reserved.Values.Count(r => r.Address == address) >= limits.ReservationsPerAddress)
                return Fail(FailureCode.TooManyRooms, "Too many rooms on their way from your address; try again shortly.");
        }
        // Least loaded: players, plus the rooms placed there and not yet reported, each worth a seat.
        var target = _servers.Values
            .Where(s => !s.Report.Draining)
            .Select(s => (Server: s, Load: s.Report.Players + _reserved.Values.Count(r => r.ServerId == s.Report.ServerId),
                Rooms: s.Report.Rooms.Length))
            .OrderBy(s => s.Load).ThenBy(s => s.Rooms).ThenBy(s => s.Server.Report.ServerId, StringComparer.Ordinal)
            .Select(s => s.Server)
            .FirstOrDefault();
        if (target is null) return Fail(FailureCode.TooManyRooms, "No game server of this region takes new rooms.");
        var now = _clock.GetUtcNow();
        _reserved[room] = new Reservation(target.Report.ServerId, now + ReservationTimeout, client, address, ++_reservations);
        return Placed(room, target);
    }

    private PlaceAnswer Join(string room)
    {
        if (_rooms.TryGetValue(room, out var entry))
        {
            if (!entry.IsOpen) return Fail(FailureCode.RoomClosed, $"Room '{room}' is closed.");
            if (entry.PlayerCount >= entry.MaxPlayers) return Fail(FailureCode.RoomFull, $"Room '{room}' is full.");
            return Placed(room, _servers[entry.ServerId]);
        }
        // Placed but not reported yet: its creator is on the way, and so can the joiner be.
        if (_reserved.TryGetValue(room, out var reserved) && _servers.TryGetValue(reserved.ServerId, out var server)) return Placed(room, server);
        return Fail(FailureCode.RoomNotFound, $"Room '{room}' does not exist.");
    }

    private PlaceAnswer JoinRandom(PlaceRequest request)
    {
        var expected = request.Expected.Length == 0 ? new PropertyTable() : _reader.Reset(request.Expected, 0, request.Expected.Length).ReadTable();
        foreach (var room in _rooms.Values.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            if (!room.IsOpen || !room.IsVisible || room.PlayerCount >= room.MaxPlayers) continue;
            if (request.MaxPlayers != 0 && room.MaxPlayers != request.MaxPlayers) continue;
            if (expected.Count > 0)
            {
                var listed = room.ListedProperties.Length == 0 ? new PropertyTable()
                    : _reader.Reset(room.ListedProperties, 0, room.ListedProperties.Length).ReadTable();
                if (!expected.All(kv => listed.TryGetValue(kv.Key, out var v) && WireValues.AreEqual(v, kv.Value))) continue;
            }
            return Placed(room.Name, _servers[room.ServerId]);
        }
        return Fail(FailureCode.NoMatchFound, "No open room matches.");
    }

    private void Prune()
    {
        var now = _clock.GetUtcNow();
        foreach (var server in _servers.Values.Where(s => now - s.Seen > ServerTimeout).ToList())
        {
            _servers.Remove(server.Report.ServerId);
            Forget(server.Report.ServerId, $"stopped reporting {(now - server.Seen).TotalSeconds:F1} s ago");
        }
        foreach (var (name, _) in _reserved.Where(kv => kv.Value.Expires < now).ToList()) _reserved.Remove(name);
    }

    private void Forget(string serverId, string why)
    {
        var rooms = _rooms.Where(kv => kv.Value.ServerId == serverId).Select(kv => kv.Key).ToList();
        foreach (var name in rooms) _rooms.Remove(name);
        foreach (var name in _reserved.Where(kv => kv.Value.ServerId == serverId).Select(kv => kv.Key).ToList()) _reserved.Remove(name);
        NetLog.Warning($"Game server {serverId} {why}: dropped with its {rooms.Count} rooms");
    }

    private static PlaceAnswer Placed(string room, Server server) => new(0, "", room, server.Report.ServerId, server.Report.Address);
    private static PlaceAnswer Fail(FailureCode code, string message) => new((short)code, message, "", "", "");
}
