namespace Sideways.Server;

/// <summary>What one server process is in its region.</summary>
public enum ServerRole
{
    /// <summary>The one-machine default: a master, one game server and the directory's silo in one process.</summary>
    All,
    /// <summary>The lobby and room requests; hosts a silo of the directory.</summary>
    Master,
    /// <summary>Rooms only, for players a master sends with a join token.</summary>
    Game,
    /// <summary>A lone relay holding its lobby and rooms itself, with no directory.</summary>
    Relay,
}
