using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Sideways.Net.Directory;

/// <summary>Builds the Orleans side of a process: a silo for a master, a client for a game server.</summary>
public static class DirectoryHosting
{
    /// <summary>A master's silo, which also hosts the directory grains.</summary>
    /// <param name="clock">The directory's clock for report ages; tests pass one they move by hand.</param>
    public static IHost BuildSilo(DirectoryOptions options, TimeProvider? clock = null) =>
        Host.CreateDefaultBuilder()
            .ConfigureLogging(Quiet)
            .ConfigureServices(services => services.AddSingleton(new DirectoryClock(clock ?? TimeProvider.System)).AddSingleton(options.Limits))
            .UseOrleans(silo =>
            {
                silo.Services.AddSingleton(Calls(options));
                silo.AddOutgoingGrainCallFilter<FleetCallSigner>();
                silo.AddIncomingGrainCallFilter<FleetCallChecker>();
                silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = options.CallTimeout * 2);
                // A killed master must leave the membership in about two seconds, not the default's tens of seconds:
                // until then, calls to a directory grain it held hang, and the region's room list with them.
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = TimeSpan.FromMilliseconds(500);
                    o.NumMissedProbesLimit = 2;
                    o.NumVotesForDeathDeclaration = 1;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(1);
                });
                switch (options.Clustering)
                {
                    case ClusteringMode.Localhost:
                        silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, options.PrimarySilo, options.ServiceId, options.ClusterId);
                        break;
                    case ClusteringMode.Redis:
                        silo.UseRedisClustering(options.ConnectionString);
                        Endpoints(silo, options);
                        break;
                    case ClusteringMode.AdoNet:
                        silo.UseAdoNetClustering(o =>
                        {
                            o.Invariant = "Npgsql";
                            o.ConnectionString = options.ConnectionString;
                        });
                        Endpoints(silo, options);
                        break;
                }
                if (options.Clustering != ClusteringMode.Localhost)
                    silo.Configure<ClusterOptions>(o =>
                    {
                        o.ClusterId = options.ClusterId;
                        o.ServiceId = options.ServiceId;
                    });
                if (options.Kubernetes) silo.UseKubernetesHosting();
            })
            .UseConsoleLifetime(o => o.SuppressStatusMessages = true)
            .Build();

    /// <summary>A game server's client of the masters' silos.</summary>
    public static IHost BuildClient(DirectoryOptions options, IReadOnlyList<IPEndPoint>? gateways = null) =>
        Host.CreateDefaultBuilder()
            .ConfigureLogging(Quiet)
            .UseOrleansClient(client =>
            {
                client.Services.AddSingleton(Calls(options));
                client.AddOutgoingGrainCallFilter<FleetCallSigner>();
                client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = options.CallTimeout);
                client.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = TimeSpan.FromSeconds(1));
                switch (options.Clustering)
                {
                    case ClusteringMode.Localhost:
                        var ports = gateways is { Count: > 0 } ? gateways.Select(g => g.Port).ToArray() : [options.GatewayPort];
                        client.UseLocalhostClustering(ports, options.ServiceId, options.ClusterId);
                        break;
                    case ClusteringMode.Redis:
                        client.UseRedisClustering(options.ConnectionString);
                        break;
                    case ClusteringMode.AdoNet:
                        client.UseAdoNetClustering(o =>
                        {
                            o.Invariant = "Npgsql";
                            o.ConnectionString = options.ConnectionString;
                        });
                        break;
                }
                if (options.Clustering != ClusteringMode.Localhost)
                    client.Configure<Orleans.Configuration.ClusterOptions>(o =>
                    {
                        o.ClusterId = options.ClusterId;
                        o.ServiceId = options.ServiceId;
                    });
            })
            .UseConsoleLifetime(o => o.SuppressStatusMessages = true)
            .Build();

    private static FleetCalls Calls(DirectoryOptions options) =>
        options.FleetKey.Length >= Sideways.Net.Protocol.JoinToken.MinKeyBytes ? new FleetCalls(options.FleetKey)
            : throw new ArgumentException("The directory needs the region's fleet key (at least 16 bytes)");

    // The address given, or the machine's first non-loopback one. A loopback address is listened on alone, so a
    // fleet on one machine stays off the network.
    private static void Endpoints(ISiloBuilder silo, DirectoryOptions options)
    {
        if (options.AdvertiseAddress is { } address)
            silo.ConfigureEndpoints(address, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(address));
        else
            silo.ConfigureEndpoints(options.SiloPort, options.GatewayPort);
    }

    public static IGrainFactory Grains(IHost host) => host.Services.GetRequiredService<IGrainFactory>();

    // Orleans logs a great deal at Information; the relay's own log says what a player needs.
    private static void Quiet(ILoggingBuilder logging)
    {
        // Must precede AddSimpleConsole: it drops the default builder's providers, whose console
        // logger would otherwise print each message a second time.
        logging.ClearProviders();
        logging.AddSimpleConsole(o => o.SingleLine = true);
        logging.SetMinimumLevel(LogLevel.Warning);
        // A category filter overrides the minimum level, so this category's warnings are dropped
        // while its errors still show.
        logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error); // advice on garbage collector settings at every start
    }
}
