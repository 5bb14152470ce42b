using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>One room's state; the server keeps everything about a room inside one process.</summary>
internal sealed class Room(string name, RoomOptions options, int maxPlayers)
{
    public readonly string Name = name;
    public bool IsOpen = options.IsOpen;
    public bool IsVisible = options.IsVisible;
    public readonly int MaxPlayers = maxPlayers;
    public readonly bool CleanupCacheOnLeave = options.CleanupCacheOnLeave;
    public readonly PropertyTable Properties = options.CustomRoomProperties.Clone();
    public readonly string[] ListedProperties = options.CustomRoomPropertiesForLobby;
    public readonly HashSet<string> MasterOnlyProperties = new(options.MasterOnlyProperties, StringComparer.Ordinal);
    public readonly SortedDictionary<int, RelayPeer> Players = new();
    /// <summary>The same players in actor order, for the per-message loops (no enumerator allocation).</summary>
    public readonly List<RelayPeer> PlayerList = new();

    public void Add(RelayPeer p)
    {
        Players.Add(p.Actor, p);
        PlayerList.Add(p);
    }

    public void Remove(RelayPeer p, int actor)
    {
        Players.Remove(actor);
        PlayerList.Remove(p);
    }
    /// <summary>Instantiated views and their owners.</summary>
    public readonly Dictionary<int, int> ViewOwners = new();
    /// <summary>Instantiations and buffered calls in the order they happened, replayed to late joiners.</summary>
    private readonly List<CachedEvent> _cache = new();
    public IReadOnlyList<CachedEvent> Cache => _cache;
    public int CacheBytes { get; private set; }
    public int BufferedCalls { get; private set; }
    public LevelRequest? Level;
    public int NextActor = 1;
    public int MasterActor;
    public bool ListedLastTime;

    public bool IsFull => Players.Count >= MaxPlayers;
    public bool IsListed => IsOpen && IsVisible;

    /// <summary>The actor whose view this is: the master for scene views, the creator for instantiated ones; 0 if none.</summary>
    public int OwnerOf(int viewId) =>
        viewId is > 0 and < ProtocolInfo.FirstInstantiatedViewId ? MasterActor : ViewOwners.GetValueOrDefault(viewId);

    public void AddCached(CachedEvent e)
    {
        _cache.Add(e);
        CacheBytes += e.Message.Length;
        if (!e.IsInstantiation) BufferedCalls++;
    }

    public void RemoveCached(Predicate<CachedEvent> match)
    {
        foreach (var e in _cache)
        {
            if (!match(e)) continue;
            CacheBytes -= e.Message.Length;
            if (!e.IsInstantiation) BufferedCalls--;
        }
        _cache.RemoveAll(match);
    }

    /// <summary>The cached messages as they stand, for a replay that runs outside the server's lock.</summary>
    public byte[][] CacheSnapshot()
    {
        var messages = new byte[_cache.Count][];
        for (var i = 0; i < messages.Length; i++) messages[i] = _cache[i].Message;
        return messages;
    }

    public PropertyTable ListedTable(PropertyTable properties)
    {
        var listed = new PropertyTable();
        foreach (var key in ListedProperties)
            if (properties.TryGetValue(key, out var v)) listed[key] = v;
        return listed;
    }

    public RoomInfo Info(bool removed) => new(Name, IsOpen, IsVisible, removed, ListedTable(Properties), Players.Count, MaxPlayers);
}

/// <summary>
/// A cached notice, ready to send as it is. <paramref name="RelatedViewId"/> is the view an announcement names;
/// the entry goes when that view does.
/// </summary>
internal sealed record CachedEvent(int SenderActor, int ViewId, bool IsInstantiation, byte[] Message, int RelatedViewId = 0);
