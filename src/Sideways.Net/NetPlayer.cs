using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>A player in the current room (or the local player before joining one).</summary>
public sealed class NetPlayer
{
    internal NetPlayer(int actorNumber, string nickName, PropertyTable properties, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        CustomProperties = properties;
        IsLocal = isLocal;
    }

    /// <summary>From 1 in join order within a room; 0 outside one.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public PropertyTable CustomProperties { get; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room the client is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name) => Name = name;

    public string Name { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MaxPlayers { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; }
    public PropertyTable CustomProperties { get; internal set; } = new();
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];
    public IReadOnlyList<string> MasterOnlyProperties { get; internal set; } = [];
    public int MasterClientId { get; internal set; }
    /// <summary>Players keyed by actor number, in actor order.</summary>
    public SortedDictionary<int, NetPlayer> Players { get; } = new();
    public int PlayerCount => Players.Count;
    /// <summary>The level the master loaded last, kept for late joiners.</summary>
    public LevelRequest? CurrentLevel { get; internal set; }
}

/// <summary>A networked object another client created.</summary>
public sealed record NetInstantiation(
    NetView View,
    string Template,
    System.Numerics.Vector3 Position,
    System.Numerics.Quaternion Rotation,
    byte Group,
    object?[] Data,
    int OwnerActor);
