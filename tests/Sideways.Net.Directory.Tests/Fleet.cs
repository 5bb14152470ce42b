/*
 * Starts a master and several game servers as separate processes for the fleet tests and stops
 * them again. All share one random key and one gateway port, and each picks its own listening
 * port, which the constructor learns by waiting for the line the process prints. Once the
 * constructor returns, the servers have reported ready, and the tests can use the endpoints and
 * the key.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Sideways.Net.Directory.Tests;

/// <summary>A region on loopback: one master process (with the directory's silo) and game server processes g1, g2, g3 ….</summary>
public sealed class Fleet : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    public Fleet(int gameServers, params string[] gameArgs)
    {
        // Tests sign their own join tokens with this key, so it must be the one the processes were
        // given.
        Key = RandomNumberGenerator.GetBytes(32);
        var key = Convert.ToBase64String(Key);
        var gateway = FreeTcpPort().ToString(CultureInfo.InvariantCulture);
        // All test clients connect from the same loopback address, so they share a single
        // per-address limit.
        string[] common = ["--max-connections-per-address", "64", "--templates", "*"];
        Master = new ServerProcess("master", key, [.. common, "--role", "master", "--port", "0", "--gateway-port", gateway,
            "--silo-port", FreeTcpPort().ToString(CultureInfo.InvariantCulture)]);
        // Waiting here means the master is up before any game server is started.
        MasterEndPoint = new IPEndPoint(IPAddress.Loopback, int.Parse(Master.WaitFor(@"Sideways relay listening on [\d.]+:(\d+)", StartTimeout), CultureInfo.InvariantCulture));
        for (var i = 1; i <= gameServers; i++)
            Games.Add(new ServerProcess($"g{i}", key, [.. common, .. gameArgs, "--role", "game", "--port", "0", "--gateway-port", gateway, "--server-id", $"g{i}"]));
        // Waiting in a second loop lets the servers start side by side instead of one after
        // another.
        foreach (var game in Games)
            GamePorts[game.Name] = int.Parse(game.WaitFor(@"Sideways game server \S+ ready on [\d.]+:(\d+)", StartTimeout), CultureInfo.InvariantCulture);
    }

    public byte[] Key { get; }
    public ServerProcess Master { get; }
    public IPEndPoint MasterEndPoint { get; }
    public List<ServerProcess> Games { get; } = new();
    public Dictionary<string, int> GamePorts { get; } = new();

    /// <summary>The game server whose log says it created <paramref name="room"/>, or null.</summary>
    public ServerProcess? HolderOf(string room) => Games.FirstOrDefault(g => g.Printed($"Room '{System.Text.RegularExpressions.Regex.Escape(room)}' created"));

    public void Dispose()
    {
        foreach (var game in Games) game.Dispose();
        Master.Dispose();
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The probe is closed on return so that a child
    /// process can bind the number, which has to be known beforehand because it is passed on the
    /// command line.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
