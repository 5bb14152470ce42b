using System.Net;

namespace Sideways.Net.Directory;

/// <summary>The directory's cluster settings, shared by the masters (silos) and the game servers (clients).</summary>
public sealed record DirectoryOptions
{
    public ClusteringMode Clustering { get; init; } = ClusteringMode.Localhost;
    public string ConnectionString { get; init; } = "";
    public string ClusterId { get; init; } = "sideways";
    public string ServiceId { get; init; } = "sideways";
    /// <summary>Silo-to-silo port (masters).</summary>
    public int SiloPort { get; init; } = 11111;
    /// <summary>Port game servers use to reach a master's silo.</summary>
    public int GatewayPort { get; init; } = 30000;
    /// <summary>Localhost clustering: the first master's silo endpoint; null on the first master itself.</summary>
    public IPEndPoint? PrimarySilo { get; init; }
    /// <summary>Running in a Kubernetes pod: the silo takes its identity and addresses from the pod.</summary>
    public bool Kubernetes { get; init; }

    /// <summary>
    /// The region's fleet key (a setting, never built in): every directory call is signed with it, and a call
    /// without a valid signature is refused.
    /// </summary>
    public byte[] FleetKey { get; init; } = [];
    /// <summary>The address other silos and game servers reach this silo on; null = the machine's first non-loopback one.</summary>
    public IPAddress? AdvertiseAddress { get; init; }
    /// <summary>
    /// How long a directory call may take before it fails and is tried again on another master. Well inside the
    /// 3 s a game server may go unheard before the directory drops it.
    /// </summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>What a master's silo lets callers of the directory it hosts do.</summary>
    public RegionLimits Limits { get; init; } = new();

    /// <summary>Parses "localhost", "redis" or "adonet".</summary>
    public static bool TryParseMode(string text, out ClusteringMode mode) =>
        Enum.TryParse(text, ignoreCase: true, out mode) && Enum.IsDefined(mode);
}
