using Sideways.Engine.Storage;
using static Sideways.Game.Tests.Online.GameProcesses;

namespace Sideways.Game.Tests.Online;

/// <summary>
/// The real thing end to end: the dedicated server process and two headless game processes that play through the lobby,
/// race a short online race with the demo driver and report the final ranking.
/// </summary>
public class TwoProcessRaceTests
{
    private static readonly string[] RaceLength = ["--race-seconds", "20"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_game_processes_race_on_the_server_and_agree_on_the_final_ranking(bool badNetwork)
    {
        string folder = Directory.CreateTempSubdirectory("sideways-two-").FullName;
        using var server = StartServer();
        var games = new List<Child>();
        try
        {
            int port = await server.Port();
            string[] names = ["Ayla", "Bora"];
            // The host first, so the second player finds the room listed and joins it (two players making the same
            // room at once is the lobby's business, tested there).
            // 20 s races: the demo driver makes for the level's drift line first, and a 12 s race can end before
            // either car has slid long enough to earn a coin.
            games.Add(StartGame(folder, names[0], port, badNetwork, "Duel", RaceLength));
            await games[0].Printed("Joined room 'Duel'");
            games.Add(StartGame(folder, names[1], port, badNetwork, "Duel", RaceLength));
            foreach (var game in games)
            {
                try { await game.Exited(); }
                catch (Exception) when (games.Count > 1)
                {
                    // Say what the other player saw too: a lone host waiting for a guest shows nothing of why.
                    var other = games.First(g => g != game);
                    throw new Xunit.Sdk.XunitException($"{game.Name} failed; {other.Name} said: {other.Output}");
                }
            }

            var reports = games.Select(g => g.Report()).ToList();
            var rankings = reports.Select(r => r.Ranking).ToList();
            Assert.Equal(rankings[0], rankings[1]);
            Assert.Equal(names.Order(), rankings[0].Select(e => e.Nickname).Order());
            Assert.True(rankings[0].Zip(rankings[0].Skip(1)).All(p => p.First.Points >= p.Second.Points), "the ranking is in place order");
            Assert.Equal(reports.Select(r => r.Room).Distinct(), ["Duel"]);
            Assert.Equal([1, 2], reports.Select(r => r.Actor).Order());
            foreach (var (game, report) in games.Zip(reports))
            {
                using var store = new SqliteKeyValueStore(game.DataDir);
                int start = new Sideways.Game.Common.Components.KX_Settings().startCurrency;
                Assert.Equal(start + report.BankedCoins, store.GetInt("Currency", start));
            }
            Assert.True(reports.Sum(r => r.BankedCoins) > 0, "the demo drivers earned coins");
        }
        finally
        {
            foreach (var game in games) game.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
