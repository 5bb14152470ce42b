using Sideways.Net.Directory;

namespace Sideways.Server;

/// <summary>The region settings of a server process, beyond the relay's own limits.</summary>
public sealed record FleetOptions
{
    public ServerRole Role { get; init; } = ServerRole.All;
    /// <summary>The game server's UDP port when one process runs everything (0 picks a free one).</summary>
    public int GamePort { get; init; }
    /// <summary>
    /// Host a game server gives players for reaching it; empty means "the host you reached the master on", which is
    /// right whenever master and game servers share a machine or a public address.
    /// </summary>
    public string PublicHost { get; init; } = "";
    public string ServerId { get; init; } = "";
    public DirectoryOptions Directory { get; init; } = new();
    /// <summary>Prometheus metrics and the health and readiness probes on this HTTP port; 0 = none.</summary>
    public int MetricsPort { get; init; }
    /// <summary>Apply the PostgreSQL clustering schema (--cluster adonet) and exit.</summary>
    public bool InitSchema { get; init; }
    /// <summary>On SIGTERM a game server takes no new rooms and waits this long at most for its races to end.</summary>
    public TimeSpan Drain { get; init; } = TimeSpan.Zero;
}
