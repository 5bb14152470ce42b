/*
 * Races a headless host against a raw network player for a few seconds and checks how replay
 * recordings travel between them. Send cuts a recording into parts and sends each as the same
 * remote call the host uses for its own, so a test can play either end of a transfer. One test
 * rebuilds the host's recording from the parts the rival got and then sends one back; the other
 * sends recordings that must be refused and checks that the ranking still completes. The host's
 * replays go to a temporary library that is deleted after the test.
 */
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Storage;
using Sideways.Game.Tests.Replays;
using Sideways.Net;
using Sideways.Net.Protocol;
using static Sideways.Game.Tests.Online.OnlineFixture;

namespace Sideways.Game.Tests.Online;

/// <summary>After an online race each player's recording reaches the others, bounded, and never holds the results up.</summary>
public sealed class RaceReplayTransferTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the two tests do not share this folder.
    /// </summary>
    private readonly ReplayLibrary _library = ReplayLibrary.InTemporaryFolder();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so the check keeps the cleanup from failing
        // the test.
        if (Directory.Exists(_library.Folder)) Directory.Delete(_library.Folder, recursive: true);
    }

    private Engine.Hosting.HeadlessHost Host()
    {
        var host = OnlineHost();
        // Set before a race starts, so that recordings go to the temporary folder and not to the
        // service's own library.
        Sideways.Game.Replays.Recording.ReplayService.Of(host).Library = _library;
        return host;
    }

    /// <summary>
    /// The parts of one recording share the transfer number and carry their index and the total, so
    /// each recording a test sends needs a number of its own.
    /// </summary>
    private static void Send(RawPlayer rival, int transfer, byte[] bytes)
    {
        foreach (var (part, parts, data) in ReplayTransfer.Split(bytes))
            rival.Net.Rpc(NetworkSession.GameplayViewId, RaceReplayExchange.PartCall, RpcTarget.Others, false, transfer, part, parts, data);
    }

    [Fact]
    public void After_the_finish_the_two_players_get_each_others_recording_of_the_race()
    {
        using var host = Host();
        // Must be set before the race is started; the duration range checked below follows from
        // these three seconds.
        OnlineRaceSettings.RaceSeconds = 3f;
        using var rival = new RawPlayer("Rival");
        var (manager, _) = OnlineRaceEndTests.RaceWithRival(host, rival, "Replays");
        var mine = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        // A recognisable score set before the finish, looked for later in both the copy sent to
        // the rival and the one kept here.
        mine.totalDriftPoints = 777f;
        Assert.True(Until(host, () => manager.RaceFinished, 10, rival), "the race finishes");

        // Ours reaches the rival in parts, each under the relay's message bound, and reads back whole.
        var parts = new List<(int Part, int Parts, byte[] Data)>();
        Assert.True(Until(host, () =>
        {
            // The arguments come in the order Send uses: transfer, part, parts, data. The list is
            // rebuilt on each poll, so no call is counted twice.
            parts = [.. rival.Calls.Where(c => c.Method == RaceReplayExchange.PartCall).Select(c => ((int)c.Args[1]!, (int)c.Args[2]!, (byte[])c.Args[3]!))];
            // Complete once as many calls have come as the first one promises; the count check
            // keeps parts[0] from being read on an empty list.
            return parts.Count > 0 && parts.Count == parts[0].Parts;
        }, 10, rival), "our recording reaches the rival");
        var assembly = new ReplayTransfer.Assembly(1, parts[0].Parts);
        Assert.All(parts, p => Assert.True(assembly.Add(p.Part, p.Parts, p.Data)));
        var theirs = ReplayLoad.From(assembly.Bytes());
        Assert.True(theirs.Ok, theirs.Refusal?.Message);
        Assert.Equal(777f, theirs.Replay!.Header.FinalPoints);
        Assert.InRange(theirs.Replay.Duration, 2.5f, 3.1f);

        // The rival's reaches us, named after its player; our own is there too, to watch from the results.
        var rivalsRun = ReplayFixtures.Run(frames: 60 * Replay.FrameRate);
        Send(rival, 5, ReplayFormat.ToBytes(rivalsRun));
        var replays = RaceReplays.Of(host);
        Assert.True(Until(host, () => replays.Runs.Count == 2, 10, rival), "the rival's recording arrives");
        var received = Assert.Single(replays.Runs, r => !r.IsLocal);
        Assert.Equal("Rival", received.NickName);
        Assert.Equal(rivalsRun.Frames.Count, received.Replay.Frames.Count);
        Assert.Equal(777f, Assert.Single(replays.Runs, r => r.IsLocal).Replay.Header.FinalPoints);
    }

    [Fact]
    public void A_recording_that_is_damaged_or_promises_too_much_is_dropped_and_the_results_show_all_the_same()
    {
        using var host = Host();
        OnlineRaceSettings.RaceSeconds = 2f;
        using var rival = new RawPlayer("Rival");
        var (manager, _) = OnlineRaceEndTests.RaceWithRival(host, rival, "BadReplays");
        // The raw player runs no game of its own, so the test publishes its final points for it.
        rival.Net.SetPlayerProperties(new PropertyTable { [KX_GameplayManager.FinalPointsKey] = 900f });
        using var log = new LogCapture();

        var damaged = ReplayFormat.ToBytes(ReplayFixtures.Run(frames: 100));
        // Flipping one bit leaves the length as it was, so the parts arrive complete and only a
        // check of the content can refuse them.
        damaged[damaged.Length / 2] ^= 0x01;
        Send(rival, 1, damaged);
        // Transfer 2 promises one part more than the limit; transfer 3 below keeps to the part
        // count but carries one byte too many.
        rival.Net.Rpc(NetworkSession.GameplayViewId, RaceReplayExchange.PartCall, RpcTarget.Others, false, 2, 0, ReplayTransfer.MaxParts + 1, new byte[16]);
        rival.Net.Rpc(NetworkSession.GameplayViewId, RaceReplayExchange.PartCall, RpcTarget.Others, false, 3, 0, 2, new byte[ReplayTransfer.PartBytes + 1]);

        Assert.True(Until(host, () => manager.RaceFinished && manager.FinalRankingComplete, 15, rival), "the race ends with its ranking");
        // One message for each of the three transfers, so none of them may be dropped silently.
        Assert.True(Until(host, () => log.Messages.Count(m => m.Contains("race recording", StringComparison.Ordinal)) >= 3, 5, rival), "each bad recording is logged");
        Assert.DoesNotContain(RaceReplays.Of(host).Runs, r => !r.IsLocal);
        Assert.Contains(log.Messages, m => m.Contains("refused: The replay file is damaged", StringComparison.Ordinal));
        Assert.Equal(2, manager.FinalRanking.Count);
    }
}
