namespace Sideways.Net.Relay;

/// <summary>Limits and identity of one relay process (or the game's embedded server).</summary>
public sealed record RelaySettings
{
    /// <summary>Region code reported to clients.</summary>
    public string Region { get; init; } = "local";
    /// <summary>Application version a client must present; another version is refused as a mismatch.</summary>
    public string AppVersion { get; init; } = "1.0";
    public int MaxRooms { get; init; } = 1000;
    public int MaxPlayersPerRoom { get; init; } = 16;
    public int MaxPlayers { get; init; } = 4000;
    public int MaxCustomProperties { get; init; } = 16;
    /// <summary>Largest message a client may send, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 16 * 1024;
    /// <summary>Sustained messages per second per peer; <see cref="MessageBurst"/> more may come at once.</summary>
    public int MaxMessagesPerSecond { get; init; } = 300;
    public int MessageBurst { get; init; } = 600;
    /// <summary>Instantiations and buffered calls a room keeps for late joiners.</summary>
    public int MaxCachedEventsPerRoom { get; init; } = 4096;
    /// <summary>How often connected clients are told the server's player and room counts.</summary>
    public TimeSpan StatsInterval { get; init; } = TimeSpan.FromSeconds(5);
    public int DisconnectTimeoutMs { get; init; } = 5000;
}
