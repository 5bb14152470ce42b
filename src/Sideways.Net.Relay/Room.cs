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
    public readonly List<CachedEvent> Cache = new();
    public LevelRequest? Level;
    public int NextActor = 1;
    public int MasterActor;
    public bool ListedLastTime;

    public bool IsFull => Players.Count >= MaxPlayers;
    public bool IsListed => IsOpen && IsVisible;

    public RoomInfo Info(bool removed)
    {
        var listed = new PropertyTable();
        foreach (var key in ListedProperties)
            if (Properties.TryGetValue(key, out var v)) listed[key] = v;
        return new RoomInfo(Name, IsOpen, IsVisible, removed, listed, Players.Count, MaxPlayers);
    }
}

/// <summary>A cached notice, ready to send as it is.</summary>
internal sealed record CachedEvent(int SenderActor, int ViewId, bool IsInstantiation, byte[] Message);
