namespace Sideways.Game.Boot;

/// <summary>What the command line asked of a headless online player (--online and its flags).</summary>
public sealed record OnlineOptions
{
    public required string NickName { get; init; }
    public required string Room { get; init; }
    /// <summary>How many players the host waits for before it starts; a new room is made for this many (at least 2).</summary>
    public int Players { get; init; } = 2;
    /// <summary>"host:port" of the server to play on; null uses the region settings (and this machine's own relay).</summary>
    public string? Server { get; init; }
    /// <summary>The level a host's room races on.</summary>
    public int Level { get; init; } = 1;
    /// <summary>The online race's length instead of the scene's; null keeps the scene's.</summary>
    public float? RaceSeconds { get; init; }
    /// <summary>Share of datagrams the packet layer drops, each way; 0 without the layer.</summary>
    public double NetLoss { get; init; }
    public int NetDelayMinMs { get; init; }
    public int NetDelayMaxMs { get; init; }

    /// <summary>Races of a journey in the same room (--journey); 0 plays the single race.</summary>
    public int JourneyRaces { get; init; }
    /// <summary>Picks the journey's steps between races; the same seed plays the same journey.</summary>
    public int Seed { get; init; }

    public bool UsesPacketLayer => NetLoss > 0 || NetDelayMaxMs > 0;

    /// <summary>Parses "MS" or "MS-MS" into a delay range; false for anything else.</summary>
    public static bool TryParseDelay(string text, out int min, out int max)
    {
        min = max = 0;
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        if (!int.TryParse(parts[0], digits, inv, out min)) return false;
        if (parts.Length == 1) max = min;
        else if (!int.TryParse(parts[1], digits, inv, out max)) return false;
        return min <= max && max <= 10_000;
    }
}
