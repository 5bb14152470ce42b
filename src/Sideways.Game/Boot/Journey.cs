using Sideways.Engine.Logging;

namespace Sideways.Game.Boot;

/// <summary>What a journey player does between two races (or during one).</summary>
public enum JourneyStep
{
    /// <summary>Waits on the results for the host's next start.</summary>
    Stay,
    /// <summary>Leaves the room after the race and joins it again, clicking Join and Ready twice.</summary>
    LeaveAndRejoin,
    /// <summary>Quits the race halfway (its coins so far are banked) and joins the room again.</summary>
    QuitEarly,
    /// <summary>Leaves after the race, makes a room of its own, leaves that and joins the first room again.</summary>
    ChangeRooms,
}

/// <summary>
/// The seeded plan and the running checks of a journey player (the host kicks once; the others leave, rejoin, quit
/// halfway and change rooms): the steps it took, the races it saw end, and the first
/// fault it found (a screen without a way forward for too long, an error logged, a wallet that grew by other than the
/// coins banked). A failure names the seed and the steps, so the same journey can be played again.
/// </summary>
public sealed class Journey : IDisposable
{
    /// <summary>Seconds a player may spend without a button that leads on (waiting panels, loading) before it is stranded.</summary>
    public const double StrandedSeconds = 10;

    private readonly IDisposable _errors;
    private readonly List<string> _steps = [];

    public Journey(int races, int seed, string nickname)
    {
        Races = races;
        Seed = seed;
        NickName = nickname;
        _errors = Log.Listen(entry =>
        {
            if (entry.Level == LogLevel.Error && Failure is null) Failure = "an error was logged: " + entry.Message;
        });
    }

    public int Races { get; }
    public int Seed { get; }
    public string NickName { get; }
    /// <summary>The first fault found; null while the journey holds.</summary>
    public string? Failure { get; private set; }
    public IReadOnlyList<string> Steps => _steps;
    /// <summary>Each race this player saw end: its number, the final ranking, the coins it banked.</summary>
    public List<Dictionary<string, object?>> RaceResults { get; } = [];
    public int TotalBanked { get; private set; }

    /// <summary>
    /// The step for race <paramref name="race"/> of this player: the same for the same seed, nickname and race. The host
    /// stays (its room carries the journey) and nobody leaves the last race.
    /// </summary>
    public JourneyStep StepFor(int race, bool isHost)
    {
        if (isHost || race >= Races) return JourneyStep.Stay;
        var random = new Random(Mix(Seed, StableHash(NickName), race));
        return (JourneyStep)random.Next(0, 4);
    }

    /// <summary>The one race after which the host kicks a player (who is then kept out of the room for a while); 0 for none.</summary>
    public int KickAfter => Races < 2 ? 0 : 1 + (int)((uint)Seed % (uint)(Races - 1));

    /// <summary>Whether this player clicks Join (or Ready) twice in race <paramref name="race"/>'s rejoin.</summary>
    public bool DoubleClicks(int race) => new Random(Mix(Seed, StableHash(NickName), race + 7919)).Next(0, 2) == 1;

    public void Took(string step)
    {
        _steps.Add(step);
        Log.Info($"Journey {NickName}: {step}");
    }

    public void Fail(string reason) => Failure ??= reason;

    /// <summary>A race ended here: the wallet must have grown by exactly what the race banked.</summary>
    public void RaceEnded(int race, int walletBefore, int walletAfter, int banked, IReadOnlyList<Sideways.Game.Race.Components.FinalRankingEntry>? ranking)
    {
        if (walletAfter - walletBefore != banked)
            Fail($"race {race}: the wallet grew by {walletAfter - walletBefore} but the race banked {banked}");
        TotalBanked += banked;
        RaceResults.Add(new Dictionary<string, object?>
        {
            ["race"] = race,
            ["bankedCoins"] = banked,
            ["finalRanking"] = ranking?.Select(e => new Dictionary<string, object?> { ["nickname"] = e.Nickname, ["points"] = Math.Round(e.Points, 1) }).ToList(),
        });
    }

    /// <summary>The failure line: the seed and every step, to play the same journey again.</summary>
    public string FailureReport() =>
        $"Journey of {NickName} failed (seed {Seed}, {Races} races): {Failure}. Steps: {(_steps.Count == 0 ? "none" : string.Join(" | ", _steps))}";

    public void Dispose() => _errors.Dispose();

    // string.GetHashCode and HashCode differ between processes; the plan must not.
    private static int Mix(int a, int b, int c)
    {
        unchecked { return (a * 1_000_003) ^ (b * 92_821) ^ (c * 486_187_739); }
    }

    private static int StableHash(string text)
    {
        unchecked
        {
            int hash = 17;
            foreach (char c in text) hash = hash * 31 + c;
            return hash;
        }
    }
}
