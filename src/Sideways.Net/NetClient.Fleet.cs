using System.Globalization;
using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>
/// A region of many processes: the master answers room requests with a game server and a join token; the client
/// moves there, repeats the request, and goes back to the master when it leaves the room. The game sees one server.
/// </summary>
public sealed partial class NetClient
{
    private enum Hop { None, ToGameServer, OnGameServer, ToMaster }

    private Hop _hop;
    private IPEndPoint? _masterEndPoint;
    private string _masterRegion = "";
    private (MessageKind Kind, string Room, RoomOptions? Options) _lastRoomRequest;
    private (MessageKind Kind, string Room) _redirected;

    /// <summary>True while the client is on a game server rather than on the server it connected to.</summary>
    public bool OnGameServer => _hop is Hop.ToGameServer or Hop.OnGameServer;

    private void ReadRedirect()
    {
        var r = _reader;
        var kind = (MessageKind)r.ReadByte();
        var room = r.ReadString(ProtocolInfo.MaxRoomNameLength * 4);
        var address = r.ReadString(256);
        var token = r.ReadString(ConnectRequest.MaxJoinTokenLength);
        r.EnsureEnd();
        if (State != ClientState.Joining || _server is null || _hop != Hop.None)
        {
            NetLog.Warning($"Ignored a redirect to room '{room}' while {State}");
            return;
        }
        if (!TryParseEndPoint(address, _server.Address, out var endPoint))
        {
            NetLog.Error($"The master sent an unusable game server address '{address}'");
            FailJoin(kind, FailureCode.InvalidRequest, "The master sent an unusable game server address.");
            return;
        }
        NetLog.Info($"Room '{room}' is on {endPoint}; moving there");
        _masterEndPoint = new IPEndPoint(_server.Address, _server.Port);
        _masterRegion = Region;
        _redirected = (kind, room);
        _hop = Hop.ToGameServer;
        LeaveServerQuietly();
        StartHop(endPoint, token);
    }

    /// <summary>The welcome of the server a hop went to: repeat the room request there, or report being back on the master.</summary>
    private bool WelcomedAfterHop()
    {
        switch (_hop)
        {
            case Hop.ToGameServer:
            {
                _hop = Hop.OnGameServer;
                var (kind, room) = _redirected;
                // Join random has found its room already: on the game server it is a plain join.
                var repeated = kind == MessageKind.JoinRandomRoom ? MessageKind.JoinRoom : kind;
                var w = Begin(repeated);
                w.WriteString(room);
                if (repeated is MessageKind.CreateRoom or MessageKind.JoinOrCreateRoom && _lastRoomRequest.Room == room)
                    (_lastRoomRequest.Options ?? new RoomOptions()).Write(w);
                else if (repeated is MessageKind.CreateRoom or MessageKind.JoinOrCreateRoom)
                    new RoomOptions().Write(w);
                SendReliable(w);
                return true;
            }
            case Hop.ToMaster:
                _hop = Hop.None;
                return false;
            default:
                return false;
        }
    }

    /// <summary>After leaving the room (or failing to get into it) the client goes back to the master.</summary>
    private void ReturnToMaster()
    {
        if (_masterEndPoint is not { } master) return;
        NetLog.Info($"Back to the master at {master}");
        _hop = Hop.ToMaster;
        State = ClientState.Connecting;
        LeaveServerQuietly();
        Region = _masterRegion;
        StartHop(master, "");
    }

    private void LeaveServerQuietly()
    {
        var old = _server;
        _server = null; // its disconnection is then not this client's
        old?.Disconnect();
    }

    private void StartHop(IPEndPoint endPoint, string token)
    {
        _fallingBack = true;
        var data = new ConnectRequest(_key, NickName, LocalPlayer.CustomProperties.Clone(), token).Encode();
        if (_net.Connect(endPoint, data) is { } peer) _candidates.Add((peer, Region));
        else NetLog.Error($"Could not start connecting to {endPoint}");
        _sentSomething = true;
    }

    /// <summary>A room request that got no further than the game server: reported, then back to the master.</summary>
    private void FailJoin(MessageKind kind, FailureCode code, string message)
    {
        var wasOnGameServer = _hop != Hop.None;
        State = wasOnGameServer ? ClientState.Connecting : _stateBeforeJoin;
        if (kind == MessageKind.CreateRoom) Raise(c => c.OnCreateRoomFailed(code, message));
        else if (kind == MessageKind.JoinRandomRoom) Raise(c => c.OnJoinRandomFailed(code, message));
        else Raise(c => c.OnJoinRoomFailed(code, message));
        if (wasOnGameServer) ReturnToMaster();
    }

    /// <summary>The connection a hop made failed: a refused token is the join's failure; a lost master is a disconnection.</summary>
    private bool HopConnectionLost(DisconnectCause cause)
    {
        if (_hop == Hop.ToGameServer && State != ClientState.Disconnecting)
        {
            NetLog.Warning($"The game server for room '{_redirected.Room}' did not take this client: {cause}");
            _candidates.Clear();
            FailJoin(_redirected.Kind, FailureCode.NotAllowed, $"The game server refused the join ({cause}).");
            return true;
        }
        return false;
    }

    /// <summary>"host:port"; an empty host is the master's own (the game server shares its address).</summary>
    private static bool TryParseEndPoint(string address, IPAddress masterHost, out IPEndPoint endPoint)
    {
        endPoint = null!;
        var colon = address.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return false;
        var host = address[..colon].Trim('[', ']');
        if (host.Length == 0)
        {
            endPoint = new IPEndPoint(masterHost, port);
            return true;
        }
        if (!IPAddress.TryParse(host, out var ip))
        {
            try
            {
                ip = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            }
            catch (System.Net.Sockets.SocketException)
            {
                ip = null;
            }
            if (ip is null) return false;
        }
        endPoint = new IPEndPoint(ip, port);
        return true;
    }
}
