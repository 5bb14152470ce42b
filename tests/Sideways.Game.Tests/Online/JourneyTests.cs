using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Sideways.Engine.Storage;
using Sideways.Game.Boot;
using static Sideways.Game.Tests.Online.GameProcesses;

namespace Sideways.Game.Tests.Online;

/// <summary>
/// Four headless game processes on the dedicated server play a seeded journey of several races in one room (the host
/// kicks once; the others leave, rejoin, quit halfway and change rooms), and every race ends with one ranking on all
/// of them. Each journey is a class of its own so the journeys run side by side.
/// </summary>
public abstract class JourneyTests
{
    public const int Races = 3;
    // A kicked player is back after this long instead of the server's minute; the journey waits for it.
    private const string RefusalSeconds = "5";

    /// <summary>The seeds the journey classes play; together they take every step (<see cref="JourneyPlanTests"/>).</summary>
    public static readonly int[] Seeds = [2, 3];

    protected abstract int Seed { get; }

    [Fact]
    public async Task Four_players_journey_through_races_in_one_room_and_nobody_is_stranded()
    {
        int seed = Seed;
        string folder = Directory.CreateTempSubdirectory("sideways-journey-").FullName;
        using var server = StartServer(null, ["--removal-refusal-seconds", RefusalSeconds]);
        var games = new List<Child>();
        try
        {
            int port = await server.Port();
            string[] names = ["Ayla", "Bora", "Cemal", "Deniz"];
            // The races are short: what a journey checks happens between them (a quit halfway still has 4 s to go).
            string[] journey = ["--players", "4", "--journey", Races.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", "900", "--race-seconds", "8"];
            games.Add(StartGame(folder, names[0], port, badNetwork: false, "Tour", journey));
            await games[0].Printed("Joined room 'Tour'");
            games.AddRange(names.Skip(1).Select(n => StartGame(folder, n, port, badNetwork: false, "Tour", journey)));
            // The first player to fail fails the test at once, with what everyone saw.
            var clock = Stopwatch.StartNew();
            while (!games.All(g => g.HasExited) && !games.Any(g => g.HasExited && g.ExitCode != 0) && clock.Elapsed < TimeSpan.FromMinutes(12)) await Task.Delay(200);
            foreach (var game in games.OrderBy(g => g.HasExited && g.ExitCode == 0))
            {
                try { await game.Exited(TimeSpan.FromSeconds(1)); }
                catch (Exception) { throw new Xunit.Sdk.XunitException($"{game.Name} failed (seed {seed}); everyone said:\n" + string.Join("\n--\n", games.Select(g => g.Name + ": " + g.Output))); }
            }
            var byRace = new Dictionary<int, List<(string Player, string Ranking)>>();
            foreach (var game in games)
            {
                using var json = JsonDocument.Parse(File.ReadAllText(game.ReportPath));
                var online = json.RootElement.GetProperty("online");
                foreach (var race in online.GetProperty("journey").GetProperty("races").EnumerateArray())
                {
                    if (race.GetProperty("finalRanking").ValueKind != JsonValueKind.Array) continue;
                    int number = race.GetProperty("race").GetInt32();
                    byRace.TryAdd(number, []);
                    byRace[number].Add((game.Name, race.GetProperty("finalRanking").GetRawText()));
                }
                using var store = new SqliteKeyValueStore(game.DataDir);
                int start = new Sideways.Game.Common.Components.KX_Settings().startCurrency;
                Assert.Equal(start + online.GetProperty("bankedCoins").GetInt32(), store.GetInt("Currency", start));
            }
            Assert.Equal(Enumerable.Range(1, Races), byRace.Keys.Order());
            foreach (var (race, rankings) in byRace)
                Assert.True(rankings.Select(r => r.Ranking).Distinct().Count() == 1, $"race {race}: the rankings differ: " + string.Join("; ", rankings));
        }
        finally
        {
            foreach (var game in games) game.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>Seed 2: the host kicks after the first race; a guest leaves and rejoins twice, another changes rooms.</summary>
public sealed class JourneyKickedEarlyTests : JourneyTests
{
    protected override int Seed => Seeds[0];
}

/// <summary>Seed 3: the host kicks after the second race; two guests change rooms at once, the others quit halfway.</summary>
public sealed class JourneyKickedLateTests : JourneyTests
{
    protected override int Seed => Seeds[1];
}

/// <summary>What the journey classes' seeds cover, checked without playing them.</summary>
public sealed class JourneyPlanTests
{
    [Fact]
    public void Together_the_journeys_take_every_step_and_the_kick()
    {
        string[] guests = ["Bora", "Cemal", "Deniz"];
        var plans = JourneyTests.Seeds.Select(seed => guests.Select(name => new Journey(JourneyTests.Races, seed, name)).ToList()).ToList();
        var steps = plans.SelectMany(p => p).SelectMany(j => Enumerable.Range(1, JourneyTests.Races - 1).Select(race => j.StepFor(race, isHost: false))).ToHashSet();
        Assert.Equal(Enum.GetValues<JourneyStep>().ToHashSet(), steps);
        var clicks = plans.SelectMany(p => p).SelectMany(j => Enumerable.Range(1, JourneyTests.Races - 1).Select(j.DoubleClicks)).ToHashSet();
        Assert.Equal([false, true], clicks.Order());
        // A kick after the first race and one before the last: the kicked player has races left to come back for.
        Assert.Equal([1, 2], plans.Select(p => p[0].KickAfter).Order());
        foreach (var journey in plans.SelectMany(p => p)) journey.Dispose();
    }
}
