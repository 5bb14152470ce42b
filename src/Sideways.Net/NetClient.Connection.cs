using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Choosing a server: the fixed region or the fastest of the configured ones, the embedded server and the fallback.</summary>
public sealed partial class NetClient
{
    private readonly List<(NetPeer Peer, string Region)> _candidates = new();
    private bool _fallingBack;

    /// <summary>Region of the server this client is connected to.</summary>
    public string Region { get; private set; } = "";

    public RegionSettings Regions { get; set; } = new();
    /// <summary>"" = best round trip. Mirrors <see cref="RegionSettings.FixedRegion"/>.</summary>
    public string FixedRegion
    {
        get => Regions.FixedRegion;
        set => Regions.FixedRegion = value ?? "";
    }

    /// <summary>The game's embedded server on this machine, used for every region without an address.</summary>
    public IPEndPoint? EmbeddedServerEndPoint { get; set; }

    /// <summary>
    /// Asked for a last server (region "local") when no configured server answers or none resolves; null, or a null
    /// answer, reports the failed connect instead.
    /// </summary>
    public Func<IPEndPoint?>? FallbackServer { get; set; }

    /// <summary>Connects with the region settings: the fixed region, or the fastest of all configured servers.</summary>
    public bool ConnectToBestServer()
    {
        var targets = new List<(IPEndPoint EndPoint, string Region)>();
        if (FixedRegion.Length > 0)
        {
            if (Regions.Resolve(FixedRegion, EmbeddedServerEndPoint) is { } ep) targets.Add((ep, FixedRegion));
        }
        else
        {
            foreach (var (region, _) in Regions.Servers)
                if (Regions.Resolve(region, null) is { } ep && targets.All(t => !t.EndPoint.Equals(ep))) targets.Add((ep, region));
            if (targets.Count == 0 && EmbeddedServerEndPoint is { } embedded) targets.Add((embedded, "local"));
        }
        return Connect(targets);
    }

    /// <summary>Connects to one server directly.</summary>
    public bool ConnectTo(IPEndPoint endPoint, string region = "local") => Connect([(endPoint, region)]);

    private bool Connect(List<(IPEndPoint EndPoint, string Region)> targets)
    {
        if (State != ClientState.Disconnected)
        {
            NetLog.Warning($"Connect ignored: client is {State}");
            return false;
        }
        if (!ProtocolInfo.IsValidNickname(NickName))
            return FailLocally(DisconnectCause.Refused, "Connect refused locally: the nickname must be 1-32 printable characters");
        var fellBack = false;
        if (targets.Count == 0 && FallbackServer?.Invoke() is { } fallback)
        {
            targets.Add((fallback, "local"));
            fellBack = true;
        }
        if (targets.Count == 0)
            return FailLocally(DisconnectCause.ConnectFailed, "No server to connect to: no region address and no embedded server");
        if (!_net.IsRunning && !_net.Start())
            return FailLocally(DisconnectCause.ConnectFailed, "Cannot open a network socket");
        State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        _fallingBack = fellBack;
        StartConnecting(targets);
        if (_candidates.Count == 0)
        {
            State = ClientState.Disconnected;
            return FailLocally(DisconnectCause.ConnectFailed, "No connection attempt could start");
        }
        return true;
    }

    private void StartConnecting(List<(IPEndPoint EndPoint, string Region)> targets)
    {
        var data = new ConnectRequest(_key, NickName, LocalPlayer.CustomProperties.Clone()).Encode();
        foreach (var (endPoint, region) in targets)
        {
            NetLog.Info($"Connecting to {endPoint} (region {region})");
            if (_net.Connect(endPoint, data) is { } peer) _candidates.Add((peer, region));
        }
    }

    /// <summary>A connect that never left this machine: logged, and reported as a disconnection on the next dispatch.</summary>
    private bool FailLocally(DisconnectCause cause, string message)
    {
        NetLog.Error(message);
        LastDisconnectCause = cause;
        _localEvents.Enqueue(() => Raise(c => c.OnDisconnected(cause)));
        return false;
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        if (_server is null && _candidates.Count == 0) return;
        State = ClientState.Disconnecting;
        _requests.Clear();
        foreach (var (peer, _) in _candidates) peer.Disconnect();
        _server?.Disconnect();
    }
}
