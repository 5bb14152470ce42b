namespace Sideways.Game.Online;

/// <summary>Testing aids for online races, set from the command line before any level loads.</summary>
public static class OnlineRaceSettings
{
    /// <summary>Length of an online race in seconds instead of the scene's; null keeps the scene's.</summary>
    public static float? RaceSeconds { get; set; }
}
