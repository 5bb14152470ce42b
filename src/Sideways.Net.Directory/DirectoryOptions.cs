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

    /// <summary>Parses "localhost", "redis" or "adonet".</summary>
    public static bool TryParseMode(string text, out ClusteringMode mode) =>
        Enum.TryParse(text, ignoreCase: true, out mode) && Enum.IsDefined(mode);
}
