/*
 * Runs a silo inside the test process on free loopback ports, driven by a manual clock so tests
 * decide when timeouts pass. xUnit calls InitializeAsync before the tests and DisposeAsync after
 * them, and Grains works only in between.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;

namespace Sideways.Net.Directory.Tests;

/// <summary>One in-process silo for the directory's own tests; each test uses its own region, so they do not meet.</summary>
public sealed class SiloFixture : IAsyncLifetime
{
    private IHost? _host;
    public ManualClock Clock { get; } = new();
    public IGrainFactory Grains => DirectoryHosting.Grains(_host!);
    public byte[] FleetKey { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    public int GatewayPort { get; } = FreePort();

    public async Task InitializeAsync()
    {
        _host = DirectoryHosting.BuildSilo(new DirectoryOptions { SiloPort = FreePort(), GatewayPort = GatewayPort, FleetKey = FleetKey }, Clock);
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The host is null if building it failed, and then there is nothing to stop.
        if (_host is null) return;
        await _host.StopAsync();
        _host.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the listener on return releases the port for
        // the silo.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
