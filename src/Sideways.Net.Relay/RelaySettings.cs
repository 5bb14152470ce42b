using Sideways.Net.Protocol;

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
    /// <summary>Buffered calls among them; instantiations keep the rest of the room.</summary>
    public int MaxBufferedCallsPerRoom { get; init; } = 1024;
    /// <summary>Bytes of everything a room keeps for late joiners: each join replays all of it.</summary>
    public int MaxCacheBytesPerRoom { get; init; } = 256 * 1024;
    /// <summary>Wire size of one player's or one room's custom properties; every join sends them all.</summary>
    public int MaxPropertyBytes { get; init; } = 8 * 1024;
    /// <summary>Wire size of the properties a room shows in the lobby; every lobby member receives them.</summary>
    public int MaxListedPropertyBytes { get; init; } = 1024;
    /// <summary>
    /// Reliable packets queued for one peer, waiting for the send window or for its acknowledgement. A peer that
    /// stops reading passes it and is disconnected, so it cannot make the server hold its replies.
    /// </summary>
    public int MaxQueuedPacketsPerPeer { get; init; } = 2048;
    /// <summary>
    /// Memory for everything the server queues for all its peers together (reliable packets waiting to be sent or
    /// acknowledged, and what waits behind a replay). Past it the slowest readers are dropped first. Well under the
    /// manifests' memory limits, with the rest of the process beside it.
    /// </summary>
    public long MaxQueuedBytes { get; init; } = 96L * 1024 * 1024;
    /// <summary>
    /// Connections one address may hold at once. Whole households, cafés and carrier NATs share one address, so this
    /// only stops one address from taking the server; what an address does is metered by rate instead.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;
    /// <summary>Connection requests one address may make a second, and at once; more are refused until it slows down.</summary>
    public double ConnectionRequestsPerSecondPerAddress { get; init; } = 20;
    public int ConnectionBurstPerAddress { get; init; } = 60;
    /// <summary>What a kick costs its address, in connection requests.</summary>
    public int KickCostInConnectionRequests { get; init; } = 10;
    /// <summary>How long a kicked connection (its address and port) is refused after its first kick; each further kick doubles it.</summary>
    public TimeSpan KickRefusal { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxKickRefusal { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>A connection with no kick for this long starts again from <see cref="KickRefusal"/>.</summary>
    public TimeSpan KickMemory { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>How long a player the room's master removed is refused by that room.</summary>
    public TimeSpan RoomRemovalRefusal { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Which template names a room caches and relays for instantiation.</summary>
    public TemplatePolicy Templates { get; init; } = TemplatePolicy.AnyPlainName;
    /// <summary>
    /// Buffered calls that announce a view: their first argument is a view id, the sender must own that view, and
    /// the cached call goes when the view does. Any other buffered call needs the target view's owner or the master.
    /// </summary>
    public IReadOnlySet<string> ViewAnnouncementCalls { get; init; } = new HashSet<string>(StringComparer.Ordinal) { "NetworkPlayerSpawned" };
    /// <summary>How often connected clients are told the server's player and room counts.</summary>
    public TimeSpan StatsInterval { get; init; } = TimeSpan.FromSeconds(5);
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Set on a master: room requests go to this directory and are answered with a redirect.</summary>
    public IRoomDirectory? Directory { get; init; }
    /// <summary>How often a master refreshes its lobby's room list from the directory.</summary>
    public TimeSpan DirectoryPollInterval { get; init; } = TimeSpan.FromMilliseconds(250);
    /// <summary>
    /// The region's shared join-token key (a setting, never built in). A master signs with it; a game server
    /// (<see cref="ServerId"/> set, no directory) admits only clients with a valid token for itself.
    /// </summary>
    public byte[]? JoinKey { get; init; }
    /// <summary>This game server's id in the directory; empty for a master or a lone relay.</summary>
    public string ServerId { get; init; } = "";
    public TimeSpan JoinTokenLifetime { get; init; } = JoinToken.DefaultLifetime;
    /// <summary>Room requests one connection may send a master: a player makes one every few seconds at most.</summary>
    public double RoomRequestsPerSecond { get; init; } = 1;
    public int RoomRequestBurst { get; init; } = 5;
    /// <summary>Room requests from one address: room for a household or a café behind one router, not for a flood.</summary>
    public double RoomRequestsPerSecondPerAddress { get; init; } = 20;
    public int RoomRequestBurstPerAddress { get; init; } = 60;

    public bool IsMaster => Directory is not null;
    public bool IsGameServer => Directory is null && ServerId.Length > 0;
}
