using Sideways.Net.Protocol;
using Sideways.Net.Relay;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

/// <summary>The room master's kick, carried out by the server.</summary>
public sealed class RoomRemovalTests
{
    [Fact]
    public void The_master_has_the_server_remove_a_player_who_is_refused_by_that_room_for_a_while()
    {
        // Seconds: the refusal must outlast a loaded machine's stall between the removal and the refused tries.
        using var h = new NetHarness(new RelaySettings { MaxConnectionsPerAddress = 64, KickRefusal = TimeSpan.Zero, RoomRemovalRefusal = TimeSpan.FromSeconds(5) });
        var host = h.Connected("Host");
        var guest = h.Connected("Guest");
        var victim = h.Connected("Victim");
        h.Room("Strict", host, guest, victim);
        int victimActor = victim.Net.LocalPlayer.ActorNumber;

        // Only the master may ask; the client refuses the rest before sending.
        Assert.False(guest.Net.RemovePlayer(victimActor));
        Assert.False(host.Net.RemovePlayer(host.Net.LocalPlayer.ActorNumber));
        Assert.False(host.Net.RemovePlayer(99));

        Assert.True(host.Net.RemovePlayer(victimActor));
        h.WaitFor(() => !victim.Net.InRoom && host.Net.CurrentRoom!.PlayerCount == 2 && guest.Net.CurrentRoom!.PlayerCount == 2, "the victim is out of the room for everyone");
        Assert.Equal("Strict", victim.Net.RemovedFromRoom);
        Assert.Equal(ClientState.Connected, victim.Net.State);
        Assert.Contains("left room", victim.Events.Log);

        // Rejoining at once is refused, by name and by random match alike; other rooms are open to it.
        Assert.True(victim.Net.JoinRoom("Strict"));
        h.WaitFor(() => victim.Events.Failures.Count == 1, "the rejoin is refused");
        Assert.Equal(FailureCode.NotAllowed, victim.Events.Failures[0].Code);
        Assert.True(victim.Net.JoinRandomRoom());
        h.WaitFor(() => victim.Events.Failures.Count == 2, "no random match into that room");
        Assert.Equal(FailureCode.NoMatchFound, victim.Events.Failures[1].Code);

        // After the refusal ends it may come back.
        // Pumped, not slept: a client left unpumped for that long would time out.
        var refusal = System.Diagnostics.Stopwatch.StartNew();
        h.WaitFor(() => refusal.Elapsed > TimeSpan.FromSeconds(5.1), "the refusal running out");
        Assert.True(victim.Net.JoinRoom("Strict"));
        h.WaitFor(() => victim.Net.InRoom, "the victim rejoins after a while");
    }

    [Fact]
    public void A_forged_removal_from_a_player_who_is_not_the_master_changes_nothing()
    {
        using var h = new NetHarness(new RelaySettings { MaxConnectionsPerAddress = 64, KickRefusal = TimeSpan.Zero });
        var host = h.Connected("Host");
        var guest = h.Connected("Guest");
        h.Room("Fair", host, guest);
        // Around the client's own check, straight to the server.
        var raw = h.Raw(nick: "Forger");
        var w = new WireWriter(64);
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteString("Fair");
        raw.Send(w);
        h.WaitFor(() => host.Net.CurrentRoom!.PlayerCount == 3, "the forger joined");
        w.Reset().WriteKind(MessageKind.RemovePlayer);
        w.WriteCount(host.Net.LocalPlayer.ActorNumber);
        raw.Send(w);
        h.WaitFor(() => raw.Received.Any(m => m[0] == (byte)MessageKind.RequestFailed), "the removal is refused");
        Assert.True(host.Net.InRoom);
        Assert.Equal(3, host.Net.CurrentRoom!.PlayerCount);
    }
}
