using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// The room master's kick: the server takes the player out of the room itself (a kicked client that ignores it still
/// leaves) and the room refuses that player for <see cref="RelaySettings.RoomRemovalRefusal"/>.
/// </summary>
public sealed partial class RelayServer
{
    // Keyed by room name and the name the player asked for, so a reconnect under the same name is refused too.
    private readonly Dictionary<(string Room, string Player), long> _removals = new();

    private void RemovePlayer(RelayPeer p, int actor)
    {
        const MessageKind kind = MessageKind.RemovePlayer;
        if (p.Room is not { } room) { SendFailure(p, kind, FailureCode.NotInRoom, "Not in a room."); return; }
        if (room.MasterActor != p.Actor) { SendFailure(p, kind, FailureCode.NotAllowed, "Only the room's master removes players."); return; }
        if (actor == p.Actor || !room.Players.TryGetValue(actor, out var target))
        {
            SendFailure(p, kind, FailureCode.InvalidRequest, $"No other player {actor} in the room.");
            return;
        }
        ForgetOldRemovals();
        _removals[(room.Name, target.RequestedName)] = _clock.ElapsedTicks + (long)(Settings.RoomRemovalRefusal.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        NetLog.Info($"Room '{room.Name}': {p} removed {target} (actor {actor})");
        var w = Begin(MessageKind.RemovedFromRoom);
        w.WriteString(room.Name);
        Send(target, w);
        LeaveRoom(target, inactive: false);
    }

    private bool WasRemovedFrom(RelayPeer p, Room room) =>
        _removals.TryGetValue((room.Name, p.RequestedName), out var until) && until > _clock.ElapsedTicks;

    private bool RefusedAfterRemoval(RelayPeer p, MessageKind kind, Room room)
    {
        if (!WasRemovedFrom(p, room)) return false;
        var seconds = (_removals[(room.Name, p.RequestedName)] - _clock.ElapsedTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        SendFailure(p, kind, FailureCode.NotAllowed, $"You were removed from room '{room.Name}'; try again in {Math.Ceiling(seconds):F0} s.");
        return true;
    }

    private void ForgetOldRemovals()
    {
        if (_removals.Count < 1024) return;
        var now = _clock.ElapsedTicks;
        foreach (var key in _removals.Where(kv => kv.Value <= now).Select(kv => kv.Key).ToList()) _removals.Remove(key);
    }
}
