namespace Sideways.Net.Directory;

/// <summary>How the region's processes find each other.</summary>
public enum ClusteringMode
{
    /// <summary>One machine: the silos' ports are given, the first silo is the primary.</summary>
    Localhost,
    /// <summary>Membership in Redis (<see cref="DirectoryOptions.ConnectionString"/> is a Redis configuration string).</summary>
    Redis,
    /// <summary>Membership in PostgreSQL through ADO.NET (the Orleans clustering tables must exist).</summary>
    AdoNet,
}
