namespace Sideways.Services.Consent;

/// <summary>Requests consent as if the device were in <see cref="DebugGeography"/> (for testing the form).</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; set; } = [];
}
