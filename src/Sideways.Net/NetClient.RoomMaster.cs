using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>What only the room's master may ask of the server.</summary>
public sealed partial class NetClient
{
    /// <summary>
    /// Master only: the server takes <paramref name="actor"/> out of the room and the room refuses that player for a
    /// while. A refusal comes back through <see cref="INetCallbacks.OnRequestFailed"/>.
    /// </summary>
    public bool RemovePlayer(int actor)
    {
        if (!InRoom) return Refuse(nameof(RemovePlayer));
        if (!IsMasterClient || actor == LocalPlayer.ActorNumber || !CurrentRoom!.Players.ContainsKey(actor))
        {
            NetLog.Warning($"{nameof(RemovePlayer)} {actor} ignored: only the master removes another player of the room");
            return false;
        }
        var w = Begin(MessageKind.RemovePlayer);
        w.WriteCount(actor);
        return SendReliable(w);
    }

    /// <summary>The room this client was last removed from by its master; null if never.</summary>
    public string? RemovedFromRoom { get; private set; }
}
