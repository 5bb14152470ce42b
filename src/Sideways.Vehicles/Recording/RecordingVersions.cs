namespace Sideways.Vehicles.Recording;

public static class RecordingVersions
{
    /// <summary>
    /// Raised whenever a change to the car simulation makes the same inputs drive differently, so recordings made
    /// before it are known to come from another car model.
    /// </summary>
    public const int Physics = 1;
}
