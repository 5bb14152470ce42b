using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>A master reserves a name in the directory for every room request, so it meters them.</summary>
public sealed class MasterRequestTests
{
    /// <summary>Answers every request "no such room" and counts them.</summary>
    private sealed class CountingDirectory : IRoomDirectory
    {
        public int Requests;
        public readonly List<string> Clients = new();

        public Task<RoomPlacement> PlaceAsync(RoomRequest request)
        {
            lock (Clients) Clients.Add(request.Client);
            Interlocked.Increment(ref Requests);
            return Task.FromResult(RoomPlacement.Fail(FailureCode.RoomNotFound, "none"));
        }

        public Task<IReadOnlyList<RoomInfo>> ListRoomsAsync() => Task.FromResult<IReadOnlyList<RoomInfo>>([]);
    }

    [Fact]
    public void Room_requests_are_rate_limited_per_connection_and_per_address_and_name_their_connection()
    {
        var directory = new CountingDirectory();
        using var h = new NetHarness(TestSettings.Lenient with
        {
            Directory = directory, JoinKey = new byte[32], RoomRequestBurst = 3, RoomRequestsPerSecond = 0.01,
            RoomRequestBurstPerAddress = 5, RoomRequestsPerSecondPerAddress = 0.01,
        });
        var first = h.Connected("first");
        for (var i = 0; i < 6; i++)
        {
            var answers = first.Events.Failures.Count;
            first.Net.JoinRoom($"Nowhere {i}");
            h.WaitFor(() => first.Events.Failures.Count > answers, "an answer to the request");
        }
        Assert.Equal(3, directory.Requests);
        Assert.All(first.Events.Failures.Take(3), f => Assert.Equal(FailureCode.RoomNotFound, f.Code));
        Assert.All(first.Events.Failures.Skip(3), f => Assert.Contains("Too many room requests", f.Message));

        // A second connection from the same address has its own allowance, within what the address has left.
        var second = h.Connected("second");
        for (var i = 0; i < 4; i++)
        {
            var answers = second.Events.Failures.Count;
            second.Net.JoinRoom($"Elsewhere {i}");
            h.WaitFor(() => second.Events.Failures.Count > answers, "an answer to the request");
        }
        Assert.Equal(5, directory.Requests);
        Assert.Equal(2, directory.Clients.Distinct().Count());
        Assert.All(directory.Clients, c => Assert.Matches(@"^\w+/127\.0\.0\.1/\d+$", c));
    }
}
