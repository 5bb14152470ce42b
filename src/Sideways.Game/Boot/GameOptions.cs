namespace Sideways.Game.Boot;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many seconds of game time; null runs until the player quits.</summary>
    public double? Seconds { get; init; }
    public string? ReportPath { get; init; }
    /// <summary>Scene to start in; null opens the menu (scene 0).</summary>
    public int? Level { get; init; }
    public bool DemoDriver { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    /// <summary>Set by --online: a player without a window (or a hand) that plays through the lobby.</summary>
    public OnlineOptions? Online { get; init; }
    /// <summary>Without --online: "host:port" the menu's lobby plays on instead of the region settings' servers.</summary>
    public string? Server { get; init; }
    /// <summary>Without --online, testing aid: the online race's length for the menu's lobby; null keeps the level's.</summary>
    public float? RaceSeconds { get; init; }
    /// <summary>Log memory and frame time every this many seconds of game time; null logs none.</summary>
    public double? SampleEvery { get; init; }
    /// <summary>Overrides the host of data/publisher.json (tests point it at a loopback server).</summary>
    public string? PublisherHost { get; init; }
    /// <summary>Read cars, levels and the showroom list from this folder instead of content/ beside the executable.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Tuning aid: take content files saved while the game runs.</summary>
    public bool WatchContent { get; init; }
    /// <summary>Set by --screen: the one screen to open with fixture data, and its choice.</summary>
    public Screens.ScreenEntry? Screen { get; init; }
    public string? ScreenChoice { get; init; }
    /// <summary>Set by --view: where a level's camera stays and what it looks at, instead of following the car.</summary>
    public (System.Numerics.Vector3 Eye, System.Numerics.Vector3 Target)? View { get; init; }
    /// <summary>Set by --export-replay: write the newest kept run there and exit without playing.</summary>
    public string? ExportReplay { get; init; }
    /// <summary>Set by --import-replay: check that replay file, add it to the kept replays and exit without playing.</summary>
    public string? ImportReplay { get; init; }
}
