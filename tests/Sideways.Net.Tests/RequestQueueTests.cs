using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

/// <summary>Lobby and room requests made back to back, before the client has finished the previous transition.</summary>
public sealed class RequestQueueTests
{
    public static TheoryData<string, string> Sequences => new()
    {
        // The room list's join button: leave the lobby, then join the listed room.
        { "lobby, leave-lobby join:Open", "InRoom Open" },
        // Join clicked twice: the second finds the client already in the room it asks for.
        { "lobby, leave-lobby join:Open join:Open", "InRoom Open" },
        // Quick match: join the lobby, then ask for a random room; none matches, so the lobby creates one.
        { "join-lobby join-random", "InLobby" },
        { "join-lobby join-random create:Quick", "InRoom Quick" },
        { "join-lobby create:Fresh", "InRoom Fresh" },
        { "lobby, leave-lobby join-lobby", "InLobby" },
        // Leaving a room and going straight back to the lobby (the selection panel's room list).
        { "join:Open, leave-room join-lobby", "InLobby" },
        { "join:Open, leave-room join:Open", "InRoom Open" },
        // A join made while connecting runs once the welcome arrived.
        { "connect join:Open", "InRoom Open" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Back_to_back_requests_run_in_order_once_the_client_settles(string script, string expected)
    {
        using var h = new NetHarness();
        var host = h.Connected("Host");
        h.Room("Open", host);
        var c = script.StartsWith("connect", StringComparison.Ordinal) ? h.NewClient("Quick") : h.Connected("Quick");

        // Steps before the comma are run one at a time and waited for; the rest are made in one go.
        var parts = script.Split(',', 2);
        var setup = parts.Length == 2 ? parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        var burst = parts[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var step in setup)
        {
            Assert.True(Run(c, step, h), step);
            h.WaitFor(() => c.Net.IsConnectedAndReady, $"{step} settles");
        }
        foreach (var step in burst) Assert.True(Run(c, step, h), $"{step} accepted while {c.Net.State}");

        h.WaitFor(() => c.Net.QueuedRequests == 0 && c.Net.IsConnectedAndReady && Describe(c) == expected, $"'{script}' ends {expected}");
        // Nothing was refused along the way.
        Assert.DoesNotContain(c.Events.Log, l => l.Contains("InvalidRequest", StringComparison.Ordinal));
        if (script.Contains("join-random", StringComparison.Ordinal))
            Assert.Contains("join random failed NoMatchFound", c.Events.Log);
    }

    private static bool Run(TestClient c, string step, NetHarness h)
    {
        var (verb, arg) = step.Split(':') is [var v, var a] ? (v, a) : (step, "");
        return verb switch
        {
            "connect" => c.Net.ConnectTo(h.EndPoint),
            "lobby" or "join-lobby" => c.Net.JoinLobby(),
            "leave-lobby" => c.Net.LeaveLobby(),
            "join" => c.Net.JoinRoom(arg),
            "join-random" => c.Net.JoinRandomRoom(new PropertyTable { ["no such"] = 1 }),
            "create" => c.Net.CreateRoom(arg),
            "leave-room" => c.Net.LeaveRoom(),
            _ => throw new ArgumentException(step),
        };
    }

    private static string Describe(TestClient c) => c.Net.State == ClientState.InRoom ? $"InRoom {c.Net.CurrentRoom!.Name}" : c.Net.State.ToString();

    [Fact]
    public void A_queued_request_that_no_longer_fits_is_reported_through_its_failure_callback()
    {
        using var h = new NetHarness();
        var c = h.Connected("Twice");
        Assert.True(c.Net.CreateRoom("First"));
        Assert.True(c.Net.CreateRoom("Second"));   // waits, then finds the client already in a room
        Assert.True(c.Net.LeaveLobby());          // not in the lobby by then either
        Assert.Equal(2, c.Net.QueuedRequests);
        h.WaitFor(() => c.Events.Has("create failed InvalidRequest") && c.Events.Has("failed LeaveLobby InvalidRequest"), "both refusals reported");
        Assert.Equal("First", c.Net.CurrentRoom!.Name);
        Assert.Equal(1, h.Server.RoomCount);
        // Joining the lobby while already in it is no error.
        Assert.True(c.Net.LeaveRoom());
        Assert.True(c.Net.JoinLobby());
        Assert.True(c.Net.JoinLobby());
        h.WaitFor(() => c.Net.InLobby && c.Net.QueuedRequests == 0, "in the lobby");
        Assert.Single(c.Events.Log, "joined lobby");
    }

    [Fact]
    public void A_disconnect_drops_the_queue_and_the_queue_is_bounded()
    {
        using var h = new NetHarness();
        var c = h.Connected("Busy");
        Assert.True(c.Net.JoinLobby());
        var accepted = Enumerable.Range(0, 40).Count(i => c.Net.JoinRoom($"Room {i}"));
        Assert.Equal(c.Net.QueuedRequests, accepted);
        Assert.InRange(accepted, 1, 39);
        c.Net.Disconnect();
        Assert.Equal(0, c.Net.QueuedRequests);
        h.WaitFor(() => c.Net.State == ClientState.Disconnected, "disconnected");
        Assert.False(c.Net.JoinLobby());
        Assert.Equal(0, h.Server.RoomCount);
    }
}
