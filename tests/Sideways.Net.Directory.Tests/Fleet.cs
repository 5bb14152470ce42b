using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Sideways.Net.Directory.Tests;

/// <summary>
/// A region on loopback: master processes (each with a silo of the directory) and game server processes g1, g2, g3 ….
/// With localhost clustering the first master is the primary silo; with a membership store (Redis, PostgreSQL) the
/// masters are equals and the store is the caller's.
/// </summary>
public sealed class Fleet : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly string[] _common;
    private readonly Dictionary<string, string> _environment = new();
    private readonly string _joinKey;
    private readonly string _fleetKey;
    private readonly string _firstGateway;

    public Fleet(int gameServers, params string[] gameArgs) : this(null, 1, gameServers, gameArgs) { }

    /// <param name="store">Null for localhost clustering; else the membership store every process joins through.</param>
    public Fleet(IMembershipStore? store, int masters, int gameServers, params string[] gameArgs)
    {
        Key = RandomNumberGenerator.GetBytes(32);
        FleetKey = RandomNumberGenerator.GetBytes(32);
        _joinKey = Convert.ToBase64String(Key);
        _fleetKey = Convert.ToBase64String(FleetKey);
        _common = store is null
            ? ["--max-connections-per-address", "64", "--templates", "*"]
            : ["--max-connections-per-address", "64", "--templates", "*", "--cluster", store.Mode, "--advertise-address", "127.0.0.1"];
        if (store is not null) _environment["SIDEWAYS_CLUSTER_CONNECTION"] = store.ConnectionString;
        _firstGateway = FreeTcpPort().ToString(CultureInfo.InvariantCulture);
        var primary = FreeTcpPort().ToString(CultureInfo.InvariantCulture);
        try
        {
            for (var i = 1; i <= masters; i++)
            {
                var gateway = i == 1 ? _firstGateway : FreeTcpPort().ToString(CultureInfo.InvariantCulture);
                var silo = i == 1 ? primary : FreeTcpPort().ToString(CultureInfo.InvariantCulture);
                string[] primaryArgs = store is null && i > 1 ? ["--primary-silo", $"127.0.0.1:{primary}"] : [];
                Masters.Add(Start($"m{i}", [.. primaryArgs, "--role", "master", "--port", "0", "--gateway-port", gateway, "--silo-port", silo]));
            }
            foreach (var master in Masters)
                MasterEndPoints.Add(new IPEndPoint(IPAddress.Loopback,
                    int.Parse(master.WaitFor(@"Sideways relay listening on [\d.]+:(\d+)", StartTimeout), CultureInfo.InvariantCulture)));
            for (var i = 1; i <= gameServers; i++)
                Games.Add(Start($"g{i}", [.. gameArgs, "--role", "game", "--port", "0", .. (store is null ? new[] { "--gateway-port", _firstGateway } : []), "--server-id", $"g{i}"]));
            foreach (var game in Games)
                GamePorts[game.Name] = int.Parse(game.WaitFor(@"Sideways game server \S+ ready on [\d.]+:(\d+)", StartTimeout), CultureInfo.InvariantCulture);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The first master's gateway port, where localhost game servers connect.</summary>
    public string Gateway => _firstGateway;
    public byte[] Key { get; }
    public byte[] FleetKey { get; }
    public List<ServerProcess> Masters { get; } = new();
    public ServerProcess Master => Masters[0];
    public List<IPEndPoint> MasterEndPoints { get; } = new();
    public IPEndPoint MasterEndPoint => MasterEndPoints[0];
    public List<ServerProcess> Games { get; } = new();
    public Dictionary<string, int> GamePorts { get; } = new();

    /// <summary>The game server whose log says it created <paramref name="room"/>, or null.</summary>
    public ServerProcess? HolderOf(string room) => Games.FirstOrDefault(g => g.Printed($"Room '{System.Text.RegularExpressions.Regex.Escape(room)}' created"));

    /// <summary>Everything every process printed, for a failure message.</summary>
    public string Logs() => string.Join("\n", Masters.Concat(Games).Select(p => $"--- {p.Name}{(p.HasExited ? $" (exited {p.ExitCode})" : "")}\n{string.Join("\n", p.Lines.TakeLast(40))}"));

    private ServerProcess Start(string name, string[] args) => new(name, _joinKey, _fleetKey, _environment, [.. _common, .. args]);

    public void Dispose()
    {
        foreach (var game in Games) game.Dispose();
        foreach (var master in Masters) master.Dispose();
    }

    public static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>A membership store the fleet's silos find each other through.</summary>
public interface IMembershipStore
{
    /// <summary>The --cluster value.</summary>
    string Mode { get; }
    string ConnectionString { get; }
}
