namespace Sideways.Vehicles.Components.Mobile;

/// <summary>A tilt sensor: how far the device leans left (negative) or right (positive), in g (−1 to 1).</summary>
public interface IDeviceTilt
{
    float SidewaysTilt { get; }
}
