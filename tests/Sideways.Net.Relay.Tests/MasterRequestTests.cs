/*
 * Runs relay servers against in-process directories to check what a master does with room requests
 * and with its directory's health. In the first test, two harness clients ask one master for
 * rooms, and a counting directory shows how many requests passed the two nested limits, per
 * connection and per address. In the second, a directory that can be switched off drives the
 * master's answering flag through its polling. Both directories find no room for any request, so
 * no client is ever sent on to another server.
 */
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>A master reserves a name in the directory for every room request, so it meters them.</summary>
public sealed class MasterRequestTests
{
    /// <summary>Answers every request "no such room" and counts them.</summary>
    private sealed class CountingDirectory : IRoomDirectory
    {
        /// <summary>
        /// Counts the requests that got past the master's limits; a request refused by the meter
        /// never arrives here.
        /// </summary>
        public int Requests;
        public readonly List<string> Clients = new();

        public Task<RoomPlacement> PlaceAsync(RoomRequest request)
        {
            // The list is locked and the counter interlocked, so overlapping calls lose no entry.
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
        // At 0.01 a second one request takes 100 seconds to earn back, so during the test the
        // bursts are the whole allowance: 3 for a connection, 5 for the address.
        using var h = new NetHarness(TestSettings.Lenient with
        {
            Directory = directory, JoinKey = new byte[32], RoomRequestBurst = 3, RoomRequestsPerSecond = 0.01,
            RoomRequestBurstPerAddress = 5, RoomRequestsPerSecondPerAddress = 0.01,
        });
        var first = h.Connected("first");
        for (var i = 0; i < 6; i++)
        {
            // The count is taken before the request and each answer is awaited, so failures are
            // logged in request order, which the Take(3) and Skip(3) checks below rely on.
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
        // The first connection spent 3 of the address's 5, so 2 of these 4 requests pass although
        // this connection's own burst is 3.
        Assert.Equal(5, directory.Requests);
        Assert.Equal(2, directory.Clients.Distinct().Count());
        Assert.All(directory.Clients, c => Assert.Matches(@"^\w+/127\.0\.0\.1/\d+$", c));
    }

    /// <summary>Answers the room list, or fails every read once <see cref="Down"/>.</summary>
    private sealed class SwitchableDirectory : IRoomDirectory
    {
        /// <summary>
        /// Volatile because the test flips it while the server's polling may read it from another
        /// thread.
        /// </summary>
        public volatile bool Down;
        public Task<RoomPlacement> PlaceAsync(RoomRequest request) => Task.FromResult(RoomPlacement.Fail(FailureCode.RoomNotFound, "none"));
        public Task<IReadOnlyList<RoomInfo>> ListRoomsAsync() =>
            Down ? Task.FromException<IReadOnlyList<RoomInfo>>(new TimeoutException("no answer")) : Task.FromResult<IReadOnlyList<RoomInfo>>([]);
    }

    [Fact]
    public void A_master_counts_as_answering_only_while_its_directory_answers()
    {
        var directory = new SwitchableDirectory { Down = true };
        using var master = new RelayServer(TestSettings.Lenient with { Directory = directory, JoinKey = new byte[32], DirectoryPollInterval = TimeSpan.FromMilliseconds(20) });
        Assert.True(master.Start());
        // About ten poll intervals of 20 ms, enough for the failing directory to have been asked
        // before the flag is checked.
        Thread.Sleep(200);
        Assert.False(master.DirectoryAnswering, "never answered");
        directory.Down = false;
        Deadline.Until(() => master.DirectoryAnswering, "answering once the directory does", TimeSpan.FromSeconds(30));
        directory.Down = true;
        Deadline.Until(() => !master.DirectoryAnswering, "not answering once it stops", TimeSpan.FromSeconds(30));
        using var lone = new RelayServer(TestSettings.Lenient);
        Assert.True(lone.DirectoryAnswering, "a relay without a directory has nothing to wait for");
    }
}
