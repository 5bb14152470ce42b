namespace Sideways.Net.Relay.Tests;

/// <summary>Settings for tests whose every peer comes from loopback and some of them get kicked.</summary>
public static class TestSettings
{
    public static readonly RelaySettings Lenient = new()
    {
        MaxConnectionsPerAddress = 64, KickRefusal = TimeSpan.Zero, ConnectionRequestsPerSecondPerAddress = 10_000, ConnectionBurstPerAddress = 10_000,
    };
}
