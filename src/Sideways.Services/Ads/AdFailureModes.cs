namespace Sideways.Services.Ads;

/// <summary>Faults the test network can be told to produce.</summary>
[Flags]
public enum AdFailureModes
{
    None = 0,
    /// <summary>Every load answers "no fill".</summary>
    NoFill = 1,
    /// <summary>Loads succeed but every show fails to open.</summary>
    FailToOpen = 2,
    /// <summary>Loads take <see cref="AdService.SlowFillDelay"/> instead of <see cref="AdService.FillDelay"/>.</summary>
    SlowFill = 4,
}
