namespace Sideways.Game.Online;

/// <summary>Testing aids for online races, set from the command line before any level loads; kept by the host.</summary>
public static class OnlineRaceSettings
{
    private sealed class Settings { public float? RaceSeconds; }

    /// <summary>Length of an online race in seconds instead of the scene's; null keeps the scene's.</summary>
    public static float? RaceSeconds
    {
        get => Engine.Hosting.Host.CurrentOrNull?.Services.Get<Settings>().RaceSeconds;
        set => Engine.Hosting.Host.Current.Services.Get<Settings>().RaceSeconds = value;
    }
}
