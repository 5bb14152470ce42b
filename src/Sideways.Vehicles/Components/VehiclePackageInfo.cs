namespace Sideways.Vehicles.Components;

/// <summary>What the package says about itself in credits.</summary>
public static class VehiclePackageInfo
{
    public const string Name = "Sideways Vehicles";
    public const string Version = "1.0";
    public const string Maker = "Sideways";
    public const string Author = "the Sideways developers";

    /// <summary>Name with version, maker and author, one a line.</summary>
    public static string CreditText => $"{Name} {Version}\nMade by {Maker}\nWritten by {Author}";
}
