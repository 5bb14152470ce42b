using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>Who gets in: connection requests, the per-address limits and the back-off after a kick.</summary>
public sealed partial class RelayServer
{
    private sealed class KickRecord
    {
        public int Count;
        public long LastKick;
        public long RefusedUntil;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            var address = request.RemoteEndPoint.Address;
            // A plain endpoint: the transport's own endpoint objects compare otherwise.
            var endPoint = new IPEndPoint(address, request.RemoteEndPoint.Port);
            if (_kicks.TryGetValue(endPoint, out var kicked) && kicked.RefusedUntil > _clock.ElapsedTicks)
            {
                var left = (kicked.RefusedUntil - _clock.ElapsedTicks) / (double)Stopwatch.Frequency;
                Refuse(request, DisconnectCause.Refused, string.Create(CultureInfo.InvariantCulture,
                    $"this connection was disconnected {kicked.Count} time(s) recently and is refused for {RefusalSeconds(kicked.Count):0.###} s ({Math.Ceiling(left):F0} s left)"), quiet: true);
                return;
            }
            if (!ConnectRequests(address).Take())
            {
                Refuse(request, DisconnectCause.Refused, $"more than {Settings.ConnectionRequestsPerSecondPerAddress} connection requests a second from one address", quiet: true);
                return;
            }
            if (_connections.GetValueOrDefault(address) >= Settings.MaxConnectionsPerAddress)
            {
                Refuse(request, DisconnectCause.Refused, $"at most {Settings.MaxConnectionsPerAddress} connections from one address", quiet: true);
                return;
            }
            ConnectRequest hello;
            try
            {
                var data = request.Data;
                hello = ConnectRequest.Read(_reader.Reset(data.RawData, data.Position, data.AvailableBytes));
            }
            catch (WireFormatException e)
            {
                Refuse(request, DisconnectCause.Refused, $"malformed connection request ({e.Message})");
                return;
            }
            if (hello.Key != _expectedKey)
            {
                var cause = hello.Key.StartsWith(ProtocolInfo.ApplicationId + "/", StringComparison.Ordinal)
                    ? DisconnectCause.VersionMismatch : DisconnectCause.Refused;
                Refuse(request, cause, $"client '{Printable(hello.Key)}' does not match server '{_expectedKey}'");
                return;
            }
            if (!ProtocolInfo.IsValidNickname(hello.NickName))
            {
                Refuse(request, DisconnectCause.Refused, "nickname must be 1-32 visible characters");
                return;
            }
            if (hello.CustomProperties.Count > Settings.MaxCustomProperties || !ValidKeys(hello.CustomProperties))
            {
                Refuse(request, DisconnectCause.Refused, $"at most {Settings.MaxCustomProperties} valid custom properties");
                return;
            }
            if (WireSize(hello.CustomProperties) > Settings.MaxPropertyBytes)
            {
                Refuse(request, DisconnectCause.Refused, $"custom properties larger than {Settings.MaxPropertyBytes} bytes");
                return;
            }
            if (_peers.Count >= Settings.MaxPlayers)
            {
                Refuse(request, DisconnectCause.ServerFull, $"server is full ({Settings.MaxPlayers} players)");
                return;
            }
            string? admitted = null;
            if (Settings.IsGameServer && !Admit(hello, endPoint, out admitted, out var problem))
            {
                Refuse(request, DisconnectCause.Refused, problem, quiet: true);
                return;
            }
            var peer = request.Accept();
            var relayPeer = new RelayPeer(peer, hello.NickName, hello.CustomProperties, Settings) { AdmittedRoom = admitted };
            peer.Tag = relayPeer;
            _peers.Add(relayPeer);
            _connections[address] = _connections.GetValueOrDefault(address) + 1;
            NetLog.Info($"Player {relayPeer} connected");
            // LiteNetLib may report the connection from inside Accept, before the tag is set.
            if (peer.ConnectionState == ConnectionState.Connected) Welcome(relayPeer);
        }
    }

    private void Welcome(RelayPeer p)
    {
        if (p.Welcomed) return;
        p.Welcomed = true;
        var w = Begin(MessageKind.Welcome);
        w.WriteCount(ReportedPlayers);
        w.WriteCount(ReportedRooms);
        w.WriteString(Settings.Region);
        Send(p, w);
    }

    private void Refuse(ConnectionRequest request, DisconnectCause cause, string reason, bool quiet = false)
    {
        // Refusals of a flooding address come by the thousand: those lines are rationed.
        if (!quiet) NetLog.Warning($"Refused {request.RemoteEndPoint}: {cause}, {reason}");
        else if (_refusalLog.Take(out var held))
            NetLog.Warning($"Refused {request.RemoteEndPoint}: {cause}, {reason}" + (held > 0 ? $" ({held} similar refusals not logged)" : ""));
        request.Reject(DisconnectData.Encode(cause, reason));
    }

    /// <param name="unread">
    /// The peer is not reading: it will not hear the reason, and a polite disconnect would keep everything queued for
    /// it until the timeout. It is dropped at once and its queue freed.
    /// </param>
    private void Kick(RelayPeer p, string reason, bool unread = false)
    {
        if (p.Kicked) return;
        p.Kicked = true;
        // What it had waiting stays in memory a while yet: from now on it is counted as lingering.
        _queuedPackets -= p.CountedBacklog;
        Linger(p.CountedBacklog);
        p.CountedBacklog = 0;
        NetLog.Warning($"Disconnecting {p}: {reason}");
        _pendingKicks.Add((p, reason, unread));
    }

    private RateBucket ConnectRequests(IPAddress address)
    {
        if (_connectRequests.TryGetValue(address, out var bucket)) return bucket;
        if (_connectRequests.Count >= 65_536)
            foreach (var (known, old) in _connectRequests.ToList())
                if (old.IsFull) _connectRequests.Remove(known);
        return _connectRequests[address] = new RateBucket(Settings.ConnectionBurstPerAddress, Settings.ConnectionRequestsPerSecondPerAddress);
    }

    private void RememberKick(IPEndPoint endPoint)
    {
        var now = _clock.ElapsedTicks;
        // The address pays too, in connection requests rather than a lock-out: a flooder who comes back from new
        // ports slows to a few tries a second, while the players beside it still get in.
        ConnectRequests(endPoint.Address).Spend(Settings.KickCostInConnectionRequests);
        if (!_kicks.TryGetValue(endPoint, out var record))
        {
            if (_kicks.Count >= 65_536) ForgetOldKicks();
            _kicks[endPoint] = record = new KickRecord();
        }
        if (now - record.LastKick > Settings.KickMemory.TotalSeconds * Stopwatch.Frequency) record.Count = 0;
        record.Count++;
        record.LastKick = now;
        record.RefusedUntil = now + (long)(RefusalSeconds(record.Count) * Stopwatch.Frequency);
    }

    /// <summary>Doubles with each kick, up to the maximum.</summary>
    private double RefusalSeconds(int kicks) =>
        Math.Min(Settings.KickRefusal.TotalSeconds * Math.Pow(2, Math.Min(30, kicks - 1)), Settings.MaxKickRefusal.TotalSeconds);

    private void ForgetOldKicks()
    {
        var now = _clock.ElapsedTicks;
        var memory = (long)(Settings.KickMemory.TotalSeconds * Stopwatch.Frequency);
        foreach (var (endPoint, record) in _kicks.ToList())
            if (record.RefusedUntil < now && now - record.LastKick > memory) _kicks.Remove(endPoint);
    }
}
